using System;
using System.Collections.Generic;
using System.Collections.Immutable;

class Unit
{
    public int Id;
    public Unit(int id) { Id = id; }
    public override string ToString() => "u" + Id;
}

// The turn of a foreach over a host enumerator (MoveNext, the branch back, Current stored into
// the loop variable) in every shape the compiler gives it: element kinds, bodies that leave early
// or throw, enumerators whose Current the turn must not take along, and hand-written loops.
static class Program
{
    static int FirstOver(List<Unit> units, int limit)
    {
        foreach (var u in units)
            foreach (var v in units)
                if (u.Id + v.Id > limit) return u.Id * 10 + v.Id;
        return -1;
    }

    // An enumerator passed by value and stepped in its argument: small enough to be copied into
    // its caller if the turn were not a host call.
    static bool AnyOver(List<int>.Enumerator e, int limit)
    {
        while (e.MoveNext()) if (e.Current > limit) return true;
        return false;
    }

    static int CountRest(List<int>.Enumerator e, int n)
    {
        while (e.MoveNext()) n++;
        return n;
    }

    static void Throws(List<Unit> units)
    {
        try
        {
            foreach (var u in units)
            {
                if (u.Id == 2) throw new ArgumentException("at " + u);
                Console.Write(u + " ");
            }
        }
        finally { Console.Write("finally "); }
    }

