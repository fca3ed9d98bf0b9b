/*
 * Prints float arithmetic that reads struct fields directly as operands. Main goes through the
 * operators and properties of V, the static helpers, mixed field types, and then a loop that
 * combines two lambdas with a virtual call. The sample values are mostly exact in binary, so an
 * operand swap shows up in the output.
 */
using System;

// Float fields of structs used straight as operands: each side of a subtraction, a field
// against itself, fields of other types, through inlined operators, lambdas and virtual calls.
readonly struct V
{
    public readonly float X, Y, Z;
    public V(float x, float y, float z) { X = x; Y = y; Z = z; }
    public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static V operator *(float k, V a) => new(k * a.X, k * a.Y, k * a.Z);
    public float LengthSquared => X * X + Y * Y + Z * Z;
    /// <summary>
    /// For a this is -2 - 0.75 - (-1.25), which is -1.5; the brackets decide the sign of Z.
    /// </summary>
    public float Skew => Y - X * 0.5f - (2 - Z);
    public override string ToString() => $"({X} {Y} {Z})";
}

struct Wide
{
    public double D;
    public int I;
    public float F;
}

abstract class Shape { public abstract float Measure(V v); }
sealed class Box : Shape { public override float Measure(V v) => v.X * v.Y - v.Z; }

static class Program
{
    static float Diff(V a, float k) => a.X - k;
    static float Back(V a, float k) => k - a.Y;

    static void Main()
    {
        var a = new V(1.5f, -2, 3.25f);
        var b = new V(0.5f, 4, -1);
        Console.WriteLine($"{a - b} {2 * (a - b)} {(b - a).LengthSquared} {a.Skew} {b.Skew}");
        Console.WriteLine($"{Diff(a, 10)} {Back(a, 10)} {Diff(b, -1)} {Back(b, -1)}");

        var w = new Wide { D = 1e300, I = 7, F = 0.1f };
        // The int field gives an int result, while 3 - w.F converts the 3 to float.
        Console.WriteLine($"{w.D * 2} {w.I - 3} {w.F * 3} {w.F - w.F} {3 - w.F}");

        Func<V, V, float> cross = (p, q) => p.X * q.Y - p.Y * q.X;
        Func<V, float> norm = p => p.X * p.X + p.Y * p.Y;
        Shape s = new Box();
        float total = 0;
        for (int i = 0; i < 5; i++)
        {
            var c = new V(i, i - 2, 1);
            // Each pass adds -i*i + 5.5i - 8, so the five passes total -15.
            total += cross(a, c) - norm(c) + s.Measure(c);
        }
        Console.WriteLine(total);

        V? none = null;
        // Reading Value on an empty nullable throws before the subtraction runs.
        try { Console.WriteLine(none.Value.X - 1); }
        catch (InvalidOperationException) { Console.WriteLine("no value"); }
    }
}
