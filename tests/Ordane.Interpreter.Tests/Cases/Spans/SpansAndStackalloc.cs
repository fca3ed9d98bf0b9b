/*
 * Exercises spans over arrays, stack memory, text, lists and reinterpreted bytes, printing after
 * each step. Main shares one array, arr, between the early steps and the last ones: it is partly
 * overwritten, then sorted, and the final filter reads that sorted content. The helpers take
 * spans, so they work on the caller's memory without copying it.
 */
using System;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

static class Program
{
    static int Sum(ReadOnlySpan<int> values) { int s = 0; foreach (var v in values) s += v; return s; }
    static void Fill(Span<byte> dest, byte start) { for (int i = 0; i < dest.Length; i++) dest[i] = (byte)(start + i); }
    /// <summary>
    /// Returns a reference to the element, so a caller can assign through it. The strict comparison
    /// keeps the first of equal maxima, and an empty span throws at the final index.
    /// </summary>
    static ref int Largest(Span<int> s) { int best = 0; for (int i = 1; i < s.Length; i++) if (s[i] > s[best]) best = i; return ref s[best]; }

    static void Main()
    {
        int[] arr = { 5, 1, 4, 2, 3 };
        Span<int> span = arr;
        span[1..3].Fill(9);
        Console.WriteLine($"{string.Join(",", arr)} {Sum(span)} {Sum(span[2..])} {span.IndexOf(4)} {span.Contains(9)}");
        // The first 9 becomes -1 in arr itself, and sorting the span leaves arr as -1,2,3,5,9.
        Largest(span) = -1; span.Sort(); Console.WriteLine(string.Join(",", arr));
        Span<byte> bytes = stackalloc byte[8];
        // The cast to byte wraps after 255, so the last two bytes are 0 and 1 and read as
        // big-endian 1.
        Fill(bytes, 250);
        Console.WriteLine($"{bytes[0]} {bytes[7]} {BinaryPrimitives.ReadInt32LittleEndian(bytes)} {BinaryPrimitives.ReadUInt16BigEndian(bytes[6..])}");
        Span<int> stack = stackalloc int[16]; for (int i = 0; i < stack.Length; i++) stack[i] = i * i; Console.WriteLine($"{Sum(stack)} {stack[15]} {stack.Slice(3, 2)[1]}");
        ReadOnlySpan<char> text = "key=value; other=thing";
        int eq = text.IndexOf('='); var key = text[..eq]; var rest = text[(eq + 1)..];
        Console.WriteLine($"{key.ToString()} {rest[..rest.IndexOf(';')].ToString()} {text.StartsWith("key")} {text.Trim().Length} {int.Parse("  42 ".AsSpan().Trim()) + 1}");
        // The accented letter takes two UTF-8 bytes, so the length is 6 and byte 1 is C3.
        ReadOnlySpan<byte> utf8 = "héllo"u8; Console.WriteLine($"{utf8.Length} {Encoding.UTF8.GetString(utf8)} {utf8[1]:X2}");
        Span<char> chars = stackalloc char[10]; "abc".AsSpan().CopyTo(chars); chars[3] = '!'; Console.WriteLine(new string(chars[..4]));
        Span<int> fromList = CollectionsMarshal.AsSpan(new System.Collections.Generic.List<int> { 1, 2, 3 }); fromList.Reverse(); Console.WriteLine(string.Join(",", fromList.ToArray()));
        Span<long> longs = new long[] { 10, 20 }; var asBytes = MemoryMarshal.AsBytes(longs); Console.WriteLine($"{asBytes.Length} {asBytes[8]}");
        Span<int> empty = default; Console.WriteLine($"{empty.IsEmpty} {Sum([1, 2, 3])} {Sum(stackalloc int[] { 4, 5 })}");
        // Slicing five elements to ten throws before s is reassigned.
        try { Span<int> s = arr; s = s[..10]; } catch (ArgumentOutOfRangeException e) { Console.WriteLine(e.GetType().Name); }
        var sb = new StringBuilder(); sb.Append(text[4..9]); Console.WriteLine(sb);
        Console.WriteLine($"{"a,b,,c".AsSpan().Count(',')} {MemoryExtensions.SequenceEqual("abc".AsSpan(), "abc")} {"Hello".AsSpan().ToUpperInvariant(chars)}");
        // Only written slots are summed: 3, 5 and 9 give 17.
        Span<int> buffer = stackalloc int[4]; int written = 0; foreach (var v in arr) if (v > 2 && written < buffer.Length) buffer[written++] = v; Console.WriteLine(Sum(buffer[..written]));
    }
}
