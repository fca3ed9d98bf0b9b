namespace Ordane.Net;

/// <summary>
/// A queue filled on any thread and emptied in one go on the main thread: the filled list and a spare one
/// trade places under the lock, so the work done with a batch never holds up the threads that add.
/// </summary>
internal sealed class SwapQueue<T>
{
    private readonly Lock _gate = new();
    private List<T> _filling = [];
    private List<T>? _spare = [];

    public void Add(T item)
    {
        lock (_gate)
        {
            _filling.Add(item);
        }
    }

    /// <summary>Everything added so far, oldest first, or null when nothing was; hand the list back with <see cref="Return"/>.</summary>
    public List<T>? TakeAll()
    {
        lock (_gate)
        {
            if (_filling.Count == 0)
            {
                return null;
            }
            List<T> batch = _filling;
            _filling = _spare ?? [];
            _spare = null;
            return batch;
        }
    }

    public void Return(List<T> batch)
    {
        batch.Clear();
        lock (_gate)
        {
            _spare = batch;
        }
    }
}