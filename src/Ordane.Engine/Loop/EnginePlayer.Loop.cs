namespace Ordane.Engine;

internal enum PlayerPhase
{
    Idle,
    FrameStart,
    FixedUpdate,
    FixedRoutines,
    Update,
    LateUpdate,
    FrameEnd,
    EndOfFrame,
}

public sealed partial class EnginePlayer
{
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = [];
    private readonly List<MonoBehaviour> _pendingStarts = [];
    private readonly List<AsyncOperation> _trackedOperations = [];
    private double _lastFrameClock;
    private double _fixedAccumulator;
    private bool _inFrame;

    internal PlayerPhase Phase { get; private set; }

    // Time as the Time API reports it. Game time is the sum of scaled frame deltas.
    internal double GameTime { get; private set; }

    internal double FixedTime { get; private set; }

    internal double UnscaledTime { get; private set; }

    internal double DeltaTime { get; private set; }

    internal double UnscaledDeltaTime { get; private set; }

    internal double RealtimeSinceStartup => Clock.Now;

    internal long FrameCount { get; private set; }

    internal long FixedStepIndex { get; private set; }

    internal double FixedDeltaTime { get; set; } = 0.02;

    internal double TimeScale { get; set; } = 1.0;

    /// <summary>
    /// Caps one frame's game delta, so a stall does not run a burst of fixed ticks. Stepped and real-time
    /// frames obey it alike: a test that wants an exact long step raises it.
    /// </summary>
    internal double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    // Game time at which the last single-mode scene load finished (0 before any).
    internal double LevelLoadTime { get; private set; }

    internal bool InFixedStep => Phase is PlayerPhase.FixedUpdate or PlayerPhase.FixedRoutines;

