using System;

class Box { public long V; }

class Tally
{
    public int Small = int.MaxValue - 2;
    public long Big;
    public int Other = 4;
    public void Add(int k) { Small += k & 3; Big -= k; Other++; }
}

static class Program
{
    static long s_calls;

    static long Bump(ref long x, long by) { x += by; return by; }

    static long Twice(long v) { s_calls++; return v * 2; }

    static void Main()
    {
        // A local added to a call's result: the value it had before the call is the one added,
        // whatever the call does (closures over other variables, statics, objects).
        long total = 1;
        var box = new Box();
        Func<long, long> f = v => { box.V += v; return v + 1; };
        for (int i = 0; i < 5; i++)
        {
            total += f(i);
            total += Twice(total);
            total -= f(total & 7);
        }
        Console.WriteLine($"total {total} box {box.V} calls {s_calls}");

        // The local changed while the right-hand side is computed: by an assignment, by a call
        // taking its address, by an increment inside the arguments.
        long a = 10;
        a += f(a = 3);
        long b = 10;
        b += Bump(ref b, 5);
        long c = 10;
        c += f(c++) + f(++c);
        int d = 7;
        d *= (int)f(d--);
        Console.WriteLine($"a {a} b {b} c {c} d {d}");

        // A call that throws after the local was read: the handler sees the local unchanged.
        long e = 100;
        Func<long, long> fail = v => v > 0 ? throw new InvalidOperationException("no " + v) : v;
        try { e += fail(e); }
        catch (InvalidOperationException ex) { Console.WriteLine(ex.Message + " e " + e); }

        // Integer fields updated by additions in closures and methods: wrapping, a negative
        // step, a null object, and the added value read from the same object.
        long counter = 0;
        int hits = 0;
        Action<int> bump = k => { counter += k & 3; hits++; counter -= hits; };
        var tally = new Tally();
        for (int i = 0; i < 6; i++) { bump(i); tally.Add(i); }
        tally.Other += tally.Small & 1;
        Console.WriteLine($"counter {counter} hits {hits} small {tally.Small} big {tally.Big} other {tally.Other}");
        Tally gone = null;
        try { gone.Add(1); }
        catch (NullReferenceException ex) { Console.WriteLine("null tally: " + ex.GetType().Name); }

        // A branch between the push and the addition (a conditional operator in the argument).
        long g = 5;
        for (int i = 0; i < 4; i++) g += f(i % 2 == 0 ? g : -g);
        Console.WriteLine("g " + g);
    }
}
