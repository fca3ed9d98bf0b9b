/*
 * Awaits tasks that complete in different ways: at once, on the pool, with a fault, through a
 * completion source or as an async stream. Main awaits nearly every step before the next, so the
 * printed order is fixed. Loader keeps a running total across calls, which ties later output to
 * earlier calls.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;

class Loader
{
    public int Loaded;
    /// <summary>
    /// Adds 2n to Loaded and returns 2n + (n + 1): n = 5 gives 16 and n = 10 gives 31, leaving
    /// Loaded at 30.
    /// </summary>
    public async Task<int> LoadAsync(int n)
    {
        await Task.Delay(0);
        int r = await Task.FromResult(n * 2);
        Loaded += r;
        return r + await Task.Run(() => n + 1);
    }
    /// <summary>
    /// With sync true no await is reached, so the ValueTask is already complete when returned.
    /// </summary>
    public async ValueTask<string> NameAsync(bool sync) { if (!sync) await Task.Yield(); return sync ? "sync" : "async"; }
}

static class Program
{
    /// <summary>
    /// The exception is stored in the returned task and surfaces when that task is awaited, not at
    /// the call.
    /// </summary>
    static async Task<int> Fails(string message) { await Task.Delay(0); throw new InvalidOperationException(message); }

    static async Task<long> SumAsync(IEnumerable<int> values) { long s = 0; foreach (var v in values) s += await Task.FromResult(v); return s; }

    /// <summary>
    /// Items are produced on demand: each request runs the loop to its next yield return, so
    /// Stream(4) gives 0, 3, 6 and 9.
    /// </summary>
    static async IAsyncEnumerable<int> Stream(int n) { for (int i = 0; i < n; i++) { await Task.Yield(); yield return i * 3; } }

    static async Task<int> Main()
    {
        var loader = new Loader();
        int a = await loader.LoadAsync(5);
        int b = await loader.LoadAsync(10);
        Console.WriteLine($"{a} {b} {loader.Loaded}");
        Console.WriteLine($"{await loader.NameAsync(true)} {await loader.NameAsync(false)}");
        try { await Fails("async failure"); } catch (InvalidOperationException e) { Console.WriteLine($"caught {e.Message}"); }
        Task<int> faulted = Fails("stored"); try { await faulted; } catch (Exception e) { Console.WriteLine($"{faulted.IsFaulted} {e.GetType().Name}"); }
        // Results follow argument order, not completion order: 1,2,4.
        int[] all = await Task.WhenAll(Task.Run(() => 1), Task.FromResult(2), loader.LoadAsync(1));
        Console.WriteLine(string.Join(",", all));
        Console.WriteLine(await SumAsync(new[] { 1, 2, 3, 4 }));
        await foreach (var x in Stream(4)) Console.Write(x + " ");
        Console.WriteLine();
        // The await resumes only once the pool task calls SetResult, whichever side gets there
        // first.
        var tcs = new TaskCompletionSource<string>(); _ = Task.Run(() => tcs.SetResult("completed elsewhere")); Console.WriteLine(await tcs.Task);
        Task<int> computed = Task.Run(() => { int s = 0; for (int i = 0; i < 1000; i++) s += i; return s; });
        Console.WriteLine(computed.Result);
        // Awaiting WhenAll rethrows the inner exception itself, so the message is plain "one".
        try { await Task.WhenAll(Fails("one"), Task.FromResult(0)); } catch (Exception e) { Console.WriteLine(e.Message); }
        // The value returned from Main becomes the process exit code.
        return 3;
    }
}
