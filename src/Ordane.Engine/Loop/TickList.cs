namespace Ordane.Engine;

internal enum TickKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>
/// The behaviours to call in one tick phase, by execution order and then in the order they joined. Entries
/// are plain structs holding a delegate closed over its behaviour, so a run touches the array and the
/// delegate only. Joining appends; an entry whose order is below the last one's marks the list for a
/// stable re-sort before the next run, so the common case (every order 0) never sorts. Leaving clears the
/// entry; cleared entries are compacted after a run, so joining and leaving during a run are safe, and a
/// behaviour that joins mid-run waits for the next run.
/// </summary>
internal sealed class TickList(TickKind kind)
{
    private struct Entry
    {
        public Action? Call;
        public MonoBehaviour Owner;
    }

    private Entry[] _entries = new Entry[64];
    private int _count;
    private int _dead;
    private bool _running;
    private bool _unsorted;

    public int Count => _count - _dead;

    /// <summary>Adds a callback and returns its index, which the owner keeps to leave again.</summary>
    public int Add(MonoBehaviour owner, Action call)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        if (_count > 0 && owner.Callbacks.ExecutionOrder < _entries[_count - 1].Owner.Callbacks.ExecutionOrder)
        {
            _unsorted = true;
        }

        _entries[_count] = new Entry { Call = call, Owner = owner };
        return _count++;
    }

    public void Remove(int index)
    {
        if ((uint)index < (uint)_count && _entries[index].Call is not null)
        {
            _entries[index].Call = null;
            _dead++;
        }
    }

    public void Run()
    {
        if (_unsorted)
        {
            Sort();
        }

        int end = _count;
        int i = 0;
        _running = true;
        try
        {
            while (i < end)
            {
                try
                {
                    for (; i < end; i++)
                    {
                        // Re-read the array each time: a callback that adds behaviours may have grown it.
                        Action? call = _entries[i].Call;
                        if (call is not null)
                        {
                            call();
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

        if (_unsorted)
        {
            Sort();
        }
        else if (_dead > 0)
        {
            Compact();
        }
    }

    /// <summary>Drops cleared entries and orders the rest by execution order, keeping join order for equals.</summary>
    private void Sort()
    {
        if (_running)
        {
            return;
        }

        Compact();
        var keyed = new (int Order, int Position)[_count];
        for (int i = 0; i < _count; i++)
        {
            keyed[i] = (_entries[i].Owner.Callbacks.ExecutionOrder, i);
        }

        Array.Sort(keyed);
        var sorted = new Entry[_entries.Length];
        for (int i = 0; i < _count; i++)
        {
            sorted[i] = _entries[keyed[i].Position];
            if (keyed[i].Position != i)
            {
                sorted[i].Owner.MoveTick(kind, i);
            }
        }

        _entries = sorted;
        _unsorted = false;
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
            if (_entries[r].Call is not null)
            {
                if (w != r)
                {
                    _entries[w] = _entries[r];
                    _entries[w].Owner.MoveTick(kind, w);
                }

                w++;
            }
        }

        Array.Clear(_entries, w, _count - w);
        _count = w;
        _dead = 0;
    }
}