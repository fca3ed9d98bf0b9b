/*
 * Exercises raw pointers over stackalloc blocks, pinned arrays and a pinned string, printing
 * values that come out right only if each offset is scaled by the element size.
 */
using System;

static unsafe class Program
{
    static int Sum(int* p, int n) { int s = 0; for (int i = 0; i < n; i++) s += p[i]; return s; }
    static long Walk(long* p, long* end) { long s = 0; for (; p < end; p++) s += *p; return s; }

    static void Main()
    {
        int* stack = stackalloc int[6];
        for (int i = 0; i < 6; i++) stack[i] = i * i;
        Console.WriteLine($"{Sum(stack, 6)} {stack[5]} {*(stack + 2)} {(int)(&stack[4] - &stack[1])}");
        int[] data = { 5, 6, 7, 8 };
        fixed (int* p = data)
        {
            // q points at data[2], so q[-1] turns data[1] from 6 into 106; the array ends as
            // -1,106,7,80 and sums to 192.
            p[0] = -1; *(p + 3) = 80; int* q = p + 2; q[-1] += 100;
            Console.WriteLine($"{Sum(p, data.Length)} {string.Join(",", data)} {(int)(q - p)} {*q}");
        }
        long[] wide = { 1L << 40, 2, 3 };
        // The end pointer lies one past the last element and is compared, not read.
        fixed (long* w = wide) Console.WriteLine(Walk(w, w + wide.Length));
        string s = "text";
        fixed (char* c = s) Console.WriteLine($"{c[1]} {c[3]} {c[0] == 't'}");
        byte* bytes = stackalloc byte[4] { 1, 2, 3, 4 };
        int total = 0; for (byte* b = bytes; b < bytes + 4; b++) total = total * 10 + *b;
        Console.WriteLine(total);
    }
}
