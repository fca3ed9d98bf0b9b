/*
 * Runs async lambdas, recursion, finally blocks and async disposal, with Main blocking on each
 * task in turn. The methods record their progress through Note into the shared Log, which is
 * locked because continuations may overlap. Main prints Log only after the tasks that write to it
 * have finished, so that read needs no lock. Cancellation of a delay comes last.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;

static class Program
{
    static readonly List<string> Log = new();

    // Continuations run on pool threads, possibly two at once.
    static void Note(string s) { lock (Log) Log.Add(s); }

    static async Task<int> Guarded(int n)
    {
        try
        {
            Note("enter " + n);
            await Task.Delay(0);
            if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), "negative");
            // Awaiting inside the try keeps the finally from running until the square is ready;
            // returning the bare task would record the leave too early.
            return await Task.Run(() => n * n);
        }
        finally { Note("leave " + n); }
    }

    /// <summary>
    /// Each level waits for the one below, so Chain(50) finishes only after the single bottom entry
    /// is written.
    /// </summary>
    static async Task Chain(int depth) { if (depth > 0) { await Task.Yield(); await Chain(depth - 1); } else Note("bottom"); }

    static async Task<string> WithUsing()
    {
        // Disposal is awaited after the return value is set but before the task completes, so the
        // caller sees the entry in Log.
        await using var r = new AsyncResource();
        await Task.Yield();
        return "used";
    }

    sealed class AsyncResource : IAsyncDisposable { public ValueTask DisposeAsync() { Note("async dispose"); return ValueTask.CompletedTask; } }

    static void Main()
    {
        Func<int, Task<int>> twice = async x => { await Task.Yield(); return x * 2; };
        Console.WriteLine(twice(21).GetAwaiter().GetResult());
        Console.WriteLine(Guarded(7).Result);
        // GetResult rethrows the original exception, whereas Result or Wait would wrap it in an
        // AggregateException.
        try { Guarded(-1).GetAwaiter().GetResult(); } catch (ArgumentOutOfRangeException e) { Console.WriteLine(e.ParamName); }
        Chain(50).Wait();
        Console.WriteLine(WithUsing().Result);
        var results = Task.WhenAll(Guarded(1), Guarded(2)).Result; Console.WriteLine(string.Join(",", results));
        Task<int> cont = Task.FromResult(5).ContinueWith(t => t.Result + 1); Console.WriteLine(cont.Result);
        // Guarded(1) and Guarded(2) may interleave, so ordinal sorting makes the output
        // repeatable.
        Log.Sort(StringComparer.Ordinal);
        Console.WriteLine(string.Join(" | ", Log));
        var cts = new System.Threading.CancellationTokenSource(); cts.Cancel();
        // The token is already cancelled, so Wait fails without the one-second delay and wraps a
        // TaskCanceledException.
        try { Task.Delay(1000, cts.Token).Wait(); } catch (AggregateException e) { Console.WriteLine(e.InnerException!.GetType().Name); }
    }
}
