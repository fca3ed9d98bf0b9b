/*
 * Runs foreach over types that supply their own enumerators and prints what each loop yields. Ring
 * and Words match by the shape of GetEnumerator, MoveNext and Current alone, while Countdown and
 * Range get theirs from the iterator methods in Extensions. Main also changes array elements by
 * reference and copies a struct enumerator to show that a copy keeps its own position.
 */
using System;
using System.Collections.Generic;

sealed class Ring
{
    private readonly int[] _items;
    private readonly int _start;
    public Ring(int[] items, int start) { _items = items; _start = start; }
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly Ring _ring;
        private int _i;
        public Enumerator(Ring ring) { _ring = ring; _i = -1; }
        public bool MoveNext() => ++_i < _ring._items.Length;
        /// <summary>
        /// The modulo wraps past the end, so items 1 to 5 with start 3 come out as 4 5 1 2 3.
        /// MoveNext must run first, because _i starts at -1.
        /// </summary>
        public int Current => _ring._items[(_ring._start + _i) % _ring._items.Length];
    }
}

ref struct Words
{
    private ReadOnlySpan<char> _rest;
    public Words(ReadOnlySpan<char> text) { _rest = text; Current = default; }
    public ReadOnlySpan<char> Current { get; private set; }
    public Words GetEnumerator() => this;
    public bool MoveNext()
    {
        // Trimming on each call keeps double spaces from yielding empty words and lets a trailing
        // space end the loop.
        _rest = _rest.TrimStart(' ');
        if (_rest.IsEmpty) return false;
        int space = _rest.IndexOf(' ');
        Current = space < 0 ? _rest : _rest[..space];
        _rest = space < 0 ? default : _rest[space..];
        return true;
    }
}

struct Particle { public int X; public int Life; }

sealed class Countdown { public int From; }

static class Extensions
{
    public static IEnumerator<int> GetEnumerator(this Countdown c) { for (int i = c.From; i > 0; i--) yield return i; }
    public static IEnumerator<int> GetEnumerator(this Range r) { for (int i = r.Start.Value; i < r.End.Value; i++) yield return i; }
}

static class Program
{
    static void Main()
    {
        foreach (var x in new Ring(new[] { 1, 2, 3, 4, 5 }, 3)) Console.Write(x + " ");
        Console.WriteLine();
        int count = 0; foreach (var w in new Words("  the quick  brown fox ")) { Console.Write($"[{w.ToString()}]"); count++; }
        Console.WriteLine(" " + count);
        var particles = new Particle[] { new() { X = 1, Life = 3 }, new() { X = 5, Life = 1 } };
        // The ref variable aliases the array element, so the writes last and the next loop prints
        // 11/2 and 15/0.
        foreach (ref var p in particles.AsSpan()) { p.X += 10; p.Life--; }
        foreach (ref readonly var p in new ReadOnlySpan<Particle>(particles)) Console.Write($"{p.X}/{p.Life} ");
        Console.WriteLine();
        foreach (var i in new Countdown { From = 3 }) Console.Write(i);
        foreach (var i in 5..8) Console.Write(i);
        Console.WriteLine();
        // Each struct copy has its own _i: e moves once and reads 8, while copy moves twice, wraps
        // and reads 9.
        var e = new Ring(new[] { 9, 8 }, 1).GetEnumerator(); var copy = e; e.MoveNext(); copy.MoveNext(); copy.MoveNext(); Console.WriteLine($"{e.Current} {copy.Current}");
    }
}
