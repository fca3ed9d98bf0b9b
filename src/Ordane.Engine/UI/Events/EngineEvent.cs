namespace Ordane.Engine;

/// <summary>A callback without arguments that UI events call.</summary>
public delegate void EngineAction();

/// <summary>A callback with one argument that UI events call.</summary>
public delegate void EngineAction<in T0>(T0 arg0);

/// <summary>
/// A list of listeners a control calls, such as a button's click. Listeners added or removed while the
/// event runs take effect from its next call. An exception from a listener reaches the caller; the UI's
/// event routing catches and logs it, so one failing handler does not stop input handling.
/// </summary>
public class EngineEvent
{
    private readonly List<EngineAction> _listeners = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(EngineAction call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes the listener added last that equals <paramref name="call"/> (same method and target).</summary>
    public void RemoveListener(EngineAction call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (EngineAction listener in _listeners.ToArray())
        {
            listener();
        }
    }
}

/// <summary>A list of listeners taking one argument, such as a slider's new value.</summary>
public class EngineEvent<T0>
{
    private readonly List<EngineAction<T0>> _listeners = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(EngineAction<T0> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(EngineAction<T0> call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T0 arg0)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (EngineAction<T0> listener in _listeners.ToArray())
        {
            listener(arg0);
        }
    }
}