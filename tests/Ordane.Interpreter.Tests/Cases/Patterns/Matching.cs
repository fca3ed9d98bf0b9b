/*
 * Exercises pattern matching over records, mixed objects and lists. Area and Sum call each other
 * to walk nested groups, while Describe and ListShape map a value to a text by the first arm that
 * fits. Arm order matters throughout: narrower patterns come before the wider ones that would also
 * accept the same value. Main feeds in samples chosen to reach the different arms and prints the
 * results.
 */
using System;
using System.Collections.Generic;

abstract record Shape;
record Circle(double R) : Shape;
record Rect(double W, double H) : Shape;
record Group(List<Shape> Items) : Shape;

class Order { public string? Customer { get; set; } public decimal Total { get; set; } public Address? Ship { get; set; } }
class Address { public string Country = ""; public string City = ""; }

static class Program
{
    /// <summary>
    /// An empty group yields -1 and not 0, and that -1 also counts when the group sits inside
    /// another. A null shape matches no type pattern and reaches the throwing arm.
    /// </summary>
    static double Area(Shape s) => s switch
    {
        Circle { R: 0 } => 0,
        Circle c => Math.Round(Math.PI * c.R * c.R, 2),
        Rect(var w, var h) when w == h => w * w,
        Rect(var w, var h) => w * h,
        Group { Items.Count: 0 } => -1,
        Group g => Sum(g.Items),
        _ => throw new ArgumentException("unknown shape"),
    };

    static double Sum(List<Shape> items) { double t = 0; foreach (var i in items) t += Area(i); return t; }

    /// <summary>
    /// A null Ship makes the nested Country pattern fail without an exception, so new Order() goes
    /// on to "anonymous order". Strings are also IEnumerable&lt;char&gt;, but the string arms take
    /// them first. The first..last arm needs at least two elements, which leaves {9} to "single".
    /// </summary>
    static string Describe(object? o) => o switch
    {
        null => "null",
        int n when n < 0 => "negative int",
        int and (0 or 1) => "bit",
        int n => $"int {n}",
        string { Length: > 3 } s => $"long string {s[..3]}...",
        string s => $"string {s}",
        int[] { Length: 0 } => "empty array",
        int[] and [var first, .., var last] => $"array {first}..{last}",
        int[] and [var only] => $"single {only}",
        Order { Ship.Country: "NL", Total: > 100m } => "big dutch order",
        Order { Customer: null } => "anonymous order",
        Order { Customer: var c } => "order for " + c,
        IEnumerable<char> chars => "chars",
        _ => "other " + o.GetType().Name,
    };

    /// <summary>
    /// Arms overlap, so the first match wins: {1, 2, 3, 4} stops at "starts 1 2" and {3, 50} at
    /// "ends big". Five ones reach the last arm, whose slice holds the 3 inner items.
    /// </summary>
    static string ListShape(List<int> xs) => xs switch
    {
        [] => "empty",
        [_] => "one",
        [1, 2, ..] => "starts 1 2",
        [.., > 10] => "ends big",
        [var a, _, var b] => $"three {a}{b}",
        [_, .. var mid, _] => $"mid {mid.Count}",
    };

    static void Main()
    {
        var shapes = new List<Shape> { new Circle(1), new Circle(0), new Rect(2, 2), new Rect(2, 3), new Group(new()), new Group(new() { new Rect(1, 1), new Circle(2) }) };
        foreach (var s in shapes) Console.Write(Area(s) + " ");
        Console.WriteLine();
        object?[] things = { null, -5, 0, 1, 7, "abcdef", "ab", new int[0], new[] { 4, 5, 6 }, new[] { 9 }, new Order { Customer = "x", Total = 500, Ship = new Address { Country = "NL" } }, new Order(), new Order { Customer = "ana" }, 3.5, new List<char>() };
        foreach (var t in things) Console.WriteLine(Describe(t));
        foreach (var l in new[] { new List<int>(), new List<int> { 5 }, new List<int> { 1, 2, 3, 4 }, new List<int> { 3, 50 }, new List<int> { 7, 8, 9 }, new List<int> { 1, 1, 1, 1, 1 } }) Console.Write(ListShape(l) + "; ");
        Console.WriteLine();
        object o = 42;
        if (o is int i && i > 40) Console.WriteLine("is int > 40");
        if (o is not string) Console.WriteLine("not a string");
        // In patterns "and" binds tighter than "or", so this reads as a letter from a to z, or an
        // underscore.
        char c = 'q'; Console.WriteLine(c is >= 'a' and <= 'z' or '_' ? "ident char" : "other");
        Console.WriteLine((o, 5) switch { (int a, int b) when a > b => "first bigger", _ => "no" });
        try { Area(null!); } catch (Exception e) { Console.WriteLine(e.GetType().Name); }
    }
}
