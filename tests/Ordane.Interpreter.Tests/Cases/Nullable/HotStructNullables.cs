/*
 * Prints how Nullable<T> behaves around a user-defined struct: lifted operators, boxing and
 * unboxing, storage in fields, arrays and collections, generic helpers and LINQ. Main runs the
 * cases in sequence, and most of them reuse v, which stays (1,2), and none, which stays empty.
 * Show turns an optional value into "some ..." or "none", so an empty value is visible in the
 * output where plain interpolation would print nothing.
 */
using System;
using System.Collections.Generic;
using System.Linq;

struct V2 : IEquatable<V2>
{
    public int X, Y;
    public V2(int x, int y) { X = x; Y = y; }
    public bool Equals(V2 o) => X == o.X && Y == o.Y;
    public override bool Equals(object? o) => o is V2 v && Equals(v);
    public override int GetHashCode() => X * 31 + Y;
    public override string ToString() => $"({X},{Y})";
    public static V2 operator +(V2 a, V2 b) => new V2(a.X + b.X, a.Y + b.Y);
    public static bool operator ==(V2 a, V2 b) => a.Equals(b);
    public static bool operator !=(V2 a, V2 b) => !a.Equals(b);
    /// <summary>
    /// Order looks at X alone while equality looks at both fields, so (1,2) and (1,5) are unequal
    /// yet neither is less than the other.
    /// </summary>
    public static bool operator <(V2 a, V2 b) => a.X < b.X;
    public static bool operator >(V2 a, V2 b) => a.X > b.X;
    public static V2 operator -(V2 a) => new V2(-a.X, -a.Y);
}

struct Big { public long A; public string Name; public V2 Pos; public override string ToString() => $"{Name}:{A}@{Pos}"; }

enum Dir { North, East }

class Unit
{
    public V2? Target;
    public V2? Home { get; set; } = new V2(0, 0);
    public Dir? Facing;
}

struct Holder { public V2? Inner; public int Tag; }

static class Program
{
    static string Show(V2? v) => v.HasValue ? "some " + v.Value : "none";
    /// <summary>
    /// The struct constraint makes T? a real Nullable&lt;T&gt;, so "nothing matched" stays distinct
    /// from a match that equals default(T).
    /// </summary>
    static T? FirstOrNull<T>(IEnumerable<T> items, Func<T, bool> pred) where T : struct
    {
        foreach (T t in items) if (pred(t)) return t;
        return null;
    }
    static string Describe<T>(T? value) where T : struct => value is T t ? "has " + t : "empty " + typeof(T).Name;
    /// <summary>
    /// Boxing a nullable yields either a null reference or a box of the underlying struct, so the
    /// result is never a boxed V2?.
    /// </summary>
    static object? BoxIt<T>(T value) => value;

