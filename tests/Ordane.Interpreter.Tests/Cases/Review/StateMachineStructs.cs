using System;
using System.Collections.Generic;
using System.Threading.Tasks;

// Struct locals that live in a compiler-made class (an iterator's or async method's state, a
// closure's captured variables) are fields, so stores into them and copies out of them take
// the field paths: values yielded, awaited across, captured and changed by the lambda.
struct P
{
    public int X, Y;
    public P(int x, int y) { X = x; Y = y; }
    public void Bump() { X++; Y--; }
    public override string ToString() => $"({X},{Y})";
}

static class Program
{
    static IEnumerable<P> Walk(P start, int n)
    {
        var cur = start;
        for (int i = 0; i < n; i++)
        {
            yield return cur;
            var prev = cur;
            cur = new P(cur.X + cur.Y, cur.X);
            cur.Bump();
            if (prev.X == cur.X) yield break;
        }
        start.Bump();
        yield return start;
    }

    static async Task<P> Later(P p)
    {
        var q = p;
        await Task.Yield();
        q.Bump();
        p = new P(p.X * 10, p.Y * 10);
        await Task.Delay(1);
        q = new P(q.X + p.X, q.Y + p.Y);
        return q;
    }

    static void Main()
    {
        var seen = new List<P>();
        foreach (var p in Walk(new P(1, 1), 4)) seen.Add(p);
        Console.WriteLine(string.Join(" ", seen));
        using (var e = Walk(new P(2, 0), 3).GetEnumerator())
        {
            e.MoveNext();
            var first = e.Current;
            e.MoveNext();
            Console.WriteLine($"{first} {e.Current}");
        }

        Console.WriteLine(Later(new P(3, 4)).GetAwaiter().GetResult());

        var cap = new P(1, 2);
        var before = cap;
        Func<P> read = () => cap;
        Action bump = () => cap.Bump();
        Action reset = () => cap = new P(cap.Y, cap.X);
        var r1 = read();
        bump();
        reset();
        var r2 = read();
        cap = new P(7, 7);
        var r3 = read();
        r3.Bump();
        Console.WriteLine($"{before} {r1} {r2} {r3} {cap} {read()}");
    }
}
