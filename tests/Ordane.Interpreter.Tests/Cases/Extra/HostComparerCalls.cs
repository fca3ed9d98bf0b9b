/*
 * Sorts, searches and hashes small collections with comparers and element types declared here,
 * printing each result so the output shows the order or equality the library derived from them.
 * Main runs the cases in turn; a later step often relies on what an earlier one left, such as the
 * list order after a sort. The comparers vary in how they behave when called: one counts its
 * calls, one writes to an argument, one starts further sorts and one throws.
 */
using System;
using System.Collections.Generic;
using System.Linq;

// Hot comparers, equality comparers, IComparable<T> and IEquatable<T> called by host sorts,
// searches and hash sets, each call's arguments written into the interpreter's slots.
struct ByLength : IComparer<string> { public int Calls; public int Compare(string a, string b) { Calls++; return a.Length - b.Length; } }

sealed class Explicit : IComparer<int>
{
    /// <summary>
    /// Swapping the operands gives descending order, and CompareTo avoids the overflow a
    /// subtraction could hit.
    /// </summary>
    int IComparer<int>.Compare(int a, int b) => b.CompareTo(a);
}

struct Tile : IEquatable<Tile>, IComparable<Tile>
{
    public int X, Y;
    public bool Equals(Tile o) => X == o.X && Y == o.Y;
    public override bool Equals(object o) => o is Tile t && Equals(t);
    public override int GetHashCode() => X * 31 + Y;
    /// <summary>
    /// X decides and Y breaks ties, so 1:2 comes before 1:5 and both before 2:1.
    /// </summary>
    public int CompareTo(Tile o) => X != o.X ? X - o.X : Y - o.Y;
    public override string ToString() => $"{X}:{Y}";
}

sealed class Named : IComparable<Named>
{
    public string Name = "";
    /// <summary>
    /// A null argument ranks below an instance, which agrees with the null handling in Main's
    /// lambda.
    /// </summary>
    public int CompareTo(Named other) => other is null ? 1 : string.CompareOrdinal(Name, other.Name);
}

sealed class ModuloKeys : IEqualityComparer<int>
{
    public bool Equals(int a, int b) => a % 10 == b % 10;
    public int GetHashCode(int x) => x % 10;
}

sealed class ByTile : IEqualityComparer<Tile>
{
    /// <summary>
    /// After the write, a.X is -1, so tiles with other X values match on Y alone, in step with the
    /// hash.
    /// </summary>
    public bool Equals(Tile a, Tile b) { a.X = -1; return b.X == a.X || a.Y == b.Y; }
    public int GetHashCode(Tile t) => t.Y;
}

sealed class Nested : IComparer<int[]>
{
    // Each comparison runs a host sort of its own with another hot comparer.
    public int Compare(int[] a, int[] b)
    {
        // Both rows stay sorted descending, so a[0] and b[0] are their maxima; an empty row would
        // fault on the read.
        Array.Sort(a, new Explicit());
        Array.Sort(b, new Explicit());
        return a[0] - b[0];
    }
}

sealed class Fails : IComparer<int>
{
    public int Compare(int a, int b) => a == 4 ? throw new ArgumentException("no fours") : a - b;
}

static class Program
{
    static void Main()
    {
        var words = new List<string> { "pear", "fig", "banana", "kiwi", "apple" };
        var byLength = new ByLength();
        words.Sort(byLength);
        // The struct comparer was boxed for the sort: the local's count stays 0.
        Console.WriteLine($"{string.Join(",", words)} {byLength.Calls}");
        // The box is the comparer the sort uses, so its count can be read back by unboxing.
        IComparer<string> boxed = new ByLength();
        words.Reverse();
        words.Sort(boxed);
        Console.WriteLine($"{string.Join(",", words)} {((ByLength)boxed).Calls > 0}");

        var numbers = new[] { 5, 1, 4, 2, 3 };
        Array.Sort(numbers, new Explicit());
        Console.WriteLine(string.Join(",", numbers));

        var tiles = new List<Tile> { new() { X = 2, Y = 1 }, new() { X = 1, Y = 5 }, new() { X = 1, Y = 2 } };
        tiles.Sort();
        Console.WriteLine($"{string.Join(",", tiles)} {tiles.Contains(new Tile { X = 1, Y = 5 })} {tiles.IndexOf(new Tile { X = 2, Y = 1 })}");

        var names = new List<Named> { new() { Name = "orc" }, new() { Name = "elf" }, null, new() { Name = "imp" } };
        // A null on the left is handled before a.CompareTo could fault, giving null,elf,imp,orc.
        names.Sort(Comparer<Named>.Create((a, b) => a is null ? (b is null ? 0 : -1) : a.CompareTo(b)));
        Console.WriteLine(string.Join(",", names.Select(n => n?.Name ?? "null")));

        // 11 and 22 collide with 1 and 2, leaving three keys; 21 is found through 1.
        var keys = new HashSet<int>(new ModuloKeys()) { 1, 11, 2, 22, 3 };
        Console.WriteLine($"{keys.Count} {keys.Contains(21)} {keys.Contains(4)}");

        // The comparer changes its own copy of an argument: the set's tiles keep theirs.
        var set = new HashSet<Tile>(new ByTile()) { new() { X = 3, Y = 3 }, new() { X = 4, Y = 3 }, new() { X = 5, Y = 6 } };
        Console.WriteLine($"{set.Count} {string.Join(",", set)}");

        var rows = new List<int[]> { new[] { 1, 9, 3 }, new[] { 7, 2 }, new[] { 4, 8 } };
        rows.Sort(new Nested());
        Console.WriteLine(string.Join(" ", rows.Select(r => string.Join(",", r))));

        var failing = new List<int> { 3, 4, 1 };
        // The sort wraps the comparer's exception in InvalidOperationException, hence the
        // InnerException reads.
        try { failing.Sort(new Fails()); }
        catch (InvalidOperationException e) { Console.WriteLine($"{e.InnerException?.GetType().Name}: {e.InnerException?.Message}"); }
        // With 4 gone the comparer cannot throw, whatever order the interrupted sort left.
        failing.Remove(4);
        failing.Sort(new Fails());
        Console.WriteLine(string.Join(",", failing));
    }
}
