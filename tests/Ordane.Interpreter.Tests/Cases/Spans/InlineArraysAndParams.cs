/*
 * Prints what inline arrays, params spans and calls with many arguments evaluate to. Main runs
 * straight through, and the inline array f filled at the top is read again near the end, so edits
 * to it change later output.
 */
using System;
using System.Runtime.CompilerServices;

[InlineArray(4)]
struct Four { private int _e; }

[InlineArray(3)]
struct Names { private string _e; }

static class Program
{
    static int Total(params ReadOnlySpan<int> xs) { int t = 0; foreach (var x in xs) t += x; return t; }
    static string Joined(params ReadOnlySpan<string> parts) => string.Join("/", parts);

    static void Main()
    {
        var f = new Four();
        for (int i = 0; i < 4; i++) f[i] = (i + 1) * 10;
        // The span is a view over f, so the increment turns f[0] from 10 into 11 and the sum below
        // becomes 101.
        Span<int> s = f; s[0]++;
        int sum = 0; foreach (var v in f) sum += v;
        Console.WriteLine($"{f[0]} {f[3]} {sum} {s.Length}");
        var copy = f; copy[1] = -1; Console.WriteLine($"{f[1]} {copy[1]}");
        // Slot 1 is left null, so the fallback prints a_c.
        var n = new Names(); n[0] = "a"; n[2] = "c"; Console.WriteLine($"{n[0]}{n[1] ?? "_"}{n[2]}");
        Console.WriteLine($"{Total()} {Total(1)} {Total(1, 2, 3, 4, 5)} {Joined("x", "y", "z")}");
        object a = 1, b = "two", c = 3.5, d = 'd', e = null!;
        Console.WriteLine(string.Join(", ", a, b, c, d, e));
        Console.WriteLine(string.Concat("1", "2", "3", "4", "5", "6"));
        Console.WriteLine(string.Format("{0} {1} {2} {3} {4}", 1, "b", 2.5, true, 'z'));
        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2}|{1,4}|{2}", 1.005, 7, "x"));
        Console.WriteLine(System.IO.Path.Combine("a", "b", "c", "d"));
        Console.WriteLine(Math.Max(Total(1, 2), Total(3)));
        // The spread copies the four elements ahead of 99, giving 11,20,30,40,99.
        int[] arr = [.. f, 99]; Console.WriteLine(string.Join(",", arr));
        ReadOnlySpan<int> lit = [1, 2, 3]; Console.WriteLine(Total(lit));
    }
}
