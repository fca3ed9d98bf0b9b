using System;
using System.Collections.Generic;

// Struct values built only to have their fields read (operator results passed straight on,
// constructor calls as arguments): every read must see the constructed value, whatever else
// the surrounding code does with the slots, the box, or the type's initialiser.
readonly struct V
{
    public readonly float X, Y, Z;
    public V(float x, float y, float z) { X = x; Y = y; Z = z; }
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static V operator *(V a, float k) => new(a.X * k, a.Y * k, a.Z * k);
    public float Dot(V o) => X * o.X + Y * o.Y + Z * o.Z;
    public V Cross(V o) => new(Y * o.Z - Z * o.Y, Z * o.X - X * o.Z, X * o.Y - Y * o.X);
    public override string ToString() => $"({X} {Y} {Z})";
}

readonly struct Loud
{
    public readonly int A, B;
    static Loud() => Console.WriteLine("Loud initialised");
    public Loud(int a, int b) { A = a; B = b; }
    public int Sum => A + B;
}

class Holder { public V F = new(1, 1, 1); }

static class Program
{
    static float Mix(V v) => v.Z * 100 + v.Y * 10 + v.X;
    static float Backwards(V v) => v.Z - v.Y * v.X;
    static object Keep(V v) => v;
    static int SumOf(Loud l) => l.A * 10 + l.B;

    static void Main()
    {
        var a = new V(1, 2, 3);
        var b = new V(4, 5, 6);
        Console.WriteLine(a.Dot(new V(1, 1, 1)));
        Console.WriteLine((a * 2).Dot(b + a));
        Console.WriteLine((a + b).X + (a - b).Y);
        Console.WriteLine($"{Mix(a + b)} {Backwards(b - a)} {Mix(new V(7, 8, 9))} {Backwards(new V(a.Y, a.X, 4))}");
        Console.WriteLine(a.Cross(b).Dot(a.Cross(b)));

        // The value escapes: boxed, kept by a host collection, returned as an object.
        var boxes = new object[2];
        boxes[0] = a * 3;
        boxes[1] = Keep(a + b);
        var list = new List<V> { a + b, new V(0, 0, 1) };
        Console.WriteLine($"{boxes[0]} {boxes[1]} {list[0]} {list[1]}");

        // The type initialiser still runs before the first value is built.
        Console.WriteLine("before");
        Console.WriteLine(SumOf(new Loud(2, 3)));
        Console.WriteLine(new Loud(4, 5).Sum);

        float t = 0;
        for (int i = 0; i < 4; i++) t += (a * i).Y + new V(i, i, i).Dot(b);
        Console.WriteLine(t);

        // A fault after the value is built, before its fields are read.
        Holder h = null;
        try { Console.WriteLine((a + b).X + h.F.X); }
        catch (NullReferenceException) { Console.WriteLine("null holder"); }
        h = new Holder();
        Console.WriteLine((a + b).X + h.F.X);
    }
}
