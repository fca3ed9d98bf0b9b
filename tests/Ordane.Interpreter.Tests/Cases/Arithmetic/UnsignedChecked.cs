/*
 * Prints one line per case of checked unsigned arithmetic, giving either the value or the word
 * overflow. The operands cluster around the top bit and the maximum of each width, where signed
 * and unsigned overflow rules disagree. Main passes each case as a lambda to Run, which evaluates
 * it and turns an OverflowException into output, so one overflowing case does not stop the next.
 */
using System;

static class Program
{
    static ulong AddU(ulong a, ulong b) => checked(a + b);
    static ulong SubU(ulong a, ulong b) => checked(a - b);
    static ulong MulU(ulong a, ulong b) => checked(a * b);
    static uint Add32(uint a, uint b) => checked(a + b);
    static uint Sub32(uint a, uint b) => checked(a - b);
    static uint Mul32(uint a, uint b) => checked(a * b);
    static T Id<T>(T v) => v;

    static void Run(string label, Func<object> f)
    {
        // The call happens while the string is being built, so an overflowing case prints only its
        // overflow line.
        try { Console.WriteLine($"{label}: {f()}"); }
        catch (OverflowException) { Console.WriteLine($"{label}: overflow"); }
    }

    static void Main()
    {
        ulong top = 0x8000000000000000UL, max = ulong.MaxValue;
        uint top32 = 0x80000000u, max32 = uint.MaxValue;
        Run("top + 0", () => checked(top + 0));
        // Passing through Id makes the operand a non-constant, so the addition can't be folded at
        // compile time.
        Run("const top + 0", () => checked(Id(0x8000000000000000UL) + 0));
        Run("top + top-1", () => AddU(top, top - 1));
        Run("top + top", () => AddU(top, top));
        Run("max + 0", () => AddU(max, 0));
        Run("max + 1", () => AddU(max, 1));
        Run("max - top", () => SubU(max, top));
        // Gives 9223372036854775807; the same bits read as signed would overflow here.
        Run("top - 1", () => SubU(top, 1));
        Run("top - max", () => SubU(top, max));
        Run("0 - 1", () => SubU(0, 1));
        Run("top * 1", () => MulU(top, 1));
        Run("top * 2", () => MulU(top, 2));
        Run("max * 1", () => MulU(max, 1));
        // The product is 2^63, which fits; the next case reaches 2^64, one past the maximum.
        Run("2^32 * 2^31", () => MulU(1UL << 32, 1UL << 31));
        Run("2^32 * 2^32", () => MulU(1UL << 32, 1UL << 32));
        Run("u32 top + 0", () => Add32(top32, 0));
        Run("u32 top + top-1", () => Add32(top32, top32 - 1));
        Run("u32 top + top", () => Add32(top32, top32));
        Run("u32 max - top", () => Sub32(max32, top32));
        Run("u32 top - max", () => Sub32(top32, max32));
        Run("u32 top * 1", () => Mul32(top32, 1));
        Run("u32 top * 2", () => Mul32(top32, 2));
        Run("u32 65536 * 65535", () => Mul32(65536, 65535));
        Run("u32 65536 * 65536", () => Mul32(65536, 65536));
        // The ulong literal widens a before the addition, giving 4294967296 instead of an
        // overflow.
        Run("mixed", () => { uint a = max32; ulong b = checked(a + 1UL); return b; });
        // The sum is computed as int, so the narrowing cast is what checks the range: 32768 +
        // 32767 = 65535 just fits.
        Run("ushort", () => { ushort s = 0x8000; checked { s = (ushort)(s + 0x7FFF); } return s; });
        Run("byte", () => { byte b = 0x80; checked { b = (byte)(b * 1); } return b; });
        Run("to long", () => checked((long)top));
        Run("to ulong", () => checked((ulong)(top - 1)));
        Run("compound", () => { ulong acc = top; checked { acc += 1; acc *= 1; acc -= top; } return acc; });
        ulong hash = 14695981039346656037UL;
        // The product has to wrap modulo 2^64; a checked multiplication would throw.
        foreach (char ch in "hash") hash = unchecked((hash ^ ch) * 1099511628211UL);
        Run("fnv", () => hash);
        Run("fnv checked sub", () => checked(hash - (hash - 1)));
    }
}
