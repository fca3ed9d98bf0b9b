/*
 * Generic code reaches static members and operators through its type parameter, with no instance
 * to dispatch on. Money supplies all three members of IHasDefault, while Label leaves Describe to
 * the interface. Mean does the same over the library's INumber types.
 */
using System;
using System.Numerics;

interface IHasDefault<TSelf> where TSelf : IHasDefault<TSelf>
{
    static abstract TSelf Default { get; }
    static abstract TSelf operator +(TSelf a, TSelf b);
    static virtual string Describe() => "default description";
}

struct Money : IHasDefault<Money>
{
    public int Cents;
    public static Money Default => new() { Cents = 100 };
    public static Money operator +(Money a, Money b) => new() { Cents = a.Cents + b.Cents };
    public static string Describe() => "money";
    public override string ToString() => Cents + "c";
}

class Label : IHasDefault<Label>
{
    public string Text = "";
    public static Label Default => new() { Text = "?" };
    public static Label operator +(Label a, Label b) => new() { Text = a.Text + b.Text };
    public override string ToString() => Text;
}

static class Program
{
    /// <summary>
    /// Default is the starting value and counts towards the total: 100 + 5 + 7 prints 112c, and the
    /// labels give ?ab.
    /// </summary>
    static T SumAll<T>(params T[] items) where T : IHasDefault<T> { T acc = T.Default; foreach (var i in items) acc += i; return acc; }
    static string Desc<T>() where T : IHasDefault<T> => T.Describe();
    /// <summary>
    /// The division is T's own, so the ints 1 to 4 average to 10 / 4 = 2.
    /// </summary>
    static T Mean<T>(T[] xs) where T : INumber<T> { T s = T.Zero; foreach (var x in xs) s += x; return s / T.CreateChecked(xs.Length); }

    static void Main()
    {
        Console.WriteLine(SumAll(new Money { Cents = 5 }, new Money { Cents = 7 }));
        Console.WriteLine(SumAll(new Label { Text = "a" }, new Label { Text = "b" }));
        Console.WriteLine($"{Desc<Money>()} {Desc<Label>()}");
        Console.WriteLine($"{Mean(new[] { 1, 2, 3, 4 })} {Mean(new[] { 1.0, 2.0, 4.0 }):R} {Mean(new[] { 10m, 5m })}");
        // Saturating clamps 1e20 to int.MaxValue, while truncating keeps the low byte: 300 - 256 =
        // 44.
        Console.WriteLine($"{int.CreateSaturating(1e20)} {byte.CreateTruncating(300)} {double.IsInteger(2.0)}");
    }
}
