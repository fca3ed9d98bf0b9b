/*
 * Shows where a mutable struct is copied and where it is changed in place. Main passes Cell values
 * through locals, arguments, arrays, lists, properties, boxes and tuples, printing source and copy
 * after an edit. The variable a is reused throughout, so its value at each step depends on the
 * ones before.
 */
using System;
using System.Collections.Generic;

struct Cell
{
    public int Value;
    public string Label;
    public Cell(int v, string l) { Value = v; Label = l; }
    public void Bump() => Value++;
    public readonly int Doubled() => Value * 2;
    public override string ToString() => $"{Label}={Value}";
}

struct Pair
{
    public Cell Left, Right;
    public int Sum => Left.Value + Right.Value;
}

readonly struct Frozen
{
    public readonly int A;
    public Frozen(int a) => A = a;
    public Frozen With(int a) => new(a);
}

/// <summary>
/// Cell is changed in place, the Prop getter returns a copy, and a mutating call on the readonly Ro
/// works on a temporary.
/// </summary>
class Holder { public Cell Cell; public Cell Prop { get; set; } public readonly Cell Ro = new(1, "ro"); }

static class Program
{
    /// <summary>
    /// The parameter is a copy, so the caller's cell is unchanged.
    /// </summary>
    static void Mutate(Cell c) { c.Value = -1; }
    static Cell Make(int v) => new Cell(v, "made");

    static void Main()
    {
        var a = new Cell(1, "a");
        var b = a;
        b.Value = 2; b.Label = "b";
        Console.WriteLine($"{a} {b}");
        Mutate(a);
        Console.WriteLine(a);
        var arr = new Cell[3];
        // An array element is a variable, so Bump takes the stored 5 to 6.
        arr[1].Value = 5; arr[1].Bump();
        var copy = arr[1]; copy.Bump();
        Console.WriteLine($"{arr[1].Value} {copy.Value} {arr[0].Label ?? "null"} {default(Cell).Value}");
        var list = new List<Cell> { a, b };
        // The list indexer returns a copy; the edit reaches the list only through the assignment
        // back.
        var fromList = list[0]; fromList.Value = 100;
        Console.WriteLine($"{list[0]} {fromList}");
        list[0] = fromList; Console.WriteLine(list[0]);
        var h = new Holder();
        h.Cell.Bump(); h.Cell.Value += 10;
        var p = h.Prop; p.Value = 9;
        h.Ro.Bump();
        Console.WriteLine($"{h.Cell.Value} {h.Prop.Value} {p.Value} {h.Ro.Value}");
        var pair = new Pair { Left = new Cell(3, "l") };
        pair.Right.Value = 4; pair.Left.Bump();
        // Copies the nested cells too, so zeroing Left here gives sums of 8 and 4.
        var pair2 = pair; pair2.Left.Value = 0;
        Console.WriteLine($"{pair.Sum} {pair2.Sum} {pair.Left} {pair2.Left}");
        object boxed = a; a.Value = 77;
        Console.WriteLine($"{((Cell)boxed).Value} {a.Value}");
        var unboxed = (Cell)boxed; unboxed.Bump(); Console.WriteLine($"{((Cell)boxed).Value} {unboxed.Value}");
        var f = new Frozen(1); var g = f.With(2); Console.WriteLine($"{f.A} {g.A} {Make(3).Doubled()}");
        Cell[] many = { new(1, "x"), new(2, "y") };
        // Bumps only the copy; the indexed loop below changes the array, giving x=2,y=3.
        foreach (var m in many) { var mm = m; mm.Bump(); }
        for (int i = 0; i < many.Length; i++) many[i].Bump();
        Console.WriteLine(string.Join(",", many));
        (int, Cell) tup = (1, a); tup.Item2.Value = 5; Console.WriteLine($"{tup.Item2.Value} {a.Value}");
        // Cell has no Equals of its own, so ValueType compares the fields and both results are
        // True.
        var eq1 = new Cell(1, "s"); var eq2 = new Cell(1, "s"); Console.WriteLine($"{eq1.Equals(eq2)} {eq1.GetHashCode() == eq2.GetHashCode()}");
    }
}
