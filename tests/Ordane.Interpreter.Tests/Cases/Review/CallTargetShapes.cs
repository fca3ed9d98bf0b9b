using System;
using System.Collections.Generic;

// Call sites whose target is less plain than it looks: extension methods closed over their first
// argument, multicast delegates whose first entry is the copied target, open instance delegates,
// and constrained calls on structs through generic parameters, which must change the caller's
// struct (by ref) or the callee's own copy (by value), never a copy of either.
interface IBump { int Bump(); }

delegate int RefStep(ref int x);

struct Cell : IBump
{
    public int N;
    public int Bump() => ++N;
}

class Ref : IBump
{
    public int N;
    public int Bump() => N += 10;
}

static class Ext
{
    public static int AddLen(this string s, int x) => s.Length + x;
    public static int Times(this string s, int x) => s.Length * x;
    public static int Grow(this string s, ref int x) => x += s.Length;
    public static int Weigh(this string s, short x) => s.Length * 1000 + x;
    public static string Mark(this string s, char c) => s + c;
    public static double Half(this string s, DayOfWeek d) => s.Length + (int)d / 2.0;
    public static decimal Price(this string s, decimal d) => s.Length + d;
}

static class Program
{
    static int Twice(int x) => x * 2;
    static int Run(Func<int, int> f, int x) => f(x);
    static int RunOpen(Func<string, int, int> f, string s, int x) => f(s, x);

    static int BumpRef<T>(ref T t) where T : IBump => t.Bump();
    static int BumpTwice<T>(T t) where T : IBump => t.Bump() * 100 + t.Bump();
    static int BumpAll<T>(T[] items) where T : IBump
    {
        int s = 0;
        for (int i = 0; i < items.Length; i++) s += items[i].Bump();
        return s;
    }
    static int BumpList<T>(List<T> items) where T : IBump
    {
        int s = 0;
        foreach (var it in items) s += it.Bump();
        return s;
    }
    static int BumpBoxed(IBump b) => b.Bump();

    static void Main()
    {
        // Extension methods closed over their receiver string.
        var targets = new Func<int, int>[] { "hello".AddLen, "ab".AddLen, Twice, "xyz".Times, "hello".AddLen, x => x };
        for (int round = 0; round < 2; round++)
        {
            foreach (var f in targets) Console.Write(Run(f, 3) + " ");
            Console.WriteLine();
        }

        // A delegate type with a by-ref parameter, closed over an extension method's receiver, alone and combined.
        RefStep grow = "abc".Grow;
        int gx = 1;
        Console.Write($"{grow(ref gx)} {gx} ");
        grow += "hello".Grow;
        Console.WriteLine($"{grow(ref gx)} {gx}");

        // Host code calling such delegates, with arguments of several kinds.
        Console.WriteLine(string.Join(" ", Array.ConvertAll(new short[] { 1, -2 }, "abc".Weigh)));
        Console.WriteLine(string.Join(" ", Array.ConvertAll(new[] { 'x', 'y' }, "ab".Mark)));
        Console.WriteLine(string.Join(" ", Array.ConvertAll(new[] { DayOfWeek.Monday, DayOfWeek.Friday }, "ab".Half)));
        Console.WriteLine(string.Join(" ", Array.ConvertAll(new[] { 1.5m, 2.25m }, "abcd".Price)));

        // Multicast: the last result is returned, every entry runs.
        int calls = 0;
        Func<int, int> counted = x => { calls++; return x + 1; };
        Func<int, int> multi = counted;
        multi += Twice;
        multi += counted;
        Console.WriteLine($"{Run(counted, 1)} {Run(multi, 5)} {calls} {Run(counted, 7)} {calls}");
        multi -= counted;
        Console.WriteLine($"{Run(multi, 5)} {calls}");

        // An open delegate over a static method of two parameters, fed several strings.
        Func<string, int, int> open = Ext.AddLen;
        Console.WriteLine($"{RunOpen(open, "a", 1)} {RunOpen(open, "abcd", 1)} {RunOpen(Ext.Times, "abc", 2)}");

        // Constrained calls on struct type parameters.
        var cell = new Cell();
        Console.WriteLine($"{BumpRef(ref cell)} {BumpRef(ref cell)} {cell.N}");
        Console.WriteLine($"{BumpTwice(cell)} {BumpTwice(cell)} {cell.N}");
        var r = new Ref();
        Console.WriteLine($"{BumpRef(ref r)} {BumpTwice(r)} {r.N}");
        var cells = new Cell[3];
        Console.WriteLine($"{BumpAll(cells)} {BumpAll(cells)} {cells[0].N} {cells[2].N}");
        var list = new List<Cell> { new(), new() };
        Console.WriteLine($"{BumpList(list)} {BumpList(list)} {list[0].N}");
        IBump boxed = cell;
        Console.WriteLine($"{BumpBoxed(boxed)} {BumpBoxed(boxed)} {BumpBoxed(cell)} {cell.N} {((Cell)boxed).N}");
        var mixed = new IBump[] { new Cell(), new Ref(), boxed, new Cell { N = 50 }, r };
        for (int round = 0; round < 2; round++)
        {
            foreach (var m in mixed) Console.Write(BumpBoxed(m) + " ");
            Console.WriteLine();
        }
        Func<int> bound = cell.Bump;
        Console.WriteLine($"{bound()} {bound()} {cell.N}");
    }
}
