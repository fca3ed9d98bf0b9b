/*
 * User-defined generic types and methods are run over value types, strings and the class Sq. Main
 * fills a growing stack, a binary search tree and a wrapper struct, then calls the static helpers
 * in Util and a generic virtual method through its abstract base. The output depends on each
 * instantiation having its own statics, default values and type names.
 */
using System;
using System.Collections.Generic;

interface IShape { double Area { get; } }
class Sq : IShape { public double S; public Sq() { S = 1; } public Sq(double s) => S = s; public double Area => S * S; public override string ToString() => $"Sq({S})"; }

class Stack2<T>
{
    private T[] _items = new T[2];
    private int _count;
    /// <summary>
    /// Each closed type has its own copy, so the int and string stacks each report 1 and the double
    /// stack, never constructed, reports 0.
    /// </summary>
    public static int Instances;
    public Stack2() { Instances++; }
    /// <summary>
    /// A full array doubles before the store; five pushes grow it from 2 to 4 to 8.
    /// </summary>
    public void Push(T item) { if (_count == _items.Length) Array.Resize(ref _items, _count * 2); _items[_count++] = item; }
    /// <summary>
    /// The throw leaves _count unchanged, and the message carries the runtime type argument, as in
    /// "empty Sq".
    /// </summary>
    public T Pop() => _count > 0 ? _items[--_count] : throw new InvalidOperationException("empty " + typeof(T).Name);
    public int Count => _count;
    /// <summary>
    /// Runs from the oldest item to the newest, so the strings fold to "abc".
    /// </summary>
    public TOut Fold<TOut>(TOut seed, Func<TOut, T, TOut> f) { var acc = seed; for (int i = 0; i < _count; i++) acc = f(acc, _items[i]); return acc; }
}

struct Wrapper<T> where T : struct
{
    public T Value;
    public bool IsDefault => EqualityComparer<T>.Default.Equals(Value, default);
}

class Node<T> where T : IComparable<T>
{
    public T Value; public Node<T>? Left, Right;
    public Node(T v) => Value = v;
    /// <summary>
    /// Values equal to the node go right, so duplicates are kept.
    /// </summary>
    public void Insert(T v) { if (v.CompareTo(Value) < 0) { if (Left is null) Left = new Node<T>(v); else Left.Insert(v); } else { if (Right is null) Right = new Node<T>(v); else Right.Insert(v); } }
    /// <summary>
    /// Left subtree, node, then right subtree gives ascending order; nested iterators produce the
    /// values lazily, one level per depth of the tree.
    /// </summary>
    public IEnumerable<T> InOrder() { if (Left != null) foreach (var x in Left.InOrder()) yield return x; yield return Value; if (Right != null) foreach (var x in Right.InOrder()) yield return x; }
}

abstract class Visitor { public abstract string Visit<T>(T item); }
/// <summary>
/// A generic virtual method: the override is picked by the receiver and T by the call site, so
/// Visit(1) yields Int32:1.
/// </summary>
class NameVisitor : Visitor { public override string Visit<T>(T item) => typeof(T).Name + ":" + item; }

static class Util
{
    public static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    public static T Create<T>() where T : new() => new T();
    public static string Kind<T>(T v) where T : class => v is null ? "null" : v.GetType().Name;
    public static double TotalArea<T>(IEnumerable<T> shapes) where T : IShape { double t = 0; foreach (var s in shapes) t += s.Area; return t; }
    public static (T, U) Pair<T, U>(T t, U u) => (t, u);
    /// <summary>
    /// For a reference type every element is the same object, not a copy.
    /// </summary>
    public static T[] Fill<T>(int n, T v) { var a = new T[n]; for (int i = 0; i < n; i++) a[i] = v; return a; }
    public static string DefaultOf<T>() => default(T)?.ToString() ?? "null";
}

static class Program
{
    static void Main()
    {
        var ints = new Stack2<int>(); for (int i = 1; i <= 5; i++) ints.Push(i * i);
        var strs = new Stack2<string>(); strs.Push("a"); strs.Push("b"); strs.Push("c");
        // Pop runs first in this string, so Count is 4 and the fold omits 25: 1 + 4 + 9 + 16 = 30.
        Console.WriteLine($"{ints.Pop()} {ints.Count} {ints.Fold(0L, (acc, x) => acc + x)} {strs.Fold("", (acc, s) => acc + s)} {Stack2<int>.Instances} {Stack2<string>.Instances} {Stack2<double>.Instances}");
        try { new Stack2<Sq>().Pop(); } catch (InvalidOperationException e) { Console.WriteLine(e.Message); }
        var w = new Wrapper<int>(); var w2 = new Wrapper<double> { Value = 1.5 };
        Console.WriteLine($"{w.IsDefault} {w2.IsDefault}");
        var root = new Node<int>(50); foreach (var v in new[] { 30, 70, 20, 40, 60, 80, 35 }) root.Insert(v);
        Console.WriteLine(string.Join(" ", root.InOrder()));
        var sroot = new Node<string>("m"); foreach (var v in new[] { "c", "x", "a" }) sroot.Insert(v);
        Console.WriteLine(string.Join(" ", sroot.InOrder()));
        Console.WriteLine($"{Util.Max(3, 9)} {Util.Max("pear", "apple")} {Util.Max(2.5, -1.0)} {Util.Create<Sq>()} {Util.Kind("s")} {Util.Kind(new Sq())}");
        Console.WriteLine($"{Util.TotalArea(new List<Sq> { new(1), new(2), new(3) })} {Util.Pair(1, "x")} {Util.Fill(3, 'z').Length} {string.Join(",", Util.Fill(2, new Sq(4)))}");
        // The wrapper's default is a value, not null, so the last hole measures the type name
        // returned by the inherited ToString.
        Console.WriteLine($"{Util.DefaultOf<int>()} {Util.DefaultOf<string>()} {Util.DefaultOf<Sq>()} {Util.DefaultOf<Wrapper<int>>()?.Length}");
        Visitor vis = new NameVisitor(); Console.WriteLine($"{vis.Visit(1)} {vis.Visit("s")} {vis.Visit(new Sq(2))}");
        Console.WriteLine($"{typeof(Stack2<int>).Name} {typeof(List<Sq>).GetGenericArguments()[0].Name} {new Stack2<Sq>().GetType().IsGenericType}");
    }
}
