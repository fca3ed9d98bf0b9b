namespace Ordane.Engine;

/// <summary>
/// Owns everything that runs: the loaded scenes, the clock, the tick order and the subsystems. The static
/// engine APIs (Time, SceneManager, Application, PlayerPrefs) act on <see cref="current"/>, the player
/// made last; a test makes its own and disposes it.
/// </summary>
public sealed partial class EnginePlayer : IDisposable
{
    /// <summary>Tolerance for comparing accumulated times, so ten steps of 0.1 s count as one second.</summary>
    internal const double TimeEpsilon = 1e-7;

    private static readonly List<EnginePlayer> s_live = [];
    private static EnginePlayer? s_current;

    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly List<IEngineSystem> _systems = [];
    private bool _disposed;

    public EnginePlayer(PlayerOptions? options = null)
    {
        options ??= new PlayerOptions();
        Options = options;
        Clock = options.Clock ?? new ManualClock();
        platform = options.Platform;
        persistentDataPath = PrepareFolder(options.PersistentDataPath, "persistent");
        streamingAssetsPath = Path.GetFullPath(options.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        SynchronizationContext = new EngineSynchronizationContext(this);
        TimeProvider = new PlayerTimeProvider(this);
        Routines = new RoutineScheduler(this);
        Invocations = new InvokeScheduler(this);
        Prefs = new PrefsStore(Path.Combine(persistentDataPath, PrefsStore.FileName));
        foreach (string scene in options.BuildScenes)
        {
            AddBuildScene(scene);
        }

        _lastFrameClock = Clock.Now;
        _untitled = CreateSceneData("Untitled", "", -1);
        _activeScene = _untitled;
        lock (s_live)
        {
            s_live.Add(this);
        }

        s_current = this;
    }

    /// <summary>A headless player with a manual clock over the given folders.</summary>
    public static EnginePlayer CreateHeadless(string persistentDataPath, string streamingAssetsPath, IReadOnlyList<string>? buildScenes = null) =>
        new(new PlayerOptions
        {
            PersistentDataPath = persistentDataPath,
            StreamingAssetsPath = streamingAssetsPath,
            BuildScenes = buildScenes ?? [],
        });

    /// <summary>The running player: the one made last that is not disposed, or null when there is none.</summary>
    public static EnginePlayer? current => s_current;

    internal static EnginePlayer RequireCurrent() =>
        s_current ?? throw new InvalidOperationException("No engine player is running: create an EnginePlayer first.");

    public PlayerOptions Options { get; }

    public IEngineClock Clock { get; }

    public PlayerTimeProvider TimeProvider { get; }

    public EngineSynchronizationContext SynchronizationContext { get; }

    public RuntimePlatform platform { get; set; }

    public string persistentDataPath { get; }

    public string streamingAssetsPath { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Screen size and settings; the window host keeps the size current.</summary>
    public ScreenSettings Screen { get; } = new();

    /// <summary>Application settings game code may change (kept per player so tests stay apart).</summary>
    public bool runInBackground { get; set; } = true;

    public int targetFrameRate { get; set; } = -1;

    public sealed class ScreenSettings
    {
        public int SleepTimeout { get; set; } = Ordane.Engine.SleepTimeout.SystemSetting;

        public int Width { get; set; } = 1280;

        public int Height { get; set; } = 720;

        public float Dpi { get; set; } = 96f;

        public bool FullScreen { get; set; }
    }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invocations { get; }

    internal PrefsStore Prefs { get; }

    internal TickList UpdateTicks { get; } = new(TickKind.Update);

    internal TickList LateUpdateTicks { get; } = new(TickKind.LateUpdate);

    internal TickList FixedUpdateTicks { get; } = new(TickKind.FixedUpdate);

    /// <summary>
    /// Makes the player's context the current one on the calling (main) thread for good, so code that runs
    /// between frames (start-up code of a window host) also resumes its awaits in frame ticks.
    /// </summary>
    public void InstallSynchronizationContext()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("The engine's synchronization context belongs on the player's main thread.");
        }

        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
    }

    /// <summary>
    /// While engine callbacks run outside a frame (a scene loaded at start-up, an object activated from a
    /// test), the player's context is current, so an await in Awake or OnEnable still resumes on the main thread.
    /// </summary>
    internal ContextScope EnterCallbackScope() => new(this);

    internal readonly struct ContextScope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        private readonly bool _changed;

        public ContextScope(EnginePlayer player)
        {
            _previous = System.Threading.SynchronizationContext.Current;
            _changed = player.IsMainThread && !ReferenceEquals(_previous, player.SynchronizationContext);
            if (_changed)
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(player.SynchronizationContext);
            }
        }

        public void Dispose()
        {
            if (_changed)
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(_previous);
            }
        }
    }

    /// <summary>Queues work for the main thread, run at the start of the next frame.</summary>
    public void Post(SendOrPostCallback work, object? state) => SynchronizationContext.Post(work, state);

    /// <summary>Adds a subsystem whose hooks run every frame (see the tick order in the frame loop).</summary>
    public void AddSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Contains(system))
        {
            return;
        }

        _systems.Add(system);

        // Stable: equal orders keep registration order.
        IEngineSystem[] sorted = [.. _systems.OrderBy(s => s.order)];
        _systems.Clear();
        _systems.AddRange(sorted);
    }

    public bool RemoveSystem(IEngineSystem system) => _systems.Remove(system);

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    public T? GetSystem<T>()
        where T : class, IEngineSystem => _systems.OfType<T>().FirstOrDefault();

    private static string PrepareFolder(string? path, string fallbackName)
    {
        string full = Path.GetFullPath(path ?? Path.Combine(Path.GetTempPath(), "ordane", fallbackName));
        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>Quits if still running, destroys every object (OnDestroy runs) and stops being current.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (!isQuitting)
        {
            QuitNow();
        }

        DestroyEverything();
        _disposed = true;
        lock (s_live)
        {
            s_live.Remove(this);
            if (ReferenceEquals(s_current, this))
            {
                // The player made before this one (if it is still alive) becomes current again.
                s_current = s_live.Count > 0 ? s_live[^1] : null;
            }
        }
    }
}