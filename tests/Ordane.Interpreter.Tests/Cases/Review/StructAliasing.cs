using System;
using System.Collections.Generic;

// Struct values copied to several places and then changed on one side: every other copy must
// keep its value, whatever shortcut the interpreter takes for the copy or the store.
struct P
{
    public int X, Y;
    public P(int x, int y) { X = x; Y = y; }
    public void Bump() { X++; Y += 10; }
    public P Moved(int d) => new(X + d, Y + d);
    public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);
    public override string ToString() => $"({X},{Y})";
}

struct Outer
{
    public P In;
    public int Tag;
    public Outer(P p, int tag) { In = p; Tag = tag; }
    public override string ToString() => $"[{In} {Tag}]";
}

record struct R(int A, P B);

class Box
{
    public P F;
    public P G;
    public Outer O;
    public Box(P f, P g) { F = f; G = g; }
    public override string ToString() => $"{F}/{G}/{O}";
}

class Two
{
    public P A, B;
    public Two(P a, P b) { A = a; B = b; }
}

class Generic<T> where T : struct
{
    public T Value;
    public T Swap(T v) { var old = Value; Value = v; return old; }
}

static class Program
{
    static P s_static;

    static P Make(int k) => new(k, k * 2);
    static void Mutate(P p) { p.X = 99; p.Bump(); Console.WriteLine($"in callee {p}"); }
    static void MutateRef(ref P p) { p.X += 100; }
    static int ReadIn(in P p, Box b) { b.F = new P(-1, -1); return p.X; }
    static P Hot(P p, int d) { p.X += d; p.Y -= d; return p; }

