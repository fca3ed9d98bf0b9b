using System;
using System.Collections.Generic;

// Virtual and interface sites whose receivers' targets are small leaves: the interpreter copies
// each receiver type's target into the caller behind a type guard, up to a few types a site.
interface IWeigh
{
    int Weigh(int k);
}

abstract class Unit : IWeigh
{
    public int Mass = 1;
    public virtual int Weigh(int k) => Mass + k;
    public abstract int Code { get; }
    public virtual string Tag() => "unit";
}

class Light : Unit { public override int Code => 1; }
class Lighter : Light { }
class Heavy : Unit
{
    public override int Code => 2;
    public override int Weigh(int k) => Mass * 10 + k;
}
class Divider : Unit
{
    public int By;
    public override int Code => 100 / By;
    public override int Weigh(int k) => k / By;
}
class Talker : Unit
{
    public override int Code => Helper(4);
    static int Helper(int x) => x * x;
    public override string Tag() => "talker " + Code;
}
class Box<T> : Unit
{
    public T? Value;
    public override int Code => Value is null ? -1 : 7;
}
class Odd : Unit { public override int Code => 11; }
class Even : Unit { public override int Code => 12; }

struct Coin : IWeigh
{
    public int Worth;
    public int Weigh(int k) => Worth * k;
}

class Fault : Exception, IWeigh
{
    public int Weigh(int k) => -k;
}

static class Program
{
    static int Codes(Unit[] units)
    {
        int sum = 0;
        foreach (var u in units) sum = sum * 3 + u.Code;
        return sum;
    }

    static int Weights(IWeigh[] items, int k)
    {
        int sum = 0;
        foreach (var w in items) sum = sum * 3 + w.Weigh(k);
        return sum;
    }

    static string Tags(Unit[] units)
    {
        var parts = new List<string>();
        foreach (var u in units) parts.Add(u.Tag());
        return string.Join(",", parts);
    }

    static void Main()
    {
        // More receiver types than a site copies: the rest take the call, each with its own override.
        var units = new Unit[] { new Light(), new Heavy(), new Lighter(), new Talker(), new Box<int>(), new Box<string>(), new Odd(), new Even(), new Light { Mass = 5 } };
        for (int round = 0; round < 3; round++) Console.Write(Codes(units) + " ");
        Console.WriteLine();
        for (int round = 0; round < 3; round++) Console.Write(Codes(new Unit[] { new Even(), new Odd(), new Box<string> { Value = "x" }, new Light() }) + " ");
        Console.WriteLine(Tags(units));

        // Interface site: classes, a boxed struct (its method takes the box by reference), a hot exception.
        var items = new IWeigh[] { new Light { Mass = 2 }, new Heavy { Mass = 3 }, new Coin { Worth = 4 }, new Fault(), new Lighter() };
        for (int k = 1; k <= 3; k++) Console.Write(Weights(items, k) + " ");
        Console.WriteLine();

        // A field written between calls is read by the copy.
        var light = new Light();
        var few = new IWeigh[] { light, light };
        for (int k = 0; k < 3; k++) { light.Mass = k * 7; Console.Write(Weights(few, 1) + " "); }
        Console.WriteLine();

        // Faults inside a copy, caught around the call, and a null receiver at a guarded site.
        var risky = new Unit[] { new Divider { By = 5 }, new Divider { By = 0 }, new Light(), null!, new Divider { By = 2 } };
        int total = 0;
        foreach (var u in risky)
        {
            try { total += u.Code + u.Weigh(9); }
            catch (DivideByZeroException) { total += 1000; Console.Write("divide "); }
            catch (NullReferenceException) { total += 2000; Console.Write("null "); }
        }
        Console.WriteLine(total);
        try { Console.WriteLine(Codes(risky)); }
        catch (DivideByZeroException) { Console.WriteLine("divide out of Codes"); }
    }
}
