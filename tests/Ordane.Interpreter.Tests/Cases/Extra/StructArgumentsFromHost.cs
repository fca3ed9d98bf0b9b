using System;
using System.Collections.Generic;
using System.Linq;

// Hot structs passed by host code (LINQ operators, sorts, List.ForEach) to hot lambdas: a lambda
// that only reads its argument may see the host's own copy, one that writes it, keeps it, returns
// it or calls out while it holds it must behave as if it had a copy of its own.
struct Counter
{
    public int N;
    public string Tag;
    public int Twice => N * 2;
    public readonly int Plus(int k) => Twice + k;
    public void Bump() => N++;
}

static class Program
{
    static Counter[] s_items = new Counter[3];
    static Counter s_kept;

    static void Touch() => s_items[0].N = 99;

    static void Main()
    {
        var list = new List<Counter> { new() { N = 1, Tag = "a" }, new() { N = 2, Tag = "b" }, new() { N = 3 } };
        Console.WriteLine(string.Join(",", list.Select(c => c.N + c.Twice + c.Plus(10))));
        Console.WriteLine($"{list.Sum(c => c.Tag is null ? 0 : c.N)} {list.Count(c => c.N > 1 && c.Tag != null)} {list.Any(c => c.N == 3)}");

        // Writes to the argument itself, directly and through a method: the list keeps its values.
        Console.WriteLine(string.Join(",", list.Select(c => { c.N += 10; return c.N; })));
        Console.WriteLine(string.Join(",", list.Select(c => { c.Bump(); return c.N; })));
        Console.WriteLine(string.Join(",", list.Select(c => { c = new Counter { N = -c.N }; return c.N; })));
        Console.WriteLine(string.Join(",", list.Select(c => c.N)));

        // Kept, returned and changed later: the list's values stay.
        list.ForEach(c => s_kept = c);
        s_kept.N = 500;
        var copies = list.Select(c => c).ToList();
        copies[0] = new Counter { N = 7 };
        var first = list.Select(c => c).First();
        first.N = 70;
        Console.WriteLine($"{s_kept.N} {copies[0].N} {first.N} {string.Join(",", list.Select(c => c.N))}");

        // A call made while the argument is held changes the array element it came from.
        s_items[0].N = 1;
        s_items[1].N = 2;
        Console.WriteLine(string.Join(",", s_items.Select(c => { Touch(); return c.N; })));
        s_items[0].N = 1;
        Console.WriteLine(string.Join(",", s_items.Select(c => c.N + c.Twice)));

        // Sorted by a key read from the argument; a throwing key leaves the list as it was.
        list.Sort((x, y) => y.Plus(0) - x.Plus(0));
        Console.WriteLine(string.Join(",", list.Select(c => c.N)));
        try { Console.WriteLine(list.Select(c => 10 / (c.N - 2)).Sum()); }
        catch (DivideByZeroException) { Console.WriteLine($"fault {string.Join(",", list.Select(c => c.N))}"); }
        var none = new List<Counter>();
        Console.WriteLine($"{none.Sum(c => c.N)} {none.Any(c => c.N > 0)}");
    }
}
