/*
 * Plays a tiny battle and prints what events, orderings and value-equality lookups make of the
 * result. Units raise events from Hit, and the handlers that Main attaches append to a shared log
 * and a list of the dead. The blows must land before the later queries, because sorting, team
 * sums, scores and the queue read the Hp they leave behind: 0, 0, 7 and 6 for ids 1 to 4. Ids come
 * from a static counter, so they follow creation order.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

enum Team { Red, Blue }
enum Element { Fire, Ice }

class DamageEventArgs : EventArgs
{
    public int Amount { get; }
    public Element? Element { get; }
    public DamageEventArgs(int amount, Element? element) { Amount = amount; Element = element; }
}

abstract class Unit : IComparable<Unit>
{
    private static int s_next;
    public int Id { get; } = ++s_next;
    public abstract string Kind { get; }
    public Team Team { get; init; }
    public int Hp { get; protected set; } = 10;
    public event EventHandler<DamageEventArgs>? Damaged;
    public event Action<Unit>? Died;
    public void Hit(int amount, Element? element = null)
    {
        // Hp is clamped and stored before the events are raised, so a handler that prints the
        // sender shows the new value: 3 after a blow of 7 from 10, then 0 rather than -4 after a
        // second one. Died follows Damaged, so the blow is logged first.
        Hp = Math.Max(0, Hp - amount);
        Damaged?.Invoke(this, new DamageEventArgs(amount, element));
        if (Hp == 0) Died?.Invoke(this);
    }
    /// <summary>
    /// Lower Hp sorts first and equal Hp falls back to Id, so two units at 0 still have a fixed
    /// order. Null counts as smaller than a unit.
    /// </summary>
    public int CompareTo(Unit? other) => other is null ? 1 : Hp != other.Hp ? Hp.CompareTo(other.Hp) : Id.CompareTo(other.Id);
    public override string ToString() => $"{Kind}#{Id}({Team},{Hp})";
}

sealed class Knight : Unit { public override string Kind => "knight"; }
sealed class Archer : Unit { public override string Kind => "archer"; public Archer() { Hp = 6; } }

sealed class ByKind : IComparer<Unit>, IEqualityComparer<Unit>
{
    /// <summary>
    /// The Id tie-break keeps different units from comparing as 0, so the SortedSet in Main holds
    /// four units, while Equals looks at Kind alone and Distinct leaves two.
    /// </summary>
    public int Compare(Unit? a, Unit? b) => string.CompareOrdinal(a!.Kind, b!.Kind) is var c && c != 0 ? c : a.Id.CompareTo(b.Id);
    public bool Equals(Unit? a, Unit? b) => a?.Kind == b?.Kind;
    /// <summary>
    /// "knight" and "archer" both hash to 6, so it is Equals that separates them.
    /// </summary>
    public int GetHashCode(Unit u) => u.Kind.Length;
}

record struct Score(Team Team, int Points);
record Move(string Name, int Power, Element? Element = null);

static class Program
{
    static void Main()
    {
        var log = new StringBuilder();
        var units = new List<Unit> { new Knight { Team = Team.Red }, new Archer { Team = Team.Blue }, new Knight { Team = Team.Blue }, new Archer { Team = Team.Red } };
        var dead = new List<Unit>();
        foreach (var u in units)
        {
            u.Damaged += (sender, e) => log.Append(sender).Append(" took ").Append(e.Amount).Append(e.Element is { } el ? " " + el : "").Append("; ");
            u.Died += dead.Add;
        }
        EventHandler<DamageEventArgs> loud = (s, e) => { if (e.Amount > 5) log.Append("ouch! "); };
        units[0].Damaged += loud;
        // Removing loud works because the same delegate was kept in a variable; the second blow of
        // 7 therefore logs no "ouch!".
        units[0].Hit(7, Element.Fire); units[1].Hit(6); units[2].Hit(3, Element.Ice); units[0].Damaged -= loud; units[0].Hit(7);
        Console.WriteLine(log.ToString());
        Console.WriteLine($"dead: {string.Join(",", dead)} alive: {string.Join(",", units.Except(dead))}");

        var sorted = units.ToList(); sorted.Sort();
        Console.WriteLine(string.Join(" ", sorted) + " | " + string.Join(" ", units.OrderBy(u => u, new ByKind())) + " | " + units.Distinct(new ByKind()).Count());
        var set = new SortedSet<Unit>(units, new ByKind());
        var byTeam = units.GroupBy(u => u.Team).ToDictionary(g => g.Key, g => g.Sum(u => u.Hp));
        Console.WriteLine($"{set.Min} {set.Max} {byTeam[Team.Red]} {byTeam[Team.Blue]} {units.Max()} {units.Min()}");

        var scores = units.Select(u => new Score(u.Team, u.Hp)).ToList();
        var totals = scores.GroupBy(s => s.Team).Select(g => new Score(g.Key, g.Sum(s => s.Points))).OrderByDescending(s => s.Points).ToArray();
        Console.WriteLine(string.Join(" ", totals) + " " + scores.Contains(new Score(Team.Red, 0)) + " " + scores.IndexOf(new Score(Team.Blue, 7)));
        (Unit unit, int order)[] turns = units.Select((u, i) => (u, i)).Where(t => t.u.Hp > 0).ToArray();
        Console.WriteLine(string.Join(" ", turns.Select(t => $"{t.order}:{t.unit.Kind}")) + " " + turns.Length);
        var moves = new Dictionary<Move, int> { [new Move("slash", 3)] = 1, [new Move("burn", 2, Element.Fire)] = 2 };
        // Records hash and compare by content, so a newly built key finds the stored entry and 1
        // becomes 11.
        moves[new Move("slash", 3)] += 10;
        Console.WriteLine($"{moves[new Move("slash", 3)]} {moves.ContainsKey(new Move("burn", 2))} {moves.ContainsKey(new Move("burn", 2, Element.Fire))} {new Move("x", 1) with { Power = 2 }}");
        Unit[] arr = units.ToArray();
        Array.Sort(arr, (a, b) => b.Id.CompareTo(a.Id));
        // The fifth slot is null after the resize, hence the a?.Id and "-" below.
        Array.Resize(ref arr, 5);
        Console.WriteLine($"{string.Join(",", arr.Select(a => a?.Id.ToString() ?? "-"))} {Array.IndexOf(arr, units[2])} {Array.Exists(arr, a => a is Archer { Hp: 0 })} {Array.FindAll(arr, a => a is Knight).Length}");
        var comparer = Comparer<Unit>.Create((a, b) => a.Team.CompareTo(b.Team));
        // The lowest priority leaves first, so negating Hp brings out the healthiest unit, id 3 at
        // -7.
        var queue = new PriorityQueue<Unit, int>(units.Select(u => (u, -u.Hp)));
        // The neighbour differences are 0, -7 and 1, which sum to -6; the fold ends with 7 * 31 +
        // 6 = 223.
        Console.WriteLine($"{comparer.Compare(units[0], units[1])} {queue.Dequeue()} {units.Zip(units.Skip(1), (a, b) => a.Hp - b.Hp).Sum()} {units.Aggregate(0, (acc, u) => acc * 31 + u.Hp)}");
        Console.WriteLine(string.Format("{0} vs {1}: {2:D3}", units[0], units[1], units[0].Hp) + " " + $"{units[3],12}|{Team.Blue,-6}|");
    }
}
