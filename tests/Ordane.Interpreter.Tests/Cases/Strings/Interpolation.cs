/*
 * Prints interpolated strings built through several targets: plain strings, FormattableString, a
 * char span and StringBuilder. The locals set at the top of Main feed the later steps, while Point
 * and Named supply their own text.
 */
using System;

struct Point
{
    public int X, Y;
    public override string ToString() => $"({X}, {Y})";
}

sealed class Named : IFormattable
{
    /// <summary>
    /// The provider is ignored. A hole without a format passes null and prints named:none, while
    /// :abc prints named:abc.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => "named:" + (format ?? "none");
}

static class Program
{
    static void Main()
    {
        int i = 42; double d = 3.14159; long l = -7; var p = new Point { X = 1, Y = 2 }; string? nul = null;
        Console.WriteLine($"int {i} hex {i:X} padded {i,5} left {i,-5}| fmt {d:F2} {d,10:F3} {d:E1}");
        Console.WriteLine($"struct {p} null [{nul}] bool {true} char {'c'} long {l:D5} date {new DateTime(2020, 1, 2, 3, 4, 5):yyyy-MM-dd HH:mm:ss}");
        Console.WriteLine($"custom {new Named()} {new Named():abc} {{braces}} {i + 1} {(i > 40 ? "big" : "small")}");
        Console.WriteLine($"{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}{12}");
        decimal m = 1234.5678m; Console.WriteLine($"{m:C2} {m:N2} {m,12:F1} {(float)d:G3} {ulong.MaxValue} {byte.MaxValue:x2}");
        string nested = $"outer {$"inner {i}"} end";
        Console.WriteLine(nested);
        // With two dollar signs only doubled braces open a hole, so {literal} stays as text.
        string raw = $$"""raw {{i}} {literal}""";
        Console.WriteLine(raw);
        // Keeps the template, with holes numbered {0} and {1:F1}, apart from its two arguments.
        FormattableString fs = $"fs {i} {d:F1}";
        Console.WriteLine($"{fs.Format} {fs.ArgumentCount} {fs}");
        Span<char> buffer = stackalloc char[64];
        // The text fits in 64 chars, so TryWrite returns true and written marks where the valid
        // part ends.
        bool ok = buffer.TryWrite($"span {i} {d:F1}", out int written);
        Console.WriteLine($"{ok} {buffer[..written].ToString()}");
        var sb = new System.Text.StringBuilder();
        sb.Append($"sb {i}").Append($" {p}");
        Console.WriteLine(sb);
    }
}
