/*
 * Exercises iterator methods: lazy start, endless sequences, early exit, and finally blocks that
 * run on completion, disposal or failure. Main consumes each one through foreach, LINQ or manual
 * MoveNext calls, and the order of the printed lines shows when each body runs. An iterator's body
 * does nothing until the first MoveNext, and a generic sequence starts afresh for each new
 * enumeration.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

class Range : IEnumerable<int>
{
    private readonly int _from, _to;
    public Range(int from, int to) { _from = from; _to = to; }
    public IEnumerator<int> GetEnumerator() { for (int i = _from; i < _to; i++) yield return i; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

static class Program
{
    static IEnumerable<int> Fib()
    {
        int a = 0, b = 1;
        // The loop has no end, so the caller must bound it, as Take(12) does. The tuple assignment
        // reads both old values before writing either.
        while (true) { yield return a; (a, b) = (b, a + b); }
    }

    static IEnumerable<string> Guarded(string name)
    {
        Console.WriteLine($"{name}: start");
        try
        {
            yield return name + "1";
            // Disposing while paused here runs the inner finally and then the outer one; paused at
            // the first yield, only the outer one runs.
            try { yield return name + "2"; }
            finally { Console.WriteLine($"{name}: inner finally"); }
            yield return name + "3";
        }
        finally { Console.WriteLine($"{name}: outer finally"); }
        // Reached only when the sequence is consumed to its end, so "early", "manual" and "first"
        // do not print it.
        Console.WriteLine($"{name}: end");
    }

    static IEnumerable<int> Until(int limit) { for (int i = 0; ; i++) { if (i >= limit) yield break; yield return i * i; } }

    static IEnumerable<T> Concat<T>(IEnumerable<T> a, IEnumerable<T> b) { foreach (var x in a) yield return x; foreach (var y in b) yield return y; }

    static IEnumerator<char> Letters() { yield return 'x'; yield return 'y'; }

    static IEnumerable<int> Throws() { yield return 1; throw new InvalidOperationException("iterator failed"); }

    static IEnumerable<int> ThrowsInsideTry()
    {
        try { yield return 1; yield return 2; throw new InvalidOperationException("failed inside try"); }
        finally { Console.WriteLine("finally after failure"); }
    }

    static void Main()
    {
        Console.WriteLine(string.Join(",", Fib().Take(12)));
        foreach (var s in Guarded("full")) Console.WriteLine(s);
        foreach (var s in Guarded("early")) { Console.WriteLine(s); if (s.EndsWith("2")) break; }
        using (var e = Guarded("manual").GetEnumerator()) { e.MoveNext(); Console.WriteLine(e.Current); }
        // First() disposes the iterator before it returns, so "first: outer finally" is printed
        // ahead of first1.
        Console.WriteLine(Guarded("first").First());
        Console.WriteLine(string.Join(" ", Until(6)) + " | " + string.Join(" ", Concat(new Range(1, 4), Until(3))));
        // Count and Sum each enumerate from the start, giving 3 and 0+1+4 = 5. The multiples of 7
        // below 100 add up to 735.
        var lazy = Until(3); Console.WriteLine($"{lazy.Count()} {lazy.Sum()} {new Range(0, 100).Where(i => i % 7 == 0).Sum()}");
        var it = Letters(); while (it.MoveNext()) Console.Write(it.Current); Console.WriteLine();
        try { foreach (var x in Throws()) Console.WriteLine($"got {x}"); } catch (InvalidOperationException e) { Console.WriteLine(e.Message); }
        // The finally line is printed while the exception leaves MoveNext, before the catch body
        // prints its message.
        try { foreach (var x in ThrowsInsideTry()) Console.WriteLine($"got {x}"); } catch (InvalidOperationException e) { Console.WriteLine(e.Message); }
        IEnumerable nonGeneric = new Range(5, 8); foreach (object o in nonGeneric) Console.Write(o + ";"); Console.WriteLine();
        var list = new List<int>(new Range(0, 5)); Console.WriteLine(list.Count);
        var e2 = Fib().GetEnumerator(); e2.MoveNext(); e2.MoveNext(); e2.MoveNext(); Console.WriteLine(e2.Current);
    }
}
