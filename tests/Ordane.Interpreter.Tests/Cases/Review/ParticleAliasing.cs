using System;
using System.Collections.Generic;

// Vector-style struct code in the shapes the interpreter turns into in-place stores, unboxed
// temporaries and bare allocations, with the values then shared on purpose: particles built
// from one vector, a vector kept before a step, particles swapped between lists, arguments
// reused after the constructor stored them, and an operator whose operands are the destination.
readonly struct V3
{
    public readonly float X, Y, Z;
    public V3(float x, float y, float z) { X = x; Y = y; Z = z; }
    public static V3 operator +(V3 a, V3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static V3 operator -(V3 a, V3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static V3 operator *(V3 a, float k) => new(a.X * k, a.Y * k, a.Z * k);
    public float Dot(V3 o) => X * o.X + Y * o.Y + Z * o.Z;
    public override string ToString() => $"({X:0.###} {Y:0.###} {Z:0.###})";
}

struct Mut
{
    public float A, B;
    public Mut(float a, float b) { A = a; B = b; }
    public void Scale(float k) { A *= k; B *= k; }
    public override string ToString() => $"[{A:0.###} {B:0.###}]";
}

class Particle
{
    public V3 Pos, Vel;
    public Mut M;
    public float Mass;
    public Particle(V3 pos, V3 vel, float mass) { Pos = pos; Vel = vel; Mass = mass; M = new Mut(mass, -mass); }
    public Particle(Particle other) { Pos = other.Pos; Vel = other.Vel; Mass = other.Mass; M = other.M; }
    public void Step(float dt) { Pos += Vel * dt; Vel = Vel * 0.5f; M.Scale(2); }
    public override string ToString() => $"{Pos} {Vel} {M} {Mass}";
}

class Pair
{
    public Mut First, Second;
    public Pair(Mut m) { First = m; Second = m; First.A = 99; }
}

static class Program
{
    static V3 Mid(V3 a, V3 b) => (a + b) * 0.5f;

    static void Main()
    {
        var v = new V3(1, 2, 3);
        var shared = new Particle(v, v, 1);
        var clone = new Particle(shared);
        var before = shared.Pos;
        shared.Step(1);
        shared.Step(0.5f);
        Console.WriteLine($"{shared} | {clone} | {before} | {v}");

        var m = new Mut(1, 2);
        var pair = new Pair(m);
        pair.Second.Scale(3);
        m.Scale(10);
        Console.WriteLine($"{pair.First} {pair.Second} {m}");

        var list = new List<Particle>();
        for (int i = 0; i < 3; i++) list.Add(new Particle(new V3(i, 0, 0), new V3(0, i, 0), i + 1));
        var other = new List<Particle> { list[0], new Particle(list[1]) };
        foreach (var p in list) p.Step(1);
        Console.WriteLine(string.Join(" / ", list));
        Console.WriteLine(string.Join(" / ", other));

        // The destination on both sides, and a temporary read once.
        var a = new Particle(new V3(1, 1, 1), new V3(2, 2, 2), 1);
        a.Pos = a.Pos + a.Pos;
        a.Vel = a.Pos - a.Vel;
        a.Pos = Mid(a.Pos, a.Vel);
        float d = (a.Pos - a.Vel).Dot(new V3(1, 1, 1));
        Console.WriteLine($"{a} {d:0.###}");
        var keep = a.Pos;
        a.Pos = new V3(keep.Z, keep.Y, keep.X);
        Console.WriteLine($"{keep} {a.Pos}");

        // Arrays of particles swapped and stepped.
        var arr = new Particle[2] { a, shared };
        (arr[0], arr[1]) = (arr[1], arr[0]);
        arr[0].Step(2);
        arr[1].Pos = arr[0].Pos;
        arr[0].Pos = arr[0].Pos * 2;
        Console.WriteLine($"{arr[0]} | {arr[1]}");

        // A loop that accumulates into a local struct and stores it into each particle.
        var acc = new V3(0, 0, 0);
        foreach (var p in list)
        {
            acc = acc + p.Pos;
            p.Vel = acc;
        }
        acc = acc * 10;
        Console.WriteLine($"{acc} {string.Join(" / ", list)}");
    }
}
