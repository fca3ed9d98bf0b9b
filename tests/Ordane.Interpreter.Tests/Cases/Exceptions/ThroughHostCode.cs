/*
 * Throws from callbacks that library code invokes, and prints how each exception reaches the
 * caller. Some library methods wrap it, some pass it through, and Lazy stores it. Picky and Fails
 * supply a comparer and a filter that throw; Main runs each case in its own try, mostly on one
 * shared list.
 */
using System;
using System.Collections.Generic;
using System.Linq;

class BadRule : Exception { public BadRule(string m) : base(m) { } }

class Picky : IComparer<int>
{
    public int Compare(int a, int b) => a == 3 || b == 3 ? throw new BadRule("cannot compare 3") : a.CompareTo(b);
}

static class Program
{
    static void Main()
    {
        var list = new List<int> { 5, 3, 1 };
        try { list.Sort(new Picky()); }
        catch (InvalidOperationException e) { Console.WriteLine($"{e.GetType().Name} <- {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"); }
        try { list.ForEach(x => { if (x == 1) throw new BadRule("one is bad"); }); }
        catch (BadRule e) { Console.WriteLine("ForEach: " + e.Message); }
        // Select is lazy, so the division by zero for item 3 happens inside ToList.
        try { var r = list.Select(x => 10 / (x - 3)).ToList(); }
        catch (DivideByZeroException e) { Console.WriteLine("Select: " + e.GetType().Name); }
        // All items are odd, so the key 1 repeats and ToDictionary throws.
        try { var d = list.ToDictionary(x => x % 2); }
        catch (ArgumentException e) { Console.WriteLine("ToDictionary: " + e.GetType().Name); }
        Func<int, int> thrower = x => throw new BadRule("delegate " + x);
        try { Array.ConvertAll(new[] { 7 }, new Converter<int, int>(thrower)); }
        catch (BadRule e) { Console.WriteLine(e.Message); }
        var lazy = new Lazy<int>(() => throw new BadRule("lazy failed"));
        // Lazy caches the factory's exception, so both passes print the same message, with 0 and
        // then 1.
        for (int i = 0; i < 2; i++) { try { Console.WriteLine(lazy.Value); } catch (BadRule e) { Console.WriteLine(e.Message + " " + i); } }
        int filterCalls = 0;
        // An exception inside a filter is swallowed and counts as false, so the original BadRule
        // goes on to the outer catch with filterCalls at 1.
        try { try { throw new BadRule("x"); } catch (Exception) when (++filterCalls > 0 && Fails()) { Console.WriteLine("never"); } }
        catch (BadRule e) { Console.WriteLine($"filter threw, original {e.Message} propagates after {filterCalls}"); }
        string? nothing = null;
        try { Console.WriteLine(nothing ?? throw new ArgumentNullException(nameof(nothing))); }
        catch (ArgumentNullException e) { Console.WriteLine(e.ParamName); }
        try { new List<int>().First(); } catch (InvalidOperationException e) { Console.WriteLine(e.Message); }
        // Sum checks for overflow itself; the checked block affects only arithmetic written
        // directly inside it.
        try { checked { var big = new List<int> { int.MaxValue, 1 }.Sum(); } } catch (OverflowException e) { Console.WriteLine(e.GetType().Name); }
    }

    static bool Fails() => throw new InvalidOperationException("filter failed");
}
