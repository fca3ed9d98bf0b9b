/*
 * Matches strings by constant, by length and by predicate, and prints the arm each input reaches.
 * Main sends Large its listed words, near misses that differ in case or length, the empty string
 * and null, then tries Small and Length.
 */
using System;

static class Program
{
    static int Small(string s) => s switch { "a" => 1, "b" => 2, _ => 0 };

    // Enough cases that the compiler switches on a computed string hash.
    static int Large(string? s)
    {
        switch (s)
        {
            case "alpha": return 1;
            case "beta": return 2;
            case "gamma": return 3;
            case "delta": return 4;
            case "epsilon": return 5;
            case "zeta": return 6;
            case "eta": return 7;
            case "theta": return 8;
            case "iota": return 9;
            case "kappa": return 10;
            case "": return 11;
            // null has its own case, apart from the empty string's 11, so Large(null) gives 12
            // instead of reaching default.
            case null: return 12;
            default: return -1;
        }
    }

    static string Length(string s) => s switch
    {
        { Length: 0 } => "empty",
        "one" or "two" => "word",
        var x when x.StartsWith('x') => "x-word",
        _ => "other",
    };

    static void Main()
    {
        string[] inputs = { "alpha", "beta", "gamma", "delta", "epsilon", "zeta", "eta", "theta", "iota", "kappa", "", "Alpha", "lambda", "alphabet" };
        foreach (var s in inputs) Console.Write($"{Large(s)} ");
        Console.WriteLine(Large(null));
        Console.WriteLine($"{Small("a")} {Small("b")} {Small("c")}");
        foreach (var s in new[] { "", "one", "xyz", "two", "zzz" }) Console.Write(Length(s) + " ");
        Console.WriteLine();
        // Built at run time, this "eta" need not be the same object as the literal; matching by
        // content still returns 7.
        string built = new string('e', 1) + "ta";
        Console.WriteLine(Large(built));
    }
}
