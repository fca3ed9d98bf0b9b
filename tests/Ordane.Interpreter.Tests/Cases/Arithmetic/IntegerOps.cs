/*
 * Prints integer arithmetic, bitwise, shift and unsigned results for pairs of boundary values,
 * first int and then long. Division is guarded because a throw would end Main; other overflow
 * wraps silently. The lines after the loops cover narrow types, evaluation order, native integers
 * and bit helpers.
 */
using System;

static class Program
{
    static int[] Ints = { 0, 1, -1, 7, -7, int.MaxValue, int.MinValue, 123456789 };
    static long[] Longs = { 0L, 1L, -1L, 13L, long.MaxValue, long.MinValue, 0x1234_5678_9ABC_DEF0L };

    static void Main()
    {
        foreach (int a in Ints)
        {
            foreach (int b in Ints)
            {
                // Two pairs would throw: a zero divisor, and MinValue / -1, whose quotient does
                // not fit.
                string div = b == 0 || (a == int.MinValue && b == -1) ? "-" : $"{a / b},{a % b}";
                Console.WriteLine($"{a} {b}: {a + b} {a - b} {a * b} {div} {a & b} {a | b} {a ^ b} {~a} {-a}");
                // An int shift uses only the low five bits of its count, so b = -1 shifts by 31
                // and the masked and unmasked forms agree.
                Console.WriteLine($"  shifts {a << (b & 31)} {a >> (b & 31)} {(int)((uint)a >> (b & 31))} {a << b} {a >> b}");
                // Unsigned division needs only the zero guard: MinValue and -1 become 2147483648 /
                // 4294967295, which is 0.
                Console.WriteLine($"  unsigned {(uint)a + (uint)b} {(uint)a * (uint)b} {(b == 0 ? "-" : ((uint)a / (uint)b).ToString())} {(b == 0 ? "-" : ((uint)a % (uint)b).ToString())}");
            }
        }
        foreach (long a in Longs)
        {
            foreach (long b in Longs)
            {
                string div = b == 0 || (a == long.MinValue && b == -1) ? "-" : $"{a / b},{a % b}";
                Console.WriteLine($"{a} {b}: {a + b} {a - b} {a * b} {div} {a << (int)(b & 63)} {a >> (int)b} {(ulong)a >> (int)b} {(ulong)a * (ulong)b}");
                if (b != 0) Console.WriteLine($"  ulong div {(ulong)a / (ulong)b} {(ulong)a % (ulong)b}");
            }
        }
        byte bt = 250; bt += 10; sbyte sb = 127; sb++; short sh = short.MinValue; sh--; ushort us = 0; us--; char c = 'A'; c++;
        Console.WriteLine($"{bt} {sb} {sh} {us} {c} {(int)c}");
        // The left x is read first as 5, then x++ yields 5 and ++x yields 7, so the result is 5 +
        // 35 = 40.
        int x = 5; x += x++ * ++x; Console.WriteLine(x);
        int acc = 0; for (int i = 0; i < 100; i++) { acc = acc * 31 + i; acc ^= acc >> 3; }
        Console.WriteLine(acc);
        nint ni = -5; nuint nu = 5; Console.WriteLine($"{ni * 3} {nu << 4} {ni >> 1} {sizeof(long)}");
        Console.WriteLine($"{Math.DivRem(17, 5)} {int.RotateLeft(0x12345678, 8):X} {uint.LeadingZeroCount(1)} {int.PopCount(-1)}");
    }
}
