/*
 * Repeats one pattern over many kinds of source: read a struct, overwrite the variable that
 * received it, then print source and variable together. An overwrite that wrote through to the
 * source would make both print the same value. The sections share list, h and arr, so later ones
 * rely on the values earlier ones left there.
 */
using System;
using System.Collections.Generic;

// A struct read out of somewhere that keeps its own copy (a host collection, a box, a host
// callback's result, a field, an out parameter) into a local or field, and then overwritten
// there with a new value or a copy: the place it came from keeps its value.
struct P
{
    public int X, Y;
    public P(int x, int y) { X = x; Y = y; }
    public override string ToString() => $"({X},{Y})";
}

struct Line
{
    public P A, B;
    public Line(P a, P b) { A = a; B = b; }
    public override string ToString() => $"{A}-{B}";
}

class Holder
{
    public P F;
    public Line L;
    public P Prop { get; set; }
}

static class Program
{
    static P s_field = new(5, 5);
    static P Get(List<P> l, int i) => l[i];
    /// <summary>
    /// The parameter from arrives by value, so p receives a copy of a copy and later writes to the
    /// caller's variable cannot reach the argument.
    /// </summary>
    static void Out(out P p, P from) => p = from;

    static void Main()
    {
        var list = new List<P> { new(1, 1), new(2, 2) };
        var q = list[0];
        q = new P(9, 9);
        var r = list[1];
        r = q;
        Console.WriteLine($"{list[0]} {list[1]} {q} {r}");

        var h = new Holder();
        h.F = list[0];
        h.F = new P(7, 7);
        h.L = new Line(list[0], list[1]);
        // h.L.A is read as an argument before h.L is replaced, so B takes the old (1,1) and the
        // line becomes (3,3)-(1,1).
        h.L = new Line(new P(3, 3), h.L.A);
        Console.WriteLine($"{list[0]} {list[1]} {h.F} {h.L}");
        h.L.A = list[1];
        h.L.A = new P(4, 4);
        Console.WriteLine($"{list[1]} {h.L}");

        var dict = new Dictionary<int, P> { [1] = new(1, 2) };
        var d = dict[1];
        d = new P(0, 0);
        h.F = dict[1];
        h.F = new P(8, 8);
        Console.WriteLine($"{dict[1]} {d} {h.F}");
        dict.TryGetValue(1, out var tv);
        tv = new P(6, 6);
        Console.WriteLine($"{dict[1]} {tv}");

        object boxed = new P(1, 1);
        // Unboxing copies the value out, so boxed still prints (1,1) after u and h.F are replaced.
        var u = (P)boxed;
        u = new P(2, 2);
        h.F = (P)boxed;
        h.F = new P(3, 3);
        Console.WriteLine($"{boxed} {u} {h.F}");

        var arr = new[] { new P(1, 1) };
        var e = arr[0];
        e = new P(2, 2);
        h.F = arr[0];
        h.F = new P(3, 3);
        Console.WriteLine($"{arr[0]} {e} {h.F}");

        var g = Get(list, 0);
        g = new P(-1, -1);
        Console.WriteLine($"{list[0]} {g}");

        Func<P> fromHost = () => list[1];
        var f = fromHost();
        f = new P(-2, -2);
        Console.WriteLine($"{list[1]} {f}");

        // Find returns the matching element by value, so list[1] stays (2,2) when found is
        // overwritten.
        var found = list.Find(p => p.X == 2);
        found = new P(-3, -3);
        Console.WriteLine($"{list[1]} {found}");

        Out(out var o, h.F);
        o = new P(-4, -4);
        Console.WriteLine($"{h.F} {o}");

        var st = s_field;
        st = new P(-5, -5);
        h.F = s_field;
        h.F = new P(-6, -6);
        Console.WriteLine($"{s_field} {st} {h.F}");

        h.Prop = new P(1, 2);
        var pv = h.Prop;
        pv = new P(3, 4);
        h.F = h.Prop;
        h.F = new P(5, 6);
        Console.WriteLine($"{h.Prop} {pv} {h.F}");

        // Three levels are kept apart here: h.L stays (4,4)-(1,1), line becomes (12,12)-(1,1) and
        // a becomes (11,11).
        var line = h.L;
        var a = line.A;
        a = new P(11, 11);
        line.A = new P(12, 12);
        Console.WriteLine($"{h.L} {line} {a}");

        var tuple = (new P(1, 1), 2);
        var t1 = tuple.Item1;
        t1 = new P(2, 2);
        Console.WriteLine($"{tuple.Item1} {t1}");

        P? n = new P(1, 1);
        var nv = n.Value;
        nv = new P(2, 2);
        Console.WriteLine($"{n} {nv}");

        var span = new Span<P>(arr);
        // The span views arr itself, but reading span[0] into a plain local copies the element, so
        // arr[0] stays (1,1).
        var sp = span[0];
        sp = new P(5, 5);
        Console.WriteLine($"{arr[0]} {sp}");
        var ro = new List<P>(list).AsReadOnly();
        var rv = ro[0];
        rv = new P(6, 6);
        Console.WriteLine($"{ro[0]} {rv}");
        foreach (var item in list)
        {
            var copy = item;
            // Built from the copy's own old value: (2,2) becomes (12,0) while item and the list
            // keep (2,2).
            copy = new P(copy.Y + 10, 0);
            Console.Write($"{item}{copy} ");
        }
        Console.WriteLine(string.Join(" ", list));
    }
}
