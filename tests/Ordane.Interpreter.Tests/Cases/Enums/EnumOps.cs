/*
 * Prints enum values through formatting, arithmetic, flags, parsing, boxing and comparison, using
 * four enums with different underlying types. Color maps a Suit by pattern, and Main does the rest
 * inline.
 */
using System;

/// <summary>
/// Numbering continues from the last explicit value, so Spades is 11 and 2 to 9 have no name.
/// </summary>
enum Suit { Clubs, Diamonds, Hearts = 10, Spades }
[Flags] enum Perm : byte { None = 0, Read = 1, Write = 2, Exec = 4, All = Read | Write | Exec }
enum Big : long { Small = -1, Huge = 1L << 40 }
enum Tiny : sbyte { Neg = -5, Pos = 5 }

static class Program
{
    static string Color(Suit s) => s switch { Suit.Hearts or Suit.Diamonds => "red", _ => "black" };

    static void Main()
    {
        foreach (Suit s in Enum.GetValues<Suit>()) Console.Write($"{s}={(int)s}:{Color(s)} ");
        Console.WriteLine();
        // Enum arithmetic is not limited to named members: next passes Spades to 12, and both 12
        // and 42 print as numbers.
        Suit next = Suit.Hearts + 1; Suit unknown = (Suit)42; next++;
        Console.WriteLine($"{next} {unknown} {(int)next} {Suit.Clubs < Suit.Spades} {Enum.IsDefined(unknown)} {Suit.Hearts.CompareTo(Suit.Clubs) > 0}");
        Perm p = Perm.Read | Perm.Exec;
        // p is 5, so p ^ All and ~p & All both leave 2, Write. The value 8 matches no flag and
        // prints as a number.
        Console.WriteLine($"{p} {p.HasFlag(Perm.Read)} {p.HasFlag(Perm.Write)} {(p & Perm.Write) == 0} {p ^ Perm.All} {~p & Perm.All} {Perm.All} {(Perm)0} {(Perm)8}");
        p |= Perm.Write; p &= ~Perm.Read; Console.WriteLine($"{p} {(byte)p}");
        Console.WriteLine($"{Big.Huge} {(long)Big.Huge} {Big.Small} {Tiny.Neg} {(int)Tiny.Neg} {Enum.GetUnderlyingType(typeof(Tiny)).Name}");
        // parsed is read after TryParse has set it, as holes run left to right. X pads to the
        // byte's width, giving 04.
        Console.WriteLine($"{Enum.Parse<Suit>("Spades")} {Enum.TryParse("hearts", true, out Suit parsed)} {parsed} {Enum.GetName(Suit.Diamonds)} {Suit.Spades.ToString("D")} {Perm.Exec:X}");
        object boxed = Suit.Hearts; Console.WriteLine($"{boxed} {boxed is Suit} {boxed is int} {(Suit)boxed == Suit.Hearts} {boxed.GetType().Name} {boxed.Equals(Suit.Hearts)}");
        Enum e = Perm.Write; Console.WriteLine($"{e} {e.GetType().Name}");
        // The loop also passes through the unnamed values, so total is 0 + 1 + ... + 11 = 66.
        int total = 0; for (Suit s = Suit.Clubs; s <= Suit.Spades; s++) total += (int)s; Console.WriteLine(total);
        Console.WriteLine($"{string.Join(",", Enum.GetNames<Perm>())} {default(Suit)} {Suit.Spades.GetHashCode()}");
    }
}
