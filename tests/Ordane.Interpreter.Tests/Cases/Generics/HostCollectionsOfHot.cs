/*
 * User-defined classes and structs are stored in the standard collections, which call back into
 * their Equals, GetHashCode, ToString and comparison lambdas. Card keeps reference equality, Pos
 * defines value equality, and Tile is copied on every read. The deck list is edited first and then
 * feeds the dictionary, queue, stack, sorted dictionary and linked list, so its order and costs at
 * each point decide the later output.
 */
using System;
using System.Collections.Generic;

class Card
{
    public string Name; public int Cost;
    public Card(string n, int c) { Name = n; Cost = c; }
    public override string ToString() => $"{Name}({Cost})";
}

sealed class Pos : IEquatable<Pos>
{
    public readonly int X, Y;
    public Pos(int x, int y) { X = x; Y = y; }
    public bool Equals(Pos? o) => o is not null && o.X == X && o.Y == Y;
    public override bool Equals(object? o) => Equals(o as Pos);
    /// <summary>
    /// Multiplication binds before the xor. Equal positions must hash alike, or lookups with a
    /// fresh Pos would miss.
    /// </summary>
    public override int GetHashCode() => X * 397 ^ Y;
    public override string ToString() => $"({X},{Y})";
}

struct Tile { public int Kind; public Tile(int k) => Kind = k; public override string ToString() => "T" + Kind; }

static class Program
{
    static void Main()
    {
        var deck = new List<Card> { new("imp", 1), new("ogre", 5), new("elf", 2) };
        // Index 2 is counted after the insert at the front, so ogre is removed and rat, imp, elf,
        // drake remain.
        deck.Add(new Card("drake", 7)); deck.Insert(0, new Card("rat", 0)); deck.RemoveAt(2);
        Console.WriteLine($"{deck.Count} {deck[0]} {string.Join(" ", deck)} {deck.Find(c => c.Cost > 1)} {deck.FindIndex(c => c.Name == "drake")}");
        deck.Sort((a, b) => b.Cost.CompareTo(a.Cost)); Console.WriteLine(string.Join(" ", deck));
        // After the descending sort the last card is rat, which is what the variable holds. The
        // holes are evaluated left to right, so Count is read after Remove and prints 3.
        var imp = deck[^1]; Console.WriteLine($"{deck.Contains(imp)} {deck.IndexOf(imp)} {deck.Remove(imp)} {deck.Count}");
        Card[] arr = deck.ToArray(); Array.Reverse(arr); Console.WriteLine(string.Join(" ", arr));
        var board = new Dictionary<Pos, string>();
        // The third write uses a new but equal key, so it replaces "king" and the count stays 2.
        board[new Pos(1, 2)] = "king"; board[new Pos(3, 4)] = "queen"; board[new Pos(1, 2)] = "KING";
        Console.WriteLine($"{board.Count} {board[new Pos(1, 2)]} {board.ContainsKey(new Pos(3, 4))} {board.ContainsKey(new Pos(4, 3))} {board.TryGetValue(new Pos(9, 9), out var none)} {none ?? "null"}");
        foreach (var kv in board) Console.Write($"{kv.Key}:{kv.Value} ");
        Console.WriteLine();
        var byName = new Dictionary<string, Card>(); foreach (var c in deck) byName[c.Name] = c;
        // The dictionary and the list share the same Card object, so the list now shows elf(12).
        byName["elf"].Cost += 10; Console.WriteLine($"{deck.Find(c => c.Name == "elf")} {byName.Count}");
        var set = new HashSet<Pos> { new(0, 0), new(0, 0), new(1, 1) }; Console.WriteLine($"{set.Count} {set.Contains(new Pos(1, 1))}");
        // t0 is a copy of the element; setting its Kind leaves the list at T1,T2,T3.
        var tiles = new List<Tile> { new(1), new(2) }; tiles.Add(new Tile(3)); var t0 = tiles[0]; t0.Kind = 99;
        Console.WriteLine($"{string.Join(",", tiles)} {t0}");
        var q = new Queue<Card>(deck); var st = new Stack<Card>(deck);
        Console.WriteLine($"{q.Dequeue()} {q.Peek()} {st.Pop()} {st.Count}");
        var tileMap = new Dictionary<int, Tile> { [5] = new Tile(5) }; Console.WriteLine(tileMap[5]);
        var nested = new Dictionary<string, List<Card>> { ["hand"] = new() { new("a", 1) } }; nested["hand"].Add(new("b", 2)); Console.WriteLine(nested["hand"].Count);
        // Keyed by cost, the values come out as imp(1), drake(7), elf(12); cards of equal cost
        // would overwrite each other.
        var sorted = new SortedDictionary<int, Card>(); foreach (var c in deck) sorted[c.Cost] = c; Console.WriteLine(string.Join(" ", sorted.Values));
        var linked = new LinkedList<Card>(); linked.AddLast(deck[0]); linked.AddFirst(new Card("first", -1)); Console.WriteLine($"{linked.First!.Value} {linked.Last!.Value}");
    }
}
