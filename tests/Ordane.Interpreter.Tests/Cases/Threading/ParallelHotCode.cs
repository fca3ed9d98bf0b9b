/*
 * Runs delegates on several threads and prints only results that do not depend on scheduling. Main
 * joins the threaded work of a step before it reads the result. The totals come from additions, so
 * the deposits of 0 to 99 give 4950 in whatever order they land.
 */
using System;
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Tasks;

class Account
{
    private long _balance;
    public long Balance => Interlocked.Read(ref _balance);
    public void Deposit(long amount) => Interlocked.Add(ref _balance, amount);
}

static class Program
{
    [ThreadStatic] static int _perThread;
    static int _shared;

    static long Work(int seed) { long s = 0; for (int i = 0; i < 10000; i++) s += (seed * 31 + i) % 7; return s; }

    static void Main()
    {
        var account = new Account();
        Parallel.For(0, 100, i => account.Deposit(i));
        Console.WriteLine(account.Balance);
        var tasks = new Task<long>[8];
        // The lambda captures seed, a fresh copy per iteration; capturing i would share one
        // variable that the loop keeps changing.
        for (int i = 0; i < tasks.Length; i++) { int seed = i; tasks[i] = Task.Run(() => Work(seed)); }
        Task.WaitAll(tasks);
        long total = 0; foreach (var t in tasks) total += t.Result; Console.WriteLine(total);
        var bag = new ConcurrentDictionary<int, int>();
        Parallel.ForEach(new[] { 1, 2, 3, 4, 5, 6 }, n => bag.AddOrUpdate(n % 3, n, (_, old) => old + n));
        Console.WriteLine($"{bag[0]} {bag[1]} {bag[2]}");
        _perThread = 5;
        // The new thread has its own _perThread, starting at 0, so seen becomes 0 and Main still
        // prints 5.
        int seen = -1; var th = new Thread(() => { seen = _perThread; _perThread = 9; Interlocked.Increment(ref _shared); });
        th.Start(); th.Join();
        Console.WriteLine($"{seen} {_perThread} {_shared}");
        var local = new ThreadLocal<int>(() => 42); Console.WriteLine(local.Value);
        int volatileRead = Volatile.Read(ref _shared); Console.WriteLine(volatileRead);
        using var gate = new SemaphoreSlim(2); int inside = 0, maxInside = 0; object sync = new();
        // The peak varies from run to run, so only its bound of 2 is printed.
        Parallel.For(0, 20, _ => { gate.Wait(); lock (sync) { inside++; maxInside = Math.Max(maxInside, inside); } Thread.SpinWait(100); lock (sync) inside--; gate.Release(); });
        Console.WriteLine(maxInside <= 2);
    }
}
