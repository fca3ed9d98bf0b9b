/*
 * Runs a broad set of LINQ operators over one list of Monster objects and prints each result. The
 * list holds deliberate ties: two monsters named imp, and two at level 5, so the output depends on
 * which duplicate an operator keeps and in what order it returns equals. No query changes the
 * list, so the steps in Main are independent of each other.
 */
using System;
using System.Collections.Generic;
using System.Linq;

class Monster
{
    public string Name { get; }
    public int Level { get; }
    public string Kind { get; }
    public Monster(string name, int level, string kind) { Name = name; Level = level; Kind = kind; }
    public override string ToString() => $"{Name}/{Level}";
}

sealed class ByName : IEqualityComparer<Monster>
{
    public bool Equals(Monster? a, Monster? b) => a?.Name == b?.Name;
    /// <summary>
    /// Length is a coarse but valid hash: orc and imp both give 3, and Equals then tells them
    /// apart. Equal names have equal lengths, as the contract requires.
    /// </summary>
    public int GetHashCode(Monster m) => m.Name.Length;
}

static class Program
{
    static void Main()
    {
        var ms = new List<Monster>
        {
            new("orc", 3, "brute"), new("imp", 1, "demon"), new("troll", 5, "brute"), new("lich", 9, "undead"),
            new("ghoul", 4, "undead"), new("imp", 2, "demon"), new("ogre", 5, "brute"),
        };
        Console.WriteLine(string.Join(" ", ms.Where(m => m.Level > 2).Select(m => m.Name.ToUpperInvariant())));
        // Troll and ogre tie at level 5, and the descending name key puts troll first.
        Console.WriteLine(string.Join(" ", ms.OrderBy(m => m.Level).ThenByDescending(m => m.Name).Select(m => m.ToString())));
        foreach (var g in ms.GroupBy(m => m.Kind).OrderBy(g => g.Key)) Console.Write($"{g.Key}:{g.Count()}:{g.Sum(m => m.Level)} ");
        Console.WriteLine();
        Console.WriteLine($"{ms.Max(m => m.Level)} {ms.Average(m => m.Level):F3} {ms.First(m => m.Kind == "undead")} {ms.LastOrDefault(m => m.Level > 100)?.Name ?? "none"} {ms.Any(m => m.Name == "lich")} {ms.All(m => m.Level > 0)}");
        // DistinctBy keeps the first imp, level 1. Without it ToDictionary would throw on the
        // repeated name.
        var dict = ms.DistinctBy(m => m.Name).ToDictionary(m => m.Name, m => m.Level); Console.WriteLine($"{dict.Count} {dict["imp"]}");
        Console.WriteLine($"{ms.Distinct(new ByName()).Count()} {ms.Select(m => m.Kind).Distinct().Count()} {ms.Count(m => m.Kind == "brute")}");
        var lookup = ms.ToLookup(m => m.Level); Console.WriteLine($"{lookup[5].Count()} {string.Join(",", lookup[5])}");
        // Nothing runs until Join enumerates q. Troll and ogre tie at 50 and keep list order,
        // since LINQ ordering is stable.
        var q = from m in ms where m.Kind != "demon" let power = m.Level * 10 orderby power descending select new { m.Name, power };
        Console.WriteLine(string.Join(" ", q.Take(3)));
        // An inner join drops monsters whose Kind has no match, so both imps disappear.
        var joined = ms.Join(new[] { ("brute", "strong"), ("undead", "cold") }, m => m.Kind, k => k.Item1, (m, k) => m.Name + ":" + k.Item2);
        Console.WriteLine(string.Join(" ", joined));
        Console.WriteLine(ms.Aggregate("", (acc, m) => acc + m.Name[0]));
        // The products are 0, 1, 10, 27, 16, 10, 30; the even ones remain, and Skip drops the
        // leading 0.
        Console.WriteLine(string.Join(",", ms.Select((m, i) => i * m.Level).Where(x => x % 2 == 0).Skip(1)));
        Console.WriteLine(string.Join(",", Enumerable.Range(1, 5).Zip(ms, (i, m) => i + m.Name)));
        Console.WriteLine(string.Join(" ", ms.Chunk(3).Select(c => c.Length)));
        // Troll and ghoul both have five letters, and MaxBy keeps the first it meets.
        Console.WriteLine(ms.MaxBy(m => m.Name.Length) + " " + ms.MinBy(m => m.Level));
        Console.WriteLine(string.Join(",", ms.SelectMany(m => m.Name.Take(1)).Reverse()));
        // List.Sort is not stable, but level 1 occurs once, so the first element is certain.
        var sortedByLevel = ms.ToList(); sortedByLevel.Sort((a, b) => a.Level.CompareTo(b.Level)); Console.WriteLine(sortedByLevel[0]);
        Console.WriteLine(ms.OfType<object>().Count() + ms.Cast<Monster>().Count());
        var anon = new { A = 1, B = "x" }; Console.WriteLine($"{anon} {anon.Equals(new { A = 1, B = "x" })}");
    }
}
