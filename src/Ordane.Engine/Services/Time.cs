namespace Ordane.Engine;

/// <summary>The current player's time. Inside FixedUpdate, <see cref="time"/> and <see cref="deltaTime"/> are the fixed step's.</summary>
public static partial class Time
{
    private static EnginePlayer P => EnginePlayer.RequireCurrent();

    /// <summary>Game time in seconds: the sum of scaled frame deltas.</summary>
    public static float time => (float)P.GameTime;

    public static double timeAsDouble => P.GameTime;

    public static float deltaTime => (float)P.DeltaTime;

    public static float fixedTime => (float)P.FixedTime;

    public static float fixedDeltaTime
    {
        get => (float)P.FixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed time step must be a positive number of seconds.");
            }

            P.FixedDeltaTime = value;
        }
    }

    public static float timeScale
    {
        get => (float)P.TimeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or a positive number.");
            }

            P.TimeScale = value;
        }
    }

    public static float maximumDeltaTime
    {
        get => (float)P.MaximumDeltaTime;
        set => P.MaximumDeltaTime = Math.Max(value, 0.001f);
    }

    /// <summary>Game time since the last single-mode scene load finished (since the start before any).</summary>
    public static float timeSinceLevelLoad => (float)timeSinceLevelLoadAsDouble;

    public static double timeSinceLevelLoadAsDouble => Math.Max(0, P.GameTime - P.LevelLoadTime);

    public static float unscaledTime => (float)P.UnscaledTime;

    public static float unscaledDeltaTime => (float)P.UnscaledDeltaTime;

    /// <summary>Real seconds since the player started, on the player's clock.</summary>
    public static float realtimeSinceStartup => (float)P.RealtimeSinceStartup;

    public static double realtimeSinceStartupAsDouble => P.RealtimeSinceStartup;

    public static int frameCount => (int)P.FrameCount;

    public static bool inFixedTimeStep => P.InFixedStep;

    /// <summary>The player's clock as a TimeProvider: its timers fire on the main thread at frame start.</summary>
    public static TimeProvider timeProvider => P.TimeProvider;

    /// <summary>
    /// A real-time wait on the player's clock that resumes on the main thread: with a manual clock, stepping
    /// 10 ms completes a 10 ms delay, with no sleeping.
    /// </summary>
    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        Task.Delay(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, P.TimeProvider, cancellationToken);

    public static Task Delay(int millisecondsDelay, CancellationToken cancellationToken = default) =>
        Delay(TimeSpan.FromMilliseconds(millisecondsDelay), cancellationToken);

    /// <summary>A started stopwatch on the player's clock.</summary>
    public static EngineStopwatch StartStopwatch() => EngineStopwatch.StartNew();
}