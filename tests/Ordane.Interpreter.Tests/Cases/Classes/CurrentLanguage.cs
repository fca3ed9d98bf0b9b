/*
 * Exercises recent C# features: field-backed properties, compound operators declared as instance
 * methods, null-conditional assignment and lambdas with untyped out parameters. Main uses each
 * type in turn and prints the state left behind.
 */
using System;
using System.Collections.Generic;

class Health
{
    /// <summary>
    /// Stores the value limited to 0..Max, so with Max = 50 a write of 80 becomes 50 and -3 becomes
    /// 0. Max must not be negative, since Clamp throws when its minimum exceeds its maximum.
    /// </summary>
    public int Value { get; set => field = Math.Clamp(value, 0, Max); }
    public int Max { get; init; } = 100;
    /// <summary>
    /// The default is filled in on first read, and again after a null is set.
    /// </summary>
    public string Label { get => field ??= "hp"; set; }
}

class Node { public Node? Next; public int Data; public List<int>? Items; }

struct Accumulator
{
    public int Total;
    public void operator +=(int amount) => Total += amount;
    public void operator ++() => Total++;
}

class Wallet
{
    public long Coins;
    /// <summary>
    /// Changes this wallet in place instead of building a new one, so w stays the same object: 10 +
    /// 32 - 2 = 40.
    /// </summary>
    public void operator +=(Wallet other) => Coins += other.Coins;
    public void operator -=(long amount) => Coins -= amount;
}

static class Program
{
    delegate bool TryParse<T>(string s, out T value);

    static void Main()
    {
        var h = new Health { Max = 50 };
        h.Value = 80; Console.Write(h.Value + " "); h.Value = -3; Console.Write(h.Value + " "); h.Value = 20; Console.WriteLine($"{h.Value} {h.Label}");
        Node? n = new Node(); Node? none = null;
        // Assignment through a null receiver is skipped along with its right side, so none stays
        // null and nothing throws.
        n?.Data = 5; none?.Data = 7; n?.Next = new Node(); n.Next?.Data = 9;
        Console.WriteLine($"{n.Data} {n.Next?.Data} {none?.Data}");
        n.Items ??= new List<int>(); n.Items.Add(1); Console.WriteLine(n.Items.Count);
        var acc = new Accumulator(); acc += 5; acc += 10; acc++; Console.WriteLine(acc.Total);
        var w = new Wallet { Coins = 10 }; w += new Wallet { Coins = 32 }; w -= 2; Console.WriteLine(w.Coins);
        Console.WriteLine($"{nameof(List<>)} {nameof(Dictionary<,>)}");
        TryParse<int> parse = (s, out v) => int.TryParse(s, out v);
        Console.WriteLine($"{parse("12", out var x)} {x} {parse("zz", out var y)} {y}");
        int[] arr = [1, 2, 3]; Span<int> span = arr; ReadOnlySpan<int> ro = span; Console.WriteLine(ro.Length);
    }
}
