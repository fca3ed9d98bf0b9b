/*
 * Calls short methods, constructors and operators from Main and prints results that depend on
 * argument copies, aliasing and the order of side effects. Node and Meter cover reference and
 * struct receivers, while Frac and Pair cover structs built by one call and stored by another.
 * Noisy and Later print from their type initialisers, so the output also records when those run.
 */
using System;

// Small callees the interpreter copies into their callers: accessors, helpers with ref
// arguments, several returns, argument writes, faults caught by the caller, type initialisers.
class Node
{
    public int Value;
    public Node? Next;
    public int Get() => Value;
    public void Set(int v) => Value = v;
    public int Doubled => Value * 2;
    public Node? Tail => Next;
}

struct Meter
{
    public int Reads;
    public int Peek() => Reads + 1;
    public void Tick() => Reads++;
}

struct Frac
{
    public readonly int Num, Den;
    /// <summary>
    /// Num holds the integer quotient, not the numerator: Frac(12, 4) prints 3/4. A zero d throws
    /// before Den is set.
    /// </summary>
    public Frac(int n, int d) { Num = n / d; Den = d; }
    /// <summary>
    /// Multiplying by a.Den cancels the division in the constructor: 3/4 times 2 passes 24 and 4,
    /// leaving Num = 6.
    /// </summary>
    public static Frac operator *(Frac a, int k) => new(a.Num * k * a.Den, a.Den);
    public override string ToString() => $"{Num}/{Den}";
}

class Pair
{
    public Frac Left, Right;
    public int Tag;
    public Pair(Frac l, Frac r) { Left = l; Right = r; Tag = l.Num + r.Num; }
}

class Noisy
{
    /// <summary>
    /// An explicit static constructor runs once, at the first instance creation here, so its line
    /// follows "before Noisy".
    /// </summary>
    static Noisy() { Console.WriteLine("Noisy type starts"); }
    public int Id;
    public Noisy(int id) { Id = id; }
}

static class Later
{
    /// <summary>
    /// Without a static constructor, the initialiser is only guaranteed to run before the first
    /// access to a static field.
    /// </summary>
    public static int Count = Start();
    static int Start() { Console.WriteLine("Later starts"); return 5; }
    public static int Plus(int x) => x + Count;
}

static class Program
{
    static int Clamp(int v, int lo, int hi)
    {
        if (v < lo) return lo;
        if (v > hi) return hi;
        return v;
    }

    /// <summary>
    /// Writes only its own copy of the argument, so the loop variable passed in keeps its value.
    /// The shift rounds down: -5 gives -3, then -4.
    /// </summary>
    static int Shrink(int v) { v >>= 1; v -= 1; return v; }
    /// <summary>
    /// b adds the already updated a. When both refs name one variable holding 2, it becomes 3 and
    /// then 6.
    /// </summary>
    static void Bump(ref int a, ref int b) { a += 1; b += a; }
    static int Div(int a, int b) => a / b;
    static int First(int[] xs) => xs[0];
    static bool IsSmall(int v) => v < 10;

    static void Main()
    {
        var n = new Node { Value = 3, Next = new Node { Value = 4 } };
        // Both reads finish before Set writes, so the new value is 3 + 6 = 9.
        n.Set(n.Get() + n.Doubled);
        Console.WriteLine($"{n.Value} {n.Tail!.Get()} {n.Tail.Tail == null}");

        int total = 0;
        for (int i = -5; i < 25; i += 3) total += Clamp(i, 0, 20) * 10 + Shrink(i);
        Console.WriteLine(total);

        int x = 1, y = 2;
        Bump(ref x, ref y);
        Bump(ref x, ref x);
        Console.WriteLine($"{x} {y}");

        var m = new Meter();
        m.Tick();
        m.Tick();
        Console.WriteLine($"{m.Peek()} {m.Reads}");

        Node? none = null;
        try { Console.WriteLine(none!.Get()); }
        catch (NullReferenceException) { Console.WriteLine("null receiver"); }
        try { none!.Set(1); }
        catch (NullReferenceException) { Console.WriteLine("null setter"); }

        int caught = 0;
        for (int d = 2; d >= -1; d--)
        {
            // A throwing Div leaves caught as it was. The rounds add 6, 12, 1000 and -12, plus 1
            // each from finally: 1010.
            try { caught += Div(12, d); }
            catch (DivideByZeroException) { caught += 1000; }
            finally { caught += 1; }
        }
        Console.WriteLine(caught);

        try { Console.WriteLine(First(new int[0])); }
        catch (IndexOutOfRangeException) when (IsSmall(3)) { Console.WriteLine("filtered"); }

        var f = new Frac(12, 4);
        var g = f * 2;
        var p = new Pair(f, g);
        p.Left = new Frac(9, 3);
        // Tag stays 9 from construction although Left was replaced. Frac(3, 4) has Num 0, so it
        // does not equal f, whose Num is 3.
        Console.WriteLine($"{f} {g} {p.Left} {p.Right} {p.Tag} {f.Equals(new Frac(3, 4))} {f.Equals(g)}");
        int bad = 0;
        for (int d = 1; d >= -1; d--)
        {
            try { Console.Write(new Frac(6, d) + " "); }
            catch (DivideByZeroException) { bad++; }
        }
        Console.WriteLine(bad);
        Console.WriteLine("before Noisy");
        var noisy = new Noisy(4);
        Console.WriteLine(noisy.Id + new Noisy(5).Id);

        Console.WriteLine("before Later");
        Console.WriteLine(Later.Plus(1));
        Console.WriteLine(Later.Plus(2));
    }
}
