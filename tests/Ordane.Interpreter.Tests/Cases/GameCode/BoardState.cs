/*
 * Models a small card game's state and runs library collections and LINQ over it, printing what
 * they make of the types' own equality, ordering and enumeration. Board and Grid wrap a list and a
 * dictionary and decide what callers see when they enumerate. CardId and Pos compare by value and
 * serve as keys, Minion borrows its identity from CardId, and Hp supplies the ordering for sorts,
 * sorted sets and queue priorities. Main builds each collection and queries it straight away,
 * ending with a loop that passes a number through per-phase handlers.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

enum Phase { Draw, Main, Combat, End }
/// <summary>
/// Each keyword has its own bit so they combine with |; None has no bit, so HasFlag(None) is true
/// for every value.
/// </summary>
[Flags] enum Keyword { None = 0, Taunt = 1, Charge = 2, Stealth = 4, Shield = 8 }
record struct Pos(int X, int Y) { public Pos Step(Pos d) => new(X + d.X, Y + d.Y); }
record CardId(string Set, int Number);
/// <summary>
/// Equality, hash and order all come from Value, so CompareTo returns 0 exactly when Equals is
/// true, which keeps sorted and hashed lookups in agreement.
/// </summary>
readonly struct Hp : IComparable<Hp>, IEquatable<Hp>
{
    public readonly int Value;
    public Hp(int v) { Value = v; }
    public int CompareTo(Hp o) => Value.CompareTo(o.Value);
    public bool Equals(Hp o) => o.Value == Value;
    public override bool Equals(object? o) => o is Hp h && Equals(h);
    public override int GetHashCode() => Value;
    public override string ToString() => Value + "hp";
}

sealed class Minion
{
    public CardId Id;
    public Keyword Keywords;
    public Hp Health;
    public Pos? At;
    public Minion(CardId id, Keyword k, int hp) { Id = id; Keywords = k; Health = new Hp(hp); }
    public override string ToString() => $"{Id.Set}#{Id.Number}[{Keywords}]{Health}";
    /// <summary>
    /// Only Id counts, so minions with different health or keywords are equal if their cards match.
    /// Changing Id while the minion is in a hash set would break its lookup.
    /// </summary>
    public override bool Equals(object? o) => o is Minion m && m.Id == Id;
    public override int GetHashCode() => Id.GetHashCode();
}

sealed class Board : IEnumerable<Minion>
{
    private readonly List<Minion> _slots = new();
    /// <summary>
    /// The collection initializer in Main calls this for each element.
    /// </summary>
    public void Add(Minion m) => _slots.Add(m);
    /// <summary>
    /// Minions at zero health or below stay in the list but are skipped, so counts, copies and
    /// queries cover the living only. Health is checked as the caller advances, not up front.
    /// </summary>
    public IEnumerator<Minion> GetEnumerator() { foreach (var m in _slots) if (m.Health.Value > 0) yield return m; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

sealed class Grid<T> : IEnumerable<KeyValuePair<Pos, T>> where T : struct
{
    private readonly Dictionary<Pos, T> _cells = new();
    /// <summary>
    /// Reading an absent cell gives null rather than throwing, and assigning null removes the cell,
    /// so no empty cells are stored.
    /// </summary>
    public T? this[Pos p] { get => _cells.TryGetValue(p, out T v) ? v : null; set { if (value is T t) _cells[p] = t; else _cells.Remove(p); } }
    /// <summary>
    /// Sorting by row, then column, makes the output independent of the dictionary's own order.
    /// </summary>
    public IEnumerator<KeyValuePair<Pos, T>> GetEnumerator() => _cells.OrderBy(c => c.Key.Y).ThenBy(c => c.Key.X).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

static class Program
{
    static void Main()
    {
        var board = new Board
        {
            new Minion(new CardId("core", 1), Keyword.Taunt, 3),
            new Minion(new CardId("core", 2), Keyword.Charge | Keyword.Stealth, 0),
            new Minion(new CardId("wild", 7), Keyword.Shield | Keyword.Taunt, 5),
        };
        // Host code walking hot enumerables.
        Console.WriteLine(string.Join(" | ", board));
        var copy = new List<Minion>(board);
        // The added core 1 equals the one already there, so the set stays at 2.
        var set = new HashSet<Minion>(board) { new Minion(new CardId("core", 1), Keyword.None, 9) };
        Console.WriteLine($"{copy.Count} {set.Count} {set.Contains(new Minion(new CardId("wild", 7), Keyword.None, 1))} {board.Count()} {board.Any(m => m.Keywords.HasFlag(Keyword.Shield))}");
        // Each living minion yields one pair per keyword it has, and None is filtered out because
        // HasFlag would accept it. The result is Taunt=1+7 Shield=7, in order of the enum's
        // values.
        var byKeyword = board.SelectMany(m => Enum.GetValues<Keyword>().Where(k => k != Keyword.None && m.Keywords.HasFlag(k)).Select(k => (k, m)))
            .GroupBy(p => p.k).OrderBy(g => g.Key).Select(g => $"{g.Key}={string.Join("+", g.Select(p => p.m.Id.Number))}");
        Console.WriteLine(string.Join(" ", byKeyword));
        var taunts = board.Where(m => (m.Keywords & Keyword.Taunt) != 0).OrderByDescending(m => m.Health).ToArray();
        // The minimum is 3hp, since the minion with 0 is never enumerated.
        Console.WriteLine($"{taunts.Length} {taunts[0]} {board.Max(m => m.Health)} {board.Min(m => m.Health)} {board.MaxBy(m => m.Health)!.Id}");

        // Records and record structs as keys.
        var owners = new Dictionary<CardId, string> { [new CardId("core", 1)] = "ann", [new CardId("wild", 7)] = "bob" };
        // An equal key built anew replaces "ann", so the count stays 2.
        owners[new CardId("core", 1)] = "cat";
        Console.WriteLine($"{owners.Count} {owners[new CardId("core", 1)]} {owners.ContainsKey(new CardId("wild", 7))} {owners.ContainsKey(new CardId("wild", 8))}");
        var visits = new Dictionary<Pos, int>();
        Pos at = new(0, 0);
        foreach (Pos d in new[] { new Pos(1, 0), new Pos(0, 1), new Pos(-1, 0), new Pos(0, -1), new Pos(1, 0) })
        {
            at = at.Step(d);
            // Counting follows the step, so the origin is counted only when the walk returns to
            // it; 1,0 is reached twice. An unvisited cell starts from 0.
            visits[at] = visits.GetValueOrDefault(at) + 1;
        }
        Console.WriteLine(string.Join(" ", visits.OrderBy(v => v.Key.X).ThenBy(v => v.Key.Y).Select(v => $"{v.Key}={v.Value}")));
        var reachable = new HashSet<Pos> { new(0, 0), new(0, 0), new(1, 1) };
        Console.WriteLine($"{reachable.Count} {reachable.Contains(new Pos(1, 1))} {new Pos(1, 2) == new Pos(1, 2)} {new Pos(1, 2).GetHashCode() == new Pos(1, 2).GetHashCode()}");

        // Generic collections of hot structs.
        var grid = new Grid<Hp>();
        // The last assignment removes the cell set just before it, leaving two.
        grid[new Pos(1, 0)] = new Hp(4); grid[new Pos(0, 1)] = new Hp(2); grid[new Pos(2, 0)] = new Hp(1); grid[new Pos(2, 0)] = null;
        Console.WriteLine($"{grid[new Pos(1, 0)]} [{grid[new Pos(5, 5)]}] {grid[new Pos(5, 5)].HasValue} {string.Join(",", grid.Select(c => c.Key + ":" + c.Value))}");
        var hps = new List<Hp> { new(5), new(1), new(3) };
        // BinarySearch below needs this order: with 1, 3, 5 it finds 3 at index 1.
        hps.Sort();
        var sortedSet = new SortedSet<Hp>(hps) { new Hp(2) };
        var queue = new PriorityQueue<Pos, Hp>();
        queue.Enqueue(new Pos(9, 9), new Hp(3)); queue.Enqueue(new Pos(1, 1), new Hp(1)); queue.Enqueue(new Pos(5, 5), new Hp(2));
        // The lowest priority leaves first, so Dequeue gives 1,1 and Peek, evaluated after it,
        // gives 5,5.
        Console.WriteLine($"{string.Join(",", hps)} {hps.BinarySearch(new Hp(3))} {hps.IndexOf(new Hp(5))} {string.Join(",", sortedSet)} {queue.Dequeue()} {queue.Peek()}");
        // ToArray makes a separate array, so reversing the span leaves hps sorted.
        Span<Hp> span = hps.ToArray(); span.Reverse();
        Console.WriteLine($"{span[0]} {span.IndexOf(new Hp(1))} {hps.ToArray().Sum(h => h.Value)}");

        // Phases driving a turn loop with a state dictionary.
        var handlers = new Dictionary<Phase, Func<int, int>> { [Phase.Draw] = n => n + 1, [Phase.Main] = n => n * 2, [Phase.Combat] = n => n - 3 };
        int state = 1;
        // End has no handler and passes the state through: 1 becomes 2, 4, 1 and stays 1.
        for (Phase p = Phase.Draw; p <= Phase.End; p++)
            state = handlers.TryGetValue(p, out var h) ? h(state) : state;
        var timeline = Enum.GetValues<Phase>().Select(p => p.ToString().ToLowerInvariant()[0]).ToArray();
        // The value past End has no name, so it prints as the number 4.
        Console.WriteLine($"{state} {new string(timeline)} {Enum.GetValues<Phase>().Cast<int>().Sum()} {(Phase)((int)Phase.End + 1)}");
        // None is an element like the others here: it counts in Distinct, giving 3, and adds
        // nothing to the combined flags.
        Keyword[] pool = { Keyword.Taunt, Keyword.Charge | Keyword.Shield, Keyword.None };
        Console.WriteLine(string.Join(";", pool.Select(k => k.ToString())) + " " + pool.Aggregate(Keyword.None, (a, k) => a | k) + " " + pool.Distinct().Count() + " " + pool.Contains(Keyword.None));
    }
}
