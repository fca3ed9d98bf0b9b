namespace Ordane.Engine;

/// <summary>
/// The behaviours to call in one tick phase (Update, LateUpdate or FixedUpdate), in the order they joined.
/// Leaving marks the slot dead; dead slots are compacted after a run, so joining and leaving during a
/// run are safe and a behaviour that joins mid-run waits for the next run.
/// </summary>
internal sealed class TickList
{
    internal sealed class Slot(TickList owner, Action call)
    {
        internal readonly Action Call = call;
        internal bool Live = true;

        public void Remove()
        {
            if (Live)
            {
                Live = false;
                owner._dead++;
            }
        }
    }

    private Slot[] _slots = new Slot[64];
    private int _count;
    private int _dead;
    private bool _running;

    public int Count => _count - _dead;

    public Slot Add(Action call)
    {
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }

        var slot = new Slot(this, call);
        _slots[_count++] = slot;
        return slot;
    }

    public void Run()
    {
        int end = _count;
        int i = 0;
        _running = true;
        try
        {
            while (i < end)
            {
                try
                {
                    Slot[] slots = _slots;
                    for (; i < end; i++)
                    {
                        Slot s = slots[i];
                        if (s.Live)
                        {
                            s.Call();
                        }

                        // A callback may grow the array; keep reading the current one.
                        if (!ReferenceEquals(slots, _slots))
                        {
                            slots = _slots;
                        }
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    i++;
                }
            }
        }
        finally
        {
            _running = false;
        }

        if (_dead > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (_running)
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_slots[r].Live)
            {
                _slots[w++] = _slots[r];
            }
        }

        Array.Clear(_slots, w, _count - w);
        _count = w;
        _dead = 0;
    }
}