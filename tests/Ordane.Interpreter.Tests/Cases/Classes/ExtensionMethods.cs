/*
 * Calls extension members written in both styles, as static methods with a this parameter and as
 * extension blocks that also allow properties. Main shares one Hero, h, across the calls, so its
 * Hp carries over from line to line.
 */
using System;
using System.Collections.Generic;

class Hero { public int Hp = 10; public string Name = "hero"; }

static class HeroExtensions
{
    /// <summary>
    /// Returns the same Hero, so chained calls add up: 10 + 5 + 1 = 16.
    /// </summary>
    public static Hero Heal(this Hero h, int amount) { h.Hp += amount; return h; }
    /// <summary>
    /// An extension call does not dereference its receiver, so a null Hero reaches this check and
    /// gives False.
    /// </summary>
    public static bool IsAlive(this Hero? h) => h is not null && h.Hp > 0;
    public static string Shout(this string s, int times = 2) => string.Concat(System.Linq.Enumerable.Repeat(s.ToUpperInvariant() + "!", times));
    public static T Second<T>(this IReadOnlyList<T> list) => list[1];
    public static int Sum(this IEnumerable<Hero> heroes) { int t = 0; foreach (var h in heroes) t += h.Hp; return t; }
    /// <summary>
    /// The ref receiver makes the change land in the caller's variable, turning 21 into 42.
    /// </summary>
    public static void Double(ref this int value) => value *= 2;
}

static class Extensions
{
    extension(Hero h)
    {
        public bool IsWounded => h.Hp < 10;
        public string Title() => "Sir " + h.Name;
    }

    extension(string s)
    {
        // Only lowercase vowels count; "education" gives 5.
        public int Vowels { get { int n = 0; foreach (var c in s) if ("aeiou".IndexOf(c) >= 0) n++; return n; } }
    }
}

static class Program
{
    static void Main()
    {
        var h = new Hero();
        Console.WriteLine($"{h.Heal(5).Heal(1).Hp} {h.IsAlive()} {((Hero?)null).IsAlive()} {"hey".Shout()} {"a".Shout(3)}");
        var list = new List<Hero> { new(), h };
        Console.WriteLine($"{list.Second().Hp} {new[] { 1, 2, 3 }.Second()} {list.Sum()}");
        int v = 21; v.Double(); Console.WriteLine(v);
        // Must stay below the Sum line, which expects Hp 16 for its total of 26; 3 then makes
        // IsWounded True.
        h.Hp = 3;
        Console.WriteLine($"{h.IsWounded} {h.Title()} {"education".Vowels} {HeroExtensions.IsAlive(h)}");
    }
}
