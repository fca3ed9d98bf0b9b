/*
 * Prints numeric conversions over two tables of boundary values, first unchecked and then checked.
 * The Longs table goes through plain casts, which keep the low bits, and the Doubles table through
 * casts guarded by range tests. Checked casts go through Try, which turns an overflow into a word
 * so that one row can hold both values and failures. The closing lines cover decimal, Convert,
 * unboxing and parsing.
 */
using System;

static class Program
{
    static double[] Doubles = { 0.0, -0.9, 1.9, -1.5, 2.5, 255.5, 256.0, -129.0, 65535.9, 2147483647.0, 2147483648.0, -2147483649.0, 4294967296.0, 9.2e18, 1.8e19, -1e20, 1e30 };
    static long[] Longs = { 0, -1, 127, 128, 255, 256, -129, 32767, 32768, 65535, 65536, int.MaxValue, (long)int.MaxValue + 1, uint.MaxValue, long.MaxValue, long.MinValue };

    static void Main()
    {
        foreach (long v in Longs)
        {
            // Narrowing keeps the low bits and reinterprets the sign: -129 gives 127 as both sbyte
            // and byte, and 65536 gives 0 as ushort.
            Console.WriteLine($"{v}: {(sbyte)v} {(byte)v} {(short)v} {(ushort)v} {(int)v} {(uint)v} {(ulong)v} {(char)v == 'A'} {(int)(char)v} {(float)v:R} {(double)v:R} {(double)(ulong)v:R} {(float)(ulong)v:R} {(nint)v}");
        }
        foreach (double d in Doubles)
        {
            // Only conversions whose result the runtime defines for every input are printed for the
            // out-of-range inputs; in-range ones are printed for all narrow types.
            bool fitsInt = d > int.MinValue - 1.0 && d < int.MaxValue + 1.0;
            bool fitsLong = d > -9.3e18 && d < 9.2e18;
            // A dash replaces a cast whose guard fails. Values above -1 qualify for the unsigned
            // casts because truncation goes toward zero, so -0.9 becomes 0.
            Console.WriteLine($"{d:R}: {(fitsInt ? ((int)d).ToString() : "-")} {(fitsLong ? ((long)d).ToString() : "-")} {(d > -1 && d < 1.8e19 ? ((ulong)d).ToString() : "-")} {(d > -1 && d < 4294967296.0 ? ((uint)d).ToString() : "-")} {(float)d:R}");
            // Truncation comes before the range check: 255.5 passes as byte 255, while 256.0
            // overflows.
            Console.WriteLine($"  checked: {Try(() => checked((int)d))} {Try(() => checked((byte)d))} {Try(() => checked((ulong)d))} {Try(() => checked((short)d))}");
        }
        foreach (long v in Longs)
        {
            Console.WriteLine($"{v} checked: {Try(() => checked((int)v))} {Try(() => checked((uint)v))} {Try(() => checked((byte)v))} {Try(() => checked((sbyte)v))} {Try(() => checked((ulong)v))} {Try(() => checked((char)v))}");
        }
        // Going through int sign-extends: u becomes -1 and then 18446744073709551615, whereas the
        // direct cast to long keeps 4294967295.
        uint u = uint.MaxValue; Console.WriteLine($"{(int)u} {(long)u} {(ulong)(int)u} {checked((long)u)} {Try(() => checked((int)u))}");
        // Convert.ToInt32 rounds halves to even, giving 2 and 4, while the decimal cast truncates
        // 3.99 to 3.
        Console.WriteLine($"{(decimal)1.1 + 2.2m} {(int)3.99m} {(double)(1m / 3):R} {Convert.ToInt32(2.5)} {Convert.ToInt32(3.5)} {Convert.ToString(255, 16)}");
        object o = 42; Console.WriteLine($"{(long)(int)o} {Convert.ToDouble(o)} {o.GetType().Name}");
        Console.WriteLine($"{int.Parse("-123") + 1} {double.Parse("1.5e3")} {long.TryParse("x", out long bad)} {bad} {byte.Parse("255")}");
    }

    /// <summary>
    /// Only OverflowException is turned into text; another exception type would leave Main.
    /// </summary>
    static string Try<T>(Func<T> f)
    {
        try { return f()!.ToString()!; }
        catch (OverflowException) { return "overflow"; }
    }
}
