/*
 * Lets an exception from depth 0 leave Main unhandled, passing a finally at depths 1, 2 and 3 on
 * its way out.
 */
using System;

static class Program
{
    static void Fail(int depth)
    {
        if (depth == 0) throw new InvalidOperationException("escaped from depth 0");
        try { Fail(depth - 1); }
        finally { Console.WriteLine($"unwinding {depth}"); }
    }

    static void Main()
    {
        Console.WriteLine("before");
        Fail(3);
        Console.WriteLine("never printed");
    }
}
