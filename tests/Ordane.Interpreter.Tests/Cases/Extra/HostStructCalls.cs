/*
 * Tests library structs called from user code, where the main question is whether a call changes
 * the stored value or a copy. Main keeps list enumerators in locals, fields, array elements and a
 * boxed interface, advancing them separately to tell copies from shared state. It then enumerates
 * collections that hold user structs, classes and enums, and finally calls instance methods on
 * points, rectangles, times and primitives.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Drawing;

/// <summary>
/// Its fields are mutable and it has no reference identity, so a change made through a copy must
/// not show in the list it came from.
/// </summary>
struct Pt { public int X; public int Y; public Pt(int x, int y) { X = x; Y = y; } public override string ToString() => $"({X},{Y})"; }

/// <summary>
/// E and P are fields rather than properties, so h.E.MoveNext() and h.P.Offset() act on the storage
/// inside the object.
/// </summary>
class Holder { public List<int>.Enumerator E; public Point P; }

struct Box { public List<string>.Enumerator E; public int Steps; }

class Unit { public string Name; public Unit(string n) { Name = n; } }

enum Mood { Calm, Angry = 5 }

static class Program
{
    /// <summary>
    /// ref is essential: with a by-value parameter the caller's enumerator would stay before the
    /// first element and the loop in Main would never end.
    /// </summary>
    static bool Step(ref List<int>.Enumerator e) => e.MoveNext();

    static void Main()
    {
        var list = new List<int> { 10, 20, 30 };

        // Enumerators kept in locals, copies, array elements, fields and by-reference parameters.
        var e = list.GetEnumerator();
        e.MoveNext();
        var copy = e;
        // Advancing the copy leaves e on 10 while copy reaches 20.
        copy.MoveNext();
        Console.WriteLine($"local {e.Current} copy {copy.Current}");
        var arr = new List<int>.Enumerator[2];
        arr[1] = list.GetEnumerator();
        arr[1].MoveNext();
        arr[1].MoveNext();
        Console.WriteLine($"array element {arr[1].Current}");
        var h = new Holder { E = list.GetEnumerator() };
        while (h.E.MoveNext()) Console.Write(h.E.Current + " ");
        Console.WriteLine();
        var b = new Box { E = new List<string> { "p", "q" }.GetEnumerator() };
        // b.E must advance in place within the local struct; two elements give two steps.
        while (b.E.MoveNext()) { b.Steps++; Console.Write(b.E.Current); }
        Console.WriteLine(" steps " + b.Steps);
        var r = list.GetEnumerator();
        int n = 0;
        while (Step(ref r)) n += r.Current;
        Console.WriteLine("by ref " + n);
        IEnumerator<int> boxed = list.GetEnumerator();
        boxed.MoveNext();
        // This copies a reference to one box, so moving again also moves boxed and both print 20.
        var again = boxed;
        again.MoveNext();
        Console.WriteLine($"boxed {boxed.Current} shared {again.Current}");
        var ended = list.GetEnumerator();
        while (ended.MoveNext()) { }
        // Once MoveNext has returned false, List's enumerator resets Current to the default, 0,
        // and further calls keep returning false.
        Console.WriteLine("after end " + ended.Current + " " + ended.MoveNext());

        // Hot structs in a host list come out of Current as copies.
        var pts = new List<Pt> { new(1, 2), new(3, 4) };
        // A foreach variable cannot have its fields assigned, hence the copy into c; each printed
        // copy has X = 99 while the list is unchanged.
        foreach (var p in pts) { var c = p; c.X = 99; Console.Write(c + " "); }
        var pe = pts.GetEnumerator();
        pe.MoveNext();
        var cur = pe.Current;
        cur.Y = -1;
        // Only cur shows (1,-1); both the list element and the enumerator's Current still read
        // (1,2).
        Console.WriteLine($"list {pts[0]} {pts[1]} current {pe.Current} changed {cur}");

        // Dictionaries of hot objects: pairs, keys and values.
        var byName = new Dictionary<string, Unit> { ["orc"] = new("Grok"), ["elf"] = new("Lia") };
        foreach (var kv in byName) Console.Write($"{kv.Key}:{kv.Value.Name} ");
        foreach (var (k, u) in byName) Console.Write($"{k.Length}{u.Name[0]} ");
        foreach (var u in byName.Values) Console.Write(u.Name.Length);
        Console.WriteLine();
        var byUnit = new Dictionary<Unit, int>();
        foreach (var u in byName.Values) byUnit[u] = u.Name.Length;
        int total = 0;
        // Each name length is multiplied by itself: 4 * 4 for Grok plus 3 * 3 for Lia is 25.
        foreach (KeyValuePair<Unit, int> kv in byUnit) total += kv.Value * kv.Key.Name.Length;
        Console.WriteLine("weighted " + total);
        var byId = new Dictionary<int, Unit> { [3] = new("Ann"), [-9] = new("Bo") };
        foreach (var kv in byId) Console.Write($"{kv.Key}={kv.Value.Name} ");
        var links = new Dictionary<Unit, Unit>();
        // Both keys map to the same Unit instance, so Grok is printed twice.
        foreach (var u in byId.Values) links[u] = byName["orc"];
        foreach (var kv in links) Console.Write($"{kv.Key.Name}->{kv.Value.Name} ");
        var seen = new HashSet<Unit>(byId.Values);
        foreach (var u in seen) Console.Write(u.Name + ";");
        var he = seen.GetEnumerator();
        // The calls run left to right on he itself: two elements give True, True, then False.
        Console.WriteLine($" set {he.MoveNext()} {he.Current.Name} {he.MoveNext()} {he.MoveNext()}");
        var moods = new List<Mood> { Mood.Angry, Mood.Calm };
        foreach (var md in moods) Console.Write(md + " ");
        var moodOf = new Dictionary<Mood, Unit> { [Mood.Angry] = byName["orc"] };
        foreach (var kv in moodOf) Console.Write($"{kv.Key}:{kv.Value.Name} ");
        var counts = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        foreach (var kv in counts) Console.Write(kv.Key + kv.Value);
        Console.WriteLine();
        var pairs = new KeyValuePair<int, string>[] { new(7, "seven") };
        Console.WriteLine($"pair in array {pairs[0].Key} {pairs[0].Value}");

        // Host struct instance methods, mutating and not, on locals, fields and array elements.
        var pt = new Point(1, 2);
        pt.Offset(3, 4);
        Console.WriteLine($"point {pt.X} {pt.Y} {pt.IsEmpty}");
        h.P = new Point(5, 5);
        // Offset mutates the point inside h, so (5,5) becomes (0,6).
        h.P.Offset(-5, 1);
        Console.WriteLine($"field point {h.P}");
        var points = new Point[] { new(1, 1) };
        // The array element is changed through its own address; a copy would leave (1,1).
        points[0].Offset(1, 1);
        Console.WriteLine($"element point {points[0]}");
        var rect = new Rectangle(0, 0, 4, 4);
        rect.Inflate(1, 2);
        // Inflating grows every side, giving X -1, Y -2, width 6, height 8. Right and bottom edges
        // are exclusive at 5 and 6, so (4,5) is inside.
        Console.WriteLine($"rect {rect} contains {rect.Contains(new Point(4, 5))}");
        int seven = 7;
        // In the last call seven is widened to double, so 3.5 against 7.0 gives -1.
        Console.WriteLine($"compare {seven.CompareTo(3)} {seven.CompareTo(9)} {seven.Equals(7)} {3.5.CompareTo(seven)}");
        var span = TimeSpan.FromSeconds(90);
        Console.WriteLine($"time {span.Add(TimeSpan.FromMinutes(1))} {span.TotalMinutes} {span.CompareTo(TimeSpan.Zero)}");
        long big = long.MaxValue;
        Console.WriteLine($"long {big.CompareTo(0L)} {big.ToString("X")} {((uint)3000000000).CompareTo(1u)}");
        char ch = 'q';
        Console.WriteLine($"char {ch.CompareTo('a')} {ch.Equals('q')} {char.IsLetter(ch)}");
        var ints = new List<int>.Enumerator();
        // A default enumerator has no list behind it, and MoveNext dereferences that null.
        try { ints.MoveNext(); } catch (NullReferenceException) { Console.WriteLine("default enumerator"); }
    }
}
