using System;

// Compound assignments to fields that the interpreter may run as one update, or two in one:
// aliasing between the updated fields, checked overflow between the two, null and out of range
// objects, narrow fields that must wrap, signed and unsigned shifts, and float reads that feed
// an operator (each result rounded to float).
[Flags] enum Bits : byte { None = 0, A = 1, B = 2, C = 128 }

class Outer { public S In; }

class C
{
    public int Count, Sum;
    public long Big;
    public byte Small;
    public short Mid;
    public sbyte Signed;
    public uint U;
    public ulong UL;
    public Bits Flags;
    public static int S;
    public volatile int V;
    public C Next;
}

struct S
{
    public int Count, Sum;
    public byte Small;
    public long Big;
}

struct F3
{
    public float X, Y, Z;
    public double D;
    public F3(float x, float y, float z) { X = x; Y = y; Z = z; D = x; }
}

static class Program
{
    static int Side(C c) { c.Count = 100; return 1; }
    static int Throw() => throw new InvalidOperationException("rhs");
    static C Swap(ref C c, C other) { c = other; return other; }

    static void Pair(C c, int v) { c.Count++; c.Sum += v; }
    static void PairSelf(C c) { c.Count++; c.Sum += c.Count; }
    static void Same(C c, int v) { c.Count += v; c.Count += c.Count; }
    static void PairChecked(C c, int v) { checked { c.Count += v; c.Sum += v; } }
    static void PairElem(S[] a, int i, int v) { a[i].Count++; a[i].Sum += v; }
    static void PairLocal(ref S s, int v) { s.Count += v; s.Sum -= v; }

    // Checked pairs on a struct local, an element and a struct field reached through a ref local:
    // the second overflows after the first took effect.
    static int CheckedLocal(S s, int v) { checked { s.Count += 1; s.Sum += v; } return s.Count; }
    static void CheckedElem(S[] a, int i, int v) { checked { a[i].Count += 1; a[i].Sum += v; } }
    static void CheckedInner(Outer o, int v) { ref S t = ref o.In; checked { t.Count += 1; t.Sum += v; } }

