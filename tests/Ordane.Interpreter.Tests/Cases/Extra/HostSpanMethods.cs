/*
 * Runs parsing, formatting, binary, search and stream calls over spans and prints both the results
 * and the memory behind them. Main reuses data, buf, chars and w from one check to the next, so
 * several lines depend on what an earlier call left there. Reordering or removing a check can
 * therefore change later output. Bytes renders a span in decimal for these comparisons.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

// Host methods taking and returning spans of unmanaged elements, over every memory a hot span can
// be a window on: arrays, strings, stackalloc, slices and compiler inline arrays.
static class Program
{
    /// <summary>
    /// ToArray takes a snapshot, because string.Join needs a sequence it can enumerate and a span
    /// is not one.
    /// </summary>
    static string Bytes(ReadOnlySpan<byte> b) => string.Join(" ", b.ToArray());

    static void Main()
    {
        // Read-only spans: arrays, slices, stackalloc, strings.
        byte[] data = { 1, 2, 3, 4, 0x10, 0x20, 0x30, 0x40 };
        Span<byte> stack = stackalloc byte[8];
        for (int i = 0; i < stack.Length; i++) stack[i] = (byte)(0xF0 + i);
        // The same kind of bytes read in both orders: 1 2 3 4 little-endian is 0x04030201, while
        // the slice from index 4 read big-endian is 0x10203040. The last two stack bytes, F6 F7,
        // give 0xF7F6.
        Console.WriteLine($"{BinaryPrimitives.ReadInt32LittleEndian(data)} {BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4))} {BinaryPrimitives.ReadUInt16LittleEndian(stack[6..])}");
        Console.WriteLine($"{BitConverter.ToInt64(data)} {BitConverter.ToUInt32(stack)} {MemoryMarshal.Read<short>(data.AsSpan(2, 2))}");
        // The slice bounds keep "x=" and ";" away from the parser, so 1234 + 1 prints 1235. Six
        // UTF-8 bytes cover only five characters because é takes two.
        Console.WriteLine($"{int.Parse("x=1234;".AsSpan(2, 4)) + 1} {Encoding.UTF8.GetString("héllo wörld"u8[..6])} {Encoding.ASCII.GetString(data, 0, 2).Length}");

        // Writable spans: the host's writes reach arrays, stackalloc and slices.
        Span<byte> four = stackalloc byte[4];
        // On a little-endian machine the bytes print as 13 12 11 10. The second write needs four
        // bytes and has two, so it returns False.
        Console.WriteLine($"{BitConverter.TryWriteBytes(four, 0x0A0B0C0D)} {Bytes(four)} {BitConverter.TryWriteBytes(four[..2], 7)}");
        var arr = new byte[6];
        BinaryPrimitives.WriteInt32BigEndian(arr.AsSpan(1), 0x11223344);
        // The integer fills indexes 1 to 4 and the bool index 5, so the array reads 0 17 34 51 68
        // 1.
        BitConverter.TryWriteBytes(arr.AsSpan(5), true);
        Console.WriteLine(Bytes(arr));
        Span<byte> buf = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(buf[8..], -2);
        BinaryPrimitives.WriteUInt16BigEndian(buf, 0xABCD);
        Console.WriteLine(Bytes(buf));
        int value = 0x01020304;
        MemoryMarshal.Write(buf, in value);
        // The int just written replaced the leading 0xABCD bytes, while the upper half still holds
        // the -2 stored as a long; those bits read as a double are NaN.
        Console.WriteLine($"{buf[0]} {buf[3]} {BinaryPrimitives.ReadDoubleLittleEndian(buf[8..])}");
        new Random(42).NextBytes(arr.AsSpan(2, 3));
        var again = new byte[6]; new Random(42).NextBytes(again.AsSpan(2, 3));
        // Equal seeds must give equal bytes, and the 0x11 at index 1 shows that filling the slice
        // did not touch the byte before it.
        Console.WriteLine(arr.AsSpan(2, 3).SequenceEqual(again.AsSpan(2, 3)) && arr[1] == 0x11);

        // Out results and struct receivers.
        Span<char> chars = stackalloc char[32];
        Console.WriteLine($"{int.TryParse("  -42".AsSpan(), out int parsed)} {parsed} {double.TryParse("2.5e3", out double d)} {d}");
        // Interpolation holes run left to right, so each chars[..w] is read before the next
        // TryFormat overwrites both chars and w. 1234 in hexadecimal is 4D2.
        Console.WriteLine($"{(3.25).TryFormat(chars, out int w, "F1")} {chars[..w].ToString()} {1234.TryFormat(chars, out w, "X")} {new string(chars[..w])}");
        var status = Utf8.FromUtf16("añb€", buf, out int read, out int written);
        // Four UTF-16 units become seven bytes: one for a, two for ñ, one for b and three for €.
        Console.WriteLine($"{status} {read} {written} {Bytes(buf[..written])}");
        Console.WriteLine($"{Convert.TryToBase64Chars(data.AsSpan(0, 5), chars, out w)} {chars[..w].ToString()}");
        byte[] g16 = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 };
        var guid = new Guid(g16.AsSpan());
        // The raw bytes round-trip in the order given, but the text starts 04030201 because the
        // first Guid field is read as a little-endian integer. The 16 bytes left in buf feed the
        // next constructor.
        Console.WriteLine($"{guid.TryWriteBytes(buf)} {buf[0]} {buf[15]} {guid.TryFormat(chars, out w, "N")} {chars[..w].ToString()}");
        var fromSpan = new Guid(buf[..16]);
        Console.WriteLine(fromSpan == guid);
        ISpanFormattable formattable = 0.5;
        // The "N" form needs 32 characters, exactly the size of chars, and its leading "04" stays
        // there for the StringBuilder check further down.
        Console.WriteLine($"{formattable.TryFormat(chars, out w, "P0", null)} {chars[..w].ToString()} {((ISpanFormattable)guid).TryFormat(chars, out w, "N".AsSpan(), null)} {w}");
        var floats = MemoryMarshal.Cast<byte, float>(new byte[] { 0, 0, 0x80, 0x3F, 0, 0, 0x20, 0x41 }.AsSpan());
        Console.WriteLine($"{floats[0] + floats[1]} {BinaryPrimitives.ReadSingleLittleEndian(MemoryMarshal.AsBytes(floats)[4..])}");
        Span<char> small = stackalloc char[2];
        // Five digits cannot fit in two characters, so the call returns False and sets w to 0.
        Console.WriteLine($"{12345.TryFormat(small, out w)} {w}");

        // Generic methods of MemoryExtensions over int and byte, read-only and in place.
        int[] nums = { 5, 8, 13, 21, 34, 55 };
        int a = 21, b = 99;
        // The lowest matching position wins, not the order of the wanted values: 13 at index 2
        // comes before 34. The others give 1, 3 and 4.
        Console.WriteLine($"{nums.AsSpan().IndexOfAny(34, 13)} {nums.AsSpan().IndexOfAny(stackalloc int[] { 55, 8 })} {nums.AsSpan().IndexOfAny([b, a])} {nums.AsSpan().LastIndexOfAnyExcept(55)}");
        Console.WriteLine($"{data.AsSpan().IndexOfAny((byte)0x30, (byte)3)} {data.AsSpan().ContainsAnyExcept((byte)1)} {data.AsSpan().IndexOf(new byte[] { 3, 4 })} {nums.AsSpan().SequenceCompareTo(new[] { 5, 8, 14 })} {nums.AsSpan().CommonPrefixLength(new[] { 5, 8, 0 })}");
        nums.AsSpan(1, 3).Replace(13, -13);
        Span<int> inline = [a, b, a, 7];
        inline.Replace(a, 0);
        // The first pair of slices shares index 2 and overlaps; the second pair only touches at
        // that boundary, so it does not.
        Console.WriteLine($"{string.Join(",", nums)} {string.Join(",", inline.ToArray())} {nums.AsSpan(0, 3).Overlaps(nums.AsSpan(2))} {nums.AsSpan(0, 2).Overlaps(nums.AsSpan(2))}");

        // Spans returned by the host are windows on the same memory.
        var ints = MemoryMarshal.Cast<byte, int>(data.AsSpan());
        // One int write sets data[4] to data[7] to 255. Checks that need the old upper bytes must
        // come earlier.
        ints[1] = -1;
        Console.WriteLine($"{ints.Length} {ints[0]} {Bytes(data)}");
        var longBytes = MemoryMarshal.AsBytes(new long[] { 1, 256 }.AsSpan());
        Console.WriteLine($"{longBytes.Length} {longBytes[8]} {longBytes[9]} {BinaryPrimitives.ReadInt64LittleEndian(longBytes[8..])}");
        var middle = nums.AsSpan(1..4);
        // Index 0 of the slice is nums[1], so the array itself now shows 100 there.
        middle[0] = 100;
        var tail = "hello world".AsSpan(6..);
        Console.WriteLine($"{nums[1]} {middle.Length} {tail.ToString()} {nums.AsSpan(^2).ToArray()[0]}");
        var list = new List<int> { 3, 1, 2 };
        // This span is a window on the list's own storage, so the sort and the write appear in
        // list as 1,2,30. Adding items while it is in use could move the list to a new array.
        var listSpan = CollectionsMarshal.AsSpan(list);
        listSpan.Sort();
        listSpan[2] = 30;
        Console.WriteLine($"{string.Join(",", list)} {listSpan.Length}");
        int[] padded = { 0, 0, 7, 8, 0 };
        var trimmed = padded.AsSpan().Trim(0);
        // Trim only narrows the window to 7, 8, so this write lands in padded[2].
        trimmed[0] = 70;
        Console.WriteLine($"{trimmed.Length} {padded[2]} {MemoryMarshal.Cast<int, byte>(trimmed).Length}");

        // Host objects taking and filling spans.
        var stream = new MemoryStream();
        stream.Write(data.AsSpan(0, 4));
        stream.Write(stack[..2]);
        stream.Position = 1;
        Span<byte> back = stackalloc byte[8];
        // Reading starts at position 1 of six bytes, so got is 5 although back has room for eight;
        // only that prefix is printed.
        int got = stream.Read(back);
        Console.WriteLine($"{got} {Bytes(back[..got])}");
        // The first two characters of chars are still those of the last Guid text, giving "bc04".
        var sb = new StringBuilder().Append("abc".AsSpan(1)).Append(chars[..2]);
        Console.WriteLine(sb.ToString());
        var utf8 = new byte[16];
        int n = Encoding.UTF8.GetBytes("ñandú".AsSpan(), utf8);
        Console.WriteLine($"{n} {Encoding.UTF8.GetCharCount(utf8.AsSpan(0, n))} {Encoding.UTF8.GetString(utf8.AsSpan(0, n))}");

        // A writable span of managed elements goes to the array overload; the shuffled order comes back.
        string[] names = { "ann", "bob", "cy", "dee", "eve", "fay" };
        // Only indexes 1 to 4 may move; ann and fay must stay at the ends.
        new Random(7).Shuffle(names.AsSpan(1, 4));
        Console.WriteLine(string.Join(",", names));

        // A hot lambda filling the host's own span, with host span methods inside it.
        string made = string.Create(8, 7, (span, k) => { span.Fill('-'); (k * 6).TryFormat(span[1..], out int used); span[used + 1] = '!'; });
        Console.WriteLine(made);

        // A host exception thrown through the span path.
        try { BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(6)); }
        catch (ArgumentOutOfRangeException e) { Console.WriteLine(e.GetType().Name); }
    }
}
