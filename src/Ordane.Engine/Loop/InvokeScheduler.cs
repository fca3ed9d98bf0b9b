/*
 * Keeps a list of pending calls, each with the game time at which it is next due. Add appends an
 * entry, Cancel only marks entries, and Run makes the due calls and then drops the marked ones.
 * Because nothing is removed in between, callbacks may add or cancel invocations while Run is
 * working.
 */
namespace Ordane.Engine;

/// <summary>Timed invocations by name (Invoke, InvokeRepeating), run after Update on game time.</summary>
internal sealed class InvokeScheduler(EnginePlayer player)
{
    private sealed class Entry
    {
        public required MonoBehaviour Owner { get; init; }

        public required string Name { get; init; }

        public required MessageDispatch.Target Target { get; init; }

        public double Next { get; set; }

        public float Repeat { get; init; }

        public bool Cancelled { get; set; }
    }

    private readonly List<Entry> _entries = [];

    public void Add(MonoBehaviour owner, string name, MessageDispatch.Target target, float delay, float repeat) =>
        _entries.Add(new Entry { Owner = owner, Name = name, Target = target, Next = player.GameTime + delay, Repeat = repeat });

    public void Cancel(MonoBehaviour owner, string? name)
    {
        foreach (Entry e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsPending(MonoBehaviour owner, string? name) =>
        _entries.Exists(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name));

    /// <summary>
    /// Calls every due invocation. A repeating one that fell behind (a long frame) is called once per
    /// missed period, so counts over time stay exact.
    /// </summary>
    public void Run()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        double now = player.GameTime + EnginePlayer.TimeEpsilon;
        // Works on a copy, so an invocation added by a callback waits for the next Run, even with
        // zero delay.
        foreach (Entry e in _entries.ToArray())
        {
            // With Next 1.0, Repeat 0.5 and a time of 2.1, this calls at 1.0, 1.5 and 2.0 and
            // leaves Next at 2.5. A callback that cancels its entry or destroys the owner ends the
            // catch-up.
            while (!e.Cancelled && e.Owner.IsAlive && e.Next <= now)
            {
                // The entry is moved on before the call, so a callback that throws cannot leave it
                // due and loop for ever.
                if (e.Repeat > 0)
                {
                    e.Next += e.Repeat;
                }
                else
                {
                    e.Cancelled = true;
                }

                try
                {
                    e.Target.Call(e.Owner, null);
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex);
                }
            }

            if (!e.Owner.IsAlive)
            {
                e.Cancelled = true;
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
    }
}
