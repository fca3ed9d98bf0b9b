/*
 * Passes spans into library calls, some of which call back into lambdas that fill or compare span
 * data, and prints each result. The cases are independent, apart from buffers reused within a
 * case.
 */
using System;
using System.Buffers;
using System.Collections.Generic;

static class Program
{
    static void Main()
    {
        string made = string.Create(6, 'a', (span, start) => { for (int i = 0; i < span.Length; i++) span[i] = (char)(start + i); });
        Console.WriteLine(made);
        // X8 pads to exactly the eight characters allocated, giving 0000BEEF.
        string hex = string.Create(8, 0xBEEF, static (span, v) => v.TryFormat(span, out _, "X8"));
        Console.WriteLine(hex);
        Span<int> nums = stackalloc int[] { 5, -3, 9, 0, 2 };
        // Ordering by absolute value gives 0,2,-3,5,9.
        nums.Sort((a, b) => Math.Abs(a).CompareTo(Math.Abs(b)));
        Console.WriteLine(string.Join(",", nums.ToArray()));
        int[] arr = { 4, 1, 3 };
        arr.AsSpan().Sort(); Console.WriteLine(string.Join(",", arr));
        Console.WriteLine($"{"hello world".AsSpan().IndexOfAny('o', 'w')} {"a-b_c".AsSpan().IndexOfAny("_-")} {"abc".AsSpan().LastIndexOf('c')}");
        var values = SearchValues.Create("aeiou"); Console.WriteLine("rhythm and blues".AsSpan().IndexOfAny(values));
        ReadOnlySpan<char> csv = "1,22,333";
        // Split yields ranges rather than strings, so each one slices csv before parsing: 1 + 22 +
        // 333 = 356.
        int total = 0; foreach (var range in csv.Split(',')) total += int.Parse(csv[range]); Console.WriteLine(total);
        Span<char> buf = stackalloc char[32];
        bool ok = 12.5.TryFormat(buf, out int w, "F3"); Console.WriteLine($"{ok} {buf[..w].ToString()}");
        // Bytes follow the machine's order, so a little-endian host prints 4 3 2 1.
        Span<byte> bytes = stackalloc byte[4]; BitConverter.TryWriteBytes(bytes, 0x01020304); Console.WriteLine(string.Join(" ", bytes.ToArray()));
        // Rent may return a longer array with old contents, so only the filled first three
        // elements are read.
        var pool = ArrayPool<int>.Shared.Rent(10); pool.AsSpan(0, 3).Fill(7); Console.WriteLine(pool[2]); ArrayPool<int>.Shared.Return(pool);
        var list = new List<int> { 3, 1, 2 }; Console.WriteLine(string.Join("", list.ToArray().AsSpan(1).ToArray()));
        Console.WriteLine(string.Concat("ab".AsSpan(), "cd".AsSpan()));
        Console.WriteLine(new string(' ', 2) + string.Join("", "mixed".AsSpan().ToArray().AsSpan().ToArray()));
    }
}
