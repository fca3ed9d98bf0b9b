using System;
using System.Collections.Generic;

class Unit
{
    public int Id;
    public string Name;
    public Unit(int id, string name) { Id = id; Name = name; }
    public override string ToString() => Name + "#" + Id;
}

static class Program
{
    // A pair passed by value: its members are read on the argument's own copy.
    static string Describe(KeyValuePair<int, Unit> kv) => kv.Key + "=" + kv.Value;

    static void Main()
    {
        var units = new List<Unit>();
        for (int i = 0; i < 5; i++) units.Add(new Unit(i, "u" + i));

        // Earlier elements kept while the loop goes on: every Current is its own value.
        var byId = new Dictionary<int, Unit>();
        foreach (var u in units) byId[u.Id * 3] = u;
        var kept = new List<KeyValuePair<int, Unit>>();
        KeyValuePair<int, Unit> first = default;
        bool any = false;
        foreach (var kv in byId)
        {
            if (!any) { first = kv; any = true; }
            kept.Add(kv);
            kv.Value.Id += 100;
        }
        foreach (var kv in kept) Console.Write(Describe(kv) + " ");
        Console.WriteLine("first " + first.Key + " " + first.Value);

        // A pair local reassigned inside the loop body, and one captured by a lambda.
        var byName = new Dictionary<string, Unit>();
        foreach (var u in units) byName[u.Name] = u;
        int total = 0;
        foreach (var kv in byName)
        {
            var p = kv;
            total += p.Key.Length + p.Value.Id;
            p = new KeyValuePair<string, Unit>("zz", units[0]);
            total += p.Key.Length;
            Func<string> show = () => kv.Key + ":" + kv.Value.Name;
            Console.Write(show() + " ");
        }
        Console.WriteLine("total " + total);

        // Objects as keys, and values that are not objects.
        var counts = new Dictionary<object, int>();
        foreach (var u in units) counts[u] = u.Name.Length * u.Id;
        long sum = 0;
        foreach (var kv in counts) sum += kv.Value + ((Unit)kv.Key).Id;
        var objs = new Dictionary<object, object> { ["a"] = 1, [2] = "b", [units[1]] = units[2] };
        foreach (var kv in objs) Console.Write(kv.Key + "->" + kv.Value + " ");
        Console.WriteLine("sum " + sum);

        // Pairs kept as they are, boxed, and seen through a reference to the loop's own variable.
        var boxed = new List<object>();
        var named = new List<KeyValuePair<string, Unit>>();
        foreach (var kv in byName) { boxed.Add(kv); named.Add(kv); }
        foreach (var kv in objs) boxed.Add(kv);
        var walk = byId.GetEnumerator();
        KeyValuePair<int, Unit> cur;
        var aliases = new List<string>();
        while (walk.MoveNext())
        {
            cur = walk.Current;
            ref var alias = ref cur;
            aliases.Add(alias.Key + "/" + cur.Value.Name);
            object held = cur;
            cur = default;
            aliases.Add(alias.Key + "|" + (held is KeyValuePair<int, Unit> h ? h.Key : -1));
        }
        Console.WriteLine(string.Join(" ", boxed) + " | " + string.Join(" ", named) + " | " + string.Join(" ", aliases));

        // Enumerators copied by value step on their own.
        var e = units.GetEnumerator();
        e.MoveNext();
        var copy = e;
        copy.MoveNext();
        copy.MoveNext();
        Console.WriteLine("enumerator " + e.Current + " copy " + copy.Current);
        var set = new HashSet<Unit>(units);
        int seen = 0;
        foreach (var u in set) seen += u.Id;
        var ints = new Dictionary<int, int> { [1] = 10, [2] = 20 };
        foreach (var kv in ints) seen += kv.Key * kv.Value;
        Console.WriteLine("seen " + seen);

        // Faults inside the loop header are reported and caught as the host reports them.
        try
        {
            foreach (var u in units) if (u.Id == 101) units.Add(u);
        }
        catch (InvalidOperationException ex) { Console.WriteLine("modified: " + ex.GetType().Name); }
        try
        {
            foreach (var kv in byId) if (kv.Key == 3) byId.Remove(6);
            Console.WriteLine("removal during enumeration allowed, " + byId.Count + " left");
        }
        catch (InvalidOperationException ex) { Console.WriteLine("removed: " + ex.GetType().Name); }
        try
        {
            foreach (var kv in byId) if (kv.Key == 0) byId[99] = units[0];
        }
        catch (InvalidOperationException ex) { Console.WriteLine("added: " + ex.GetType().Name); }
        var none = default(List<Unit>.Enumerator);
        try { none.MoveNext(); Console.WriteLine("no list: " + none.Current); }
        catch (NullReferenceException ex) { Console.WriteLine("no list: " + ex.GetType().Name); }
    }
}
