using System;

// Exception filters run in the search for a handler, before any finally block between the
// fault and the handler runs: an outer filter prints before the inner finally, in one method
// and across a call.
static class Program
{
    static bool Note(string where) { Console.WriteLine("filter " + where); return true; }

    static void Inner(int x)
    {
        try { Console.WriteLine(100 / x); }
        finally { Console.WriteLine("inner finally"); }
    }

    static void Main()
    {
        try
        {
            try { Inner(0); }
            finally { Console.WriteLine("same-method finally"); }
        }
        catch (DivideByZeroException) when (Note("outer"))
        {
            Console.WriteLine("handled");
        }
    }
}
