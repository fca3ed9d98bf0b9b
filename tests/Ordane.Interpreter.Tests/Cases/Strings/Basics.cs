/*
 * Prints the results of common string, char and StringBuilder operations. Main works from one
 * sample string, s, which no step changes because string methods return new values. Some calls,
 * such as the numeric formats at the end, depend on the current culture.
 */
using System;
using System.Text;

static class Program
{
    static void Main()
    {
        string s = "Hello, World";
        Console.WriteLine($"{s.Length} {s[4]} {s.IndexOf('o')} {s.LastIndexOf("o")} {s.Substring(7)} {s.ToUpperInvariant()} {s.Replace("l", "L")}");
        Console.WriteLine($"{s.Contains("World")} {s.StartsWith("Hell")} {s.EndsWith('d')} {s.Trim('H', 'd')} {"  x ".Trim()}|");
        // The empty entry between the two commas is kept, so there are four parts.
        string[] parts = "a,b,,c".Split(',');
        Console.WriteLine($"{parts.Length} [{string.Join("|", parts)}] {string.Concat("x", "y", "z", "w", "v")}");
        Console.WriteLine(string.Join(", ", 1, 2, 3, "four", 5.5));
        Console.WriteLine(string.Format("{0}-{1}-{2}-{3}", 'a', 2, 3L, "d"));
        Console.WriteLine(string.Concat(s, " ", s.Length, " ", true));
        Console.WriteLine(string.Compare("apple", "banana", StringComparison.Ordinal) < 0 ? "ordinal less" : "ordinal more");
        Console.WriteLine($"{"abc" == "ab" + "c"} {ReferenceEquals("abc", "abc")} {"abc".Equals("ABC", StringComparison.OrdinalIgnoreCase)} {string.IsNullOrEmpty(null)}");
        var sb = new StringBuilder();
        for (int i = 0; i < 5; i++) sb.Append(i).Append(';');
        // Replace runs last because it needs the closing bracket in place to drop the final
        // semicolon, giving [0;1;2;3;4].
        sb.Insert(0, "[").Append(']').Replace(";]", "]");
        Console.WriteLine(sb.ToString());
        char[] chars = s.ToCharArray(); Array.Reverse(chars); Console.WriteLine(new string(chars));
        // Adding 1 to a char gives the int 98 until it is cast back, and the emoji counts as two
        // UTF-16 units.
        Console.WriteLine($"{'a' + 1} {(char)('a' + 1)} {char.IsDigit('7')} {char.ToUpper('q')} {"z".CompareTo("a")} {"€".Length} {"😀".Length}");
        // Concatenation runs left to right and null adds nothing, so the tail is 1, 2, then the
        // bracketed sum 3.
        string? n = null; Console.WriteLine("null concat: " + n + 1 + 2 + (1 + 2));
        Console.WriteLine($"{"abc".GetHashCode() == "abc".GetHashCode()} {string.Join("", "héllo".Normalize().ToCharArray())} {"a-b-c".Split('-', 2)[1]}");
        Console.WriteLine(string.Format("{0,6}|{1,-6}|{2:X4}|{3:F3}|{4:N0}|{5:P1}|{6:E2}", 42, "ab", 255, Math.PI, 1234567, 0.256, 12345.678));
    }
}
