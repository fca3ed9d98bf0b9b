using System;
using System.Collections.Generic;

// One delegate site or virtual site fed many kinds of target in turn, so that whatever target
// the site copied first is met again, and then something else is: statics, closures, struct
// methods, host methods, virtual methods, multicast and null, targets that throw, that change
// their arguments, that take ref and out parameters, and that start a type's initialiser.
delegate int RefStep(ref int x, out int y);

struct Counter
{
    public int K;
    public int Next() => ++K;
    public int Peek() => K;
}

abstract class Shape
{
    public int Calls;
    public abstract int Area();
    public virtual int Sides() => 0;
}

class Square : Shape
{
    public int S;
    public override int Area() { Calls++; return S * S; }
    public override int Sides() => 4;
}

class Rect : Square
{
    public int W;
    public override int Area() { Calls += 10; return S * W; }
}

class Tri : Shape
{
    public override int Area() => throw new InvalidOperationException("no area");
    public override int Sides() => 3;
}

interface IStep { int Step(int x); }
struct AddStep : IStep { public int D; public int Step(int x) { D++; return x + D; } }
class MulStep : IStep { public int M = 2; public int Step(int x) => x * M; }

static class Late
{
    public static readonly int Value = Init();
    static int Init() { Console.WriteLine("Late initialised"); return 41; }
}

static class Later
{
    public static int Value = 7;
    static Later() { Console.WriteLine("Later initialised"); }
}

static class Program
{
    static int s_hits;
    static int Twice(int x) => x * 2;
    static int Tick(int x) { s_hits++; return x + s_hits; }
    static int Thrower(int x) => x > 2 ? throw new ArgumentException("too big " + x) : x;
    static int Starg(int x) { x += 5; x *= 2; return x; }
    static T Id<T>(T v) => v;
    static int ReadsLate(int x) => x + Late.Value;
    static int ReadsLater(int x) => x + Later.Value;

    static int Run(Func<int, int> f, int x) => f(x);

    static int Guarded(Func<int, int> f, int x)
    {
        try { return f(x); }
        catch (ArgumentException e) { Console.WriteLine("caught " + e.Message); return -1; }
        finally { Console.WriteLine("finally " + x); }
    }

    static int AreaOf(Shape s) => s.Area();
    static int SidesOf(Shape s) => s.Sides();
    static int StepOf(IStep s, int x) => s.Step(x);

    static void Main()
    {
        int k = 3;
        var counter = new Counter();
        Func<int, int> closure = x => x + k;
        Func<int, int> host = Math.Abs;
        Func<int, int> generic = Id;
        var mul = new MulStep { M = 3 };
        Func<int, int> virt = mul.Step;
        Func<int, int> multi = Twice;
        multi += Tick;
        var targets = new List<Func<int, int>> { Twice, closure, Tick, host, Starg, generic, virt, Twice, multi, closure, x => x - 1, Twice };
        for (int round = 0; round < 2; round++)
        {
            var line = new List<string>();
            foreach (var f in targets) { line.Add(Run(f, -4).ToString()); k++; }
            Console.WriteLine(string.Join(" ", line));
        }

        // A struct method as a target: the delegate holds one box, and each call changes it.
        Func<int> next = counter.Next;
        Func<int> peek = counter.Peek;
        Console.WriteLine($"{next()} {next()} {next()} {counter.K} {peek()}");
        Func<int> next2 = counter.Next;
        for (int i = 0; i < 3; i++) Console.Write(next2() + " ");
        Console.WriteLine(next());

        // Null delegate at a site that copied a target.
        Func<int, int> maybe = Twice;
        for (int i = 0; i < 3; i++)
        {
            try { Console.WriteLine(Run(maybe, i)); }
            catch (NullReferenceException) { Console.WriteLine("null delegate"); }
            maybe = i == 0 ? null : Twice;
        }

        // Faults inside the copied target: the caller's handler catches, the finally runs.
        for (int i = 1; i < 5; i++) Console.WriteLine(Guarded(Thrower, i));
        try { Run(Thrower, 9); } catch (ArgumentException e) { Console.WriteLine("outer " + e.Message); }

        // Recursion through a delegate.
        Func<int, int> fact = null;
        fact = n => n <= 1 ? 1 : n * fact(n - 1);
        Console.WriteLine(fact(10));

        // Arguments are the caller's values: a target that writes its parameter must not write them.
        int arg = 4;
        Func<int, int> st = Starg;
        Console.WriteLine($"{st(arg)} {arg} {st(arg)} {arg}");

        // ref and out.
        RefStep rs = (ref int x, out int y) => { x += 1; y = x * 10; return x; };
        int rx = 1;
        for (int i = 0; i < 3; i++) { int r = rs(ref rx, out int ry); Console.Write($"{r}:{rx}:{ry} "); }
        rs = (ref int x, out int y) => { y = -x; x = 0; return 5; };
        { int r = rs(ref rx, out int ry); Console.WriteLine($"{r}:{rx}:{ry}"); }

        // A target that starts a type initialiser: it runs when the JIT would run it.
        Func<int, int> late = ReadsLate;
        Console.WriteLine("before Late");
        Console.WriteLine(Run(late, 1));
        Console.WriteLine(Run(late, 2));
        Func<int, int> later = ReadsLater;
        Console.WriteLine("before Later");
        Console.WriteLine(Run(later, 1));

        // Virtual sites fed receivers of several types in turn, a throwing override and null.
        var shapes = new Shape[] { new Square { S = 3 }, new Rect { S = 2, W = 5 }, new Square { S = 4 }, new Tri(), new Rect { S = 1, W = 1 }, null };
        for (int round = 0; round < 2; round++)
        {
            foreach (var s in shapes)
            {
                try { Console.Write($"{AreaOf(s)}/{SidesOf(s)} "); }
                catch (InvalidOperationException e) { Console.Write($"[{e.Message}] "); }
                catch (NullReferenceException) { Console.Write("[null] "); }
            }
            Console.WriteLine();
        }
        foreach (var s in shapes) if (s is not null) Console.Write(s.Calls + " ");
        Console.WriteLine();

        // Interface site over a boxed struct (which changes its box) and a class.
        IStep a = new AddStep { D = 0 };
        IStep m = new MulStep();
        var steps = new[] { a, m, a, a, m };
        foreach (var s in steps) Console.Write(StepOf(s, 10) + " ");
        Console.WriteLine(((AddStep)a).D);
        var local = new AddStep();
        Console.WriteLine($"{StepOf(local, 1)} {StepOf(local, 1)} {local.D}");
    }
}
