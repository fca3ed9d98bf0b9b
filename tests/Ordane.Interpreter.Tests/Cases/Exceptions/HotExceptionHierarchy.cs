/*
 * Throws, catches and inspects a small tree of user exceptions rooted in BaseException, which
 * extends the host's Exception. Check picks what to throw from its argument, and Main drives it
 * and then builds, nests and lists other instances. The printed lines depend on constructor
 * chaining, the Message override, and handlers matched by type and filter.
 */
using System;
using System.Collections.Generic;
using System.Linq;

// Declared (and first used) before their bases, so the derived types are laid out first.
class FatalGameError : GameRuleException
{
    public FatalGameError(string msg) : base(msg, 99) { }
    /// <summary>
    /// Callers see the prefix through any base-typed reference, since Message is virtual; the
    /// constructor's text itself stays unprefixed.
    /// </summary>
    public override string Message => "fatal: " + base.Message;
}

class DerivedException : BaseException
{
    public DerivedException() : base("derived") { }
    public DerivedException(string m, Exception inner) : base(m, inner) { }
}

class GameRuleException : BaseException
{
    public int Code { get; }
    public GameRuleException(string msg, int code) : base(msg) { Code = code; }
}

class BaseException : Exception
{
    public BaseException(string message) : base(message) { }
    public BaseException(string message, Exception inner) : base(message, inner) { }
}

static class Program
{
    static void Check(int n)
    {
        // The larger bound must be tested first, because a value above 2 also passes the next
        // test.
        if (n > 2) throw new FatalGameError("too many " + n);
        if (n > 1) throw new GameRuleException("rule " + n, n);
    }

    static void Main()
    {
        var d = new DerivedException();
        Console.WriteLine($"{d.Message} {d is BaseException} {d is Exception} {d.GetType().Name} {d.GetType().BaseType!.Name} {d.GetType().BaseType!.BaseType!.Name}");
        try { throw new DerivedException(); }
        catch (BaseException e) { Console.WriteLine("caught as base: " + e.Message + " " + e.GetType().Name); }
        try { throw new DerivedException("outer", new InvalidOperationException("inner")); }
        catch (Exception e) { Console.WriteLine($"caught as Exception: {e.Message} <- {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"); }
        // Turns 0 and 1 print ok, 2 throws a rule error with code 2, which the filter accepts, and
        // 3 prints "fatal 99 fatal: too many 3".
        for (int i = 0; i < 4; i++)
        {
            try { Check(i); Console.WriteLine("ok " + i); }
            catch (FatalGameError e) { Console.WriteLine($"fatal {e.Code} {e.Message}"); }
            catch (GameRuleException e) when (e.Code == 2) { Console.WriteLine($"rule {e.Code} {e.Message}"); }
        }
        Exception boxed = new FatalGameError("x");
        // ToString uses the overridden Message, so its first line is "FatalGameError: fatal: x".
        Console.WriteLine($"{boxed.Message} {boxed is GameRuleException g && g.Code == 99} {boxed.ToString().Split('\n')[0]}");
        var errors = new List<Exception> { new DerivedException(), new GameRuleException("r", 1), new ArgumentException("a") };
        foreach (Exception e in errors) Console.Write(e.GetType().Name + ":" + e.Message + " ");
        Console.WriteLine();
        try
        {
            // With no handler here, the finally block prints before the outer catch, which matches
            // through a base two levels up.
            try { throw new FatalGameError("first"); }
            finally { Console.WriteLine("finally"); }
        }
        catch (BaseException e) { Console.WriteLine("outer " + e.Message); }
        var agg = new AggregateException(new DerivedException(), new GameRuleException("g", 3));
        Console.WriteLine(string.Join(",", agg.InnerExceptions.Select(x => x.GetType().Name)));
    }
}
