/*
 * Exercises tuples: named and nested elements, deconstruction, comparison, use as keys and
 * sorting. Stats and Swap return tuples, and Point3 joins in through its Deconstruct methods. Main
 * builds each case locally and prints it.
 */
using System;
using System.Collections.Generic;

class Point3
{
    public int X, Y, Z;
    public Point3(int x, int y, int z) { X = x; Y = y; Z = z; }
    public void Deconstruct(out int x, out int y, out int z) { x = X; y = Y; z = Z; }
    /// <summary>
    /// The compiler picks the overload by the number of variables on the left, so two variables
    /// take X and Y and leave out Z.
    /// </summary>
    public void Deconstruct(out int x, out int y) { x = X; y = Y; }
}

static class Program
{
    static (int Min, int Max, double Mean) Stats(IReadOnlyList<int> xs)
    {
        // The extremes make the first element replace both bounds, and the long total keeps large
        // ints from overflowing. An empty list would return the untouched bounds and a NaN mean.
        int min = int.MaxValue, max = int.MinValue; long sum = 0;
        foreach (var x in xs) { min = Math.Min(min, x); max = Math.Max(max, x); sum += x; }
        return (min, max, (double)sum / xs.Count);
    }

    static void Main()
    {
        var s = Stats(new[] { 4, -2, 9, 1 });
        Console.WriteLine($"{s.Min} {s.Max} {s.Mean} {s} {s.Item1}");
        var (lo, hi, _) = s; Console.WriteLine(lo + hi);
        (int a, string b) t = (1, "one"); var t2 = (a: 1, b: "one");
        // Element names play no part in equality or hashing, so t and t2 match.
        Console.WriteLine($"{t == t2} {t != (2, "one")} {t.Equals(t2)} {t.GetHashCode() == t2.GetHashCode()} {t.CompareTo((1, "two")) < 0}");
        int x = 1, y = 2; (x, y) = (y, x); Console.WriteLine($"{x} {y}");
        var (px, py, pz) = new Point3(1, 2, 3); var (qx, qy) = new Point3(7, 8, 9); Console.WriteLine($"{px}{py}{pz} {qx}{qy}");
        var nested = (1, (2, (3, "deep"))); Console.WriteLine($"{nested.Item2.Item2.Item2} {nested}");
        // Elements past the seventh are stored in a nested tuple, so Rest prints (8, 9, 10) while
        // Item10 still reads directly.
        var big = (1, 2, 3, 4, 5, 6, 7, 8, 9, 10); Console.WriteLine($"{big.Item10} {big.Rest} {big}");
        var dict = new Dictionary<(int, int), string> { [(0, 1)] = "a", [(1, 0)] = "b" }; Console.WriteLine($"{dict[(1, 0)]} {dict.ContainsKey((0, 0))}");
        var list = new List<(string Name, int Score)> { ("b", 2), ("a", 2), ("c", 1) };
        // Higher scores come first, and the ordinal name comparison settles ties, giving a2 b2 c1.
        list.Sort((l, r) => l.Score != r.Score ? r.Score.CompareTo(l.Score) : string.CompareOrdinal(l.Name, r.Name));
        foreach (var (name, score) in list) Console.Write($"{name}{score} ");
        Console.WriteLine();
        Tuple<int, string> refTuple = Tuple.Create(5, "five"); Console.WriteLine($"{refTuple.Item1} {refTuple} {refTuple.Equals(Tuple.Create(5, "five"))}");
        (object o, int? n) loose = (null!, null); Console.WriteLine($"[{loose.o}] [{loose.n}] {loose.n.HasValue}");
        ValueTuple<int> single = new(4); Console.WriteLine(single);
        var swapped = Swap((1.5, 'c')); Console.WriteLine(swapped);
    }

    static (TB, TA) Swap<TA, TB>((TA, TB) p) => (p.Item2, p.Item1);
}
