/*
 * Prints numbers, times and parsed values through standard and custom format strings. Main loops
 * over arrays of edge values for double, float, int and decimal, then prints single cases. Calls
 * without an explicit provider follow the current culture, so separators and symbols depend on it.
 */
using System;
using System.Globalization;

static class Program
{
    static void Main()
    {
        double[] ds = { 0, -0.0, 1.0 / 3, 123456.789, -9.87654321e-7, 1e21, double.NaN, double.NegativeInfinity };
        foreach (var d in ds)
            Console.WriteLine($"{d} | {d:R} | {d:G3} | {d:F2} | {d:E3} | {d:N1} | {d:0.###} | {d:#,##0.00} | {d:P0} | {d,12:F1}|");
        float[] fs = { 0.1f, 1f / 3, 16777216f, -2.5e-8f };
        // Widening to double exposes the float's rounding error: 0.1f prints as
        // 0.10000000149011612.
        foreach (var f in fs) Console.WriteLine($"{f} | {f:R} | {f:F3} | {(double)f}");
        int[] ints = { 0, 7, -42, int.MaxValue, int.MinValue };
        // The three-part format picks by sign: 7 gives +7, -42 gives -42 and 0 gives the word
        // zero.
        foreach (var i in ints) Console.WriteLine($"{i:D8} | {i:X} | {i:x8} | {i:N0} | {i,-12}| {i:+#;-#;zero} | {i.ToString("C", CultureInfo.InvariantCulture)}");
        // A decimal keeps its scale, so 1.10m prints with its trailing zero.
        decimal[] ms = { 0m, 1.10m, -1234.5678m, 79228162514264337593543950335m };
        foreach (var m in ms) Console.WriteLine($"{m} | {m:F1} | {m:N3} | {m:0.00} | {m:E2}");
        Console.WriteLine($"{1234567890123L:N0} {ulong.MaxValue:X} {(byte)200:B8} {(short)-1:X} {123.456.ToString("F1", CultureInfo.GetCultureInfo("de-DE"))}");
        // The hh specifier shows only the hours within a day, so 1.5 days prints 12:00.
        Console.WriteLine($"{TimeSpan.FromSeconds(3725.5):c} {TimeSpan.FromSeconds(3725.5):g} {TimeSpan.FromDays(1.5):hh\\:mm} {new DateTime(2024, 2, 29, 13, 5, 9):dddd yyyy-MM-dd hh:mm tt}");
        Console.WriteLine($"{"left",-8}|{"right",8}|{'c',3}|{true,6}|{null,4}|");
        // The exponent form scales 12345 to 1.2345 and keeps two decimals, giving 1.23E+4.
        Console.WriteLine(string.Format("{0:00.0}|{1,-5:X2}|{2:0%}|{3:#.##E+0}", 3.14159, 10, 0.5, 12345));
        Console.WriteLine($"{double.Parse("1e-5", CultureInfo.InvariantCulture)} {float.Parse("3.4028235E+38")} {decimal.Parse("-0.001")} {int.Parse("ff", NumberStyles.HexNumber)}");
        Console.WriteLine($"{Math.Round(2.345, 2)} {Math.Round(2.345, 2, MidpointRounding.AwayFromZero)} {Math.Truncate(-2.7)} {Math.Ceiling(2.1)} {Math.Abs(-0.0)} {Math.Sign(-3.5)} {Math.Clamp(15, 0, 10)}");
        Console.WriteLine($"{Math.Sin(1):R} {Math.Atan2(1, -1):R} {Math.Log(10):R} {Math.Exp(2.5):R} {MathF.Sqrt(2f):R} {Math.Cbrt(27)} {Math.FusedMultiplyAdd(2, 3, 4)} {double.Hypot(3, 4)}");
    }
}
