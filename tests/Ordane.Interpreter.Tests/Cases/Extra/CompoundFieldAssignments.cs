using System;

class Body { public double X, V; public int Hits; public long Ticks; public float Heat; public Body Next; }

static class Program
{
    static double Twice(Body b) { b.X *= 2; return b.X; }

    static void Step(Body a, Body b, double dt)
    {
        // Compound assignments to fields of objects held in arguments and locals.
        double dx = a.X - b.X;
        a.V -= dx * dt;
        b.V += dx * dt;
        a.X += a.V * dt;
        a.Hits++;
        b.Hits += a.Hits << 2;
        a.Ticks -= long.MaxValue / 3;
        a.Heat *= 0.5f;
    }

    static void Main()
    {
        var a = new Body { X = 1, V = 0.5, Heat = 3 };
        var b = new Body { X = -2, V = 0.25, Next = a };
        for (int i = 0; i < 4; i++) Step(a, b, 0.125);
        Console.WriteLine($"{a.X} {a.V} {a.Hits} {a.Ticks} {a.Heat} | {b.X} {b.V} {b.Hits}");

        // The receiver is pushed before the right side runs: reassigning it there changes nothing.
        var c = a;
        c.X += (c = b).X;
        Console.WriteLine($"reassigned {a.X} {b.X} {ReferenceEquals(c, b)}");

        // A call on the right side that changes the same field.
        var d = new Body { X = 3 };
        d.X += Twice(d);
        Console.WriteLine($"call {d.X}");

        // Through a field of the local, and the same object twice.
        b.Next.V -= b.Next.X;
        a.X -= a.X * a.V;
        Console.WriteLine($"nested {a.V} {a.X}");

        Body none = null;
        try
        {
            none.V += 1;
        }
        catch (NullReferenceException)
        {
            Console.WriteLine("null receiver");
        }
    }
}
