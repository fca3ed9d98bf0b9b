/*
 * Drives iterator methods as cooperative routines, one step per frame. Main starts routines on a
 * Scheduler and calls Tick until it returns false; each Tick advances every routine that is not
 * waiting and reads the yielded object to decide how long it sleeps. The remaining lines use Bag
 * and a bare iterator through the non-generic enumeration interfaces.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

sealed class WaitFrames { public int Frames; public WaitFrames(int f) => Frames = f; }

sealed class Scheduler
{
    private readonly List<(string Name, IEnumerator Routine, int Wait)> _running = new();
    public void Start(string name, IEnumerator routine) => _running.Add((name, routine, 0));
    public bool Tick(int frame)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var (name, routine, wait) = _running[i];
            // Tuples are values, so the lowered count has to be written back. WaitFrames(2)
            // yielded in frame 0 skips frames 1 and 2 and resumes in frame 3.
            if (wait > 0) { _running[i] = (name, routine, wait - 1); continue; }
            // Stepping i back after the removal keeps the routine that slides into this slot from
            // losing its turn in this frame.
            if (!routine.MoveNext()) { Console.WriteLine($"frame {frame}: {name} done"); _running.RemoveAt(i--); continue; }
            int next = routine.Current is WaitFrames w ? w.Frames : 0;
            Console.WriteLine($"frame {frame}: {name} yielded {routine.Current ?? "null"}");
            _running[i] = (name, routine, next);
        }
        return _running.Count > 0;
    }
}

class Bag : IEnumerable
{
    private readonly object[] _items;
    public Bag(params object[] items) => _items = items;
    public IEnumerator GetEnumerator() { foreach (var i in _items) yield return i; }
}

static class Program
{
    static IEnumerator Blink(int times) { for (int i = 0; i < times; i++) { yield return "on"; yield return null; } }
    /// <summary>
    /// The scheduler does not descend into a yielded enumerator, so the inner routine is stepped
    /// here and its items are passed on one by one.
    /// </summary>
    static IEnumerator Slow() { yield return new WaitFrames(2); yield return "after wait"; IEnumerator inner = Blink(1); while (inner.MoveNext()) yield return inner.Current; }

    static void Main()
    {
        var s = new Scheduler();
        s.Start("blink", Blink(2)); s.Start("slow", Slow());
        // The frame limit bounds the loop even if a routine kept running; here Tick returns false
        // at frame 6.
        for (int frame = 0; frame < 20 && s.Tick(frame); frame++) { }
        var bag = new Bag(1, "two", 3.0);
        Console.WriteLine(string.Join(",", bag.Cast<object>()));
        Console.WriteLine(bag.OfType<string>().Single());
        var list = new ArrayList(); foreach (var o in bag) list.Add(o); Console.WriteLine(list.Count);
        IEnumerator e = Blink(1); e.MoveNext(); Console.WriteLine(e.Current);
        // Enumerators built from yield methods throw NotSupportedException on Reset.
        try { e.Reset(); } catch (NotSupportedException ex) { Console.WriteLine(ex.GetType().Name); }
    }
}