    /// <summary>
    /// Advances the manual clock by <paramref name="seconds"/> and runs one frame: the fixed ticks due by the
    /// accumulated game time, then the frame tick. The game delta is capped by <see cref="Time.maximumDeltaTime"/>
    /// as in a real-time frame; unscaled and real time advance by the whole step. Requires a player made
    /// with a <see cref="ManualClock"/>.
    /// </summary>
    public void Step(double seconds)
    {
        if (Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("Step needs a player with a ManualClock; a real-time player runs with RunFrame.");
        }

        manual.Advance(seconds);
        RunFrameCore();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each on the manual clock.</summary>
    public void Step(double seconds, int frames)
    {
        for (int i = 0; i < frames && !isQuitting; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Runs one frame with the time elapsed on the clock since the last one (the real-time loop's body).</summary>
    public void RunFrame() => RunFrameCore();

    /// <summary>
    /// Runs frames in real time at about <paramref name="targetFrameRate"/> until the player quits or the
    /// token is cancelled. A window host drives <see cref="RunFrame"/> from its own loop instead.
    /// </summary>
    public void RunRealtime(int targetFrameRate = 60, CancellationToken cancellationToken = default)
    {
        double frame = 1.0 / Math.Max(1, targetFrameRate);
        while (!isQuitting && !cancellationToken.IsCancellationRequested)
        {
            if (Clock is ManualClock manual)
            {
                // A manual clock has no real time to wait for: each frame is exactly one target frame long.
                manual.Advance(frame);
                RunFrameCore();
                continue;
            }

            double started = Clock.Now;
            RunFrame();
            double wait = frame - (Clock.Now - started);
            if (wait > 0)
            {
                cancellationToken.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            }
        }
    }

    // The tick order of one frame:
    //   1. clock: unscaled delta from the clock, capped by maximumDeltaTime and scaled by timeScale into
    //      the game delta (stepped and real-time frames alike); frameCount + 1
    //   2. systems' OnFrameStart (sound moves on by the unscaled delta and is mixed, web-request callbacks,
    //      bundle loads' completions)
    //   3. player timers that are due (real-time delays, timeouts), then work posted to the main
    //      thread (await continuations, completions from other threads)
    //   4. tracked async operations (scene loads and subclasses), then pending Start calls
    //   5. fixed ticks while the accumulated game time covers a fixed step: pending Start calls, FixedUpdate,
    //      then routines waiting for WaitForFixedUpdate
    //   6. pending Start calls of objects made during the fixed ticks, then Update
    //   7. timed invocations (Invoke, InvokeRepeating)
    //   8. routines waiting a frame, for seconds of game time or on a waitable
    //   9. Start of objects made in steps 6-8, so they are ready (and get their LateUpdate) this frame
    //  10. LateUpdate
    //  11. Start of objects made in LateUpdate
    //  12. destruction asked for so far (Destroy calls, delayed destroys now due), before anything is drawn
    //  13. systems' OnFrameEnd (rendering)
    //  14. routines waiting for WaitForEndOfFrame
    //  15. destruction asked for in steps 13-14
    //  16. scene loads asked for during the frame (LoadScene from a script) take effect
    //  17. preferences written when changed, and the quit when one was requested
    // Update, LateUpdate and FixedUpdate run in DefaultExecutionOrder (lower first, then in the order the
    // behaviours joined); a batch of Start calls runs in the same order.
    // An exception in one callback is logged and the rest of the frame still runs.
    // Each step's place here is something game code relies on (a spawned object is ready in its frame, a
    // destroyed one is never drawn again): move one only with a test that pins the new place.
    private void RunFrameCore()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame is already running; Step and RunFrame can't be called from inside a frame.");
        }

        if (isQuitting)
        {
            return;
        }

        SynchronizationContext? previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        EnginePlayer? previousCurrent = s_current;
        s_current = this;
        _inFrame = true;
        try
        {
            AdvanceClock();

            Phase = PlayerPhase.FrameStart;
            ForEachSystem(static (s, p) => s.OnFrameStart(p));
            TimeProvider.FireDue();
            SynchronizationContext.Drain();
            AdvanceOperations();
            RunPendingStarts();

            RunFixedSteps();

            Phase = PlayerPhase.Update;
            RunPendingStarts();
            UpdateTicks.Run();
            Invocations.Run();
            Routines.ResumeFramePhase();
            RunPendingStarts();

            Phase = PlayerPhase.LateUpdate;
            LateUpdateTicks.Run();
            RunPendingStarts();
            RunDestruction();

            Phase = PlayerPhase.FrameEnd;
            ForEachSystem(static (s, p) => s.OnFrameEnd(p));

            Phase = PlayerPhase.EndOfFrame;
            Routines.ResumeEndOfFrame();
            RunDestruction();
            RunDeferredSceneLoads();
            Prefs.FlushIfDirty();
        }
        finally
        {
            Phase = PlayerPhase.Idle;
            _inFrame = false;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
            if (previousCurrent is not null && !ReferenceEquals(previousCurrent, this) && !previousCurrent._disposed)
            {
                s_current = previousCurrent;
            }
        }

        if (_quitRequested && !isQuitting)
        {
            QuitNow();
        }
    }

    private void AdvanceClock()
    {
        double now = Clock.Now;
        double unscaled = Math.Max(0, now - _lastFrameClock);
        _lastFrameClock = now;
        double game = Math.Min(unscaled, MaximumDeltaTime);
        game *= TimeScale;
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        DeltaTime = game;
        GameTime += game;
        _fixedAccumulator += game;
    }

    private void RunFixedSteps()
    {
        double frameTime = GameTime;
        double frameDelta = DeltaTime;
        while (_fixedAccumulator + TimeEpsilon >= FixedDeltaTime && FixedDeltaTime > 0)
        {
            _fixedAccumulator -= FixedDeltaTime;
            FixedStepIndex++;
            FixedTime += FixedDeltaTime;
            GameTime = FixedTime;
            DeltaTime = FixedDeltaTime;
            Phase = PlayerPhase.FixedUpdate;
            RunPendingStarts();
            FixedUpdateTicks.Run();
            Phase = PlayerPhase.FixedRoutines;
            Routines.ResumeFixedPhase();
        }

        GameTime = frameTime;
        DeltaTime = frameDelta;
    }

    private void ForEachSystem(Action<IEngineSystem, EnginePlayer> hook)
    {
        foreach (IEngineSystem system in _systems.ToArray())
        {
            try
            {
                hook(system, this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal void QueueStart(MonoBehaviour behaviour) => _pendingStarts.Add(behaviour);

    private void RunPendingStarts()
    {
        // Start may enable further behaviours; they start in the same pass.
        for (int guard = 0; _pendingStarts.Count > 0 && guard < 64; guard++)
        {
            MonoBehaviour[] batch = [.. _pendingStarts];
            _pendingStarts.Clear();
            if (batch.Any(static b => b.Callbacks.ExecutionOrder != 0))
            {
                batch = [.. batch.OrderBy(static b => b.Callbacks.ExecutionOrder)];
            }

            foreach (MonoBehaviour b in batch)
            {
                try
                {
                    b.RunStart();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }

    internal void TrackOperation(AsyncOperation operation)
    {
        if (!_trackedOperations.Contains(operation))
        {
            _trackedOperations.Add(operation);
        }
    }

    private void AdvanceOperations()
    {
        if (_trackedOperations.Count == 0)
        {
            return;
        }

        // Higher priority first; equal priorities in the order they started.
        AsyncOperation[] ops = [.. _trackedOperations.OrderByDescending(o => o.priority)];
        foreach (AsyncOperation op in ops)
        {
            if (op.isDone)
            {
                continue;
            }

            try
            {
                op.OnFrameStart();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        _trackedOperations.RemoveAll(static o => o.isDone);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void ScheduleDelayedDestroy(EngineObject obj, float seconds) => _delayedDestroys.Add((obj, GameTime + seconds));

    private void RunDestruction()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = GameTime + TimeEpsilon;
            foreach ((EngineObject target, double at) in _delayedDestroys.ToArray())
            {
                if (at <= now)
                {
                    _delayedDestroys.Remove((target, at));
                    EngineObject.Destroy(target);
                }
            }
        }

        // Destruction callbacks may destroy more objects; they go in the same pass.
        for (int guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            EngineObject[] batch = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (EngineObject obj in batch)
            {
                obj._destroyPending = false;
                try
                {
                    EngineObject.DestroyImmediate(obj);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }
}