/*
 * Library generic methods and types are instantiated over the user types Item and Slot: array
 * helpers, LINQ, comparers, tuples, Lazy, spans and multi-dimensional arrays. The items list is
 * built once and never reordered or resized, because sorting, reversing and removal work on
 * copies, so every step sees sword, apple, shield. Items compare by reference unless byWeight is
 * passed.
 */
using System;
using System.Collections.Generic;
using System.Linq;

class Item { public string Name; public int Weight; public Item(string n, int w) { Name = n; Weight = w; } public override string ToString() => Name; }
struct Slot { public int Index; public Item? Content; public override string ToString() => $"#{Index}:{Content?.Name ?? "-"}"; }

static class Program
{
    static void Main()
    {
        var items = new List<Item> { new("sword", 5), new("apple", 1), new("shield", 8) };
        // Array.Empty returns one cached array per element type, hence the True from
        // ReferenceEquals.
        Item[] empty = Array.Empty<Item>(); Console.WriteLine($"{empty.Length} {Enumerable.Empty<Item>().Count()} {ReferenceEquals(Array.Empty<Item>(), empty)}");
        List<string> names = items.ConvertAll(i => i.Name.ToUpperInvariant()); Console.WriteLine(string.Join(",", names));
        // Each ToArray makes a new array over the same Item objects, so IndexOf still finds the
        // shield by reference, at 2.
        Console.WriteLine($"{Array.IndexOf(items.ToArray(), items[2])} {Array.Find(items.ToArray(), i => i.Weight < 3)} {Array.Exists(items.ToArray(), i => i.Weight > 7)} {Array.TrueForAll(items.ToArray(), i => i.Weight > 0)}");
        var byWeight = Comparer<Item>.Create((a, b) => a.Weight.CompareTo(b.Weight)); var sorted = items.ToList(); sorted.Sort(byWeight); Console.WriteLine(string.Join(",", sorted));
        var pair = KeyValuePair.Create(items[0], items[1]); Console.WriteLine($"{pair.Key} {pair.Value}");
        var tuple = Tuple.Create(items[2], 3); Console.WriteLine($"{tuple.Item1} {tuple.Item2}");
        // The factory runs on the first read of Value, so IsValueCreated goes from False to True
        // within one string.
        var lazy = new Lazy<Item>(() => new Item("lazy", 0)); Console.WriteLine($"{lazy.IsValueCreated} {lazy.Value} {lazy.IsValueCreated}");
        var slots = new List<Slot?> { new Slot { Index = 1, Content = items[0] }, null, new Slot { Index = 3 } };
        Console.WriteLine(string.Join(" ", slots.Select(s => s?.ToString() ?? "empty")));
        // HasValue is tested first because reading Value on the null entry would throw; the match
        // is slot 3, which has no content.
        Console.WriteLine($"{slots.Count(s => s.HasValue)} {slots.First(s => s.HasValue && s.Value.Content == null)}");
        // ToDictionary throws on a duplicate key, so the first two letters of the names must
        // differ: sw, ap, sh.
        var grouped = items.ToDictionary(i => i.Name[..2], i => new List<Item> { i }); Console.WriteLine(string.Join(",", grouped.Keys.Order(StringComparer.Ordinal)));
        Func<Item, int> weigh = i => i.Weight; Console.WriteLine($"{items.Sum(weigh)} {items.Max(weigh)} {items.Select(weigh).Aggregate((a, b) => a * b)}");
        // The set treats items of equal weight as duplicates, so the count of 3 relies on distinct
        // weights.
        var set = new SortedSet<Item>(items, byWeight); Console.WriteLine($"{set.Min} {set.Max} {set.Count}");
        var linked = new LinkedList<Item>(items); linked.RemoveFirst(); Console.WriteLine(linked.First!.Value);
        var arr2 = new Item[2, 2]; arr2[1, 1] = items[1]; Console.WriteLine($"{arr2[1, 1]} {arr2[0, 0]?.Name ?? "null"}");
        var jag = new Item[][] { items.ToArray(), new[] { new Item("x", 0) } }; Console.WriteLine(jag.SelectMany(a => a).Count());
        var res = items.Select((it, ix) => (it, ix)).Where(t => t.ix % 2 == 0).Select(t => t.it.Name); Console.WriteLine(string.Join("+", res));
        Item? found = items.SingleOrDefault(i => i.Name == "missing"); Console.WriteLine(found?.Name ?? "none");
        var dictOfDict = new Dictionary<string, Dictionary<Item, int>> { ["inv"] = new() { [items[0]] = 2 } }; Console.WriteLine(dictOfDict["inv"][items[0]]);
        Span<Item> span = items.ToArray(); span.Reverse(); Console.WriteLine(span[0]);
    }
}
