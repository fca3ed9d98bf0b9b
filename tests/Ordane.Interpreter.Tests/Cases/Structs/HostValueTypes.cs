/*
 * Prints calculations on library value types: vectors, dates, decimals, GUIDs, nullables, ranges,
 * big integers and tuples. The steps in Main are mostly independent, each building its own values.
 * Several use the current culture when formatting.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

static class Program
{
    static void Main()
    {
        var v = new Vector2(1, 2) * 3 + Vector2.One;
        var w = Vector3.Normalize(new Vector3(3, 0, 4));
        Console.WriteLine($"{v} {v.Length():F4} {Vector2.Dot(v, v)} {w} {Vector3.Cross(Vector3.UnitX, Vector3.UnitY)}");
        // A quarter turn takes (1, 0) to (0, 1); rounding below hides the float error in the
        // cosine.
        var m = Matrix3x2.CreateRotation(MathF.PI / 2); var t = Vector2.Transform(Vector2.UnitX, m);
        Console.WriteLine($"{MathF.Round(t.X, 3)} {MathF.Round(t.Y, 3)}");
        var dt = new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        // Thirty days less an hour gives a span of 29.23:00:00, or 43140 minutes.
        var later = dt.AddDays(30).AddHours(-1);
        TimeSpan span = later - dt;
        Console.WriteLine($"{later:O} {span} {span.TotalMinutes} {later.DayOfWeek} {dt < later} {DateTime.DaysInMonth(2024, 2)}");
        var kv = new KeyValuePair<string, int>("k", 3);
        var (key, value) = kv;
        Console.WriteLine($"{kv} {key} {value}");
        // The quotient is cut to decimal precision, so d * 3 prints a run of nines, not 10; Floor
        // of -d is -4.
        decimal d = 10m / 3m; Console.WriteLine($"{d} {Math.Round(d, 2)} {d * 3} {decimal.Floor(-d)}");
        Guid g = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff"); Console.WriteLine($"{g} {g == new Guid(g.ToByteArray())}");
        int? ni = 5; long? nl = ni; Console.WriteLine($"{nl} {ni.Value}");
        // The end counts from the back, so six letters give indices 1 to 3, bcd.
        var range = 1..^2; Console.WriteLine($"{range} {range.Start.Value} {range.End.IsFromEnd} {"abcdef"[range]}");
        BigInteger big = BigInteger.Pow(3, 50); Console.WriteLine($"{big} {big % 1000}");
        Half h = (Half)1.5f; Console.WriteLine($"{h} {(float)h * 2}");
        var pt = (X: 1, Y: 2.5); var pt2 = pt with { }; pt2.X = 9; Console.WriteLine($"{pt} {pt2}");
        Vector2 acc = Vector2.Zero; for (int i = 0; i < 10; i++) acc += new Vector2(i, -i) * 0.5f; Console.WriteLine(acc);
        DateTimeOffset dto = new(2000, 1, 1, 0, 0, 0, TimeSpan.FromHours(2)); Console.WriteLine(dto.ToUnixTimeSeconds());
        // February 29 plus one year falls back to February 28.
        Console.WriteLine($"{TimeSpan.FromMilliseconds(1500)} {TimeSpan.Parse("01:02:03").TotalSeconds} {new DateOnly(2020, 2, 29).AddYears(1)}");
    }
}
