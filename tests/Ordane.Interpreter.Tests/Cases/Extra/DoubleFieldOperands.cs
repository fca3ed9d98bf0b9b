/*
 * Prints double arithmetic on operands read from object fields, through small helpers and a loop,
 * then has a null object's field read inside Right reach Main's handler.
 */
using System;

class P { public double X, M; public int N; }

static class Program
{
    static double Left(P p, double k) => p.X - k;
    static double Right(P p, double k) => k - p.X;
    static double Both(P a, P b) => (a.X - b.X) * (b.M + a.M) - a.X * b.M;

    static void Main()
    {
        // Double fields as operands of +, - and * on either side, of one object or two.
        var a = new P { X = 2.5, M = -0.75, N = 3 };
        var b = new P { X = -1e300, M = double.NaN };
        Console.WriteLine($"{Left(a, 1)} {Right(a, 1)} {Left(b, -1e300)} {Right(b, double.PositiveInfinity)}");
        Console.WriteLine($"{Both(a, a)} {Both(a, b)} {Both(b, a)}");
        double s = 0;
        var ps = new[] { a, b, new P { X = 1.0 / 3 } };
        // M * N converts N to double; b's N is 0 but NaN * 0 is NaN, so s is 7.25 after a and NaN
        // from b on.
        foreach (var p in ps) s = s * 0.5 + p.X * 2 - p.M * p.N;
        Console.WriteLine($"{s} {a.N + a.X}");
        try
        {
            Console.WriteLine(Right(null, 1));
        }
        catch (NullReferenceException)
        {
            Console.WriteLine("null object");
        }
    }
}
