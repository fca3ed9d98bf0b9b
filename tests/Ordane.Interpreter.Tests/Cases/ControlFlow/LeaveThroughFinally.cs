/*
 * Checks which cleanup code runs, and in what order, when return, goto, break and continue leave
 * nested try and using blocks. Search and Numbers record each step in the shared Tracker.Log,
 * which Main clears before each run and prints afterwards. The last loop shows the same ordering
 * through arithmetic on result.
 */
using System;
using System.Collections.Generic;

sealed class Tracker : IDisposable
{
    public static readonly List<string> Log = new();
    private readonly string _name;
    public Tracker(string name) { _name = name; Log.Add("open " + name); }
    public void Dispose() => Log.Add("close " + _name);
}

static class Program
{
    static int Search(int[][] grid, int target)
    {
        foreach (var row in grid)
        {
            using var t = new Tracker("row" + row.Length);
            try
            {
                for (int i = 0; i < row.Length; i++)
                {
                    try
                    {
                        // The return value is computed before the finally blocks and Dispose run:
                        // target 5 sits at index 1 of a row of two, giving 102.
                        if (row[i] == target) return i * 100 + row.Length;
                        if (row[i] < 0) goto skip;
                    }
                    finally { Tracker.Log.Add($"cell {row[i]}"); }
                }
            }
            finally { Tracker.Log.Add("row done"); }
            // The label lies inside the scope of t, so "next row" is logged before the row's
            // "close" entry.
            skip:
            Tracker.Log.Add("next row");
        }
        return -1;
    }

    static IEnumerable<int> Numbers()
    {
        // The loop has no end of its own. When the caller breaks at 2, foreach disposes the
        // iterator, which logs "close n2" and then "numbers finally".
        try { for (int i = 0; ; i++) { using (new Tracker("n" + i)) yield return i; } }
        finally { Tracker.Log.Add("numbers finally"); }
    }

    static void Main()
    {
        int[][] grid = { new[] { 1, -1, 3 }, new[] { 4, 5 }, new[] { 6, 7, 8 } };
        foreach (int target in new[] { 5, 8, 42 })
        {
            Tracker.Log.Clear();
            Console.WriteLine($"{target} -> {Search(grid, target)}: {string.Join(", ", Tracker.Log)}");
        }
        Tracker.Log.Clear();
        foreach (var n in Numbers()) { if (n == 2) break; }
        Console.WriteLine(string.Join(", ", Tracker.Log));
        Tracker.Log.Clear();
        int result = 0;
        // Both finally blocks run on every pass, even for continue and break: result goes 22, 46,
        // 114.
        for (int i = 0; i < 3; i++)
        {
            try
            {
                try { if (i == 1) continue; result += 10; }
                finally { result += 1; }
                if (i == 2) break;
            }
            finally { result *= 2; }
        }
        Console.WriteLine(result);
    }
}
