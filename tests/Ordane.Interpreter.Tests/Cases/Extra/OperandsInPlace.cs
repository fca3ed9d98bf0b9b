using System;

// Expressions whose operands are locals that change between the load and the use: the
// interpreter reads operands in place only when nothing can change them in between.
struct Vec
{
    public float X, Y;
    public Vec(float x, float y) { X = x; Y = y; }
}

static class Program
{
    static int s_calls;

    static int Touch(ref int v) { v += 100; s_calls++; return v; }

    static int Side(int v) { s_calls++; return v * 3; }

    static void Main()
    {
        int i = 5;
        int a = i++ + i;            // old value, then new value
        int b = i + (i = 2) + i;    // store between two loads of i
        int c = i-- - --i;
        Console.WriteLine($"{a} {b} {c} {i}");

        int x = 7;
        int y = x + Touch(ref x) + x;  // x changes through a pointer during the call
        Console.WriteLine($"{x} {y} {s_calls}");

        // Temporaries the compiler keeps on the stack while the local they came from is overwritten.
        int m = 3, n = 4;
        for (int k = 0; k < 3; k++)
        {
            int t = m;
            m = n;
            int r = t + m;
            int t2 = n;
            n = r * 2;
            Console.Write($"{r - t2} {n - t2} ");
            uint ut = (uint)m;
            m = n - m;
            Console.Write($"{ut >> 1} {(ut < (uint)m ? 1 : 0)} ");
        }
        Console.WriteLine($"{m} {n}");

        long acc = 1;
        for (int k = 0; k < 20; k++)
        {
            acc = (acc << 3) ^ (acc >> 2) ^ k;
            acc += k > 10 ? k : -k;
            if (k == 15) acc = ~acc;
        }
        Console.WriteLine(acc);

        // Shifts by amounts held in locals, signed and unsigned, both widths.
        int sh = 33;
        uint u = 0x80000001u;
        long w = -1234567890123L;
        Console.WriteLine($"{1 << sh} {u >> sh} {w >> sh} {(ulong)w >> sh} {w << (sh + 30)}");

        // Branches whose operands are locals or constants, in loops and with jumps into the middle.
        int hits = 0;
        for (int k = -3; k <= 3; k++)
        {
            if (k == 0) continue;
            if (k != 2 && k >= -1) hits += 10;
            if ((uint)k > 2u) hits += 100;
            if (k < 1) hits++;
        }
        Console.WriteLine(hits);

        // Float results written straight into locals and fields compare and hash like the JIT's.
        float f = 0.1f, g = 0.2f;
        float h = f + g;
        double d = h;
        var v1 = new Vec(f * 3, h - g);
        var v2 = new Vec(0.3f, 0.1f);
        v2.X = f * 3;
        v2.Y = h - g;
        Console.WriteLine($"{h} {d} {v1.Equals(v2)} {v1.GetHashCode() == v2.GetHashCode()} {(float)(d * 2)}");

        // Conversions of locals, results stored into locals of narrower types.
        int big = 300;
        byte by = (byte)big;
        sbyte sb = (sbyte)(big - 200);
        short s = (short)(big * 200);
        ushort us = (ushort)(-big);
        Console.WriteLine($"{by} {sb} {s} {us} {(int)(big * 1.5)} {(long)(uint)(-big)}");

        // Division by a local that is zero still fails at the right place.
        int zero = 0, before = 0;
        try
        {
            before = Side(4);
            Console.WriteLine(big / zero);
        }
        catch (DivideByZeroException)
        {
            Console.WriteLine($"caught after {before} {s_calls}");
        }

        // A value pushed before a try and a switch on a local.
        int sel = 2;
        switch (sel + 1)
        {
            case 1: Console.WriteLine("one"); break;
            case 3: Console.WriteLine("three"); break;
            default: Console.WriteLine("other"); break;
        }
        bool flag = sel > 1;
        object? o = flag ? "set" : null;
        if (o != null && flag) Console.WriteLine(o);
    }
}
