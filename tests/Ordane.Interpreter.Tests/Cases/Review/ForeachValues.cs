/*
 * Runs foreach over dictionaries, lists, arrays, a set and an iterator, and prints what was kept
 * once a loop has ended, so a value overwritten by a later turn shows in the text. HandedOn passes
 * each pair through calls and containers, FirstPairOver returns from inside a loop, and Counted
 * reports when its enumerator is disposed. Main drives them all and reuses dict and list, so
 * changes made by the probes that alter a collection carry into the later ones.
 */
using System;
using System.Collections.Generic;

// Loop variables of host struct type that the foreach step writes each turn: what the body kept
// of an earlier turn (a box, a copy in a list or field, a closure, a tuple) must keep that turn's
// value. Also bodies that change the collection, leave early, throw, or nest over the same list.
struct P
{
    public int X, Y;
    public P(int x, int y) { X = x; Y = y; }
    public void Bump() { X += 100; }
    public override string ToString() => $"({X},{Y})";
}

class Keep
{
    public KeyValuePair<int, int> Pair;
    public (int, string) Tuple;
    public P Point;
}

sealed class Tracked : IDisposable
{
    public void Dispose() => Console.Write("disposed ");
}

struct Wrap
{
    public KeyValuePair<int, int> Pair;
    public int Extra;
}

static class Program
{
    static KeyValuePair<int, int> s_pair;
    static List<KeyValuePair<int, int>> s_pairs = new();
    /// <summary>
    /// HandedOn indexes these four slots by turn, so it can take a dictionary of at most four
    /// entries.
    /// </summary>
    static Wrap[] s_wraps = new Wrap[4];
    static void Store(KeyValuePair<int, int> p) => s_pair = p;
    static void Add(KeyValuePair<int, int> p) => s_pairs.Add(p);
    static KeyValuePair<int, int> Same(KeyValuePair<int, int> p) => p;

    // The loop variable handed on in every way a body can: by value to small callees, into
    // arrays, struct fields, tuples and nullable values, and returned back.
    static void HandedOn(Dictionary<int, int> d)
    {
        var arr = new KeyValuePair<int, int>[d.Count];
        var tuples = new List<(KeyValuePair<int, int>, int)>();
        var nullable = new KeyValuePair<int, int>?[d.Count];
        var back = new List<KeyValuePair<int, int>>();
        int n = 0;
        foreach (var kv in d)
        {
            // Stored on the first turn only, so s_pair must still read [5, 50] after the turns for
            // 6 and 7.
            if (n == 0) Store(kv);
            Add(kv);
            arr[n] = kv;
            var w = new Wrap { Pair = kv, Extra = n };
            s_wraps[n] = w;
            tuples.Add((kv, n));
            nullable[n] = kv;
            back.Add(Same(kv));
            n++;
        }
        Console.WriteLine($"{s_pair} {string.Join(" ", s_pairs)} {string.Join(" ", arr)}");
        Console.WriteLine($"{s_wraps[0].Pair} {s_wraps[1].Pair} {string.Join(" ", tuples)} {string.Join(" ", nullable)} {string.Join(" ", back)}");
    }

    static int FirstPairOver(Dictionary<int, int> d, int limit)
    {
        // Returns the key of the first match in enumeration order: with limit 15, a value of 11 is
        // passed over and 21 gives its key. An empty dictionary falls through to -1.
        foreach (var kv in d) if (kv.Value > limit) return kv.Key;
        return -1;
    }

