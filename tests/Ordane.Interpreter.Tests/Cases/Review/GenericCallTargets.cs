/*
 * Runs Gen<T> objects over int, string and long through virtual calls, then through delegates
 * bound to instance methods, static generic methods and lambdas. Gen<T>.Calls is the state that
 * changes along the way: the receiver loop raises it, and the later count and bump lines print
 * values that build on those calls. Moving a section that bumps or reads it therefore changes the
 * output.
 */
using System;
using System.Collections.Generic;

// Delegate and virtual sites fed targets that are the same method of different generic
// instantiations: whatever the site keeps of the first target must not carry that
// instantiation's type arguments, statics or defaults over to the next.
abstract class Base
{
    public abstract string Name();
    public virtual int Bump() => 0;
}

class Gen<T> : Base
{
    /// <summary>
    /// One counter exists per closed type, so gs and gn both raise Gen&lt;string&gt;.Calls.
    /// </summary>
    public static int Calls;
    public T Value;
    public override string Name() => typeof(T).Name + ":" + (Value is null ? "null" : Value.ToString());
    public override int Bump() => ++Calls;
    public bool IsDefault() => EqualityComparer<T>.Default.Equals(Value, default);
    public T[] Many(int n) => new T[n];
}

static class Program
{
    static string Tag<T>(T v) => typeof(T).Name + "=" + v;
    static int Count<T>() => Gen<T>.Calls;
    static string Run(Func<string> f) => f();
    static bool RunB(Func<bool> f) => f();
    static int RunI(Func<int> f) => f();
    static string NameOf(Base b) => b.Name();
    static int BumpOf(Base b) => b.Bump();
    static string Arr(Func<int, Array> f) => f(2).GetType().Name;

    static void Main()
    {
        var gi = new Gen<int> { Value = 0 };
        var gs = new Gen<string> { Value = "s" };
        var gn = new Gen<string>();
        var gl = new Gen<long> { Value = 7 };
        var receivers = new Base[] { gi, gs, gi, gl, gn, gi };
        for (int round = 0; round < 2; round++)
        {
            foreach (var b in receivers) Console.Write(NameOf(b) + " " + BumpOf(b) + " ");
            Console.WriteLine();
        }
        // Each round bumps int three times, string twice and long once, so two rounds give 6 4 2.
        Console.WriteLine($"{Gen<int>.Calls} {Gen<string>.Calls} {Gen<long>.Calls}");

        var names = new Func<string>[] { gi.Name, gs.Name, gl.Name, gn.Name, gi.Name };
        foreach (var f in names) Console.Write(Run(f) + " ");
        Console.WriteLine();
        // Prints True False True False: 0 and a null string equal their type's default, "s" and 7
        // do not.
        var defaults = new Func<bool>[] { gi.IsDefault, gs.IsDefault, gn.IsDefault, gl.IsDefault };
        foreach (var f in defaults) Console.Write(RunB(f) + " ");
        Console.WriteLine();
        var counts = new Func<int>[] { Count<int>, Count<string>, Count<long>, Count<int> };
        foreach (var f in counts) Console.Write(RunI(f) + " ");
        Console.WriteLine();
        // Counting resumes from 6, 4 and 2, giving 7 5 3 8.
        var bumps = new Func<int>[] { gi.Bump, gs.Bump, gl.Bump, gi.Bump };
        foreach (var f in bumps) Console.Write(RunI(f) + " ");
        Console.WriteLine();
        var tags = new Func<string>[] { () => Tag(1), () => Tag("x"), () => Tag(2.5), () => Tag<object>(null) };
        foreach (var f in tags) Console.Write(Run(f) + " ");
        Console.WriteLine();
        // T[] converts to Array by return covariance, while GetType still reports the real element
        // type, such as Int32[].
        var arrays = new Func<int, Array>[] { gi.Many, gs.Many, gl.Many };
        foreach (var f in arrays) Console.Write(Arr(f) + " ");
        Console.WriteLine();
    }
}
