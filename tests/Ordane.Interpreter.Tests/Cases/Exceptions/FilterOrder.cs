using System;

// The order of filters, finally blocks and handlers when a filter sits outside a finally: every
// filter up to the handler runs first, then the finally blocks, inner first, then the handler.
// The finally blocks still see their own frames' values after the filters ran on top of them.
static class Program
{
    static int s_calls;

    static bool Say(string what, bool answer)
    {
        Console.WriteLine("filter " + what + " -> " + answer);
        return answer;
    }

    static void Leaf(int x, string tag)
    {
        long wide = x * 1000L;
        string local = tag + "!";
        try
        {
            Console.WriteLine(10 / x);
        }
        finally
        {
            Console.WriteLine($"leaf finally {x} {wide} {local}");
        }
    }

    static void Middle(int x)
    {
        int kept = 7;
        try
        {
            try { Leaf(x, "m"); }
            catch (DivideByZeroException) when (Say("middle", false))
            {
                Console.WriteLine("middle handler (never)");
            }
        }
        finally
        {
            Console.WriteLine("middle finally " + kept);
        }
    }

    // A filter that calls code with a search of its own (a throw caught inside, with a finally).
    static bool Busy(Exception e)
    {
        try
        {
            try { throw new InvalidOperationException("inside filter"); }
            finally { Console.WriteLine("filter's own finally"); }
        }
        catch (InvalidOperationException ie)
        {
            Console.WriteLine("filter caught " + ie.Message);
        }
        return e is DivideByZeroException;
    }

    static bool Throws(Exception e) => throw new InvalidOperationException("filter fails");

    static void Main()
    {
        // Two filters across frames: the inner one refuses, the outer one accepts.
        try { Middle(0); }
        catch (DivideByZeroException) when (Say("outer", true))
        {
            Console.WriteLine("outer handler");
        }

        // A filter that refuses, then a plain catch further out.
        try
        {
            try { Leaf(0, "a"); }
            catch (Exception) when (Say("refusing", false)) { Console.WriteLine("never"); }
        }
        catch (ArithmeticException e)
        {
            Console.WriteLine("plain catch " + e.GetType().Name);
        }

        // A filter that throws counts as refusing; the next handler out takes the exception.
        try
        {
            try { Leaf(0, "t"); }
            catch (Exception e) when (Throws(e)) { Console.WriteLine("never"); }
        }
        catch (DivideByZeroException)
        {
            Console.WriteLine("after throwing filter");
        }

        // A filter with its own exceptions and finally blocks inside.
        try { Leaf(0, "b"); }
        catch (Exception e) when (Busy(e))
        {
            Console.WriteLine("busy filter handler");
        }

        // A filter reading and changing a local of its frame before the finally runs.
        int seen = 1;
        try
        {
            try { Leaf(0, "c"); }
            finally { Console.WriteLine("same-method finally sees " + seen); }
        }
        catch (DivideByZeroException) when ((seen = seen * 10) > 5)
        {
            Console.WriteLine("handler sees " + seen);
        }

        // A rethrow starts a new search: the outer filter runs again, after the inner finally.
        try
        {
            try
            {
                try { Leaf(0, "r"); }
                catch (DivideByZeroException) when (Say("first", true))
                {
                    Console.WriteLine("rethrowing");
                    throw;
                }
            }
            finally { Console.WriteLine("finally around the rethrow"); }
        }
        catch (DivideByZeroException) when (Say("second", ++s_calls == 1))
        {
            Console.WriteLine("caught again " + s_calls);
        }

        // A throw inside a finally replaces the exception; filters see the new one.
        try
        {
            try { Leaf(0, "f"); }
            finally { throw new FormatException("from finally"); }
        }
        catch (Exception e) when (Say(e.GetType().Name, e is FormatException))
        {
            Console.WriteLine("replaced: " + e.Message);
        }

        // A fault block (from an iterator's dispose path) between the throw and the filter.
        try
        {
            foreach (int v in Numbers())
            {
                Console.WriteLine("item " + v);
                if (v == 2) throw new ArgumentException("stop");
            }
        }
        catch (ArgumentException e) when (Say("iterator " + e.Message, true))
        {
            Console.WriteLine("iterator handler");
        }
    }

    static System.Collections.Generic.IEnumerable<int> Numbers()
    {
        try
        {
            yield return 1;
            yield return 2;
            yield return 3;
        }
        finally
        {
            Console.WriteLine("iterator finally");
        }
    }
}