    static void Main()
    {
        var dict = new Dictionary<int, int> { [1] = 10, [2] = 20, [3] = 30 };
        var boxes = new List<object>();
        var pairs = new List<KeyValuePair<int, int>>();
        var funcs = new List<Func<int>>();
        var keep = new Keep();
        var keeps = new List<Keep>();
        KeyValuePair<int, int> last = default, first = default;
        bool seen = false;
        foreach (var kv in dict)
        {
            boxes.Add(kv);
            pairs.Add(kv);
            // Each turn has its own kv for the closure to capture, so calling the functions after
            // the loop gives 10, 40 and 90, not 90 three times.
            funcs.Add(() => kv.Key * kv.Value);
            // This one object is overwritten each turn and ends at [3, 30], while keeps gets a new
            // object per turn, so keeps[0] must still hold [1, 10].
            keep.Pair = kv;
            keeps.Add(new Keep { Pair = kv });
            if (!seen) { first = kv; seen = true; }
            last = kv;
        }
        Console.WriteLine(string.Join(" ", boxes));
        Console.WriteLine(string.Join(" ", pairs));
        foreach (var f in funcs) Console.Write(f() + " ");
        Console.WriteLine($"{keep.Pair} {first} {last} {keeps[0].Pair} {keeps[2].Pair}");

        HandedOn(new Dictionary<int, int> { [5] = 50, [6] = 60, [7] = 70 });

        var tuples = new List<(int, string)> { (1, "a"), (2, "b"), (3, "c") };
        var tboxes = new List<object>();
        var tkeep = new List<Keep>();
        (int, string) tfirst = default;
        foreach (var t in tuples)
        {
            tboxes.Add(t);
            tkeep.Add(new Keep { Tuple = t });
            if (t.Item1 == 1) tfirst = t;
        }
        Console.WriteLine($"{string.Join(" ", tboxes)} {tkeep[0].Tuple} {tfirst}");

        // A list of hot structs: the loop variable is a copy; mutating methods run on copies.
        var points = new List<P> { new(1, 1), new(2, 2) };
        var pkeep = new List<P>();
        var pboxes = new List<object>();
        foreach (var p in points)
        {
            var c = p;
            c.Bump();
            // The loop variable is read-only, so Bump changes a temporary copy and p stays (1,1),
            // while the ordinary local c has become (101,1).
            p.Bump();
            pkeep.Add(c);
            pboxes.Add(p);
            keep.Point = p;
        }
        Console.WriteLine($"{string.Join(" ", points)} {string.Join(" ", pkeep)} {string.Join(" ", pboxes)} {keep.Point}");
        var parr = points.ToArray();
        // Each element is read when its turn starts, so the write made on the first turn is seen
        // on the second: (1,1) (55,2).
        foreach (var p in parr) { parr[1].X = 55; Console.Write(p + " "); }
        Console.WriteLine();

        // Changed during the loop: the host enumerator throws, as natively.
        var list = new List<int> { 1, 2, 3 };
        // The Add succeeds and the next MoveNext throws, so list holds 1 to 4 from here on,
        // including in the nested loops below.
        try { foreach (var x in list) if (x == 2) list.Add(4); }
        catch (InvalidOperationException) { Console.WriteLine("list changed"); }
        try { foreach (var kv in dict) if (kv.Key == 2) dict.Remove(3); Console.WriteLine("removal allowed " + dict.Count); }
        catch (InvalidOperationException) { Console.WriteLine("dict changed"); }
        try { foreach (var kv in dict) dict[kv.Key] = kv.Value + 1; Console.WriteLine("overwrite allowed " + dict[1]); }
        catch (InvalidOperationException) { Console.WriteLine("dict changed by overwrite"); }
        // Key 11 is added on the first turn and stays in dict after the next MoveNext throws.
        try { foreach (var kv in dict) dict[kv.Key + 10] = 0; }
        catch (InvalidOperationException) { Console.WriteLine("dict changed by add"); }

        // Early exits and nesting.
        Console.WriteLine(FirstPairOver(dict, 15));
        Console.WriteLine(FirstPairOver(new Dictionary<int, int>(), 0));
        int n = 0;
        // The break leaves only the inner loop, so each a is multiplied by the sum of 1 to a: 1 +
        // 6 + 18 + 40 = 65.
        foreach (var a in list) foreach (var b in list) { if (b > a) break; n += a * b; }
        Console.WriteLine(n);
        foreach (var x in new List<int>()) Console.WriteLine("never");
        try
        {
            // Dispose runs while the exception unwinds, before the catch body prints, giving
            // "disposed stop".
            using (new Tracked())
                foreach (var kv in dict) if (kv.Key == 2) throw new ArgumentException("stop");
        }
        catch (ArgumentException e) { Console.WriteLine(e.Message); }

        // Enumerator of a user collection: Dispose runs on break, return and throw.
        foreach (var x in Counted(3)) if (x == 1) break;
        Console.WriteLine();
        // The body throws while the iterator is suspended at its third yield; foreach disposes it,
        // so "finally" prints before "in body".
        try { foreach (var x in Counted(3)) if (x == 2) throw new InvalidOperationException("in body"); }
        catch (InvalidOperationException e) { Console.WriteLine(e.Message); }
        var sets = new HashSet<object> { "a", 1, "b" };
        var sb = new List<string>();
        foreach (var o in sets) sb.Add(o.ToString());
        Console.WriteLine(string.Join(",", sb));
        var strDict = new Dictionary<string, object> { ["x"] = 1, ["y"] = "two" };
        var kept = new List<KeyValuePair<string, object>>();
        foreach (var kv in strDict) { kept.Add(kv); Console.Write(kv.Key + "=" + kv.Value + " "); }
        Console.WriteLine(string.Join(" ", kept));
    }

    static IEnumerable<int> Counted(int n)
    {
        // When a loop leaves early, the finally block runs through the enumerator's Dispose: a
        // break at 1 prints yield 0, yield 1, finally, and never yield 2.
        try { for (int i = 0; i < n; i++) { Console.Write("yield " + i + " "); yield return i; } }
        finally { Console.Write("finally "); }
    }
}