    static void Main()
    {
        V2? v = new V2(1, 2);
        V2? none = null;
        Console.WriteLine($"{v.HasValue} {none.HasValue} {v.Value} {v.Value.Equals(new V2(1, 2))} {v.Value.X} {v.GetValueOrDefault()} {none.GetValueOrDefault()} {none.GetValueOrDefault(new V2(7, 7))}");
        // Lifted arithmetic gives an empty result if either side is empty, and lifted < gives
        // false. Equality still answers: two empties are equal, and an empty differs from a value.
        Console.WriteLine($"{v + new V2(1, 1)} [{none + v}] {(v + none).HasValue} {-v} [{-none}] {v == new V2(1, 2)} {v == none} {none == null} {v != null} {v < new V2(5, 0)} {none < v}");
        V2 fallback = none ?? new V2(9, 9); V2? chain = none ?? v;
        Console.WriteLine($"{fallback} {chain} {v?.X} {none?.X ?? -1} {Show(v)} {Show(none)} {Show(null)}");
        object? boxedNone = none, boxedSome = v;
        // Calls on an empty nullable do not throw here: Equals(null) is true, GetHashCode is 0 and
        // the text is empty. For v the hash is 1 * 31 + 2 = 33.
        Console.WriteLine($"{boxedNone == null} {boxedSome is V2} {boxedSome is V2 pv && pv.Y == 2} {boxedSome?.GetType().Name} {v is V2} {none is V2} {v is V2 { X: 1 }} {v.Equals(new V2(1, 2))} {v.Equals(none)} {none.Equals(null)} {v.GetHashCode()} {none.GetHashCode()} [{none}] {v}");
        V2? unboxed = (V2?)boxedSome; V2? unboxedNone = (V2?)boxedNone; V2? asV = boxedSome as V2?;
        Console.WriteLine($"{unboxed} {unboxedNone.HasValue} {asV} {(boxedNone as V2?).HasValue}");
        try { V2 bad = none.Value; Console.WriteLine(bad); } catch (InvalidOperationException e) { Console.WriteLine("IOE " + e.Message); }
        // Unboxing null to plain V2 raises NullReferenceException, whereas the cast to V2? above
        // accepts it and reading Value on an empty nullable raises InvalidOperationException.
        try { V2 bad2 = (V2)boxedNone!; Console.WriteLine(bad2); } catch (NullReferenceException) { Console.WriteLine("NRE"); }

        var u = new Unit();
        Console.WriteLine($"{Show(u.Target)} {Show(u.Home)} {u.Facing.HasValue}");
        u.Target = new V2(3, 4); u.Facing = Dir.East; u.Home = null;
        Console.WriteLine($"{Show(u.Target)} {Show(u.Home)} {u.Facing} {u.Target.Value.X + u.Target.Value.Y}");
        // Assigning a Holder copies its nullable field too, so clearing copy.Inner leaves h.Inner
        // at (5,6).
        var h = new Holder { Tag = 1 }; h.Inner = new V2(5, 6); Holder copy = h; copy.Inner = null;
        Console.WriteLine($"{Show(h.Inner)} {Show(copy.Inner)}");

        V2?[] arr = new V2?[4];
        arr[1] = new V2(1, 1); arr[3] = new V2(3, 3);
        Console.WriteLine(string.Join(" ", arr.Select(Show)) + " " + arr.Count(a => a.HasValue) + " " + arr.Where(a => a != null).Select(a => a!.Value.X).Sum());
        var list = new List<V2?> { null, new V2(2, 2), null };
        // Remove(null) drops just the first empty entry, leaving (2,2), none, (1,2); IndexOf then
        // gives 2 and Contains(null) is still true.
        list.Add(v); list.Remove(null);
        Console.WriteLine(string.Join(" ", list.Select(Show)) + " " + list.IndexOf(new V2(1, 2)) + " " + list.Contains(null));
        var dict = new Dictionary<string, V2?> { ["a"] = v, ["b"] = null };
        // Key "b" is present with an empty value and "c" is absent. Both show "none", so only the
        // TryGetValue result tells them apart.
        Console.WriteLine($"{Show(dict["a"])} {Show(dict["b"])} {dict.TryGetValue("c", out V2? missing)} {Show(missing)}");

        V2[] points = { new V2(1, 0), new V2(4, 4), new V2(8, 1) };
        Console.WriteLine($"{Show(FirstOrNull(points, p => p.X > 3))} {Show(FirstOrNull(points, p => p.X > 30))} {Describe(v)} {Describe(none)} {Describe<int>(5)}");
        Console.WriteLine($"{BoxIt(v) is V2} {BoxIt(none) == null} {BoxIt<V2?>(null) == null}");
        Big? big = new Big { A = 1L << 40, Name = "b", Pos = new V2(2, 3) };
        Big? bigNone = null;
        Console.WriteLine($"{big} {big.Value.Pos.Y} {bigNone.HasValue} {big?.Name} {bigNone?.Name ?? "-"}");
        // By the time ??= runs, mut holds (2,2), so the fallback is not used.
        V2? mut = new V2(1, 1); mut = mut.Value + new V2(1, 1); mut ??= new V2(0, 0); Console.WriteLine(mut);
        // The cast to V2? gives the conditional a type that can hold null. Keys come out in order
        // of first appearance: False:1, then True:2.
        var grouped = points.Select(p => p.X > 2 ? (V2?)p : null).GroupBy(p => p.HasValue).Select(g => $"{g.Key}:{g.Count()}");
        Console.WriteLine(string.Join(",", grouped));
        // With V2? elements a failed search returns empty; with plain V2 it would return (0,0).
        int? maxX = points.Max(p => (int?)p.X); V2? lastOrDefault = points.Select(p => (V2?)p).LastOrDefault(p => p!.Value.Y > 100);
        Console.WriteLine($"{maxX} {Show(lastOrDefault)}");
        // Nullable.Compare puts empties first, so the list sorts to none, (1,0), (3,0).
        Comparison<V2?> byX = (a, b) => Nullable.Compare(a.HasValue ? a.Value.X : (int?)null, b.HasValue ? b.Value.X : (int?)null);
        var sorted = new List<V2?> { new V2(3, 0), null, new V2(1, 0) }; sorted.Sort(byX);
        Console.WriteLine(string.Join(" ", sorted.Select(Show)) + " " + Nullable.Equals(v, new V2(1, 2)) + " " + (Nullable.GetUnderlyingType(typeof(V2?))?.Name ?? "?"));
    }
}
