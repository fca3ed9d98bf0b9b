/*
 * Builds one inventory, writes through both of its indexers and prints the state after each group
 * of writes. Item counts live in a dictionary and slots in a separate array, so the two indexers
 * share no state. Main's steps depend on order, because later lines print what earlier writes left
 * behind.
 */
using System;
using System.Collections.Generic;

class Inventory
{
    private readonly Dictionary<string, int> _counts = new();
    private int[] _slots = new int[4];
    public static int Created;
    public const string Kind = "inventory";

    public Inventory() { Created++; }

    public string Owner { get; init; } = "nobody";
    public int Capacity { get; private set; } = 4;
    public int Total { get { int t = 0; foreach (var v in _counts.Values) t += v; return t; } }
    public bool IsEmpty => _counts.Count == 0;

    public int this[string item]
    {
        get => _counts.TryGetValue(item, out var n) ? n : 0;
        // Writing 0 removes the key, so no stored count is zero and IsEmpty means no item has a
        // count.
        set { if (value == 0) _counts.Remove(item); else _counts[item] = value; }
    }

    public int this[int slot, bool wrap]
    {
        // With four slots and wrap set, 5 and 9 both land on slot 1.
        get => _slots[wrap ? slot % _slots.Length : slot];
        set => _slots[wrap ? slot % _slots.Length : slot] = value;
    }

    /// <summary>
    /// Capacity is a stored copy of the array length, so it must be set again after the resize.
    /// </summary>
    public void Grow() { Array.Resize(ref _slots, _slots.Length * 2); Capacity = _slots.Length; }

    public override string ToString() => $"{Kind} of {Owner}: {Total} items, capacity {Capacity}";

    public class Entry
    {
        public string Name = "";
        public int Count;
        public Entry? Next;
    }
}

static class Program
{
    static void Main()
    {
        var inv = new Inventory { Owner = "ana" };
        Console.WriteLine(inv.IsEmpty);
        inv["apple"] = 3;
        inv["pear"] += 2;
        inv["apple"]++;
        inv["plum"] = 0;
        Console.WriteLine($"{inv["apple"]} {inv["pear"]} {inv["plum"]} {inv.Total} {inv.IsEmpty}");
        inv[5, true] = 9; inv[1, false] += 1;
        Console.WriteLine($"{inv[1, false]} {inv[9, true]}");
        inv.Grow();
        // Slot 5 exists because Grow has just doubled the array to 8.
        inv[5, false] = 7;
        Console.WriteLine($"{inv[5, false]} {inv.Capacity} {inv}");
        var second = new Inventory();
        Console.WriteLine($"{Inventory.Created} {second.Owner} {Inventory.Kind.Length}");
        var e = new Inventory.Entry { Name = "a", Count = 1, Next = new Inventory.Entry { Name = "b", Count = 2 } };
        int sum = 0; for (var x = e; x != null; x = x.Next) sum += x.Count;
        Console.WriteLine($"{sum} {e.Next.Name} {e.Next.Next?.Name ?? "end"}");
        object o = inv; Console.WriteLine(o.ToString()); Console.WriteLine(o);
        Console.WriteLine($"{o.GetType().Name} {o is Inventory} {o.Equals(inv)} {ReferenceEquals(o, second)}");
    }
}
