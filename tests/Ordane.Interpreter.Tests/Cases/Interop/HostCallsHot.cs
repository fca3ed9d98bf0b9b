/*
 * Hands objects of the types declared here to library code that calls back into them through
 * sorting, hashing, enumeration, formatting and disposal. Score orders by Points but equals and
 * hashes by Who, so a sort and a lookup judge the same object by different fields. Main runs its
 * steps in sequence and prints each result. Later steps depend on earlier ones: the sort with
 * Descending leaves scores as ana, cy, bo for the lines that index it.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

class Score : IComparable<Score>, IComparable, IEquatable<Score>, IFormattable
{
    public int Points; public string Who;
    public Score(string who, int points) { Who = who; Points = points; }
    public int CompareTo(Score? other) => other is null ? 1 : Points.CompareTo(other.Points);
    /// <summary>
    /// An object of another type becomes null through "as" and so compares as 1 instead of
    /// throwing. Sorts over object[] and ArrayList reach Score by this path.
    /// </summary>
    int IComparable.CompareTo(object? obj) => CompareTo(obj as Score);
    public bool Equals(Score? other) => other is not null && other.Who == Who;
    public override bool Equals(object? obj) => Equals(obj as Score);
    /// <summary>
    /// Must hash only what Equals compares. If Points took part, the lookup of ("k", 100) could
    /// miss the entry stored as ("k", 1).
    /// </summary>
    public override int GetHashCode() => Who.GetHashCode();
    public override string ToString() => $"{Who}:{Points}";
    public string ToString(string? format, IFormatProvider? provider) => format == "short" ? Who : ToString();
}

class Descending : IComparer<Score>, IComparer
{
    public int Calls;
    /// <summary>
    /// Swapped operands reverse the order: for 30 and 10 it evaluates 10.CompareTo(30), which is
    /// negative, so 30 sorts first.
    /// </summary>
    public int Compare(Score? a, Score? b) { Calls++; return b!.Points.CompareTo(a!.Points); }
    int IComparer.Compare(object? a, object? b) => Compare((Score?)a, (Score?)b);
}

class CaseInsensitive : IEqualityComparer<string>
{
    public bool Equals(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Keys that Equals treats as the same must share a hash, so "Key" and "KEY" are both hashed as
    /// "KEY".
    /// </summary>
    public int GetHashCode(string s) => s.ToUpperInvariant().GetHashCode();
}

class Countdown : IEnumerable<int>
{
    public int Disposed;
    private readonly int _from;
    public Countdown(int from) => _from = from;
    public IEnumerator<int> GetEnumerator() => new Enumerator(this, _from);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class Enumerator : IEnumerator<int>
    {
        private readonly Countdown _owner; private int _current;
        /// <summary>
        /// Starts one too high because MoveNext decrements before it tests: from 4 the field holds
        /// 5, then yields 4, 3, 2, 1 and stops at 0.
        /// </summary>
        public Enumerator(Countdown owner, int from) { _owner = owner; _current = from + 1; }
        public int Current => _current;
        object IEnumerator.Current => _current;
        public bool MoveNext() => --_current > 0;
        public void Reset() => throw new NotSupportedException();
        public void Dispose() => _owner.Disposed++;
    }
}

class Handle : IDisposable { public static int Open; public Handle() => Open++; public void Dispose() { Open--; Console.WriteLine("handle disposed"); } }

static class Program
{
    /// <summary>
    /// The finally block runs when the sequence ends or when a consumer disposes it early, as
    /// First() does after gen1.
    /// </summary>
    static IEnumerable<Score> Generate() { try { yield return new Score("gen1", 1); yield return new Score("gen2", 2); yield return new Score("gen3", 3); } finally { Console.WriteLine("generator finally"); } }

    static void Main()
    {
        var scores = new List<Score> { new("ana", 30), new("bo", 10), new("cy", 20) };
        scores.Sort();
        Console.WriteLine(string.Join(" ", scores));
        var desc = new Descending(); scores.Sort(desc); Console.WriteLine($"{string.Join(" ", scores)} {desc.Calls > 0}");
        var arr = scores.ToArray(); Array.Sort(arr); Console.WriteLine(string.Join(" ", arr.Select(s => s.Who)));
        object[] objs = { new Score("x", 3), new Score("y", 1) }; Array.Sort(objs); Console.WriteLine(string.Join(" ", objs));
        Array.Sort(objs, (IComparer)desc); Console.WriteLine(objs[0]);
        // Min is the first element under the set's own comparer, so it prints ana:30, the highest
        // score.
        var sortedSet = new SortedSet<Score>(scores, desc); Console.WriteLine(sortedSet.Min);
        Console.WriteLine($"{scores.Contains(new Score("bo", 999))} {scores.IndexOf(new Score("cy", 0))} {EqualityComparer<Score>.Default.Equals(scores[0], new Score(scores[0].Who, -1))}");
        Console.WriteLine($"{Comparer<Score>.Default.Compare(new Score("a", 1), new Score("b", 2))} {scores.Max()!.Who} {scores.Min()}");
        var dict = new Dictionary<Score, int> { [new Score("k", 1)] = 5 }; Console.WriteLine($"{dict[new Score("k", 100)]} {dict.ContainsKey(new Score("K", 1))}");
        var ci = new Dictionary<string, int>(new CaseInsensitive()) { ["Key"] = 1 }; ci["KEY"] += 1; Console.WriteLine($"{ci.Count} {ci["key"]}");
        var cd = new Countdown(4);
        // Each consumer gets a fresh Enumerator and counts from 4 again, while Disposed
        // accumulates on the shared Countdown. It is read last because interpolation evaluates
        // left to right.
        Console.WriteLine($"{string.Join(",", cd)} {cd.Sum()} {cd.Where(x => x % 2 == 0).Count()} {new List<int>(cd).Count} {cd.First()} {cd.Disposed > 0}");
        Console.WriteLine(string.Join(",", Generate().Select(s => s.Points * 10)));
        Console.WriteLine(Generate().First());
        Console.WriteLine(string.Join(",", Generate().OrderByDescending(s => s).Select(s => s.Who)));
        var hs = new HashSet<Score>(Generate()); Console.WriteLine(hs.Count);
        using (var h = new Handle()) Console.WriteLine($"open {Handle.Open}");
        IDisposable d = new Handle(); d.Dispose(); Console.WriteLine(Handle.Open);
        Console.WriteLine(string.Format("{0:short} {0} {1}", scores[0], scores[1]));
        // Only the "short" format selects the name alone. The other two conversions end in the
        // parameterless ToString and print ana:30 and cy:20.
        Console.WriteLine($"{scores[0]:short} {new object[] { scores[0] }[0]} {Convert.ToString(scores[1])}");
        Console.WriteLine(scores[0]);
        IEnumerable<object> covariant = scores; Console.WriteLine(covariant.Count());
        var list = new ArrayList { new Score("a", 2), new Score("b", 1) }; list.Sort(); Console.WriteLine(list[0]);
        Console.WriteLine(string.Join(" ", scores.OrderBy(s => s, desc).Select(s => s.Points)));
    }
}
