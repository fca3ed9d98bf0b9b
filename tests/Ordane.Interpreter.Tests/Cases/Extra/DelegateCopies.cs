using System;
using System.Collections.Generic;

// Delegate sites whose first target is a small leaf: the interpreter copies that target's code
// into the caller behind a guard. Each loop below first meets one target, then others.
static class Ext
{
    public static int Twice(this string s) => s.Length * 2;
    public static int Plus(this Holder h, int k) => h.Value + k;
    public static string Join(this string prefix, int k) => prefix + k;
    public static bool IsMissing(this string? s) => s is null;
    public static int Len(this string s) => s.Length;
}

struct Tally
{
    public int N;
    public int Add(int k) { N += k; return N; }
}

class Holder
{
    public int Value = 7;
    public virtual int Get(int k) => Value + k;
}

class Doubler : Holder
{
    public override int Get(int k) => Value * 2 + k;
}

static class Program
{
    static int Twice(int x) => 2 * x;
    static int Square(int x) => x * x;
    static long s_calls;
    static void Count(int k) => s_calls += k;

    // Recursive: the inner invocation copies the target while the outer one runs the old code.
    static int Nest(Func<int, int> f, int depth) => depth == 0 ? f(1) : Nest(f, depth - 1) + f(depth);

    static int DivideAll(Func<int, int> f, int[] xs)
    {
        int sum = 0;
        foreach (int x in xs)
        {
            try { sum += f(x); }
            catch (DivideByZeroException) { sum += 1000; Console.Write($"caught at {x} "); }
        }
        return sum;
    }

    static int ReadAll(Func<int> f, int n)
    {
        int sum = 0;
        try
        {
            for (int i = 0; i < n; i++) sum += f();
        }
        finally { Console.Write($"finally {sum} "); }
        return sum;
    }

    static T Pick<T>(Func<T, T, T> f, T a, T b) => f(a, b);

    // Small enough to inline, and decoded callers come after its site copied a target.
    static int Apply(Func<int, int> f, int x) => f(x);
    static int ApplyFirst() => Apply(x => x + 1, 1) + Apply(x => x + 1, 2);
    static int ApplyLater(Func<int, int> g)
    {
        int s = 0;
        for (int i = 0; i < 4; i++) s += Apply(g, i) + Apply(x => x * 10, i);
        return s;
    }

    static void Main()
    {
        // Reassigned between calls at one site: copied target, another closure, a static method, a host method, back.
        int scale = 3;
        Func<int, int> f = x => x * scale + 1;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 12; i++)
        {
            sb.Append(f(i)).Append(' ');
            if (i == 3) f = x => x - scale;
            if (i == 5) f = Twice;
            if (i == 7) f = Math.Abs;
            if (i == 9) f = x => x * scale + 1;
            scale++;
        }
        Console.WriteLine(sb.ToString());

        // The same lambda with a new closure every round: the receiver must follow the delegate.
        var sums = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            int captured = i * 10;
            Func<int, int> g = x => x + captured;
            sums.Add(g(1));
        }
        Console.WriteLine(string.Join(",", sums));

        // Static targets (arguments stay above the delegate) and a static void target updating a static.
        Func<int, int> st = Square;
        int acc = 0;
        for (int i = 0; i < 6; i++) { acc += st(i); if (i == 2) st = Twice; }
        Action<int> count = Count;
        for (int i = 0; i < 4; i++) count(i);
        Console.WriteLine($"{acc} {s_calls}");

        // A struct instance method: the delegate works on its own boxed copy.
        var tally = new Tally();
        Func<int, int> add = tally.Add;
        int last = 0;
        for (int i = 1; i <= 4; i++) last = add(i);
        Console.WriteLine($"{last} {tally.N}");

        // Virtual methods bound to different receivers at the same site.
        var holders = new Holder[] { new Holder(), new Doubler(), new Holder { Value = 1 } };
        var parts = new List<int>();
        foreach (var h in holders)
        {
            Func<int, int> get = h.Get;
            for (int k = 0; k < 2; k++) parts.Add(get(k));
        }
        Console.WriteLine(string.Join(",", parts));

        // Multicast after a single target at the same site: every target runs.
        var log = new List<string>();
        Action<int> note = k => log.Add("a" + k);
        for (int i = 0; i < 4; i++)
        {
            note(i);
            if (i == 1) note += k => log.Add("b" + k);
        }
        Console.WriteLine(string.Join(",", log));

        // Recursion over the same site.
        Console.WriteLine(Nest(x => x + 100, 4));

        // Faults inside the copied code: caught around the call in the caller, and through a finally.
        Console.WriteLine(DivideAll(x => 100 / x, new[] { 5, 0, 4, 0 }));
        Holder? missing = new Holder();
        Func<int> read = () => missing!.Value;
        try { ReadAll(read, 3); missing = null; ReadAll(read, 3); }
        catch (NullReferenceException) { Console.WriteLine("null inside the lambda"); }

        // A null delegate at a site that copied a target.
        Func<int, int>? maybe = x => x + 1;
        for (int i = 0; i < 3; i++)
        {
            try { Console.Write(maybe!(i) + " "); }
            catch (NullReferenceException) { Console.Write("null "); }
            if (i == 0) maybe = null;
            if (i == 1) maybe = x => x + 2;
        }
        Console.WriteLine();

        // Extension method groups: the delegate is closed over the static method's first argument,
        // at a site that copies it, called once, and handed to host code.
        Func<int> twice = "abcd".Twice;
        Console.Write(twice() + " ");
        var holder = new Holder();
        Func<int, int> plus = holder.Plus;
        for (int i = 0; i < 3; i++) { Console.Write(plus(i) + " "); holder.Value++; }
        Func<int, string> join = "n".Join;
        Console.WriteLine(string.Join(",", Array.ConvertAll(new[] { 1, 2, 3 }, new Converter<int, string>(join))) + " " + join(9));
        // Closed over null, and the same static method bound open under a delegate type of one more parameter.
        string? none = null;
        Func<bool> isNone = none.IsMissing;
        Func<string?, bool> open = Ext.IsMissing;
        for (int i = 0; i < 3; i++) Console.Write($"{isNone()} {open("x")} {open(null)} ");
        Func<bool> hostMissing = none.IsMissing;
        Func<bool> viaHost = hostMissing.Invoke;
        Console.Write(viaHost() + " ");
        Func<int> len = none!.Len;
        try { Console.WriteLine(len()); } catch (NullReferenceException) { Console.WriteLine("null first argument"); }

        // A caller decoded after its callee's delegate site changed (reached through a delegate, so not decoded with Main).
        Func<Func<int, int>, int> later = ApplyLater;
        Console.WriteLine($"{ApplyFirst()} {later(x => x - 1)} {later(x => x + 1)}");

        // Generic callers, one per instantiation.
        Console.WriteLine($"{Pick((a, b) => a > b ? a : b, 3, 9)} {Pick((a, b) => a + b, "x", "y")} {Pick((a, b) => a * b, 1.5, 4.0)}");
    }
}
