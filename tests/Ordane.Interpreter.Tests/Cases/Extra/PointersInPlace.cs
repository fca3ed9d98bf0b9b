/*
 * Each block of Main aims refs at a different kind of location, updates them directly or through
 * the small helpers, and prints the result. State carries over on purpose: local, box, cells, xs,
 * p, q and far keep their values from block to block, so changing one update shifts later lines
 * too. The last two blocks check that forming the address of a bad array element throws.
 */
using System;

// Loads and stores of primitives through managed pointers to every kind of location, with the
// pointer and the value read from locals in place.
struct Counter
{
    public int Count;
    public long Sum;
    public double Mean;
}

class Box
{
    public static int Shared;
    public int Mine;
    public Counter Inner;
    public byte Small;
}

static class Tallies
{
    public static int Hits = Start();
    public static long Total;
    static int Start() { Console.WriteLine("Tallies start"); return 100; }
}

static class Program
{
    static void Add(ref int target, int by) => target += by;
    /// <summary>
    /// The second statement reads what the first wrote, so aliased arguments matter: with both refs
    /// on a variable holding 3, it becomes 6 and then 12.
    /// </summary>
    static void Twice(ref long a, ref long b) { a += b; b += a; }
    static void Step(ref Counter c, int v) { c.Count++; c.Sum += v; c.Mean = (double)c.Sum / c.Count; }
    static ref int Pick(int[] xs, int i) => ref xs[i];
    static void Swap(ref int a, ref int b) { int t = a; a = b; b = t; }
    static void Sub(ref long a, long by) => a -= by;
    /// <summary>
    /// The extra decrement makes the chosen overload visible: a ref int location loses by + 1, a
    /// ref long location only by.
    /// </summary>
    static void Sub(ref int a, int by) { a -= by; a -= 1; }

    static unsafe void Main()
    {
        int local = 3;
        ref int r = ref local;
        local = 10;
        // r aliases local, so this reads the 10 stored after the ref was taken and leaves 20; the
        // two Add calls then give 25 and 50.
        r += r;
        Add(ref local, 5);
        Add(ref r, local);
        Console.WriteLine($"{local} {r}");

        var box = new Box();
        Add(ref box.Mine, 7);
        Add(ref Box.Shared, 2);
        Add(ref Box.Shared, Box.Shared);
        ref byte small = ref box.Small;
        small += 250;
        // The compound assignment narrows back to byte, so 250 + 10 = 260 is stored as 4.
        small += 10;
        Console.WriteLine($"{box.Mine} {Box.Shared} {box.Small}");

        long p = 1, q = 2;
        Twice(ref p, ref q);
        Twice(ref p, ref p);
        Console.WriteLine($"{p} {q}");

        var cells = new Counter[3];
        for (int i = 0; i < 7; i++) Step(ref cells[i % 3], i);
        ref Counter inner = ref box.Inner;
        Step(ref inner, 4);
        // Doubling Count from 1 to 2 without touching Sum makes the next Step divide 10 by 3,
        // hence a mean of 3.33.
        inner.Count += inner.Count;
        Step(ref box.Inner, 6);
        foreach (var c in cells) Console.Write($"{c.Count}/{c.Sum}/{c.Mean:F2} ");
        Console.WriteLine($"{box.Inner.Count} {box.Inner.Sum} {box.Inner.Mean:F2}");

        int[] xs = { 1, 2, 3, 4 };
        Pick(xs, 1) += 40;
        ref int last = ref Pick(xs, 3);
        last *= last;
        Swap(ref xs[0], ref xs[2]);
        Swap(ref local, ref xs[1]);
        Console.WriteLine($"{string.Join(",", xs)} {local}");

        // Decrements and subtractions through refs, by constants and by locals, on every kind of location.
        long far = 10;
        ref long fr = ref far;
        fr -= q;
        fr -= 3;
        Sub(ref far, p);
        Sub(ref cells[1].Sum, 1000);
        cells[1].Count--;
        // Element 2 holds 1 after the swap, so the int overload gives 1 - 7 - 1 = -7.
        Sub(ref xs[2], 7);
        Sub(ref Box.Shared, -5);
        Console.WriteLine($"{far} {cells[1].Sum} {cells[1].Count} {xs[2]} {Box.Shared}");

        // Updates of fields whose address is taken only for the update, and of a type that starts on first touch.
        Console.WriteLine("before Tallies");
        Add(ref Tallies.Hits, 3);
        // Hits is 103 by now; the ref long argument selects the long overload and the negated int
        // widens, so Total becomes 103.
        Sub(ref Tallies.Total, -Tallies.Hits);
        ref int twice = ref box.Mine;
        Add(ref twice, 1);
        Add(ref twice, twice);
        Add(ref box.Inner.Count, (int)box.Inner.Sum);
        Console.WriteLine($"{Tallies.Hits} {Tallies.Total} {box.Mine} {box.Inner.Count}");

        Span<int> buf = stackalloc int[4];
        for (int i = 0; i < buf.Length; i++) buf[i] = i * i;
        ref int b2 = ref buf[2];
        b2 += 100;
        // far is -10 here, so 2 is subtracted and buf[2] ends at 102.
        b2 -= far > 0 ? 1 : 2;
        Add(ref buf[3], b2);
        int* raw = stackalloc int[2];
        raw[1] = 9;
        *raw = raw[1] + 1;
        Console.WriteLine($"{buf[2]} {buf[3]} {raw[0]} {raw[1]}");

        try
        {
            Counter[] none = null!;
            // The element address is evaluated before the call, so the exception comes from the
            // caller and Step's body is not entered.
            Step(ref none[0], 1);
        }
        catch (NullReferenceException)
        {
            Console.WriteLine("null array");
        }
        try
        {
            Add(ref xs[9], 1);
        }
        catch (IndexOutOfRangeException)
        {
            Console.WriteLine("out of range");
        }
    }
}
