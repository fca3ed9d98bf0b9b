/*
 * Traces when using and lock statements acquire and release, including on exceptions. Resource,
 * Scope and Span2 print from Dispose, so the console order shows the disposal order. Main also
 * adds to _shared under two different locks, and the later totals build on the earlier ones.
 */
using System;
using System.Threading;
using System.Threading.Tasks;

class Resource : IDisposable
{
    private readonly string _name;
    public bool Disposed;
    public Resource(string name) { _name = name; Console.WriteLine($"open {name}"); }
    public void Use() { if (Disposed) throw new ObjectDisposedException(_name); Console.WriteLine($"use {_name}"); }
    public void Dispose() { Disposed = true; Console.WriteLine($"dispose {_name}"); }
}

struct Scope : IDisposable
{
    public static int Depth;
    private readonly string _tag;
    /// <summary>
    /// Depth rises before the print and falls before the one in Dispose, so the nested scopes print
    /// 1, 2, then 1, 0.
    /// </summary>
    public Scope(string tag) { _tag = tag; Depth++; Console.WriteLine($"enter {tag} {Depth}"); }
    public void Dispose() { Depth--; Console.WriteLine($"leave {_tag} {Depth}"); }
}

/// <summary>
/// There is no IDisposable here; using binds to the public Dispose method by its shape.
/// </summary>
ref struct Span2 { public int V; public void Dispose() => Console.WriteLine("ref struct dispose " + V); }

static class Program
{
    static readonly object Gate = new();
    static readonly Lock NewGate = new();
    static int _shared;

    static void Main()
    {
        // Disposal runs in reverse order, b before a.
        using (var a = new Resource("a"))
        using (var b = new Resource("b"))
        {
            a.Use(); b.Use();
        }
        // Unwinding disposes c before the catch body prints the message.
        try { using var c = new Resource("c"); c.Use(); throw new InvalidOperationException("inside using"); }
        catch (InvalidOperationException e) { Console.WriteLine(e.Message); }
        Resource? none = null; using (none) { Console.WriteLine("null resource is fine"); }
        using (new Scope("outer")) { using (new Scope("inner")) { Console.WriteLine($"depth {Scope.Depth}"); } }
        using (var s = new Span2 { V = 4 }) { Console.WriteLine("in ref struct using"); }
        var r = new Resource("d"); r.Dispose();
        try { r.Use(); } catch (ObjectDisposedException e) { Console.WriteLine(e.GetType().Name); }
        // Monitor locks are re-entrant, so the inner lock does not block, and leaving it still
        // keeps Gate held.
        lock (Gate) { _shared++; lock (Gate) { _shared++; } Console.WriteLine($"{Monitor.IsEntered(Gate)} {_shared}"); }
        Console.WriteLine(Monitor.IsEntered(Gate));
        lock (NewGate) { _shared += 10; Console.WriteLine($"{NewGate.IsHeldByCurrentThread} {_shared}"); }
        try { lock (Gate) { throw new Exception("in lock"); } } catch (Exception e) { Console.WriteLine($"{e.Message} {Monitor.IsEntered(Gate)}"); }
        var tasks = new Task[4];
        // The four tasks add 4000 under Gate to the 12 already there; WaitAll must finish before
        // the total, 4012, is read.
        for (int i = 0; i < tasks.Length; i++) tasks[i] = Task.Run(() => { for (int k = 0; k < 1000; k++) lock (Gate) _shared++; });
        Task.WaitAll(tasks);
        Console.WriteLine(_shared);
    }
}
