/*
 * Follows control through nested try, catch, filter and finally blocks and prints the path taken.
 * Nested and the filter test append steps to the shared Trace list, which Main clears before each
 * run and joins into one line. GameException carries a Code that filters can test, and
 * RuleException derives from it, so clause order and overrides matter. The later cases in Main
 * cover wrapping, replacement, rethrowing and exception data.
 */
using System;
using System.Collections.Generic;

class GameException : Exception
{
    public int Code { get; }
    public GameException(string message, int code) : base(message) { Code = code; }
    /// <summary>
    /// Wrapping another exception leaves no code to pass, so Code is fixed at -1.
    /// </summary>
    public GameException(string message, Exception inner) : base(message, inner) { Code = -1; }
}

sealed class RuleException : GameException
{
    public RuleException(string rule) : base("rule broken: " + rule, 7) { }
    /// <summary>
    /// Because Message is virtual, the prefix also appears when the exception is caught as a base
    /// type and in ToString.
    /// </summary>
    public override string Message => "[rule] " + base.Message;
}

static class Program
{
    static readonly List<string> Trace = new();

    static int Nested(int mode)
    {
        try
        {
            Trace.Add("outer try");
            try
            {
                Trace.Add("inner try");
                // Mode 0 returns 1, but both finally blocks still log before the caller gets it.
                if (mode == 0) return 1;
                if (mode == 1) throw new GameException("mode one", 1);
                if (mode == 2) throw new RuleException("two");
                if (mode == 3) throw new ArgumentException("three");
                Trace.Add("inner end");
            }
            catch (RuleException e) { Trace.Add("caught rule " + e.Code); return 20; }
            catch (GameException e) when (e.Code == 1) { Trace.Add("filtered game " + e.Message); throw; }
            finally { Trace.Add("inner finally"); }
            // Reached only when no mode matched, as with mode 4.
            return 4;
        }
        catch (GameException e) { Trace.Add("outer caught " + e.Message); return 10; }
        catch (Exception e) { Trace.Add("outer generic " + e.GetType().Name); return 30; }
        finally { Trace.Add("outer finally"); }
    }

    /// <summary>
    /// Returning false makes the filter refuse, while the trace still records that it ran.
    /// </summary>
    static bool Log(string what) { Trace.Add("filter " + what); return false; }

    static int FinallyOverwrite()
    {
        int x = 1;
        // The return value is saved before the finally runs, so setting x to 2 does not alter the
        // returned 1.
        try { return x; }
        finally { x = 2; Trace.Add("finally x=" + x); }
    }

    static void Main()
    {
        for (int mode = 0; mode < 5; mode++)
        {
            Trace.Clear();
            int r = Nested(mode);
            Console.WriteLine($"mode {mode} -> {r}: {string.Join(" | ", Trace)}");
        }
        Trace.Clear();
        try
        {
            try { throw new GameException("deep", 3); }
            catch (Exception e) when (Log("first")) { Console.WriteLine("never"); }
            catch (GameException e) when (Log("second") || e.Code == 3) { Trace.Add("second handler"); }
        }
        finally { Trace.Add("done"); }
        Console.WriteLine(string.Join(" | ", Trace));
        Trace.Clear(); Console.WriteLine($"{FinallyOverwrite()} {string.Join(",", Trace)}");
        try { try { throw new InvalidOperationException("inner"); } catch (Exception e) { throw new GameException("wrapped", e); } }
        catch (GameException e) { Console.WriteLine($"{e.Message} <- {e.InnerException?.GetType().Name}: {e.InnerException?.Message} code {e.Code} {e is Exception}"); }
        try { try { throw new RuleException("r"); } finally { Console.WriteLine("finally before catch"); } }
        catch (Exception e) { Console.WriteLine($"{e.GetType().Name} {e.Message} {((GameException)e).Code}"); }
        // The exception from the finally replaces "first", which is lost.
        try { try { throw new Exception("first"); } finally { throw new Exception("from finally"); } }
        catch (Exception e) { Console.WriteLine(e.Message); }
        int loops = 0;
        // The finally counts every pass, including the continue and the break: 11, 12, 23, 24.
        for (int i = 0; i < 5; i++) { try { if (i == 1) continue; if (i == 3) break; loops += 10; } finally { loops++; } }
        Console.WriteLine(loops);
        try { int.Parse("nope"); } catch (FormatException e) { Console.WriteLine($"{e.GetType().FullName}: {e.Message}"); }
        try { throw new AggregateException("many", new Exception("a"), new GameException("b", 2)); } catch (AggregateException e) { Console.WriteLine($"{e.InnerExceptions.Count} {e.InnerExceptions[1].Message}"); }
        Exception saved; try { throw new RuleException("saved"); } catch (Exception e) { saved = e; }
        // Throwing a stored exception again raises the same object, so ReferenceEquals is true.
        try { throw saved; } catch (RuleException e) { Console.WriteLine(ReferenceEquals(e, saved) + " " + e.Message); }
        // ExceptionDispatchInfo rethrows the same object while keeping its earlier stack trace;
        // Code is still 7.
        try { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(saved).Throw(); } catch (GameException e) { Console.WriteLine("edi " + e.Code); }
        var data = new GameException("with data", 1); data.Data["k"] = "v"; Console.WriteLine($"{data.Data["k"]} {data.HelpLink ?? "nohelp"} {new RuleException("q").ToString().Split('\n')[0].Trim()}");
    }
}
