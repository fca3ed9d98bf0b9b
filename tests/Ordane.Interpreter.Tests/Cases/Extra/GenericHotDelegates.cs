/*
 * Checks generic delegates declared by the program itself, closed over long, string and int. Main
 * binds them to a method group and to lambdas, passes one through MapAll, and chains Box's Apply
 * into Set to reach the Changed event.
 */
using System;
using System.Collections.Generic;

delegate T Twice<T>(T v);
delegate TOut Mapper<TIn, TOut>(TIn value, int index);

class Box<T>
{
    public event Action<T>? Changed;
    public Twice<T>? Doubler;
    public void Set(T v) { Changed?.Invoke(v); }
    public T Apply(T v) => Doubler is null ? v : Doubler(v);
}

static class Program
{
    static long Dbl(long v) => v * 2;

    static List<TOut> MapAll<TIn, TOut>(IEnumerable<TIn> items, Mapper<TIn, TOut> map)
    {
        var result = new List<TOut>();
        int i = 0;
        // The postfix increment gives each item its zero-based index, so "a", "bb", "ccc" map to
        // 10, 21, 32.
        foreach (var item in items) result.Add(map(item, i++));
        return result;
    }

    static void Main()
    {
        Twice<long> t = Dbl;
        Console.WriteLine(t(21));
        Twice<string> s = x => x + x;
        Console.WriteLine(s("ab"));
        Twice<long> both = t;
        // Both entries receive 5 and the last result wins, giving 6; t keeps its single target.
        both += v => v + 1;
        Console.WriteLine(both(5));
        Console.WriteLine(string.Join(",", MapAll(new[] { "a", "bb", "ccc" }, (v, i) => v.Length * 10 + i)));
        var box = new Box<int> { Doubler = v => v * 3 };
        box.Changed += v => Console.WriteLine("changed " + v);
        box.Set(box.Apply(7));
        Twice<int>? none = null;
        try { none!(1); } catch (NullReferenceException) { Console.WriteLine("null delegate"); }
    }
}
