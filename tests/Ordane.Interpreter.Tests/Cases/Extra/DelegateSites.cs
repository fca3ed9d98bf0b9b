using System;
using System.Collections.Generic;

abstract class Shape
{
    public abstract int Sides();
    public virtual string Describe(int scale) => $"{GetType().Name}x{scale * Sides()}";
}

class Tri : Shape { public override int Sides() => 3; }

class Sq : Shape
{
    public override int Sides() => 4;
    public override string Describe(int scale) => "square " + base.Describe(scale);
}

struct Counter
{
    public int N;
    public int Add(int k) { N += k; return N; }
}

static class Program
{
    static int Twice(int x) => 2 * x;
    static int Negate(int x) => -x;

    // One call site, so every delegate below goes through the same invocation in the interpreter.
    static int Call(Func<int, int> f, int x) => f(x);
    static void Run(Action a) => a();

    static void Main()
    {
        int bias = 10;
        Func<int, int> closure = x => x + bias;
        Func<int, int>[] fs = { Twice, closure, Negate, x => x * x, Twice };
        var sb = new System.Text.StringBuilder();
        for (int round = 0; round < 3; round++)
        {
            foreach (var f in fs) sb.Append(Call(f, round + 1)).Append(' ');
            bias += 100;
        }
        Console.WriteLine(sb.ToString());

        // The same delegate object again, and a different delegate for the same method and target.
        Func<int, int> same = closure;
        Console.WriteLine($"{Call(same, 1)} {Call(closure, 1)} {Call(new Func<int, int>(Twice), 5)} {Call(Twice, 6)}");

        // Multicast: every target runs, the last one gives the result; removing one changes that.
        var log = new List<string>();
        Func<int, int> multi = x => { log.Add("a" + x); return x + 1; };
        multi += x => { log.Add("b" + x); return x + 2; };
        multi += Twice;
        Console.WriteLine($"{Call(multi, 7)} {string.Join(",", log)}");
        multi -= Twice;
        Console.WriteLine($"{Call(multi, 8)} {string.Join(",", log)}");
        Action chain = null;
        for (int i = 0; i < 3; i++) { int k = i; chain += () => log.Add("c" + k); }
        Run(chain);
        Run(() => log.Add("single"));
        Run(chain);
        Console.WriteLine(string.Join(",", log));

        // Delegates to virtual methods bind the override of the receiver they were made from.
        var shapes = new Shape[] { new Tri(), new Sq() };
        foreach (var s in shapes)
        {
            Func<int> sides = s.Sides;
            Func<int, string> describe = s.Describe;
            Console.Write($"{sides()} {describe(2)} | ");
        }
        Console.WriteLine();

        // A delegate to a struct method works on a boxed copy of the struct.
        var c = new Counter();
        Func<int, int> add = c.Add;
        Console.WriteLine($"{Call(add, 2)} {Call(add, 3)} local {c.N}");

        // Null delegates fail the call, and a delegate that throws reaches the caller.
        Func<int, int> none = null;
        try { Call(none, 1); } catch (NullReferenceException) { Console.WriteLine("null delegate"); }
        Func<int, int> thrower = x => throw new InvalidOperationException("boom " + x);
        try { Call(thrower, 4); } catch (InvalidOperationException e) { Console.WriteLine(e.Message); }
        Console.WriteLine(Call(closure, 0));
    }
}
