/*
 * Combines, removes and invokes multicast delegates, and raises events through Button. Each
 * handler writes to the console, so the output shows which ones ran and in what order. Button has
 * two field-like events and Custom, whose own accessors keep handlers in a list; Click raises all
 * three kinds in turn. Main subscribes, clicks, unsubscribes and clicks again, then tries
 * combining, failure and variance.
 */
using System;
using System.Collections.Generic;

delegate int Transform(int x);
delegate void Notify(string message, ref int counter);

class Button
{
    public event EventHandler<string>? Clicked;
    public event Action? Simple;
    private readonly List<Action<int>> _custom = new();
    public event Action<int> Custom { add { Console.WriteLine("add custom"); _custom.Add(value); } remove { Console.WriteLine("remove custom"); _custom.Remove(value); } }
    /// <summary>
    /// The null checks are needed because an event without handlers is null; _custom is never null
    /// and may just be empty.
    /// </summary>
    public void Click(string who) { Clicked?.Invoke(this, who); Simple?.Invoke(); foreach (var c in _custom) c(who.Length); }
    public override string ToString() => "button";
}

static class Program
{
    static int Log(int x) { Console.Write($"log{x} "); return x; }
    static int Double(int x) { Console.Write($"double{x} "); return x * 2; }

    static void Main()
    {
        Transform t = Log; t += Double; t += x => { Console.Write($"neg{x} "); return -x; };
        // All three targets receive 3, not each other's results, and the last return value wins:
        // -3.
        int result = t(3);
        Console.WriteLine($"=> {result} {t.GetInvocationList().Length}");
        t -= Double; Console.WriteLine($"=> {t(4)}");
        // Double is already gone, so this removal changes nothing and two targets remain.
        t -= Double; Console.WriteLine($"=> {t(5)} {t.GetInvocationList().Length}");
        // Removing the last target leaves null, not an empty delegate.
        Transform? none = null; none += Log; none -= Log; Console.WriteLine(none == null);
        Notify n = (string m, ref int c) => { c++; Console.Write(m + c + " "); };
        n += (string m, ref int c) => { c *= 10; Console.Write("x" + c + " "); };
        // Both targets share the ref variable: 1 becomes 2, then 20.
        int counter = 1; n("hit", ref counter); Console.WriteLine(counter);
        var b = new Button();
        EventHandler<string> h1 = (s, who) => Console.WriteLine($"h1 {s} {who}");
        b.Clicked += h1; b.Clicked += (s, who) => Console.WriteLine($"h2 {who.ToUpperInvariant()}");
        b.Simple += () => Console.WriteLine("simple");
        Action<int> custom = len => Console.WriteLine($"custom {len}");
        b.Custom += custom;
        b.Click("ana");
        // Removal works because h1 and custom were kept in variables; the second click reaches
        // only the h2 and simple handlers.
        b.Clicked -= h1; b.Custom -= custom;
        b.Click("bo");
        // Delegates are immutable, so chain += chain joins two copies of the a, b list and prints
        // abab.
        Action chain = () => Console.Write("a"); chain += () => Console.Write("b"); chain += chain; chain(); Console.WriteLine();
        // An exception stops the remaining targets, so "third" is not printed.
        Action failing = () => Console.Write("first "); failing += () => throw new InvalidOperationException("second failed"); failing += () => Console.Write("third ");
        try { failing(); } catch (InvalidOperationException e) { Console.WriteLine(e.Message); }
        Func<int> f1 = () => 1, f2 = () => 2; var combined = (Func<int>)Delegate.Combine(f1, f2)!; Console.WriteLine($"{combined()} {f1.Equals(f1)} {Equals(f1, f2)}");
        Action<object> general = o => Console.WriteLine($"general {o}"); Action<string> specific = general; specific("contravariant");
        var del = Delegate.CreateDelegate(typeof(Func<int, int>), typeof(Math).GetMethod("Abs", new[] { typeof(int) })!); Console.WriteLine(del.DynamicInvoke(-3));
    }
}
