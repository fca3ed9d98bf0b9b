using System.Diagnostics;

namespace Ordane.Bench;

/// <summary>How the benchmarks size and time their native and interpreted runs.</summary>
internal static class BenchTiming
{
    /// <summary>Doubles n from 1 until a native run takes the target time; warms the JIT on the way.</summary>
    internal static int Calibrate(Func<int, long> native, TimeSpan target)
    {
        int n = 1;
        while (true)
        {
            var sw = Stopwatch.StartNew();
            native(n);
            if (sw.Elapsed >= target || n >= 1 << 28)
            {
                break;
            }
            n *= 2;
        }
        // Tiered compilation promotes hot methods in the background; give it enough calls and time.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 40 || warm.ElapsedMilliseconds < 300; i++)
        {
            native(Math.Max(1, n / 20));
        }
        Thread.Sleep(100);
        // Cold runs overstate the time; grow n again now that the code is optimised.
        for (var sw = Stopwatch.StartNew(); n < 1 << 28; sw.Restart())
        {
            native(n);
            if (sw.Elapsed >= target)
            {
                break;
            }
            n *= 2;
        }
        return n;
    }

    /// <summary>Best of the repeats; a slow workload stops repeating once it has used its time budget.</summary>
    internal static double Measure(Action run, int repeats, double budgetMs = double.MaxValue)
    {
        double best = double.MaxValue, spent = 0;
        for (int i = 0; i < repeats && spent < budgetMs; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            double ms = sw.Elapsed.TotalMilliseconds;
            best = Math.Min(best, ms);
            spent += ms;
        }
        return best;
    }
}