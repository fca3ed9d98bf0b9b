/*
 * Tests the engine's clock, its delays and timers, and the return of work from other threads to
 * the main thread. Time moves when a test steps a frame, so delays measured in milliseconds are
 * checked exactly, without waiting in real time. Async work is started through InFrame, because an
 * await resumes on the context that was current when it began. For work on other threads, tests
 * join the thread first, check that nothing has run yet, and then step the frame that should run
 * it.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class ClockAndThreadingTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class AsyncUser : MonoBehaviour
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// Set in Start, so a frame must pass before the methods below can compare against it; User
        /// sees to that.
        /// </summary>
        public int MainThread;

        private void Start() => MainThread = Environment.CurrentManagedThreadId;

        public async void RunDelay()
        {
            Log.Add($"before frame {Time.frameCount}");
            await Time.Delay(10);
            Log.Add($"after frame {Time.frameCount} thread ok {Environment.CurrentManagedThreadId == MainThread}");
        }

        public async void ResumeAfter(Task work)
        {
            await work;
            Log.Add($"resumed on main {Environment.CurrentManagedThreadId == MainThread}");
        }

        /// <summary>
        /// An async void method has no task to hold its exception, so the runtime posts it to the
        /// synchronization context that was current when the method was called. The delay makes the
        /// throw happen in a later frame than the call.
        /// </summary>
        public async void Explode()
        {
            await Time.Delay(1);
            throw new InvalidOperationException("fire and forget failed");
        }

        /// <summary>
        /// Each round counts a poll and then waits one millisecond. Polls happen at 0, 1, 2, 3 and
        /// 4 ms, and at 5 ms the loop ends with a count of 5.
        /// </summary>
        public async void PollEveryMillisecond()
        {
            EngineStopwatch sw = Time.StartStopwatch();
            int polls = 0;
            while (sw.ElapsedMilliseconds < 5)
            {
                polls++;
                await Time.Delay(1);
            }

            Log.Add($"polls {polls} elapsed {sw.ElapsedMilliseconds}");
        }
    }

    /// <summary>
    /// The one-millisecond frame lets Start run, which records the main thread's id.
    /// </summary>
    private AsyncUser User()
    {
        AsyncUser u = new GameObject("async").AddComponent<AsyncUser>();
        _t.Frame(0.001);
        return u;
    }

    /// <summary>Starts the work from inside a frame, where engine code runs, so it captures the main-thread context.</summary>
    private void InFrame(Action work)
    {
        var runner = new GameObject("runner").AddComponent<OneShot>();
        runner.Work = work;
        _t.Frame(0.001);
    }

    private sealed class OneShot : MonoBehaviour
    {
        public Action? Work;

        /// <summary>
        /// Clears the work after running it, so later frames do not start it again.
        /// </summary>
        private void Update()
        {
            Work?.Invoke();
            Work = null;
        }
    }

    [Fact]
    public void DelayFollowsTheManualClockAndResumesOnTheMainThread()
    {
        AsyncUser u = User();
        InFrame(u.RunDelay);
        Assert.Single(u.Log);
        // The delay begins inside the frame that InFrame steps, after that frame's time has
        // passed, so its millisecond does not count. Nine more frames make 9 ms and the tenth
        // completes the 10 ms.
        _t.Frames(9, 0.001);
        Assert.Single(u.Log);
        _t.Frame(0.001);
        Assert.Equal(2, u.Log.Count);
        Assert.EndsWith("thread ok True", u.Log[1]);
    }

    [Fact]
    public void PollingEveryMillisecondCountsSteppedTimeNotWallTime()
    {
        AsyncUser u = User();
        InFrame(u.PollEveryMillisecond);
        // Ten frames are more than the five needed, so a poll count taken from the number of
        // frames would differ from 5.
        _t.Frames(10, 0.001);
        Assert.Equal(["polls 5 elapsed 5"], u.Log);
    }

    [Fact]
    public void ContinuationsFromOtherThreadsRunInAFrameTick()
    {
        AsyncUser u = User();
        var work = new TaskCompletionSource();
        InFrame(() => u.ResumeAfter(work.Task));
        var other = new Thread(() => work.SetResult());
        other.Start();
        // After the join the task is certainly complete. The log is still empty, which shows that
        // the continuation was queued for a frame and not run on the worker.
        other.Join();
        Assert.Empty(u.Log);
        _t.Frame(0.001);
        Assert.Equal(["resumed on main True"], u.Log);
    }

    public sealed class AwaitsInAwake : MonoBehaviour
    {
        /// <summary>
        /// Static because the scene load creates the component and runs Awake within the same call,
        /// which leaves no moment to set an instance field in between.
        /// </summary>
        public static TaskCompletionSource? Work;
        public string? Resumed;

        /// <summary>
        /// Notes its thread before the await and compares afterwards. Awake runs here during a load
        /// between frames, so the context must be in place outside a frame as well.
        /// </summary>
        private async void Awake()
        {
            int thread = Environment.CurrentManagedThreadId;
            await Work!.Task;
            Resumed = $"frame {Time.frameCount} same thread {Environment.CurrentManagedThreadId == thread}";
        }
    }

    [Fact]
    public void AnAwaitInAwakeOfASceneLoadedBetweenFramesResumesInAFrame()
    {
        AwaitsInAwake.Work = new TaskCompletionSource();
        SceneManager.LoadScene(SceneSource.FromText(
            $$"""{ "format": "ordane.scene", "version": 1, "objects": [ { "id": 1, "components": [ { "type": "{{typeof(AwaitsInAwake).FullName}}" } ] } ] }""",
            "awake.scene.json"));
        AwaitsInAwake a = EngineObject.FindObjectOfType<AwaitsInAwake>()!;
        var other = new Thread(() => AwaitsInAwake.Work.SetResult());
        other.Start();
        other.Join();
        Assert.Null(a.Resumed);
        _t.Frame();
        // The step above is the first frame of this player, so the continuation reports frame 1
        // and not the frame count of 0 at the time of the load.
        Assert.Equal("frame 1 same thread True", a.Resumed);
    }

    [Fact]
    public void ExceptionEscapingFireAndForgetWorkIsLoggedAsUnhandled()
    {
        AsyncUser u = User();
        InFrame(u.Explode);
        _t.Frames(3, 0.001);
        Assert.Contains(_t.Errors, e => e.Contains("Unhandled exception") && e.Contains("fire and forget failed"));
    }

    [Fact]
    public void TimeReportsScaledUnscaledAndRealTime()
    {
        // Raises the cap on game time per frame, so the half-second frames below count in full.
        Time.maximumDeltaTime = 1;
        _t.Frame(0.5);
        Time.timeScale = 0.5f;
        _t.Frame(0.5);
        // The first frame adds 0.5 and the second 0.5 * 0.5 = 0.25, which gives 0.75 of game time
        // against 1.0 of unscaled time.
        Assert.Equal(0.75f, Time.time, 5);
        Assert.Equal(1.0f, Time.unscaledTime, 5);
        Assert.Equal(1.0f, Time.realtimeSinceStartup, 5);
        Assert.Equal(0.25f, Time.deltaTime, 5);
        Assert.Equal(0.5f, Time.unscaledDeltaTime, 5);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.fixedDeltaTime = 0);
    }

    private sealed class FixedCounter : MonoBehaviour
    {
        public int Ticks;

        private void FixedUpdate() => Ticks++;
    }

    [Theory]
    [InlineData("step")]
    [InlineData("run frame")]
    public void ALongFrameIsCappedByTheMaximumDeltaTimeWhetherSteppedOrRunInRealTime(string how)
    {
        // The same frame of one second, stepped or run from the clock: game time and the fixed ticks it
        // drives stop at the cap, real and unscaled time move the whole second.
        FixedCounter counter = new GameObject("c").AddComponent<FixedCounter>();
        var clock = (ManualClock)_t.Player.Clock;
        if (how == "step")
        {
            _t.Frame(1.0);
        }
        else
        {
            // Moves the clock first and lets RunFrame work out the elapsed time from it, whereas
            // the other case passes the length to the frame directly.
            clock.Advance(1.0);
            _t.Player.RunFrame();
        }

        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(1f / 3f, Time.time, 5);
        // A third of a second holds 16 whole ticks of 0.02 s, and about 0.013 s is left over.
        Assert.Equal(16, counter.Ticks);
        Assert.Equal(1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1f, Time.realtimeSinceStartup, 5);

        Time.maximumDeltaTime = 2;
        _t.Frame(1.0);
        Assert.Equal(1f, Time.deltaTime, 5);
        // With the cap above one second the whole frame counts. The leftover 0.013 s plus 1 s
        // holds 50 ticks, again with a remainder shorter than a tick.
        Assert.Equal(16 + 50, counter.Ticks);
    }

    [Fact]
    public void TimeSinceLevelLoadCountsGameTimeFromTheLastSingleLoad()
    {
        const string Empty = """{ "format": "ordane.scene", "version": 1, "objects": [] }""";
        _t.Frames(3, 0.1);
        Assert.Equal(0.3f, Time.timeSinceLevelLoad, 4);
        SceneManager.LoadScene(SceneSource.FromText(Empty, "a.scene.json"));
        Assert.Equal(0f, Time.timeSinceLevelLoad);
        _t.Frames(2, 0.1);
        Assert.Equal(0.2f, Time.timeSinceLevelLoad, 4);

        // An additive load leaves the level's start where it was; scaled time counts, paused time does not.
        SceneManager.LoadScene(SceneSource.FromText(Empty, "b.scene.json"), LoadSceneMode.Additive);
        Time.timeScale = 0;
        _t.Frame(0.1);
        Assert.Equal(0.2f, Time.timeSinceLevelLoad, 4);
        // 0.3 before the single load plus 0.2 after it: loading resets the level's time but not
        // the game time, and the frame at scale 0 adds nothing.
        Assert.Equal(0.5f, Time.time, 4);
    }

    [Fact]
    public void TimeProviderTimersAndCancellationFollowTheClock()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(20), Time.timeProvider);
        // The source is created between frames, so the 19 frames count in full and the twentieth
        // reaches the 20 ms.
        _t.Frames(19, 0.001);
        Assert.False(cts.IsCancellationRequested);
        _t.Frame(0.001);
        Assert.True(cts.IsCancellationRequested);
    }

    [Theory]
    [InlineData("dispose")]
    [InlineData("postpone")]
    public void ATimerStoppedByAnEarlierCallbackOfTheSameFrameDoesNotFire(string how)
    {
        var fired = new List<string>();
        // Declared ahead of the first timer because that timer's callback uses it. It is assigned
        // before a frame is stepped, so it is set by the time the callback runs.
        ITimer? second = null;
        using ITimer first = Time.timeProvider.CreateTimer(
            _ =>
            {
                fired.Add("first");
                if (how == "dispose")
                {
                    second!.Dispose();
                }
                else
                {
                    second!.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
                }
            },
            null,
            TimeSpan.FromMilliseconds(10),
            Timeout.InfiniteTimeSpan);
        second = Time.timeProvider.CreateTimer(_ => fired.Add("second"), null, TimeSpan.FromMilliseconds(10), Timeout.InfiniteTimeSpan);
        // Both timers are due at 10 ms, so this frame of 20 ms finds them expired together. The
        // first callback stops or moves the second, which must then be skipped although it was
        // already due.
        _t.Frame(0.02);
        Assert.Equal(["first"], fired);
        // Another 1.2 s pass, enough for the timer postponed by one second to fire once; the
        // disposed one stays silent.
        _t.Frames(60, 0.02);
        Assert.Equal(how == "dispose" ? ["first"] : ["first", "second"], fired);
        second.Dispose();
    }

    [Fact]
    public void WorkSentFromAnotherThreadFailsInsteadOfHangingWhenThePlayerQuits()
    {
        EngineSynchronizationContext context = _t.Player.SynchronizationContext;
        Exception? failure = null;
        bool ran = false;
        var worker = new Thread(() =>
        {
            try
            {
                // Send blocks the worker until the main thread has run the callback. No frame is
                // stepped in this test, so quitting is what has to release it.
                context.Send(_ => ran = true, null);
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { IsBackground = true };
        worker.Start();
        // The bounds only stop a hung test.
        SpinWait.SpinUntil(() => context.Pending > 0, TimeSpan.FromSeconds(10));
        // The work is queued and waiting, which makes sure that Quit meets a blocked Send and not
        // one that has yet to begin.
        Assert.Equal(1, context.Pending);
        _t.Player.Quit();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "Send still waits for a player that has quit");
        // The waiting call ends with an exception and its callback is dropped, not run late during
        // the quit.
        Assert.False(ran);
        Assert.IsType<InvalidOperationException>(failure);
        // A thread of its own: a waited-on task could be run inline on this (main) thread.
        Exception? late = null;
        var after = new Thread(() => late = Record.Exception(() => context.Send(_ => { }, null))) { IsBackground = true };
        after.Start();
        Assert.True(after.Join(TimeSpan.FromSeconds(10)));
        // A Send that begins after the quit fails in the same way instead of waiting for a frame
        // that will not come.
        Assert.IsType<InvalidOperationException>(late);
    }

    [Fact]
    public void PostedWorkFromAnotherThreadRunsAtTheNextFrameStart()
    {
        // Managed thread ids are positive, so -1 means that the posted work has not run.
        int ranOn = -1;
        var t = new Thread(() => _t.Player.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        t.Start();
        // Post does not wait for its callback, so the thread can end before a frame is stepped.
        t.Join();
        Assert.Equal(-1, ranOn);
        _t.Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
