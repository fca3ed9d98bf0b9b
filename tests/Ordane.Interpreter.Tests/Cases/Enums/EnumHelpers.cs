/*
 * Runs the reflection, parsing, formatting and comparison helpers of System.Enum over four small
 * enums and writes the results to the console. Main is one straight sequence: values and names
 * first, then parsing, definedness, format strings and conversions, then enums as keys in
 * collections and LINQ. The enums differ in underlying type, gaps and flags, because those are
 * what change a helper's answer. Each result depends on the declared constants, so changing a
 * member or its value shifts many printed lines at once.
 */
using System;
using System.Collections.Generic;
using System.Linq;

enum Suit { Clubs, Diamonds, Hearts = 10, Spades }
/// <summary>
/// Disabled is 2 | 8 = 10, a named combination, so 10 prints as one name and not as "Stunned,
/// Frozen".
/// </summary>
[Flags] enum Status : ushort { None = 0, Poisoned = 1, Stunned = 2, Burning = 4, Frozen = 8, Disabled = Stunned | Frozen }
/// <summary>
/// Low needs a signed type and High (2 to the 40th) does not fit in 32 bits, so narrowing to int
/// would show.
/// </summary>
enum Rank : long { Low = -3, High = 1L << 40 }
enum Empty { }

static class Program
{
    static void Main()
    {
        Array values = Enum.GetValues(typeof(Suit));
        Suit[] typed = (Suit[])values;
        Console.Write($"{values.Length} {typed[2]} {Array.IndexOf(typed, Suit.Spades)} {values.Cast<Suit>().Last()} {(Suit)values.GetValue(3)!}:");
        // Each element is a boxed Suit; unboxing it straight to int is legal because int is its
        // underlying type.
        foreach (object o in values) Console.Write($" {(Suit)o}={(int)o}");
        Console.WriteLine();
        foreach (Suit s in Enum.GetValues(typeof(Suit))) Console.Write(s + " ");
        Console.WriteLine(string.Join(",", Enum.GetValues<Suit>()) + " " + Enum.GetValues<Rank>().Length + " " + Enum.GetValues<Empty>().Length);
        Console.WriteLine(string.Join(",", Enum.GetNames(typeof(Status))) + " " + string.Join(",", Enum.GetNames<Suit>()) + " " + Enum.GetNames(typeof(Empty)).Length);
        // Values without a name of their own give null: 3 falls in the gap before Hearts and
        // prints as [], and 6 is only a combination of Stunned and Burning.
        Console.WriteLine($"{Enum.GetName(typeof(Suit), 10)} {Enum.GetName(Suit.Spades)} [{Enum.GetName(typeof(Suit), 3)}] {Enum.GetName((Status)6) ?? "null"} {Enum.GetName(typeof(Rank), Rank.High)}");
        Console.WriteLine($"{Enum.Parse(typeof(Suit), "Hearts")} {Enum.Parse<Suit>("11")} {Enum.Parse<Status>("Poisoned, Burning")} {(int)Enum.Parse<Status>("Disabled")} {Enum.Parse(typeof(Suit), "spades", true)} {Enum.Parse<Rank>("Low")}");
        // A failed parse leaves the default, so n prints as Clubs (0). Numeric text needs no
        // matching member: "3" succeeds and prints as "Poisoned, Stunned".
        Console.WriteLine($"{Enum.TryParse("Clubs", out Suit c)} {c} {Enum.TryParse<Suit>("Nope", out Suit n)} {n} {Enum.TryParse(typeof(Status), "Frozen,Poisoned", out object? fp)} {fp} {Enum.TryParse<Status>("3", out var st)} {st}");
        try { Enum.Parse<Suit>("Joker"); } catch (ArgumentException e) { Console.WriteLine(e.GetType().Name + ": " + e.Message); }
        // IsDefined wants an exact member even for flags: 3 is False although both its bits have
        // names, while Disabled is True.
        Console.WriteLine($"{Enum.IsDefined(typeof(Suit), 10)} {Enum.IsDefined(typeof(Suit), 2)} {Enum.IsDefined(typeof(Suit), "Spades")} {Enum.IsDefined(Suit.Clubs)} {Enum.IsDefined((Status)3)} {Enum.IsDefined(Status.Disabled)}");
        // Hex width follows the underlying type: 0000000A for Hearts, 0004 for Burning, sixteen
        // digits for Low. Flag names are matched from the largest value down, so 11 takes Disabled
        // (10), then Poisoned (1), and prints "Poisoned, Disabled"; 16 has no name and stays a
        // number.
        Console.WriteLine($"{Suit.Hearts.ToString("D")} {Suit.Hearts.ToString("X")} {Suit.Spades:x} {Status.Burning:X} {Rank.Low:X} {Rank.Low:D} {Suit.Hearts:G} {(Suit)42:F} {(Status)5:F} {(Status)5:G} {(Status)5} {(Status)0} {(Status)16} {(Status)10} {(Status)11}");
        Console.WriteLine($"{Status.Disabled.HasFlag(Status.Frozen)} {Status.Poisoned.HasFlag(Status.Disabled)} {(Status.Stunned | Status.Frozen).HasFlag(Status.Disabled)} {Status.None.HasFlag(Status.None)}");
        Console.WriteLine($"{Enum.Format(typeof(Suit), Suit.Spades, "D")} {Enum.Format(typeof(Status), (ushort)6, "G")} {Enum.ToObject(typeof(Suit), 1)} {Enum.ToObject(typeof(Status), (byte)9)} {Enum.GetUnderlyingType(typeof(Status)).Name} {typeof(Suit).GetEnumUnderlyingType().Name}");
        Console.WriteLine($"{string.Join(",", typeof(Suit).GetEnumNames())} {typeof(Suit).GetEnumValues().Length} {typeof(Suit).IsEnumDefined(11)} {typeof(Status).GetEnumName(8)} {typeof(Suit).IsEnum}");
        Console.WriteLine($"{Suit.Hearts.CompareTo(Suit.Spades)} {Suit.Hearts.Equals(Suit.Hearts)} {((Enum)Suit.Hearts).Equals(Rank.Low)} {Suit.Spades.GetTypeCode()} {Convert.ToInt32(Suit.Spades)} {Convert.ToString(Status.Burning)} {Status.Burning.GetType().IsDefined(typeof(FlagsAttribute), false)}");

        var counts = new Dictionary<Suit, int>();
        foreach (Suit s in new[] { Suit.Hearts, Suit.Clubs, Suit.Hearts, Suit.Spades, Suit.Hearts })
            counts[s] = counts.TryGetValue(s, out int k) ? k + 1 : 1;
        Console.WriteLine(string.Join(" ", counts.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value}")) + " " + counts.ContainsKey(Suit.Diamonds));
        var seen = new HashSet<Status> { Status.Burning, Status.Burning, Status.Frozen, Status.Disabled };
        Console.WriteLine($"{seen.Count} {seen.Contains(Status.Frozen)} {string.Join("|", seen.OrderBy(x => x))}");
        // Keys order by signed value, so Low (-3) comes before High although it was added second.
        var sorted = new SortedDictionary<Rank, string> { [Rank.High] = "h", [Rank.Low] = "l" };
        Console.WriteLine(string.Join(",", sorted.Keys) + " " + string.Join(",", Enum.GetValues<Suit>().OrderByDescending(s => s)) + " " + Enum.GetValues<Suit>().Max() + " " + Comparer<Suit>.Default.Compare(Suit.Clubs, Suit.Spades) + " " + EqualityComparer<Suit>.Default.Equals(Suit.Clubs, Suit.Clubs));
        var byColour = Enum.GetValues<Suit>().ToLookup(s => s is Suit.Hearts or Suit.Diamonds ? "red" : "black");
        Console.WriteLine(string.Join(" ", byColour["red"]) + " / " + string.Join(" ", byColour["black"]));
        Status state = Status.None;
        // Keeps single-bit flags whose value modulo 3 is not 2: 1 and 4 pass, 2 and 8 fail the
        // modulo test, and 10 fails the bit test (10 & 9 = 8). The state ends as 5.
        foreach (Status flag in Enum.GetValues<Status>()) if (flag != Status.None && ((int)flag & ((int)flag - 1)) == 0 && (int)flag % 3 != 2) state |= flag;
        // HasFlag is true for a zero flag, so None must be excluded to get a count of 2.
        Console.WriteLine($"{state} {(ushort)state} {Enum.GetValues<Status>().Where(f => state.HasFlag(f) && f != 0).Count()}");
    }
}
