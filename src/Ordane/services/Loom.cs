using Ordane.Engine;

namespace Ordane.Core;

/// <summary>
/// Hands work between the main thread and worker threads: callbacks queued from any thread run on the
/// main thread in the dispatcher's frame tick (at once or after a delay in game time), and callbacks
/// start on the thread pool, a bounded number at a time.
/// </summary>
/// <remarks>
/// The queues belong to the process, not to the dispatcher component, so a dispatcher that is disabled
/// or destroyed loses nothing: the next use, from any thread, brings a dispatcher back, and one is also
/// brought back at the next frame when work is still waiting.
/// </remarks>
public sealed partial class Loom : MonoBehaviour
{
    private const string ObjectName = "Loom";

    private static volatile Loom? _current;
    private static int _revivalPosted;

    // Each list is its own lock. The frame tick holds one only while moving items out, never while
    // running callbacks, so a callback may queue more work.
    private static readonly List<NoDelayedQueueItem> _actions = [];
    private static readonly List<DelayedQueueItem> _delayed = [];

    // Scratch lists of the frame tick, main thread only.
    private readonly List<DelayedQueueItem> _currentDelayed = [];
    private readonly List<NoDelayedQueueItem> _currentActions = [];

    /// <summary>True once a dispatcher has been made (or a dispatcher component has woken).</summary>
    public static bool initialized;

    /// <summary>The live dispatcher; none while it is being brought back for a caller off the main thread.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    /// <summary>
    /// Makes sure a live dispatcher exists. On the main thread it is made (or a disabled one replaced) at
    /// once; from another thread the making is posted to the main thread's next frame, since scene objects
    /// belong to the main thread.
    /// </summary>
    public static void Initialize()
    {
        if (IsLive(_current) || !Application.isPlaying)
        {
            return;
        }
        EnginePlayer player = EnginePlayer.current!;
        if (player.IsMainThread)
        {
            Create();
        }
        else if (Interlocked.Exchange(ref _revivalPosted, 1) == 0)
        {
            player.Post(static _ => Revive(), null);
        }
    }

    public static void QueueOnMainThread(Action<object?> action, object? param)
    {
        QueueOnMainThread(action, param, 0f);
    }

    /// <summary>
    /// Queues <paramref name="action"/> for the main thread: for the next frame tick when
    /// <paramref name="delay"/> is 0, otherwise for the first frame tick at which the game time has reached
    /// now + <paramref name="delay"/> seconds (a negative delay is due at once).
    /// </summary>
    public static void QueueOnMainThread(Action<object?> action, object? param, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (delay != 0f)
        {
            var item = new DelayedQueueItem { time = Time.time + delay, action = action, param = param };
            lock (_delayed)
            {
                _delayed.Add(item);
            }
        }
        else
        {
            lock (_actions)
            {
                _actions.Add(new NoDelayedQueueItem { action = action, param = param });
            }
        }
        Initialize();
    }

    private static bool IsLive(Loom? loom) => loom is not null && loom && loom.isActiveAndEnabled;

    private static void Create()
    {
        var holder = new GameObject(ObjectName);
        holder.AddComponent<Loom>();
        DontDestroyOnLoad(holder);
        initialized = true;
    }

    private static void Revive()
    {
        Volatile.Write(ref _revivalPosted, 0);
        if (!IsLive(_current) && Application.isPlaying)
        {
            Create();
        }
    }

    private static bool HasWork()
    {
        lock (_actions)
        {
            if (_actions.Count > 0)
            {
                return true;
            }
        }
        lock (_delayed)
        {
            return _delayed.Count > 0;
        }
    }

    private void Awake()
    {
        // A dispatcher authored into a scene takes over only when no other one is live.
        if (!IsLive(_current))
        {
            _current = this;
        }
        initialized = true;
        DontDestroyOnLoad(gameObject);
    }

    private void OnEnable()
    {
        if (!IsLive(_current))
        {
            _current = this;
        }
    }

    private void OnDisable()
    {
        if (_current != this)
        {
            return;
        }
        _current = null;
        // Work queued before the disabling (or queued later from a thread that cannot make objects)
        // must still run: a new dispatcher starts at the next frame.
        if (HasWork() && EnginePlayer.current is { } player && Interlocked.Exchange(ref _revivalPosted, 1) == 0)
        {
            player.Post(static _ => Revive(), null);
        }
    }

    private void Update()
    {
        // Only the live dispatcher drains, so work queued by a callback waits for the next frame tick
        // even while an older dispatcher is enabled again.
        if (_current != this)
        {
            return;
        }

        if (_actions.Count > 0)
        {
            lock (_actions)
            {
                _currentActions.Clear();
                _currentActions.AddRange(_actions);
                _actions.Clear();
            }
            for (int i = 0; i < _currentActions.Count; i++)
            {
                Run(_currentActions[i].action, _currentActions[i].param);
            }
            _currentActions.Clear();
        }

        if (_delayed.Count > 0)
        {
            float now = Time.time;
            lock (_delayed)
            {
                _currentDelayed.Clear();
                foreach (DelayedQueueItem item in _delayed)
                {
                    if (item.time <= now)
                    {
                        _currentDelayed.Add(item);
                    }
                }
                _delayed.RemoveAll(item => item.time <= now);
            }
            for (int i = 0; i < _currentDelayed.Count; i++)
            {
                Run(_currentDelayed[i].action, _currentDelayed[i].param);
            }
            _currentDelayed.Clear();
        }
    }

    // One throwing callback is logged and the rest of the tick's work still runs: the callbacks were
    // already taken off the queues, so stopping here would lose them.
    private static void Run(Action<object?> action, object? param)
    {
        try
        {
            action(param);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A callback queued for the next frame tick.</summary>
    public struct NoDelayedQueueItem
    {
        public Action<object?> action;
        public object? param;
    }

    /// <summary>A callback queued for the first frame tick at or after <see cref="time"/> (game time, seconds).</summary>
    public struct DelayedQueueItem : IEquatable<DelayedQueueItem>
    {
        public float time;
        public Action<object?> action;
        public object? param;

        public readonly bool Equals(DelayedQueueItem other) =>
            time.Equals(other.time) && Equals(action, other.action) && Equals(param, other.param);

        public override readonly bool Equals(object? obj) => obj is DelayedQueueItem other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(time, action, param);

        public static bool operator ==(DelayedQueueItem left, DelayedQueueItem right) => left.Equals(right);

        public static bool operator !=(DelayedQueueItem left, DelayedQueueItem right) => !left.Equals(right);
    }

    internal static void ResetForTests()
    {
        _current = null;
        initialized = false;
        Volatile.Write(ref _revivalPosted, 0);
        lock (_actions)
        {
            _actions.Clear();
        }
        lock (_delayed)
        {
            _delayed.Clear();
        }
        ResetWorkersForTests();
    }
}