/*
 * Runs small probes that take a ref to one element and then disturb the index, the array variable
 * or the slot. Main passes the same three-element array through them, so the printed Count/Sum
 * values depend on the order of the calls. The last two probes fault while taking the ref, before
 * any write, and the final print shows the array unchanged.
 */
using System;

// A ref local to a struct array element names the element it was taken to: changing the index
// or the array variable afterwards, or replacing the element, must not move it.
struct Tally
{
    public int Count;
    public long Sum;
    public override string ToString() => $"{Count}/{Sum}";
}

static class Program
{
    static string Show(Tally[] a) => string.Join(" ", a);

    static void IndexMoves(Tally[] cells, int i)
    {
        ref Tally c = ref cells[i];
        i++;
        c.Count++;
        c.Sum += i;
    }

    static void ArrayMoves(Tally[] cells, Tally[] other, int i)
    {
        ref Tally c = ref cells[i];
        cells = other;
        c.Count += 10;
        // Only the length comes from other: a[1] becomes 10/5 while b stays at 0/0.
        c.Sum += cells.Length;
    }

    static void Replaced(Tally[] cells, int i)
    {
        ref Tally c = ref cells[i];
        cells[i] = new Tally { Count = 500 };
        // The ref sees the new value in the slot, so this reaches 501 and Sum then adds 501.
        c.Count++;
        c.Sum += c.Count;
    }

    static void Loop(Tally[] cells)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            ref Tally c = ref cells[i];
            c.Count++;
            c.Sum += i;
            i += 0;
        }
        int j = 0;
        while (j < cells.Length)
        {
            ref Tally c = ref cells[j++];
            c.Count += j;
            c.Sum += j;
        }
    }

    /// <summary>
    /// Arguments evaluate left to right: i = 2 passes element 2, then the value 3.
    /// </summary>
    static void Dup(Tally[] cells, int i) => Add(ref cells[i++], i);

    static void Add(ref Tally t, int v)
    {
        t.Count++;
        t.Sum += v;
    }

    static void Main()
    {
        var a = new Tally[3];
        var b = new Tally[5];
        IndexMoves(a, 0);
        ArrayMoves(a, b, 1);
        Replaced(a, 2);
        Console.WriteLine($"{Show(a)} | {Show(b)}");
        Loop(a);
        Console.WriteLine(Show(a));
        Dup(a, 0);
        Dup(a, 2);
        Console.WriteLine(Show(a));
        try { IndexMoves(a, 3); } catch (IndexOutOfRangeException) { Console.WriteLine("out of range"); }
        try { IndexMoves(null, 0); } catch (NullReferenceException) { Console.WriteLine("null"); }
        Console.WriteLine(Show(a));
    }
}