    static void Main()
    {
        // Local copied to a second local, field, array element, list and object; then each side changes.
        var a = new P(1, 2);
        var b = a;
        var arr = new P[2];
        arr[0] = a;
        var list = new List<P> { a };
        object boxed = a;
        var box = new Box(a, a);
        a.Bump();
        b.X = 50;
        arr[0].Y = 77;
        box.F.Bump();
        Console.WriteLine($"{a} {b} {arr[0]} {list[0]} {boxed} {box}");

        // Field to field and back, then mutation of the source through a method on the field.
        box.G = box.F;
        box.F.Bump();
        Console.WriteLine($"{box.F} {box.G}");
        box.F = box.G;
        box.G.X = 0;
        Console.WriteLine($"{box.F} {box.G}");

        // A struct returned from a method stored twice.
        var m = Make(3);
        box.F = m;
        box.G = m;
        box.F.X = 1000;
        m.Y = -5;
        Console.WriteLine($"{m} {box.F} {box.G}");

        // The same new value stored into two fields of one constructor.
        var shared = new P(4, 4);
        var two = new Two(shared, shared);
        two.A.Bump();
        shared.X = 8;
        Console.WriteLine($"{two.A} {two.B} {shared}");
        var two2 = new Two(Make(5), Make(5) + Make(1));
        two2.B.Bump();
        Console.WriteLine($"{two2.A} {two2.B}");

        // Passed by value to a callee that mutates its parameter.
        var c = new P(5, 6);
        Mutate(c);
        Mutate(box.F);
        Console.WriteLine($"{c} {box.F}");
        for (int i = 0; i < 3; i++) c = Hot(c, i);
        Console.WriteLine($"{c}");
        var d = Hot(c, 1);
        Console.WriteLine($"{c} {d}");

        // ref and in aliases of a field.
        MutateRef(ref box.F);
        MutateRef(ref arr[1]);
        Console.WriteLine($"{box.F} {arr[1]}");
        box.F = new P(3, 3);
        Console.WriteLine($"{ReadIn(in box.F, box)} {box.F}");
        ref P r = ref box.G;
        var snapshot = r;
        r.X = 123;
        Console.WriteLine($"{snapshot} {box.G}");
        ref P rr = ref arr[0];
        for (int i = 0; i < 2; i++) { rr.X += i; rr = ref arr[1]; }
        Console.WriteLine($"{arr[0]} {arr[1]}");

        // Struct inside a struct.
        var o = new Outer(new P(1, 1), 7);
        var o2 = o;
        o.In.Bump();
        box.O = o;
        o.In.X = 42;
        box.O.In.Y = 43;
        var inner = box.O.In;
        box.O.In.X = 44;
        Console.WriteLine($"{o} {o2} {box.O} {inner}");
        box.O = new Outer(box.O.In + new P(1, 0), box.O.Tag + 1);
        Console.WriteLine($"{box.O}");

        // with on a record struct.
        var r1 = new R(1, new P(2, 3));
        var r2 = r1 with { A = 9 };
        r2.B.Bump();
        var r3 = r2 with { B = r1.B };
        Console.WriteLine($"{r1} {r2} {r3}");

        // Closure capture: the lambda sees the captured variable, copies made before do not change.
        var cap = new P(10, 10);
        var copy = cap;
        Action bump = () => cap.Bump();
        Func<P> get = () => cap;
        bump();
        var got = get();
        bump();
        Console.WriteLine($"{cap} {copy} {got} {get()}");

        // Static field.
        s_static = a;
        s_static.Bump();
        var fromStatic = s_static;
        s_static.X = 0;
        Console.WriteLine($"{a} {s_static} {fromStatic}");

        // Generic T instantiated with a struct.
        var g = new Generic<P> { Value = new P(1, 1) };
        var old = g.Swap(new P(2, 2));
        old.X = 5;
        g.Value.Bump();
        Console.WriteLine($"{old} {g.Value}");

        // Nullable structs.
        P? n = a;
        a.X = -3;
        Console.WriteLine($"{n} {a} {n.GetValueOrDefault()}");
        n = null;
        Console.WriteLine($"{n.HasValue} {n.GetValueOrDefault()}");

        // An exception half-way through a struct assignment leaves the destination unchanged.
        box.F = new P(1, 1);
        try { box.F = new P(2, Throw()); } catch (InvalidOperationException) { }
        Console.WriteLine($"{box.F}");
        try { box.F = new P(box.F.X + 1, arr[5].X); } catch (IndexOutOfRangeException) { }
        Console.WriteLine($"{box.F}");
        Box nul = null;
        try { nul.F = new P(1, 2); } catch (NullReferenceException) { Console.WriteLine("null store"); }
        try { nul.F = a; } catch (NullReferenceException) { Console.WriteLine("null copy store"); }
        try { var x = nul.F.X; } catch (NullReferenceException) { Console.WriteLine("null read"); }

        // The value stored is built from the destination itself.
        box.F = new P(1, 2);
        box.F = new P(box.F.Y, box.F.X);
        Console.WriteLine(box.F);
        var loc = new P(3, 4);
        loc = new P(loc.Y, loc.X);
        Console.WriteLine(loc);
        loc = loc.Moved(1) + loc;
        Console.WriteLine(loc);
        box.F = box.F.Moved(10);
        box.G = box.F + box.G;
        Console.WriteLine(box);

        // A copy taken into a local, then the original's box written in place.
        var keep = box.F;
        box.F = new P(0, 0);
        Console.WriteLine($"{keep} {box.F}");
        var keepLoc = loc;
        loc = new P(-1, -1);
        Console.WriteLine($"{keepLoc} {loc}");
        var listOfBox = new List<P>();
        for (int i = 0; i < 3; i++) { loc = new P(i, i); listOfBox.Add(loc); }
        Console.WriteLine(string.Join(" ", listOfBox));
        var objs = new object[3];
        for (int i = 0; i < 3; i++) { box.F = new P(i, -i); objs[i] = box.F; }
        Console.WriteLine(string.Join(" ", objs));
        var dict = new Dictionary<int, P>();
        for (int i = 0; i < 3; i++) { loc = new P(i * 3, 0); dict[i] = loc; loc.X = -9; }
        Console.WriteLine($"{dict[0]} {dict[1]} {dict[2]}");
        var caps = new List<Func<P>>();
        for (int i = 0; i < 3; i++) { var each = new P(i, i); caps.Add(() => each); each.X = 100 + i; }
        foreach (var f in caps) Console.Write(f() + " ");
        Console.WriteLine();
    }

    static int Throw() => throw new InvalidOperationException("halfway");
}
