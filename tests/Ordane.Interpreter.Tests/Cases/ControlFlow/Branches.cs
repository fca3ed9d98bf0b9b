/*
 * Prints the results of branching constructs: switch expressions and statements over int and long,
 * loops left by continue, break and goto, short-circuit logic, and signed against unsigned
 * comparison. Main feeds Classify, Dense and Sparse values on and around their case labels, then
 * runs the loops and operators inline.
 */
using System;

static class Program
{
    static string Classify(int n) => n switch
    {
        < 0 => "negative",
        0 => "zero",
        1 or 2 or 3 => "small",
        >= 4 and < 100 => "medium",
        _ => "large",
    };

    static int Dense(int n)
    {
        switch (n)
        {
            case 0: return 10;
            case 1: return 11;
            case 2:
            case 3: return 23;
            case 5: return 15;
            // Jumps to the body of case 1, so 6 gives 11; 4 has no label and falls to default.
            case 6: goto case 1;
            default: return -1;
        }
    }

    static string Sparse(long n)
    {
        switch (n)
        {
            case -1000: return "a";
            case 7: return "b";
            // This label, like long.MaxValue, does not fit in 32 bits, so the switch must compare
            // full longs.
            case 1L << 40: return "c";
            case long.MaxValue: return "d";
        }
        return "none";
    }

    static void Main()
    {
        for (int i = -2; i < 9; i++) Console.Write($"{Dense(i)} ");
        Console.WriteLine();
        foreach (int n in new[] { -5, 0, 2, 50, 1000 }) Console.Write(Classify(n) + " ");
        Console.WriteLine();
        foreach (long n in new[] { -1000L, 7L, 1L << 40, long.MaxValue, 8L }) Console.Write(Sparse(n));
        Console.WriteLine();

        int sum = 0, j = 0;
        // Multiples of 3 are skipped before the limit test, so 21 continues and 22 breaks with sum
        // at 147; the next loop then steps down by 2 to 99.
        while (true) { j++; if (j % 3 == 0) continue; if (j > 20) break; sum += j; }
        do { sum -= 2; } while (sum > 100);
        Console.WriteLine(sum);

        outer:
        for (int a = 0; a < 5; a++)
        {
            for (int b = 0; b < 5; b++)
            {
                // The first match is a=2, b=3, and the goto leaves both loops at once.
                if (a * b == 6) { Console.WriteLine($"found {a} {b}"); goto done; }
            }
        }
        goto outer;
        done:
        bool t = true, f = false; int calls = 0;
        bool Side(bool v) { calls++; return v; }
        // && and || skip their right side here, while & and | evaluate both, so calls ends at 2.
        Console.WriteLine($"{(f && Side(true))} {(t || Side(true))} {(t & Side(false))} {(f | Side(true))} {t ^ f} {calls}");
        int? maybe = null; string? s = null;
        Console.WriteLine($"{maybe ?? -1} {s?.Length ?? -2} {(maybe.HasValue ? "has" : "none")} {(uint)5 > unchecked((uint)-1)} {5 > -1}");
        uint big = 3_000_000_000; Console.WriteLine(big > 5 ? "unsigned compare" : "signed compare");
        // The upper bound stops k at long.MaxValue before it can overflow, giving a count of 3.
        long cnt = 0; for (long k = long.MaxValue - 3; k > 0 && k <= long.MaxValue - 1; k++) cnt++; Console.WriteLine(cnt);
    }
}
