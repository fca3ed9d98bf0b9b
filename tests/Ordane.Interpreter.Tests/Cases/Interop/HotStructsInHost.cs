/*
 * Uses small structs as elements and keys of library collections, so that sorting, hashing and
 * equality must call back into them or fall back on ValueType. Rank supplies an ordering, Keyed
 * supplies its own equality, and Cell supplies neither. Main prints the outcome of each use, and
 * the ranks list stays sorted after its first step.
 */
using System;
using System.Collections.Generic;
using System.Linq;

struct Rank : IComparable<Rank>
{
    public int Value;
    public Rank(int v) => Value = v;
    public int CompareTo(Rank other) => Value.CompareTo(other.Value);
    public override string ToString() => "R" + Value;
}

struct Cell { public int X; public int Y; public override string ToString() => $"{X}:{Y}"; }

struct Keyed : IEquatable<Keyed>
{
    public int Id; public string Label;
    /// <summary>
    /// Label is left out of both equality and hash, so two values with Id 1 are one key whatever
    /// their labels.
    /// </summary>
    public bool Equals(Keyed o) => o.Id == Id;
    public override bool Equals(object? o) => o is Keyed k && Equals(k);
    public override int GetHashCode() => Id;
}

static class Program
{
    static void Main()
    {
        var ranks = new List<Rank> { new(5), new(1), new(3) };
        ranks.Sort(); Console.WriteLine(string.Join(" ", ranks));
        var arr = new[] { new Rank(9), new Rank(2) }; Array.Sort(arr); Console.WriteLine($"{arr[0]} {ranks.Max()} {ranks.OrderByDescending(r => r).First()}");
        // BinarySearch needs the ascending order left by the Sort above; in 1, 3, 5 it finds 3 at
        // index 1.
        Console.WriteLine($"{Comparer<Rank>.Default.Compare(new Rank(1), new Rank(2))} {ranks.BinarySearch(new Rank(3))}");
        // Default struct equality compares the fields of a hot struct.
        var cells = new HashSet<Cell> { new() { X = 1, Y = 2 }, new() { X = 1, Y = 2 }, new() { X = 2, Y = 1 } };
        Console.WriteLine($"{cells.Count} {cells.Contains(new Cell { X = 2, Y = 1 })} {new Cell { X = 1 }.Equals(new Cell { X = 1 })} {new Cell { X = 1 }.Equals(new Cell { X = 2 })}");
        var byCell = new Dictionary<Cell, string> { [new Cell { X = 3, Y = 3 }] = "center" }; Console.WriteLine(byCell[new Cell { X = 3, Y = 3 }]);
        // The second key matches on Id, so the value becomes 15 while the stored key keeps its
        // first label, "a".
        var keyed = new Dictionary<Keyed, int> { [new Keyed { Id = 1, Label = "a" }] = 10 }; keyed[new Keyed { Id = 1, Label = "other" }] += 5;
        Console.WriteLine($"{keyed.Count} {keyed.Keys.First().Label} {keyed.Values.First()} {new List<Keyed> { new() { Id = 4 } }.Contains(new Keyed { Id = 4, Label = "x" })}");
        Console.WriteLine($"{ranks.Select(r => r.Value * 2).Sum()} {ranks.Where(r => r.Value > 1).Count()} {string.Join(",", ranks.Select(r => r.ToString()))}");
        object boxed = new Cell { X = 7, Y = 8 }; Console.WriteLine($"{boxed} {boxed.Equals(new Cell { X = 7, Y = 8 })} {boxed.GetType().Name}");
        var tupleKey = new Dictionary<(Cell, int), bool> { [(new Cell { X = 1 }, 1)] = true }; Console.WriteLine(tupleKey.ContainsKey((new Cell { X = 1 }, 1)));
        // No rank exceeds 100, so FirstOrDefault returns default(Rank), not null. The nullable
        // therefore has a value and prints R0.
        Rank? maybe = ranks.FirstOrDefault(r => r.Value > 100); Console.WriteLine($"{maybe} {ranks.Distinct().Count()}");
    }
}
