/*
 * Builds objects from struct values, then changes one copy and prints the others to show they are
 * independent. The classes differ in how their constructors fill the fields: from parameters, from
 * another field, from an initialiser, or only in part. Main reuses earlier objects as sources, so
 * the order of its edits matters.
 */
using System;
using System.Numerics;

// Objects whose small constructors assign their struct fields: each field must end up with a
// value of its own, whether it came from a local, a temporary, another field or a default.
struct M
{
    public int K;
    public M(int k) { K = k; }
    public override string ToString() => $"M{K}";
}

readonly struct V
{
    public readonly float X, Y;
    public V(float x, float y) { X = x; Y = y; }
    public override string ToString() => $"({X} {Y})";
}

sealed class Two
{
    public M A, B;
    public Two(M a, M b) { A = a; B = b; }
}

sealed class Mixed
{
    public V At;
    public M Count;
    public Vector3 Host;
    public int Plain;
    public Mixed(V at, M count, Vector3 host, int plain) { At = at; Count = count; Host = host; Plain = plain; }
}

sealed class Partly
{
    public M A, B;
    /// <summary>
    /// B is left at its default, so its K starts at 0.
    /// </summary>
    public Partly(M a) { A = a; }
}

sealed class Reads
{
    public M A, B;
    /// <summary>
    /// B copies A before the increment, so only B changes: M4 and M5.
    /// </summary>
    public Reads(M a) { A = a; B = A; B.K++; }
}

sealed class Initialised
{
    /// <summary>
    /// The initialiser runs before the constructor body, so A starts at 7 whatever b is.
    /// </summary>
    public M A = new(7);
    public M B;
    public Initialised(M b) { B = b; }
}

sealed class Faulting
{
    public M A, B;
    /// <summary>
    /// A zero d throws after A is stored but before B is, and the caller gets no object; d of 5
    /// gives M2.
    /// </summary>
    public Faulting(M a, int d) { A = a; int q = 10 / d; B = new M(q); }
}

static class Program
{
    static void Main()
    {
        var m = new M(1);
        // Both fields copy m, so the two edits below print M5 M1 M9.
        var two = new Two(m, m);
        two.A.K = 5;
        m.K = 9;
        Console.WriteLine($"{two.A} {two.B} {m}");
        var same = new Two(new M(2), two.B);
        // Changes the copy held by same; two.B stays M1.
        same.B.K = 40;
        Console.WriteLine($"{same.A} {same.B} {two.B}");

        var mixed = new Mixed(new V(1, 2), new M(3), new Vector3(4, 5, 6), 7);
        // Taken before Count.K becomes 30, so it still prints M3.
        var copy = mixed.Count;
        mixed.Count.K = 30;
        mixed.Host.X = 40;
        Console.WriteLine($"{mixed.At} {mixed.Count} {mixed.Host} {mixed.Plain} {copy}");

        var partly = new Partly(new M(1));
        partly.B.K += 2;
        Console.WriteLine($"{partly.A} {partly.B}");
        var reads = new Reads(new M(4));
        Console.WriteLine($"{reads.A} {reads.B}");
        var init = new Initialised(new M(8));
        init.A.K++;
        Console.WriteLine($"{init.A} {init.B} {new Initialised(default).A}");

        try { Console.WriteLine(new Faulting(new M(1), 0).B); }
        catch (DivideByZeroException) { Console.WriteLine("faulted"); }
        Console.WriteLine(new Faulting(new M(1), 5).B);

        var many = new Two[3];
        for (int i = 0; i < many.Length; i++) many[i] = new Two(new M(i), new M(i * 10));
        many[1].A.K = -1;
        Console.WriteLine($"{many[0].A} {many[1].A} {many[2].A} {many[2].B}");
    }
}
