/*
 * Prints floating-point arithmetic and comparisons for pairs of special values, then some rounding
 * and Math results. Two nested loops pair each table with itself, so both operand orders appear,
 * as do NaN, infinities and signed zeros. The R format keeps enough digits to tell neighbouring
 * values apart.
 */
using System;

static class Program
{
    static double[] Doubles = { 0.0, -0.0, 1.5, -2.25, double.MaxValue, double.MinValue, double.Epsilon, double.NaN, double.PositiveInfinity, double.NegativeInfinity, 1e-310 };
    static float[] Floats = { 0f, -0f, 0.1f, 3.4e38f, float.NaN, float.NegativeInfinity, 16777217f };

    static void Main()
    {
        foreach (double a in Doubles)
        {
            foreach (double b in Doubles)
            {
                Console.WriteLine($"{a:R} {b:R}: {a + b:R} {a - b:R} {a * b:R} {a / b:R} {a % b:R}");
                // NaN separates these columns: !(a < b) is True where a >= b is False, and Equals
                // finds two NaNs equal although == does not.
                Console.WriteLine($"  cmp {a < b} {a <= b} {a > b} {a >= b} {a == b} {a != b} {!(a < b)} {a.CompareTo(b)} {a.Equals(b)}");
            }
        }
        foreach (float a in Floats)
        {
            foreach (float b in Floats)
            {
                float s = a + b, p = a * b;
                // Widening first lets 3.4e38f squared stay finite here, while the float product p
                // is Infinity.
                Console.WriteLine($"{a:R} {b:R}: {s:R} {p:R} {a / b:R} {a < b} {a >= b} {(double)a * b:R}");
            }
        }
        double d = 0.1 + 0.2;
        // Math.Round sends halves to the even neighbour, so 2.5 gives 2 and -2.5 gives -2.
        Console.WriteLine($"{d:R} {d == 0.3} {Math.Round(2.5)} {Math.Round(-2.5)} {Math.Floor(-1.5)} {Math.Sqrt(2):R} {Math.Pow(2, 0.5):R}");
        Console.WriteLine($"{1.0 / 0} {-1.0 / 0} {0.0 / 0} {double.IsNaN(0.0 / 0)} {(0.0 / 0).Equals(double.NaN)}");
        float f = 1f; for (int i = 0; i < 30; i++) f = f * 1.1f + 0.3f; Console.WriteLine(f.ToString("R"));
        double nan = double.NaN; Console.WriteLine($"{(nan < 1 ? "lt" : "not lt")} {(nan >= 1 ? "ge" : "not ge")} {Math.Max(nan, 1)} {Math.Min(1.0, -0.0):R}");
    }
}