    static void Main()
    {
        var c = new C();
        for (int i = 0; i < 4; i++) Pair(c, i * 3);
        PairSelf(c);
        PairSelf(c);
        Console.WriteLine($"{c.Count} {c.Sum}");
        Same(c, 2);
        Console.WriteLine($"{c.Count} {c.Sum}");

        // The right-hand side changes the object's fields, or throws before the store.
        c.Sum += Side(c);
        c.Count += Side(c);
        Console.WriteLine($"{c.Count} {c.Sum}");
        try { c.Count++; c.Sum += Throw(); } catch (InvalidOperationException) { }
        Console.WriteLine($"{c.Count} {c.Sum}");

        // The receiver is reassigned by the right-hand side: the store goes to the old object.
        var other = new C();
        var cur = c;
        cur.Sum += Swap(ref cur, other).Count + 1;
        Console.WriteLine($"{c.Sum} {other.Sum} {ReferenceEquals(cur, other)}");

        // Two objects that are one.
        var alias = c;
        c.Count = 1; c.Sum = 1;
        c.Count += 5; alias.Count += 7; c.Sum += alias.Count;
        Console.WriteLine($"{c.Count} {c.Sum}");

        // Checked: the second update overflows after the first has been applied.
        c.Count = 0; c.Sum = int.MaxValue - 1;
        try { PairChecked(c, 5); } catch (OverflowException) { Console.WriteLine("overflow"); }
        Console.WriteLine($"{c.Count} {c.Sum}");
        c.Count = int.MaxValue;
        try { PairChecked(c, 5); } catch (OverflowException) { Console.WriteLine("overflow first"); }
        Console.WriteLine($"{c.Count} {c.Sum}");
        try { checked { c.Big += long.MaxValue; c.Big += long.MaxValue; } } catch (OverflowException) { Console.WriteLine("overflow long"); }
        Console.WriteLine(c.Big);
        try { checked { c.U -= 1; } } catch (OverflowException) { Console.WriteLine("overflow uint"); }
        try { checked { c.Small += 200; c.Small += 200; } } catch (OverflowException) { Console.WriteLine("overflow byte"); }
        Console.WriteLine($"{c.U} {c.Small}");

        // Unchecked narrow fields wrap.
        c.Small = 250; c.Mid = short.MaxValue; c.Signed = 127;
        for (int i = 0; i < 3; i++) { c.Small += 3; c.Mid += 1; c.Signed += 1; }
        Console.WriteLine($"{c.Small} {c.Mid} {c.Signed}");
        c.Small *= 3; c.Mid *= -7; c.Signed -= 100;
        Console.WriteLine($"{c.Small} {c.Mid} {c.Signed}");
        c.Small ^= 0xFF; c.Mid |= unchecked((short)0x8000); c.Signed &= 0x0F;
        Console.WriteLine($"{c.Small} {c.Mid} {c.Signed}");
        c.Flags |= Bits.A; c.Flags |= Bits.C; c.Flags ^= Bits.A | Bits.B; c.Flags &= ~Bits.B;
        Console.WriteLine($"{c.Flags} {(byte)c.Flags}");

        // Bitwise updates of wide fields and shifts.
        c.Big = 1; c.U = 0x80000000; c.UL = 1; c.Count = -16;
        for (int i = 0; i < 2; i++) { c.Big |= 1L << 40 + i; c.UL ^= ulong.MaxValue; c.U >>= 3; c.Count >>= 2; }
        Console.WriteLine($"{c.Big} {c.UL} {c.U} {c.Count}");
        c.Count <<= 33; c.Big <<= 65; c.Big >>= 1; c.U <<= 31;
        Console.WriteLine($"{c.Count} {c.Big} {c.U}");
        c.Sum = 0b1010; c.Sum &= 0b0110; c.Sum |= 0b0001; c.Sum ^= c.Sum << 4;
        Console.WriteLine(c.Sum);

        // Static and volatile fields.
        for (int i = 0; i < 3; i++) { C.S += i; C.S ^= 1; c.V += 2; c.V |= 1; }
        Console.WriteLine($"{C.S} {c.V}");

        // Null objects: nothing is updated and the fault is a NullReferenceException.
        C nul = null;
        try { Pair(nul, 1); } catch (NullReferenceException) { Console.WriteLine("null pair"); }
        try { nul.Sum ^= 3; } catch (NullReferenceException) { Console.WriteLine("null bits"); }
        try { c.Next.Count += 1; } catch (NullReferenceException) { Console.WriteLine("null next"); }
        c.Next = c;
        c.Next.Count = 0; c.Next.Next.Count += 3; c.Next.Sum += c.Count;
        Console.WriteLine($"{c.Count} {c.Sum}");

        // Elements: out of range updates nothing, aliasing elements, re-pointed refs.
        var arr = new S[3];
        for (int i = 0; i < 3; i++) PairElem(arr, i, i + 1);
        try { PairElem(arr, 3, 9); } catch (IndexOutOfRangeException) { Console.WriteLine("out of range"); }
        try { PairElem(null, 0, 9); } catch (NullReferenceException) { Console.WriteLine("null array"); }
        int j = 0;
        arr[j].Count++; j++; arr[j].Sum += 10; arr[j].Count += arr[j - 1].Count;
        Console.WriteLine($"{arr[0].Count},{arr[0].Sum} {arr[1].Count},{arr[1].Sum} {arr[2].Count},{arr[2].Sum}");
        arr[1].Small += 255; arr[1].Small += 2; arr[1].Big -= 1; arr[1].Big <<= 62;
        Console.WriteLine($"{arr[1].Small} {arr[1].Big}");
        ref S r = ref arr[0];
        for (int i = 0; i < 3; i++) { r.Count += 1; r.Sum += r.Count; r = ref arr[(i + 1) % 3]; }
        Console.WriteLine($"{arr[0].Count},{arr[0].Sum} {arr[1].Count},{arr[1].Sum} {arr[2].Count},{arr[2].Sum}");
        var loc = arr[2];
        PairLocal(ref loc, 4);
        PairLocal(ref arr[2], 1);
        Console.WriteLine($"{loc.Count},{loc.Sum} {arr[2].Count},{arr[2].Sum}");
        var copy = arr;
        copy[0].Count += 1000; arr[0].Sum += copy[0].Count;
        Console.WriteLine($"{arr[0].Count} {arr[0].Sum}");

        var big = new S { Sum = int.MaxValue };
        try { CheckedLocal(big, 1); } catch (OverflowException) { Console.WriteLine("overflow local " + big.Count); }
        var cells = new S[2];
        cells[1].Sum = int.MaxValue;
        try { CheckedElem(cells, 1, 1); } catch (OverflowException) { Console.WriteLine($"overflow elem {cells[1].Count} {cells[1].Sum}"); }
        var outer = new Outer();
        outer.In.Sum = int.MaxValue;
        for (int i = 0; i < 2; i++)
            try { CheckedInner(outer, 1 - i); } catch (OverflowException) { Console.WriteLine($"overflow inner {outer.In.Count} {outer.In.Sum}"); }
        Console.WriteLine($"{outer.In.Count} {outer.In.Sum}");
        try { CheckedInner(null, 1); } catch (NullReferenceException) { Console.WriteLine("null inner"); }

        // Float fields: every operation rounds to float.
        var a = new F3(16777216f, 1f, 0.1f);
        var b = new F3(1f, 3f, 0.2f);
        Console.WriteLine((a.X + b.X).ToString("R"));
        Console.WriteLine((a.X + b.X - a.X).ToString("R"));
        Console.WriteLine((a.Z + b.Z).ToString("R"));
        Console.WriteLine((a.Z * b.Z * a.Z).ToString("R"));
        Console.WriteLine((b.X / b.Y * b.Y).ToString("R"));
        Console.WriteLine((a.Y - b.Y).ToString("R") + " " + (b.Y - a.Y).ToString("R") + " " + (a.Y - a.Y).ToString("R"));
        Console.WriteLine((a.D + b.Z).ToString("R") + " " + (a.Z + b.D).ToString("R") + " " + (a.X * 1e-8f).ToString("R"));
        float sum = 0;
        for (int i = 0; i < 10; i++) sum = sum + a.Z * b.Z;
        Console.WriteLine(sum.ToString("R"));
        var nan = new F3(float.NaN, float.PositiveInfinity, -0f);
        Console.WriteLine($"{nan.X + a.X} {nan.Y - nan.Y} {nan.Z * a.Y} {(nan.Z * -1f).ToString("R")}");
        double viaDouble = a.Z + b.Z;
        Console.WriteLine(viaDouble.ToString("R"));
    }
}
