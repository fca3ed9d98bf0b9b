using System;

// Static constructors started from calls at various depths (a field read in a small callee, a
// static method call, a constructor, a delegate target), that call further methods, start other
// initialisers, catch inside, or fail: each runs once, in the JIT's order, and the caller resumes
// once after it.
static class A
{
    public static int Value;
    static A() { Console.WriteLine("A start"); Value = B.Value + Helper(3); Console.WriteLine("A end " + Value); }
    static int Helper(int n) => n <= 0 ? 0 : n + Helper(n - 1);
    public static int Get() => Value;
}

static class B
{
    public static int Value;
    static B()
    {
        Console.WriteLine("B start");
        try { Value = int.Parse("x"); }
        catch (FormatException) { Value = 100; }
        Console.WriteLine("B end");
    }
}

static class Bad
{
    public static int Value;
    static Bad() { Console.WriteLine("Bad start"); Value = 1; throw new InvalidOperationException("bad init"); }
}

class Made
{
    public static int Count;
    public int Id;
    static Made() { Console.WriteLine("Made init"); Count = 5; }
    public Made() { Id = ++Count; }
}

static class Program
{
    static int ReadA() => A.Value;
    static int Deep(int n) => n == 0 ? ReadA() + A.Get() : Deep(n - 1) + 1;
    static int ReadBad() => Bad.Value;

    static void Main()
    {
        Console.WriteLine("main");
        Console.WriteLine(Deep(5));
        Console.WriteLine(Deep(2));
        for (int i = 0; i < 2; i++)
        {
            try { Console.WriteLine(ReadBad()); }
            catch (TypeInitializationException e) { Console.WriteLine($"{e.InnerException?.GetType().Name} {e.InnerException?.Message}"); }
        }
        Func<Made> make = () => new Made();
        Console.WriteLine("before made");
        Console.WriteLine($"{make().Id} {make().Id} {new Made().Id}");
    }
}
