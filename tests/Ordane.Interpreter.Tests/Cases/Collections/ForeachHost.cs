/*
 * Runs foreach over many platform collections, spans and interfaces, printing elements or sums.
 * The list, the units and the dictionary are created first and reused by later loops, so changes
 * made in one loop carry over. Most loops print their elements in enumeration order, which makes
 * that order part of the output.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;

class Unit { public string Name; public int Hp; public Unit(string n, int hp) { Name = n; Hp = hp; } }

static class Program
{
    static void Main()
    {
        var list = new List<int> { 5, 3, 8 };
        int sum = 0; foreach (var x in list) sum += x; Console.WriteLine(sum);
        var units = new List<Unit> { new("a", 10), new("b", 20) };
        // The loop variable refers to the same Unit the list holds, so the next loop prints 5 and
        // 15.
        foreach (var u in units) u.Hp -= 5;
        foreach (var u in units) Console.Write($"{u.Name}:{u.Hp} ");
        Console.WriteLine();
        var dict = new Dictionary<string, int> { ["one"] = 1, ["two"] = 2, ["three"] = 3 };
        foreach (var (k, v) in dict) Console.Write($"{k}={v} ");
        foreach (var k in dict.Keys) Console.Write(k.Length);
        foreach (var v in dict.Values) Console.Write(v);
        Console.WriteLine();
        // Unit does not override Equals, so keys match by reference.
        var byUnit = new Dictionary<Unit, List<string>>(); foreach (var u in units) byUnit[u] = new List<string> { u.Name + "!" };
        foreach (var kv in byUnit) Console.Write($"{kv.Key.Name}->{kv.Value[0]} ");
        Console.WriteLine();
        // The add succeeds at element 3 and the next MoveNext throws. The list keeps its fourth
        // element, which the later count prints as 4.
        try { foreach (var x in list) if (x == 3) list.Add(1); } catch (InvalidOperationException e) { Console.WriteLine(e.GetType().Name); }
        // The duplicate 1 is ignored and the set enumerates in order: 159.
        var sorted = new SortedSet<int> { 9, 1, 5, 1 }; foreach (var s in sorted) Console.Write(s); Console.WriteLine();
        var queue = new Queue<string>(new[] { "x", "y" }); foreach (var q in queue) Console.Write(q); Console.WriteLine();
        // Enumeration starts at the top of the stack, so this prints 321.
        var stack = new Stack<int>(new[] { 1, 2, 3 }); foreach (var s in stack) Console.Write(s); Console.WriteLine();
        var linked = new LinkedList<int>(new[] { 4, 5 }); foreach (var l in linked) Console.Write(l); Console.WriteLine();
        foreach (char c in "héllo") Console.Write((int)c + " "); Console.WriteLine();
        // The ref variable aliases the span's element, so doubling is written back and the second
        // loop prints 14 16 18.
        Span<int> span = stackalloc int[] { 7, 8, 9 }; foreach (ref int s in span) s *= 2; foreach (var s in span) Console.Write(s + " "); Console.WriteLine();
        var imm = ImmutableArray.Create(1, 2, 3); foreach (var i in imm) Console.Write(i); Console.WriteLine();
        // Summing keeps the result independent of the set's enumeration order.
        var intSet = new HashSet<int> { 3, 1, 2 }; int setSum = 0; foreach (var i in intSet) setSum += i; Console.WriteLine(setSum);
        var rom = new ReadOnlyMemory<char>("memory".ToCharArray()); foreach (var c in rom.Span) Console.Write(char.ToUpperInvariant(c)); Console.WriteLine();
        IEnumerable<int> asInterface = list; int count = 0; foreach (var x in asInterface) count++; Console.WriteLine(count);
        var kvs = new List<KeyValuePair<int, Unit>> { new(1, units[0]) }; foreach (var (id, unit) in kvs) Console.WriteLine($"{id} {unit.Name}");
    }
}
