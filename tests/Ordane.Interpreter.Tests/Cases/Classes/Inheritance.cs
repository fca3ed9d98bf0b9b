/*
 * Checks virtual dispatch, hiding and base calls over two small class families. Shape's
 * constructor already calls the abstract Area, so each new shape prints a line before its own
 * constructor body has run. Main then calls the same objects through different static types, which
 * separates overridden members from hidden ones.
 */
using System;

abstract class Shape
{
    protected readonly string Name;
    /// <summary>
    /// Field initialisers run before this constructor but derived bodies run after it: a Rect
    /// reports 1 (1 * 1) and a Circle 0, whatever sizes were passed.
    /// </summary>
    protected Shape(string name) { Name = name; Console.WriteLine($"Shape ctor {name} sees area {Area()}"); }
    public abstract double Area();
    public virtual string Describe() => $"{Name} with area {Area():F2}";
    public string Plain() => "plain shape";
    public override string ToString() => "Shape:" + Describe();
}

class Rect : Shape
{
    public double W = 1, H = 1;
    public Rect(double w, double h) : this("rect", w, h) { }
    protected Rect(string name, double w, double h) : base(name) { W = w; H = h; }
    public override double Area() => W * H;
    public override string Describe() => "rectangle " + base.Describe();
    /// <summary>
    /// This hides Plain instead of overriding it, so a call through Shape still gives "plain
    /// shape".
    /// </summary>
    public new string Plain() => "plain rect";
}

sealed class Square : Rect
{
    public Square(double side) : base("square", side, side) { }
    public override double Area() => base.Area() + 0;
    public sealed override string Describe() => "square! " + base.Describe();
}

class Circle : Shape
{
    private readonly double _r;
    public Circle(double r) : base("circle") => _r = r;
    public override double Area() => Math.Round(Math.PI * _r * _r, 3);
}

class A { public virtual string Who() => "A"; public string CallWho() => Who(); }
class B : A { public override string Who() => "B>" + base.Who(); }
/// <summary>
/// A new virtual slot starts here. D overrides this one, so a D seen as A or B answers "B&gt;A",
/// and seen as C answers "D&gt;C".
/// </summary>
class C : B { public new virtual string Who() => "C"; }
class D : C { public override string Who() => "D>" + base.Who(); }

static class Program
{
    static void Main()
    {
        Shape[] shapes = { new Rect(2, 3), new Square(4), new Circle(1) };
        foreach (var s in shapes) Console.WriteLine($"{s.Describe()} | {s.Plain()} | {s}");
        Rect r = new Square(2);
        Console.WriteLine($"{r.Plain()} {((Shape)r).Plain()} {r.Describe()} {r is Square} {(object)r as Circle == null}");
        A a = new D();
        Console.WriteLine($"{a.Who()} {a.CallWho()} {((C)a).Who()} {((B)a).Who()} {new D().Who()}");
        object o = new Circle(2);
        Console.WriteLine($"{o.GetType().Name} {o.GetType().BaseType?.Name} {o is Shape} {typeof(Square).IsSubclassOf(typeof(Shape))}");
    }
}
