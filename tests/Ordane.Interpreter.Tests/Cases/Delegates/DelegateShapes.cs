/*
 * Creates delegates from many kinds of target and prints what each call returns: generic methods,
 * struct methods, virtual methods, library methods and lambdas. The custom types Maker, Visitor
 * and Mapper add a generic result, a ref parameter and variance. Main handles one shape per
 * statement or pair, and the nested Counter provides a target with state.
 */
using System;
using System.Collections.Generic;

delegate T Maker<T>();
/// <summary>
/// T can be contravariant because it is only taken in by value; count is a ref parameter and has to
/// match exactly.
/// </summary>
delegate void Visitor<in T>(T item, ref int count);
delegate TOut Mapper<in TIn, out TOut>(TIn x);

struct Adder { public int Base; public int Add(int x) => Base + x; public override string ToString() => "adder" + Base; }

class Shape { public virtual string Name() => "shape"; public static string Kind(Shape s) => "kind:" + s.Name(); }
class Circle : Shape { public override string Name() => "circle"; }

static class Program
{
    static T Make<T>() where T : new() => new T();
    static string Show<T>(T v) => $"[{v}]";

    static void Main()
    {
        Maker<List<int>> makeList = Make<List<int>>; Console.WriteLine(makeList().Count);
        Maker<string> makeStr = () => "made"; Console.WriteLine(makeStr());
        // A visitor of object can serve as a visitor of string, and both calls add to the caller's
        // count: 4 + 2 = 6.
        Visitor<object> visit = (object o, ref int c) => c += o.ToString()!.Length; Visitor<string> vs = visit;
        int count = 0; vs("four", ref count); vs("hi", ref count); Console.WriteLine(count);
        Mapper<object, string> m = o => "m:" + o; Mapper<string, object> m2 = m; Console.WriteLine(m2("x"));
        // Binding a struct method boxes a copy of adder, so bound keeps Base 10 and returns 11,
        // while the direct call sees 100 and returns 101.
        var adder = new Adder { Base = 10 }; Func<int, int> bound = adder.Add; adder.Base = 100; Console.WriteLine($"{bound(1)} {adder.Add(1)}");
        // This copy is made after Base became 100, so it prints adder100.
        Func<string> structToString = adder.ToString; Console.WriteLine(structToString());
        Func<Shape, string> kind = Shape.Kind; Console.WriteLine(kind(new Circle()));
        // The override is picked from the object's runtime type, so a Shape variable still prints
        // circle.
        Shape c = new Circle(); Func<string> virt = c.Name; Console.WriteLine(virt());
        // Show needs no type argument for generic2, as the delegate's parameter type supplies it.
        Func<int, string> generic = Show<int>; Func<string, string> generic2 = Show; Console.WriteLine(generic(5) + generic2("s"));
        Func<object, bool> isNull = ReferenceEquals(null, null) ? (o => o is null) : (o => false); Console.WriteLine(isNull(null!));
        // Concat with a single string returns the same text, so this prints "concat" in lower
        // case.
        Func<string, string> upper = string.Concat; Console.WriteLine(upper("concat"));
        Func<int, int, int> max = Math.Max; Func<double, double> sqrt = Math.Sqrt; Console.WriteLine($"{max(2, 9)} {sqrt(16)}");
        Action<string> print = Console.WriteLine; print("printed through a host method group");
        Func<string, int> parse = int.Parse; Console.WriteLine(parse("77") + 1);
        // The delegate holds its Counter as Target, so _n carries over between calls and gives 1,
        // then 2.
        Func<int> counter = new Counter().Next; Console.WriteLine($"{counter()} {counter()} {counter.Target?.GetType().Name}");
        Func<int, int> fact = null!; fact = n => n <= 1 ? 1 : n * fact(n - 1); Console.WriteLine(fact(10));
        // d is the same delegate as bound, with the boxed Base of 10, so DynamicInvoke(5) yields
        // 15.
        Delegate d = bound; Console.WriteLine($"{d.DynamicInvoke(5)} {d.Method.Name}");
        var handlers = new Dictionary<string, Func<int, int>> { ["inc"] = x => x + 1, ["neg"] = x => -x }; Console.WriteLine(handlers["neg"](handlers["inc"](4)));
        EventHandler h = (s, e) => Console.WriteLine($"event {s} {e == EventArgs.Empty}"); h("src", EventArgs.Empty);
    }

    class Counter { private int _n; public int Next() => ++_n; }
}
