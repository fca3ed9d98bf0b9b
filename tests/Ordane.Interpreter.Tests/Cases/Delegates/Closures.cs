/*
 * Covers lambdas, local functions and method groups that capture variables, and prints values that
 * show what state each one shares. Counter and Special supply instance, static and virtual methods
 * as delegate targets, while Compose and MakeCounter build delegates out of others. Main runs the
 * cases in sequence, and several depend on the state left by earlier calls.
 */
using System;
using System.Collections.Generic;

class Counter
{
    private int _n;
    /// <summary>
    /// The lambda captures this, so its increments and those made by Add reach the same _n.
    /// </summary>
    public Func<int> Next() => () => ++_n;
    public int Add(int k) => _n += k;
    public static int Twice(int x) => x * 2;
    public virtual string Who() => "counter";
}

class Special : Counter { public override string Who() => "special"; }

static class Program
{
    static Func<int, int> Compose(Func<int, int> f, Func<int, int> g) => x => g(f(x));

    static Func<int> MakeCounter()
    {
        int count = 0;
        // Each MakeCounter call has its own count, and the post-increment returns the old value,
        // so c1 gives 0 1 2 while c2 starts at 0.
        return () => count++;
    }

    static void Main()
    {
        var c1 = MakeCounter(); var c2 = MakeCounter();
        Console.WriteLine($"{c1()} {c1()} {c1()} {c2()}");
        var actions = new List<Action>();
        // A for loop shares one i across its passes, so without copy all three actions would print
        // 3. The foreach variable below is fresh on each pass and needs no copy.
        for (int i = 0; i < 3; i++) { int copy = i; actions.Add(() => Console.Write(copy + " ")); }
        foreach (var v in new[] { 10, 20 }) actions.Add(() => Console.Write(v + " "));
        foreach (var a in actions) a();
        Console.WriteLine();
        int shared = 1;
        Action inc = () => shared++; Func<int> read = () => shared * 10;
        // Closures capture the variable and not its value, so read sees the later += 100 and
        // returns 1030.
        inc(); inc(); shared += 100;
        Console.WriteLine($"{shared} {read()}");
        var counter = new Counter(); var next = counter.Next();
        Console.WriteLine($"{next()} {next()} {counter.Add(5)} {next()}");
        Func<int, int> twice = Counter.Twice, add = counter.Add;
        // Compose applies twice first: 1 becomes 2, and add raises _n from 8 to 10.
        Func<int, int> both = Compose(twice, add);
        Console.WriteLine($"{twice(4)} {both(1)} {Compose(x => x + 1, x => x * x)(3)}");
        Counter sp = new Special(); Func<string> who = sp.Who; Console.WriteLine(who());
        int depth = 0;
        int Fact(int n) { depth++; return n <= 1 ? 1 : n * Fact(n - 1); }
        static int Square(int n) => n * n;
        // Holes are evaluated left to right, so depth is read after Fact(6) has made its six
        // calls.
        Console.WriteLine($"{Fact(6)} {depth} {Square(9)}");
        Func<int, Func<int, int>> adder = x => y => x + y; var add5 = adder(5); Console.WriteLine($"{add5(1)} {adder(10)(-3)}");
        Func<string, int> len = s => s.Length; Func<object, string> desc = o => o.ToString()!;
        Func<string, object> contra = desc; Console.WriteLine($"{len("abcd")} {contra("x")}");
        Predicate<int> even = n => n % 2 == 0; Console.WriteLine($"{even(4)} {Array.FindAll(new[] { 1, 2, 3, 4, 6 }, even).Length}");
        Comparison<string> byLen = (a, b) => a.Length - b.Length; var words = new List<string> { "ccc", "a", "bb" }; words.Sort(byLen); Console.WriteLine(string.Join(",", words));
        Func<int, int, int>? op = null; op ??= Math.Max; Console.WriteLine(op(3, 8));
        // The factory runs on the first Value read only, so "computing" appears once, after False.
        var lazy = new Lazy<string>(() => { Console.WriteLine("computing"); return "value"; });
        Console.WriteLine($"{lazy.IsValueCreated}"); Console.WriteLine(lazy.Value); Console.WriteLine(lazy.Value);
        // deep is assigned before the lambda that names it, since a local must be assigned before
        // it can be captured.
        Action<int> deep = null!; int total = 0; deep = n => { if (n > 0) { total += n; deep(n - 1); } }; deep(100); Console.WriteLine(total);
        var method = new Func<int, int>(Math.Abs); Console.WriteLine($"{method(-7)} {method.Method.Name}");
    }
}
