using System;

// Static constructors that recurse deeply, first run from deep in a call chain: the frames of the
// constructor's run go on top of the caller's, so the interpreter's frame array grows while the
// caller waits in the middle of an instruction. The caller must then resume exactly once, at the
// instruction after the one that started the constructor, with its handlers still in place.

static class Log
{
    public static int Calls;

    // A try clause keeps this from being copied into its callers.
    public static int Bump(string who)
    {
        try { Calls++; }
        finally { Console.WriteLine($"bump {who} {Calls}"); }
        return Calls;
    }

    public static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);
}

static class ByCall
{
    public static readonly int Levels;
    static ByCall() { Levels = Log.Depth(700); }
    public static int Run(string who) => Log.Bump(who) + Levels;
}

static class ByField
{
    public static int Levels = Log.Depth(1500);
}

static class Failing
{
    public static int Levels = Log.Depth(2500) / (Levels - Levels);
}

static class Program
{
    static int CallAt(int depth, string who) => depth > 0 ? CallAt(depth - 1, who) : ByCall.Run(who);

    static int FieldAt(int depth, string who) => depth > 0 ? FieldAt(depth - 1, who) : ByField.Levels + Log.Bump(who);

    static int FailAt(int depth)
    {
        if (depth > 0) return FailAt(depth - 1);
        try
        {
            return Failing.Levels + Log.Bump("unreachable");
        }
        catch (TypeInitializationException e)
        {
            Console.WriteLine($"caught {e.InnerException?.GetType().Name} at depth {depth}");
            return Log.Bump("after failure");
        }
    }

    static void Main()
    {
        // Deep enough that the constructor's frames cross the first sizes the frame array takes.
        Console.WriteLine(CallAt(250, "call"));
        Console.WriteLine(FieldAt(500, "field"));
        Console.WriteLine(FailAt(1000));
        Console.WriteLine($"calls {Log.Calls}");
    }
}
