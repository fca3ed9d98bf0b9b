/*
 * Prints array and span contents that come from constant initialisers of many element types.
 * Tables holds the data, as readonly array fields and as span properties, and Main reads it back
 * through joins, indexing and sums. Main also writes to arrays, to show that separate initialisers
 * give separate storage and that readonly protects only the reference.
 */
using System;

/// <summary>
/// Blue is 300, so the values need the two-byte underlying type; a byte could not hold them.
/// </summary>
enum Color : short { Red = 1, Green = 2, Blue = 300 }

static class Tables
{
    public static readonly byte[] Bytes = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 255, 254 };
    public static readonly short[] Shorts = { -32768, -1, 0, 1, 32767, 1234, -1234, 42 };
    public static readonly int[] Ints = { int.MinValue, -1, 0, 1, int.MaxValue, 0x12345678, 1000000, 7, 8, 9 };
    public static readonly long[] Longs = { long.MinValue, -1, 0, long.MaxValue, 0x0102030405060708 };
    public static readonly ulong[] ULongs = { ulong.MaxValue, 1UL << 63, 3 };
    public static readonly float[] Floats = { 0.5f, -1.25f, float.MaxValue, float.Epsilon, 3.14159f };
    public static readonly double[] Doubles = { Math.PI, Math.E, double.MinValue, 1e-300, -0.0 };
    public static readonly char[] Chars = { 'h', 'é', 'l', 'l', 'o', '✓' };
    public static readonly bool[] Bools = { true, false, true, true, false, false, true, false, true };
    public static readonly Color[] Colors = { Color.Blue, Color.Red, Color.Green, Color.Blue };
    /// <summary>
    /// Four rows of three columns, stored row by row, so [3, 2] is the last element, 12.
    /// </summary>
    public static readonly int[,] Grid = { { 1, 2, 3 }, { 4, 5, 6 }, { 7, 8, 9 }, { 10, 11, 12 } };
    public static readonly string[] Strings = { "a", "b", "c" };
    /// <summary>
    /// A property, not a field: the expression runs on each read, and for constant bytes the
    /// compiler can point the span at static data instead of allocating an array.
    /// </summary>
    public static ReadOnlySpan<byte> Utf8Data => new byte[] { 10, 20, 30, 40, 50, 60, 70, 80 };
    public static ReadOnlySpan<int> IntData => new int[] { 100, 200, 300, 400, 500, 600 };
    public static ReadOnlySpan<long> LongData => [1L << 40, 2L << 40, -3];
    public static ReadOnlySpan<char> CharData => ['x', 'y', 'z'];
}

static class Program
{
    static void Main()
    {
        Console.WriteLine(string.Join(",", Tables.Bytes));
        Console.WriteLine(string.Join(",", Tables.Shorts));
        Console.WriteLine(string.Join(",", Tables.Ints));
        Console.WriteLine(string.Join(",", Tables.Longs));
        Console.WriteLine(string.Join(",", Tables.ULongs));
        // Formatting each element with R keeps the digits needed to read the same float back.
        Console.WriteLine(string.Join(",", Array.ConvertAll(Tables.Floats, f => f.ToString("R"))));
        Console.WriteLine(string.Join(",", Array.ConvertAll(Tables.Doubles, d => d.ToString("R"))));
        Console.WriteLine(new string(Tables.Chars) + " " + string.Join(",", Tables.Bools) + " " + string.Join(",", Tables.Colors));
        Console.WriteLine($"{Tables.Grid[3, 2]} {Tables.Grid.Length} {Tables.Grid[1, 1]} {string.Join("", Tables.Strings)}");
        int s = 0; foreach (var b in Tables.Utf8Data) s += b;
        // The two shifted values add up to 3298534883328, beyond int, and the -3 brings the sum to
        // 3298534883325.
        long ls = 0; foreach (var l in Tables.LongData) ls += l;
        // ToString on a span of char builds a string from its characters, here xyz, rather than
        // naming the type.
        Console.WriteLine($"{s} {Tables.IntData[5]} {Tables.IntData.Length} {ls} {Tables.CharData.ToString()} {Tables.Utf8Data[3]}");
        int[] local = { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, -1, -2, -3, -4, -5, -6, -7, -8, -9 };
        // The same initialiser runs again and must fill a new array, so the write to local leaves
        // again[0] at 9; the output is 100 9 19.
        local[0] = 100; int[] again = { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, -1, -2, -3, -4, -5, -6, -7, -8, -9 };
        Console.WriteLine($"{local[0]} {again[0]} {local.Length}");
        // Readonly stops reassignment of the field, not writes to elements. This must follow the
        // join of Ints above, which prints the initial int.MinValue.
        Tables.Ints[0] = 5; Console.WriteLine(Tables.Ints[0]);
        // As an unsigned element 65535 prints unchanged; read as a signed 16-bit value it would be
        // -1.
        ReadOnlySpan<ushort> inline = [1, 2, 65535]; Console.WriteLine(inline[2]);
        double[,] dgrid = { { 0.5, 1.5 }, { 2.5, 3.5 } }; Console.WriteLine(dgrid[1, 0]);
    }
}
