/*
 * Logs the order in which static initialisers, static constructors and instance constructors run.
 * Each static constructor here runs on the first use of its type, so the order of statements in
 * Main decides the order of the log.
 */
using System;

static class Log
{
    public static void Write(string s) => Console.WriteLine(s);
}

class Explicit
{
    /// <summary>
    /// Static field initialisers run before the static constructor body, so this message comes
    /// first.
    /// </summary>
    public static int Value = Init("Explicit.Value initialiser");
    static Explicit() { Log.Write("Explicit static constructor"); }
    public static int Init(string what) { Log.Write(what); return 42; }
    public static void Touch() => Log.Write("Explicit.Touch");
    public int Instance = 1;
}

class Derived : Explicit
{
    public static string Name = Make();
    static Derived() { Log.Write("Derived static constructor"); }
    static string Make() { Log.Write("Derived.Name initialiser"); return "derived"; }
    public Derived() { Log.Write("Derived instance constructor"); }
}

class Generic<T>
{
    /// <summary>
    /// Each closed type has its own Tag and its own initialisation; the second read through int
    /// logs no constructor line.
    /// </summary>
    public static readonly string Tag;
    static Generic() { Tag = typeof(T).Name; Log.Write("Generic cctor for " + Tag); }
}

class Faulty
{
    public static int X;
    /// <summary>
    /// A failed initialisation is not retried: the second access throws TypeInitializationException
    /// again without repeating this log line.
    /// </summary>
    static Faulty() { Log.Write("Faulty static constructor"); X = 1; throw new InvalidOperationException("no init"); }
}

static class Program
{
    static void Main()
    {
        Log.Write("main start");
        Explicit.Touch();
        Log.Write($"value {Explicit.Value}");
        Log.Write("before new Derived");
        var d = new Derived();
        Log.Write($"derived name {Derived.Name} {d.Instance}");
        Log.Write(Generic<int>.Tag);
        Log.Write(Generic<string>.Tag);
        Log.Write(Generic<int>.Tag);
        for (int i = 0; i < 2; i++)
        {
            try { Log.Write($"faulty {Faulty.X}"); }
            catch (TypeInitializationException e) { Log.Write($"{e.GetType().FullName}: {e.InnerException?.GetType().FullName}: {e.InnerException?.Message}"); }
        }
        Log.Write("main end");
    }
}
