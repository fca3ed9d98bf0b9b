namespace Ordane.Engine;

/// <summary>
/// Work that completes over several frames: scene loads here; bundle loads and web requests derive from it.
/// Routines can yield it, and <see cref="completed"/> fires on the main thread when it is done.
/// </summary>
public partial class AsyncOperation : YieldInstruction
{
    private readonly object _gate = new();
    private Action<AsyncOperation>? _completed;
    private float _progress;
    private volatile bool _isDone;
    private EnginePlayer? _trackedBy;

    public bool isDone => _isDone;

    /// <summary>From 0 to 1; a scene load waiting for activation holds at 0.9.</summary>
    public float progress
    {
        get => _isDone ? 1f : _progress;
        protected set => _progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Higher runs first when several operations wait for the same resource.</summary>
    public int priority { get; set; }

    /// <summary>When false, a scene load stops at 0.9 and activates once this is set back to true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Fires once when the operation is done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            bool runNow;
            lock (_gate)
            {
                runNow = _isDone;
                if (!runNow)
                {
                    _completed += value;
                }
            }

            if (runNow)
            {
                Notify(value);
            }
        }
        remove
        {
            lock (_gate)
            {
                _completed -= value;
            }
        }
    }

    /// <summary>
    /// Marks the operation done and raises <see cref="completed"/> on the main thread. Safe to call from any
    /// thread: off the main thread the completion is delivered at the start of the next frame.
    /// </summary>
    protected void SetDone()
    {
        EnginePlayer? player = _trackedBy ?? EnginePlayer.current;
        if (player is not null && !player.IsMainThread)
        {
            player.Post(_ => SetDone(), null);
            return;
        }

        Action<AsyncOperation>? handlers;
        lock (_gate)
        {
            if (_isDone)
            {
                return;
            }

            _progress = 1f;
            _isDone = true;
            handlers = _completed;
            _completed = null;
        }

        if (handlers is not null)
        {
            Notify(handlers);
        }
    }

    private void Notify(Action<AsyncOperation> handlers) => Handlers.Raise(handlers, h => h(this));

    /// <summary>Asks the player to call <see cref="OnFrameStart"/> at the start of every frame until the operation is done.</summary>
    protected void TrackOnPlayer()
    {
        _trackedBy = EnginePlayer.RequireCurrent();
        _trackedBy.TrackOperation(this);
    }

    /// <summary>Called at the start of each frame while tracked; advance progress and call <see cref="SetDone"/> here.</summary>
    protected internal virtual void OnFrameStart()
    {
    }
}