    static void Main()
    {
        var units = new List<Unit>();
        for (int i = 0; i < 6; i++) units.Add(new Unit(i));

        // Struct elements kept, boxed and overwritten: each Current is its own value.
        var tuples = new List<(int, string)> { (1, "a"), (2, "b"), (3, "c") };
        var kept = new List<(int, string)>();
        var boxes = new List<object>();
        (int, string) last = default;
        foreach (var t in tuples) { kept.Add(t); boxes.Add(t); last = t; }
        Console.WriteLine(string.Join(",", kept) + " " + string.Join(",", boxes) + " " + last);
        var pairs = new Dictionary<int, int> { [1] = 10, [2] = 20, [3] = 30 };
        var pairList = new List<KeyValuePair<int, int>>();
        foreach (var kv in pairs) pairList.Add(kv);
        foreach (var kv in pairs) if (kv.Key == 2) pairList.Add(kv);
        Console.WriteLine(string.Join(",", pairList));
        var segments = new List<ArraySegment<int>> { new(new[] { 1, 2, 3 }, 1, 2), new(new[] { 4 }) };
        int segSum = 0;
        foreach (var seg in segments) foreach (var x in seg) segSum += x;
        Console.WriteLine("segments " + segSum);

        // Every collection kind, empty and not.
        long total = 0;
        foreach (var i in new List<int> { 4, 5 }) total += i;
        foreach (var u in new List<Unit>()) total += 1000;
        foreach (var kv in new Dictionary<int, Unit>()) total += 1000;
        var byName = new Dictionary<string, Unit> { ["x"] = units[1], ["yy"] = units[2] };
        foreach (var kv in byName) total += kv.Key.Length * 100 + kv.Value.Id;
        foreach (var k in byName.Keys) total += k.Length;
        foreach (var v in byName.Values) total += v.Id;
        var byUnit = new Dictionary<Unit, Unit> { [units[3]] = units[4] };
        foreach (var kv in byUnit) total += kv.Key.Id * kv.Value.Id;
        var scores = new Dictionary<Unit, int> { [units[5]] = 7 };
        foreach (var kv in scores) total += kv.Key.Id + kv.Value;
        foreach (var u in new HashSet<Unit>(units)) total += u.Id;
        foreach (var s in new Queue<string>(new[] { "q", "qq" })) total += s.Length;
        foreach (var s in new Stack<Unit>(units)) total = total * 3 + s.Id;
        foreach (var n in new LinkedList<int>(new[] { 9, 8 })) total += n;
        foreach (var n in new SortedSet<int> { 3, 1, 2 }) total = total * 2 + n;
        foreach (var kv in new SortedDictionary<int, Unit> { [2] = units[2], [1] = units[1] }) total = total * 5 + kv.Key + kv.Value.Id;
        foreach (var n in ImmutableList.Create(1, 2, 3)) { if (n == 2) break; total += n; }
        Console.WriteLine("total " + total);

        // Key and Value read at the top of the body, in either order, twice, into locals, into one
        // local, and the pair kept after them.
        var byId = new Dictionary<int, Unit> { [7] = units[1], [9] = units[2] };
        var objects = new Dictionary<object, object> { ["k"] = units[3], [units[4]] = "v" };
        var keptPairs = new List<KeyValuePair<int, Unit>>();
        long reads = 0;
        foreach (var kv in byId) reads = reads * 10 + kv.Value.Id * 100 + kv.Key;
        foreach (var kv in byId) reads += kv.Key * kv.Key + kv.Value.Id;
        foreach (var kv in byId) { var k = kv.Key; var v = kv.Value; reads += k - v.Id; keptPairs.Add(kv); }
        foreach (var kv in byName) { var v = kv.Value; var k = kv.Key; reads += k.Length * v.Id; }
        foreach (var kv in scores) reads += kv.Value * 1000 + kv.Key.Id;
        var seenObjects = new List<string>();
        foreach (var kv in objects) { object x = kv.Value; x = kv.Key; seenObjects.Add(x + ":" + kv.Value); }
        foreach (var kv in objects) { object x = kv.Key; x = kv.Value; seenObjects.Add(x + ";" + kv.Key); }
        Console.WriteLine("reads " + reads + " " + string.Join(",", keptPairs) + " " + string.Join(",", seenObjects));
        // The pair is read after the loop, so it must still be stored though the body only reads Key and Value.
        KeyValuePair<int, Unit> lastPair = default;
        var pairWalk = byId.GetEnumerator();
        while (pairWalk.MoveNext()) { lastPair = pairWalk.Current; reads += lastPair.Key + lastPair.Value.Id; }
        Console.WriteLine("last pair " + lastPair + " " + reads);

        // Leaving early: break, continue, return from a nested loop, a throw caught outside.
        int sum = 0;
        foreach (var u in units) { if (u.Id == 1) continue; if (u.Id == 4) break; sum += u.Id; }
        Console.WriteLine("sum " + sum + " first over " + FirstOver(units, 7) + " " + FirstOver(units, 100));
        try { Throws(units); }
        catch (ArgumentException e) { Console.WriteLine("caught " + e.Message); }
        foreach (var u in units)
        {
            try { if (u.Id % 2 == 0) throw new InvalidOperationException("even " + u.Id); }
            catch (InvalidOperationException e) { Console.Write(e.Message + ";"); }
        }
        Console.WriteLine();

        // A body that does not start with the store, and one that drops Current.
        int count = 0;
        foreach (var _ in units) count++;
        var walk = units.GetEnumerator();
        while (walk.MoveNext())
        {
            count += 10;
            var u = walk.Current;
            count += u.Id;
        }
        var walkPairs = pairs.GetEnumerator();
        KeyValuePair<int, int> seen = default;
        while (walkPairs.MoveNext()) { seen = walkPairs.Current; count += seen.Value; }
        Console.WriteLine("count " + count + " seen " + seen + " after end " + walkPairs.Current);
        var numbers = new List<int> { 1, 5, 2 };
        Console.WriteLine("any over " + AnyOver(numbers.GetEnumerator(), 4) + " " + AnyOver(numbers.GetEnumerator(), 5)
            + " rest " + CountRest(numbers.GetEnumerator(), 10));

        // The collection changed during the loop: the host's exception, raised by the next turn.
        try
        {
            foreach (var u in units) if (u.Id == 3) units.Remove(u);
        }
        catch (InvalidOperationException e) { Console.WriteLine(units.Count + " " + e.Message); }
        var changing = new Dictionary<int, Unit> { [1] = units[1], [2] = units[2] };
        try
        {
            int turns = 0;
            foreach (var kv in changing) { turns++; if (turns == 1) changing[kv.Key + 100] = kv.Value; }
        }
        catch (InvalidOperationException e) { Console.WriteLine(changing.Count + " " + e.Message); }
        var set = new HashSet<int> { 1, 2 };
        try { foreach (var n in set) set.Add(n + 10); }
        catch (InvalidOperationException e) { Console.WriteLine(set.Count + " " + e.Message); }
    }
}
