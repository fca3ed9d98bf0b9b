using System;
using System.Collections.Generic;

// Struct assignments into fields and locals that already hold a value of the type: the new
// value must never show through an earlier copy, a box, a host collection or an argument, and
// must show through every reference to the location itself.
readonly struct V
{
    public readonly float X, Y, Z;
    public V(float x, float y, float z) { X = x; Y = y; Z = z; }
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static V operator *(V a, float k) => new(a.X * k, a.Y * k, a.Z * k);
    public V Swapped => new(Y, X, Z);
    public float ReadAfter(Holder h) { h.F = new V(9, 9, 9); return X; }
    public override string ToString() => $"({X} {Y} {Z})";
}

struct Counter
{
    public int K;
    public override string ToString() => K.ToString();
}

struct Named
{
    public int Id;
    public string Name;
    public V At;
    public Counter Inner;
    public Named(int id, string name, V at) { Id = id; Name = name; At = at; Inner = default; }
    public override string ToString() => $"{Id}:{Name}@{At}#{Inner}";
}

struct Partial
{
    public int A, B;
    public Partial(int a) { A = a; B = 0; }
    public override string ToString() => $"{A}/{B}";
}

class Holder
{
    public V F;
    public V G;
    public Named N;
    public Partial P;
    public void Step(float dt) { F += G * dt; G *= 0.5f; }
    public void Set(V v) => F = v;
}

static class Program
{
    static float ReadIn(in V v, Holder h) { h.F = new V(0, 0, 0); return v.X; }

    static V Pick(V a, V b) => new(a.X, b.Y, a.Z);

    static void Rebind(ref V target, V value) => target = value;

    // The object of the store is read before its value is computed, which changes the variable.
    static void Retarget(Holder h, Holder other, float x) => h.F = new V(x, (h = other).G.X, x);

    static void Main()
    {
        var h = new Holder { F = new V(1, 2, 3), G = new V(4, 5, 6) };

        // Field: copies taken before the store keep the old value.
        var before = h.F;
        object boxed = h.F;
        var list = new List<V> { h.F };
        var map = new Dictionary<int, V> { [1] = h.G };
        h.F = new V(7, 8, 9);
        h.G = h.G * 2;
        Console.WriteLine($"{before} {boxed} {list[0]} {map[1]} {h.F} {h.G}");

        // A struct method's receiver is the field itself; an in argument aliases it too.
        Console.WriteLine($"{h.F.ReadAfter(h)} {h.F}");
        h.F = new V(5, 5, 5);
        Console.WriteLine($"{ReadIn(in h.F, h)} {h.F}");

        // Compound assignment reading the destination, twice over, and a ref to the field.
        h.F = new V(1, 1, 1); h.G = new V(2, 2, 2);
        ref V r = ref h.F;
        h.Step(0.5f); h.Step(0.5f);
        Console.WriteLine($"{h.F} {h.G} {r}");
        h.F = h.F.Swapped;
        h.F = new V(h.F.Z, h.F.X, h.F.Y);
        Console.WriteLine(h.F);

        // A value copied in from a local or argument, then the source changed.
        var src = new V(3, 3, 3);
        h.Set(src);
        src = new V(4, 4, 4);
        Console.WriteLine($"{h.F} {src}");
        h.F = h.F;
        h.G = h.F;
        h.F = new V(6, 6, 6);
        Console.WriteLine($"{h.F} {h.G}");

        // Locals: the old value stays in copies, boxes and collections.
        var a = new V(1, 2, 3);
        var b = a;
        object ab = a;
        list.Add(a);
        a = new V(4, 5, 6);
        Console.WriteLine($"{a} {b} {ab} {list[1]}");
        a = a + b;
        a = a + a;
        a = Pick(b, a);
        Console.WriteLine($"{a} {b}");
        var c = Pick(a, a = new V(10, 20, 30));
        Console.WriteLine($"{a} {c}");
        ref V ra = ref a;
        a = new V(-1, -2, -3);
        Rebind(ref a, new V(-4, -5, -6));
        Console.WriteLine($"{ra} {a}");
        var sum = new V(0, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            var keep = sum;
            sum += new V(i, 1, 2);
            if (i == 2) Console.WriteLine($"{keep} {sum}");
        }
        Console.WriteLine(sum);

        // Structs with references and nested structs, and constructors that do not fill every field.
        var n = new Named(1, "one", new V(1, 1, 1));
        h.N = n;
        n.At = new V(2, 2, 2);
        n.Name = "changed";
        n.Inner.K = 5;
        h.N.Inner.K++;
        Console.WriteLine($"{h.N} {n}");
        var other = new Holder();
        other.N = h.N;
        h.N.Inner.K = 40;
        other.N.Inner.K += 2;
        Console.WriteLine($"{h.N} {other.N}");
        var nested = h.N;
        h.N = new Named(2, "two", new V(3, 3, 3));
        Console.WriteLine($"{nested} {h.N}");
        h.P = new Partial(5);
        h.P.B = 7;
        var p0 = h.P;
        h.P = new Partial(6);
        Console.WriteLine($"{p0} {h.P}");

        // A store into a null object fails where the store is, after its value was computed.
        Holder none = null;
        try { none.F = new V(1, 2, 3); }
        catch (NullReferenceException) { Console.WriteLine("null store"); }
        try { none.Step(1); }
        catch (NullReferenceException) { Console.WriteLine("null step"); }

        var first = new Holder();
        var second = new Holder { G = new V(42, 0, 0) };
        Retarget(first, second, 5);
        Console.WriteLine($"{first.F} {second.F}");

        // Arrays of structs, elements stored into fields and back.
        var arr = new V[2];
        arr[0] = new V(1, 0, 0);
        h.F = arr[0];
        arr[0] = new V(2, 0, 0);
        arr[1] = h.F;
        h.F = new V(3, 0, 0);
        Console.WriteLine($"{arr[0]} {arr[1]} {h.F}");
    }
}
