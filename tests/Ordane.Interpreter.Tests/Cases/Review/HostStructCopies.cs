/*
 * Changes one side of a copied library value type and prints both sides, so state shared by
 * mistake shows up as a wrong value. The enumerator lines depend on order, because each printed
 * position builds on earlier MoveNext calls. The vector, tuple and dictionary parts do not depend
 * on one another, though Keep lends a field to the first two.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

// Host structs copied between locals, fields and arguments and then changed on one side (an
// enumerator stepped, a vector's field set, a tuple's item set): each copy keeps its own state.
class Keep
{
    public List<int>.Enumerator E;
    public Vector2 V;
    public (int, string) T;
}

static class Program
{
    static int Step(List<int>.Enumerator e) { e.MoveNext(); e.MoveNext(); return e.Current; }
    static int StepRef(ref List<int>.Enumerator e) { e.MoveNext(); return e.Current; }
    static Vector2 Twice(Vector2 v) { v.X *= 2; v.Y *= 2; return v; }

    static void Main()
    {
        var list = new List<int> { 10, 20, 30, 40 };
        var e = list.GetEnumerator();
        e.MoveNext();
        var e2 = e;
        e.MoveNext();
        e2.MoveNext();
        e2.MoveNext();
        Console.WriteLine($"{e.Current} {e2.Current}");
        var keep = new Keep { E = e };
        e.MoveNext();
        // Holes are evaluated left to right, giving 30 20 0 30 40 40: Step moves its own copy past
        // 40, where Current falls back to 0, and only StepRef advances e.
        Console.WriteLine($"{e.Current} {keep.E.Current} {Step(e)} {e.Current} {StepRef(ref e)} {e.Current}");
        keep.E.MoveNext();
        var e3 = keep.E;
        keep.E.MoveNext();
        Console.WriteLine($"{keep.E.Current} {e3.Current}");
        e.Dispose();

        var v = new Vector2(1, 2);
        var w = v;
        w.X = 10;
        keep.V = v;
        keep.V.Y = 20;
        var tw = Twice(v);
        Console.WriteLine($"{v} {w} {keep.V} {tw}");
        var vs = new[] { v, w };
        vs[0].X = -1;
        var fromArr = vs[1];
        vs[1].Y = -2;
        Console.WriteLine($"{v} {vs[0]} {vs[1]} {fromArr}");

        var t = (1, "a");
        var u = t;
        u.Item1 = 2;
        keep.T = t;
        keep.T.Item2 = "b";
        // Boxing copies t while Item1 is still 1, so the later 3 does not reach boxed.
        var boxed = (object)t;
        t.Item1 = 3;
        Console.WriteLine($"{t} {u} {keep.T} {boxed}");

        var d = new Dictionary<int, int> { [1] = 1, [2] = 2 };
        var de = d.GetEnumerator();
        de.MoveNext();
        var de2 = de;
        de.MoveNext();
        Console.WriteLine($"{de.Current} {de2.Current}");
    }
}
