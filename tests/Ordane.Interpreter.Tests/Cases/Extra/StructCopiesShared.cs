/*
 * Main passes structs by value to small helpers while the source is changed through a ref, a field
 * store or an assignment, then prints both the helper's result and the source. The values of h and
 * v run on from one step to the next, so the order of the calls decides the output. The later
 * blocks build Mixed and Rev values through constructors whose parameter order differs from the
 * field order, and store them in locals and array elements.
 */
using System;

// Struct values passed by value to small methods: the copy must behave as a copy even when the
// original changes (through a ref, a field store, a reassignment) while the callee still reads it.
struct V
{
    public float X, Y;
    public V(float x, float y) { X = x; Y = y; }
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y);
    public float Sum() => X + Y;
    public override string ToString() => $"({X},{Y})";
}

// Constructors that only store their arguments, in another order, into some of the fields.
struct Mixed
{
    public double D;
    public int I;
    public bool B;
    public char C;
    public long L;
    public float F;
    public string? S;
    /// <summary>
    /// D, F and S are not assigned here and keep their defaults, so ToString shows 0 for both
    /// numbers and "-" for the null string.
    /// </summary>
    public Mixed(long l, char c, bool b, int i) { I = i; B = b; C = c; L = l; }
    public Mixed(float f, double d) { F = f; D = d; }
    public Mixed(string s, int i) { S = s; I = i; }
    public override string ToString() => $"{D} {I} {B} {C} {L} {F} {S ?? "-"}";
}

struct Rev
{
    public int A;
    public long B;
    public float C;
    public Rev(float c, int a, long b) { C = c; A = a; B = b; }
    public override string ToString() => $"{A} {B} {C}";
}

struct Outer
{
    public V In;
    public int N;
}

class Holder
{
    public V Pos = new(1, 2);
    public Outer Deep;
}

static class Program
{
    /// <summary>
    /// a must keep the X from before the write: with X = 1 the result is 1 + 100 = 101, while an
    /// aliased a would give 200.
    /// </summary>
    static float AfterRefWrite(V a, ref V src) { src.X = 100; return a.X + src.X; }
    /// <summary>
    /// Here the source changes through the object, not a ref: a.X is still 100 when Pos.X becomes
    /// 9, giving 109.
    /// </summary>
    static float AfterFieldStore(V a, Holder h) { h.Pos = new V(9, 9); return a.X + h.Pos.X; }
    static float ChangeParam(V a) { a.X *= 2; return a.X; }
    static V Replace(V a, V b) { a = b; return a; }
    static float Nested(Outer o) => o.In.X + o.N;
    static V Pass(V a) => a;
    static string Describe(Rev r) => r.ToString();

    static void Main()
    {
        var h = new Holder();
        Console.WriteLine(AfterRefWrite(h.Pos, ref h.Pos));
        Console.WriteLine(h.Pos);
        Console.WriteLine(AfterFieldStore(h.Pos, h));
        Console.WriteLine(h.Pos);

        var v = new V(3, 4);
        Console.WriteLine($"{ChangeParam(v)} {v}");
        Console.WriteLine($"{Replace(v, new V(5, 6))} {v}");
        ref V r = ref v;
        var sum = v + r;
        // sum was computed before this write and stays (6,8), whereas v itself shows -1 because r
        // aliases it.
        r.X = -1;
        Console.WriteLine($"{sum} {v} {v.Sum()}");

        h.Deep.In = new V(7, 8);
        h.Deep.N = 2;
        Console.WriteLine(Nested(h.Deep));
        var kept = Pass(h.Deep.In);
        h.Deep.In.X = 70;
        Console.WriteLine($"{kept} {h.Deep.In}");

        V acc = default;
        for (int i = 0; i < 4; i++)
        {
            var step = new V(i, 1);
            // Pos is read before its Y grows by 50 below, so the four passes add Y values of 9,
            // 59, 109 and 159, plus 1 each from step, and acc ends at (42,340).
            acc = acc + step + h.Pos;
            step.Y = 50;
            h.Pos.Y += step.Y;
        }
        Console.WriteLine($"{acc} {h.Pos}");

        long big = 1L << 40;
        var m1 = new Mixed(big + 1, 'q', true, -7);
        var m2 = new Mixed(0.5f, -2.25);
        var m3 = new Mixed("s", 9);
        var ms = new Mixed[2];
        for (int i = 0; i < 2; i++) ms[i] = new Mixed(i, (char)('a' + i), i == 1, i * 10);
        Console.WriteLine($"{m1} | {m2} | {m3} | {ms[0]} | {ms[1]} | {m1.Equals(new Mixed(big + 1, 'q', true, -7))}");

        var revs = new Rev[3];
        for (int i = 0; i < revs.Length; i++) revs[i] = new Rev(i + 0.5f, -i, big * i);
        Console.WriteLine($"{revs[0]} | {revs[1]} | {revs[2]} | {Describe(new Rev(7.25f, 8, 9))}");

        var arr = new V[] { new(1, 1), new(2, 2) };
        var first = arr[0] + arr[1];
        // first is an independent copy, (3,3), so overwriting arr[0] with (5,5) leaves it alone.
        arr[0] = arr[1] + first;
        arr[1].X = 0;
        Console.WriteLine($"{first} {arr[0]} {arr[1]}");
    }
}
