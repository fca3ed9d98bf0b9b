using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Threading;

// Dispose of a host struct held in a local, as using and foreach call it: on the local's own
// value, so what Dispose changes is seen afterwards, and only for the local it was called on.
static class Program
{
    static void Main()
    {
        var cts = new CancellationTokenSource();
        using (var dropped = cts.Token.Register(() => Console.WriteLine("dropped callback ran")))
        {
            Console.WriteLine("registered");
        }
        var kept = cts.Token.Register(() => Console.WriteLine("kept callback ran"));
        var copy = kept;
        using (var other = cts.Token.Register(() => Console.WriteLine("other callback ran"))) { }
        cts.Cancel();
        copy.Dispose();
        Console.WriteLine("after cancel " + kept.Token.IsCancellationRequested);

        // Disposed on the way out of a body that throws, breaks or returns.
        var list = ImmutableList.Create(1, 2, 3, 4);
        int sum = 0;
        try
        {
            foreach (var n in list)
            {
                if (n == 3) throw new InvalidOperationException("three");
                sum += n;
            }
        }
        catch (InvalidOperationException e) { Console.WriteLine(e.Message + " " + sum); }
        foreach (var n in list) { if (n == 2) break; sum += n; }
        Console.WriteLine("sum " + sum + " first even " + FirstEven(list));
        using (var e = new List<string> { "a", "b" }.GetEnumerator())
        {
            while (e.MoveNext()) Console.Write(e.Current);
        }
        Console.WriteLine();
    }

    static int FirstEven(ImmutableList<int> list)
    {
        foreach (var n in list) if (n % 2 == 0) return n;
        return -1;
    }
}
