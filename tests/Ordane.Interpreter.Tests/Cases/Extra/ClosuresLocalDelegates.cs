using System;

struct Counter
{
    public int N;
    public int Next(int by) { N += by; return N; }
}

class Acc
{
    public int Sum;
    public int Add(int x) { Sum += x; return Sum; }
    public static int Twice(int x) => x * 2;
}

static class Program
{
    static Func<int, int> Swap(ref Func<int, int> f, Func<int, int> other)
    {
        var old = f;
        f = other;
        return old;
    }

    static int Arg(ref Func<int, int> f, Func<int, int> other, int v)
    {
        f = other;
        return v;
    }

    static int Use(Func<int, int> f, int x) => f(x) + f(x + 1);

    static void Main()
    {
        int scale = 3;
        Func<int, int> affine = x => x * scale + 1;
        Func<int, int> neg = static x => -x;
        var acc = new Acc();
        Func<int, int> add = acc.Add;
        Func<int, int> twice = Acc.Twice;
        Func<int, int> host = Math.Abs;

        // One call site meeting different delegates in turn: closures, static lambdas, instance and
        // static method groups, a host method, a delegate passed as an argument.
        Func<int, int>[] all = [affine, neg, add, twice, host];
        long total = 0;
        for (int i = 0; i < 20; i++)
        {
            var f = all[i % all.Length];
            total += f(i - 7);
            if (i == 9) scale = 5;
        }
        Console.WriteLine("total " + total + " acc " + acc.Sum + " use " + Use(affine, 2) + " " + Use(twice, 2));

        // The delegate is read before its arguments: changing the local while they are computed
        // (an assignment, a call through a reference) must not change which delegate runs.
        var g = affine;
        int r1 = g((g = neg)(4));
        int r2 = g(Arg(ref g, twice, 10));
        int r3 = g(Swap(ref g, affine)(6));
        Console.WriteLine($"r1 {r1} r2 {r2} r3 {r3} then {g(1)}");

        // A struct method bound to a delegate works on the delegate's own copy.
        var c = new Counter();
        Func<int, int> next = c.Next;
        next(2);
        Console.WriteLine($"struct {next(3)} original {c.N}");

        // Multicast, null, and a throwing target.
        Action<int> log = x => Console.Write("a" + x + " ");
        log += x => Console.Write("b" + x + " ");
        for (int i = 0; i < 2; i++) log(i);
        Console.WriteLine();
        Func<int, int> none = null;
        try { Console.WriteLine(none(1)); }
        catch (NullReferenceException e) { Console.WriteLine("null: " + e.GetType().Name); }
        Func<int, int> div = x => 10 / x;
        for (int i = 2; i >= 0; i--)
        {
            try { Console.Write(div(i) + " "); }
            catch (DivideByZeroException e) { Console.WriteLine("div: " + e.GetType().Name); }
        }
    }
}
