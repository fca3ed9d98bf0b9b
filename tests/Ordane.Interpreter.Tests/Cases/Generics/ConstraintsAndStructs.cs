/*
 * Main calls the generic helpers in G with primitives, strings, enums, nullables and user structs,
 * so that each constraint is met by several kinds of type argument. Cache and Pair add generic
 * types with their own constraints and nested instantiations. Each statement prints what its calls
 * return, and only the cache carries state between calls.
 */
using System;
using System.Collections.Generic;

enum Mode { Off, On, Auto }

struct Meter : IComparable<Meter> { public int V; public int CompareTo(Meter o) => V - o.V; public override string ToString() => V + "m"; }

static class G
{
    public static int SizeOf<T>() where T : unmanaged => System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
    public static string Names<T>() where T : struct, Enum => string.Join("|", Enum.GetNames<T>());
    /// <summary>
    /// The struct constraint makes T? a Nullable&lt;T&gt;, so no match is a real null, distinct
    /// from a matched default value such as 0.
    /// </summary>
    public static T? FirstOrNull<T>(IEnumerable<T> items, Func<T, bool> pred) where T : struct { foreach (var i in items) if (pred(i)) return i; return null; }
    /// <summary>
    /// Both a null reference and an empty Nullable&lt;T&gt; take the "null" branch.
    /// </summary>
    public static string Describe<T>(T value) => value?.ToString() ?? "null";
    /// <summary>
    /// Meter defines no equality of its own, so the default comparer falls back to ValueType.Equals
    /// and two meters with the same V are equal.
    /// </summary>
    public static bool Same<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
    public static int Compare<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);
    /// <summary>
    /// Needs at least one item, since items[0] seeds the result; on a tie the earlier item is kept.
    /// </summary>
    public static T Largest<T>(params T[] items) where T : IComparable<T> { T best = items[0]; foreach (var i in items) if (i.CompareTo(best) > 0) best = i; return best; }
    public static void Swap<T>(T[] arr, int i, int j) => (arr[i], arr[j]) = (arr[j], arr[i]);
    public static TResult Apply<T, TResult>(T v, Func<T, TResult> f) => f(v);
}

class Cache<TKey, TValue> where TKey : notnull where TValue : class, new()
{
    private readonly Dictionary<TKey, TValue> _d = new();
    /// <summary>
    /// A miss stores the new value before returning it, so later calls with an equal key get the
    /// same instance. That is why two separate Hits++ on "a" add up to 2.
    /// </summary>
    public TValue Get(TKey k) { if (!_d.TryGetValue(k, out var v)) { v = new TValue(); _d[k] = v; } return v; }
    public int Count => _d.Count;
}

class Bag { public int Hits; }

struct Pair<T1, T2> { public T1 A; public T2 B; public Pair(T1 a, T2 b) { A = a; B = b; } public override string ToString() => $"<{A},{B}>"; }

static class Program
{
    static void Main()
    {
        // Pair<byte, long> takes 16 bytes, not 9, because the long field is aligned to 8.
        Console.WriteLine($"{G.SizeOf<int>()} {G.SizeOf<long>()} {G.SizeOf<Meter>()} {G.SizeOf<Pair<byte, long>>()} {G.Names<Mode>()}");
        Console.WriteLine($"{G.FirstOrNull(new[] { 1, 5, 9 }, x => x > 3)} {G.FirstOrNull(new[] { 1 }, x => x > 3).HasValue} {G.FirstOrNull(new[] { new Meter { V = 2 } }, m => m.V == 2)}");
        Console.WriteLine($"{G.Describe(3)} {G.Describe<string?>(null)} {G.Describe(new Meter { V = 4 })} {G.Describe<int?>(null)} {G.Describe(Mode.Auto)}");
        Console.WriteLine($"{G.Same(1, 1)} {G.Same("a", "b")} {G.Same(new Meter { V = 1 }, new Meter { V = 1 })} {G.Same<object?>(null, null)} {G.Same(Mode.On, Mode.On)}");
        Console.WriteLine($"{G.Compare(new Meter { V = 5 }, new Meter { V = 2 })} {G.Largest(3, 9, 2)} {G.Largest("pear", "zoo", "apple")} {G.Largest(new Meter { V = 1 }, new Meter { V = 7 })}");
        var arr = new[] { new Meter { V = 1 }, new Meter { V = 2 } }; G.Swap(arr, 0, 1); Console.WriteLine($"{arr[0]} {arr[1]}");
        Console.WriteLine($"{G.Apply(4, x => x * 1.5)} {G.Apply("abc", s => s.Length)} {G.Apply(new Pair<int, string>(1, "x"), p => p.B)}");
        var cache = new Cache<string, Bag>(); cache.Get("a").Hits++; cache.Get("a").Hits++; cache.Get("b").Hits++; Console.WriteLine($"{cache.Count} {cache.Get("a").Hits}");
        // The null int? formats as empty text, giving <,On>.
        var pairs = new List<Pair<string, Meter>> { new("x", new Meter { V = 3 }) }; Console.WriteLine($"{pairs[0]} {new Pair<int?, Mode>(null, Mode.On)}");
        var nested = new Dictionary<Mode, List<Pair<int, int>>> { [Mode.On] = new() { new(1, 2) } }; Console.WriteLine(nested[Mode.On][0].B);
    }
}
