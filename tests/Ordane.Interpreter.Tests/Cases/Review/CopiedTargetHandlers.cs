using System;

// Faults inside small delegate and virtual targets (which a site may run as a copy in its
// caller) met by every kind of handler around the call: filters that decline and accept,
// nested finally blocks, rethrow, a catch of another type, and the call as the last thing in
// its try block.
abstract class Op { public abstract int Apply(int x); }
sealed class Inv : Op { public override int Apply(int x) => 100 / x; }
sealed class Neg : Op { public override int Apply(int x) => -x; }

static class Program
{
    static int Div(int x) => 100 / x;
    static bool Note(string where, Exception e) { Console.WriteLine($"filter {where} {e.GetType().Name}"); return where == "inner"; }

    // No finally lies between the fault and a filter: see Review/FilterBeforeFinally for that order.
    static int Filtered(Func<int, int> f, int x)
    {
        try
        {
            try { return f(x); }
            catch (DivideByZeroException e) when (Note("outer-decline", e)) { return -1; }
            catch (ArithmeticException e) when (Note("inner", e)) { return -2; }
            finally { Console.WriteLine("finally 1"); }
        }
        finally { Console.WriteLine("finally 2"); }
    }

    static int Rethrown(Op op, int x)
    {
        try
        {
            try { return op.Apply(x); }
            catch (DivideByZeroException) { Console.WriteLine("caught, rethrowing"); throw; }
        }
        catch (InvalidCastException) { return -3; }
        catch (ArithmeticException e) { Console.WriteLine("outer " + e.GetType().Name); return -4; }
    }

    static int LastInTry(Func<int, int> f, int x)
    {
        int r = 0;
        try { r = f(x); }
        catch (DivideByZeroException) { r = -5; }
        return r;
    }

    static void Main()
    {
        for (int round = 0; round < 2; round++)
        {
            Console.WriteLine(Filtered(Div, 4));
            Console.WriteLine(Filtered(Div, 0));
            Console.WriteLine(Filtered(x => x, 0));
            Op[] ops = { new Inv(), new Neg(), new Inv() };
            foreach (var op in ops)
                foreach (int x in new[] { 5, 0 })
                    Console.WriteLine(Rethrown(op, x));
            Console.WriteLine(LastInTry(Div, 0) + " " + LastInTry(Div, 50));
        }
    }
}
