/*
 * Defines two value-like types with overloaded operators and prints expressions that use them.
 * Money stores whole cents and covers comparison, conversion and short-circuit logic. Vec covers
 * component arithmetic and a separate checked subtraction. Which overload runs depends on operand
 * types and, for Vec's minus, on whether the expression stands in a checked context.
 */
using System;

readonly struct Money : IEquatable<Money>, IComparable<Money>
{
    public readonly long Cents;
    public Money(long cents) => Cents = cents;
    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
    public static Money operator -(Money a) => new(-a.Cents);
    public static Money operator *(Money a, int k) => new(a.Cents * k);
    /// <summary>
    /// The step is one cent, not one unit: 10.00 becomes 10.01.
    /// </summary>
    public static Money operator ++(Money a) => new(a.Cents + 1);
    public static bool operator ==(Money a, Money b) => a.Cents == b.Cents;
    public static bool operator !=(Money a, Money b) => !(a == b);
    public static bool operator <(Money a, Money b) => a.Cents < b.Cents;
    public static bool operator >(Money a, Money b) => a.Cents > b.Cents;
    /// <summary>
    /// An int converts as whole units, whereas the constructor takes cents: 5 becomes 500 cents,
    /// but new(250) is 2.50.
    /// </summary>
    public static implicit operator Money(int units) => new(units * 100L);
    public static explicit operator double(Money m) => m.Cents / 100.0;
    /// <summary>
    /// With &amp; and |, these two operators make &amp;&amp; and || usable. For x &amp;&amp; y, x
    /// is returned if operator false accepts it; otherwise &amp; runs, so 5.00 &amp;&amp; 2.50
    /// gives the smaller, 2.50.
    /// </summary>
    public static bool operator true(Money m) => m.Cents != 0;
    public static bool operator false(Money m) => m.Cents == 0;
    public static Money operator &(Money a, Money b) => new(Math.Min(a.Cents, b.Cents));
    public static Money operator |(Money a, Money b) => new(Math.Max(a.Cents, b.Cents));
    public bool Equals(Money other) => Cents == other.Cents;
    public override bool Equals(object? obj) => obj is Money m && Equals(m);
    public override int GetHashCode() => Cents.GetHashCode();
    public int CompareTo(Money other) => Cents.CompareTo(other.Cents);
    /// <summary>
    /// The remainder of a negative amount is negative, so Abs keeps a second minus sign out of the
    /// cents: -1001 prints as -10.01.
    /// </summary>
    public override string ToString() => $"{Cents / 100}.{Math.Abs(Cents % 100):D2}";
}

class Vec
{
    public readonly int X, Y;
    public Vec(int x, int y) { X = x; Y = y; }
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
    /// <summary>
    /// The inner checked is needed because the caller's context does not reach into this body.
    /// </summary>
    public static Vec operator checked -(Vec a, Vec b) => new(checked(a.X - b.X), checked(a.Y - b.Y));
    public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y);
    public static int operator *(Vec a, Vec b) => a.X * b.X + a.Y * b.Y;
    public static Vec operator >>(Vec a, int s) => new(a.X >> s, a.Y >> s);
    public override string ToString() => $"<{X},{Y}>";
}

static class Program
{
    static void Main()
    {
        Money a = 5, b = new(250);
        Money c = a + b * 2;
        c++;
        Console.WriteLine($"{a} {b} {c} {-c} {(double)c} {a == b} {a != b} {a < b} {a > b} {a.CompareTo(b)} {a.Equals((object)new Money(500))}");
        Money zero = new(0);
        Console.WriteLine($"{(a && b)} {(zero && a)} {(zero || b)} {(a ? "truthy" : "falsy")} {(zero ? "truthy" : "falsy")}");
        var v = new Vec(1, 2) + new Vec(10, 20);
        Console.WriteLine($"{v} {v - new Vec(1, 1)} {v * v} {v >> 1}");
        try { var w = checked(new Vec(int.MinValue, 0) - new Vec(1, 0)); Console.WriteLine(w); }
        catch (OverflowException e) { Console.WriteLine(e.GetType().Name); }
        // Here the plain operator is chosen and X wraps round to int.MaxValue.
        Console.WriteLine(unchecked(new Vec(int.MinValue, 0) - new Vec(1, 0)));
        // Each i is converted to units before the addition, giving 10.00.
        Money sum = 0; for (int i = 1; i <= 4; i++) sum += i; Console.WriteLine(sum);
    }
}
