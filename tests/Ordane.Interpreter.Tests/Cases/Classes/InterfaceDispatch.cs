/*
 * Compares calls on a class or struct with calls on the same value through its interfaces. Player
 * supplies implicit, explicit and inherited default implementations, Boss changes some of them,
 * and Tally shows what boxing does to a mutable struct. Main keeps several interface references to
 * one Player, so a change made through one is visible through the others.
 */
using System;
using System.Collections.Generic;

interface IHasName { string Name { get; } string Greet() => "hello " + Name; }
interface IScore { int Score(int level); }
interface IReset { void Reset(); }
interface ICounter : IReset { int Count { get; } void Add(int n); }
interface IConvert<T> { T Convert(int n); }

class Player : IHasName, IScore, ICounter, IConvert<string>, IConvert<double>
{
    private int _count;
    public string Name => "player";
    public virtual int Score(int level) => level * 10;
    public int Count => _count;
    public void Add(int n) => _count += n;
    void IReset.Reset() { Console.WriteLine("explicit reset"); _count = 0; }
    string IConvert<string>.Convert(int n) => "#" + n;
    double IConvert<double>.Convert(int n) => n / 4.0;
}

/// <summary>
/// Naming IScore again remaps that interface: b.Score(2) gives 60, while the interface call gives
/// -1.
/// </summary>
class Boss : Player, IScore
{
    public override int Score(int level) => base.Score(level) * 3;
    int IScore.Score(int level) => -1;
    /// <summary>
    /// Boss does not list IHasName again, so calls through that interface still reach the default
    /// Greet.
    /// </summary>
    public string Greet() => "not the interface one";
}

struct Tally : ICounter
{
    public int N;
    public int Count => N;
    public void Add(int n) => N += n;
    public void Reset() => N = 0;
}

static class Program
{
    /// <summary>
    /// The ref parameter and the constrained call change the caller's struct in place, so two bumps
    /// by 4 return 4 and then 8.
    /// </summary>
    static int Bump<T>(ref T counter, int n) where T : ICounter { counter.Add(n); return counter.Count; }

    static void Main()
    {
        var p = new Player();
        IHasName hn = p; IScore sc = p; ICounter c = p;
        c.Add(5); c.Add(2);
        Console.WriteLine($"{hn.Name} {hn.Greet()} {sc.Score(3)} {c.Count}");
        c.Reset();
        Console.WriteLine($"{c.Count} {((IConvert<string>)p).Convert(7)} {((IConvert<double>)p).Convert(3)}");
        Player b = new Boss();
        Console.WriteLine($"{b.Score(2)} {((IScore)b).Score(2)} {((IHasName)b).Greet()} {((Boss)b).Greet()}");
        var list = new List<IScore> { p, b, new Boss() };
        foreach (var s in list) Console.Write(s.Score(1) + " ");
        Console.WriteLine();
        var t = new Tally();
        Console.WriteLine($"{Bump(ref t, 4)} {Bump(ref t, 4)} {t.N}");
        // Boxing copies the struct: t.N stays 8 while the box reaches 108.
        ICounter boxed = t; boxed.Add(100);
        Console.WriteLine($"{t.N} {boxed.Count}");
        // This cast shares the existing box, so the reset shows through boxed.
        IReset r = boxed; r.Reset(); Console.WriteLine(boxed.Count);
        IComparable<int> host = 5; Console.WriteLine(host.CompareTo(7));
        IEnumerable<char> chars = "abc"; foreach (var ch in chars) Console.Write(ch); Console.WriteLine();
        object o = p;
        Console.WriteLine($"{o is IReset} {o is IConvert<int>} {o is IConvert<double>} {typeof(Player).GetInterfaces().Length}");
    }
}
