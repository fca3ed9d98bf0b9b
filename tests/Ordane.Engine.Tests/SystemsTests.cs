/*
 * Checks how an engine player drives systems, asynchronous operations, quitting and its clock.
 * xUnit builds a new instance of the class for each test, so each one starts with its own
 * TestPlayer in `_t` and disposes it afterwards. The tests register small private helpers, run
 * frames through `_t` or the player itself, then compare what the helpers recorded and what
 * reached `_t.Log`. Static entry points such as Application and Time answer for the current
 * player, which is why the tests share the serial engine collection.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class SystemsTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Probe(List<string> log, string name, int order = 0) : IEngineSystem
    {
        public int order { get; } = order;

        public void OnFrameStart(EnginePlayer player) => log.Add($"{name}.start");

        public void OnFrameEnd(EnginePlayer player) => log.Add($"{name}.end");

        public void OnQuit(EnginePlayer player) => log.Add($"{name}.quit");
    }

    /// <summary>
    /// Overrides just one hook, which works because the interface supplies defaults for the others
    /// and for `order`.
    /// </summary>
    private sealed class FailingSystem : IEngineSystem
    {
        public void OnFrameStart(EnginePlayer player) => throw new InvalidOperationException("system failed");
    }

    private sealed class Ticker : MonoBehaviour
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent, so the callbacks use `?.` to tolerate
        /// running before then.
        /// </summary>
        public List<string>? Log;

        private void Update() => Log?.Add("update");

        private void LateUpdate() => Log?.Add("late");

        private void OnDestroy() => Log?.Add("destroy");
    }

    [Fact]
    public void HooksRunAroundTheFrameInOrderAndAFailingSystemDoesNotStopTheFrame()
    {
        var log = new List<string>();
        // Added before "a" although its order is higher, so the expected a-then-b sequence can
        // only come from sorting by `order`, not from insertion.
        _t.Player.AddSystem(new Probe(log, "b", order: 1));
        _t.Player.AddSystem(new Probe(log, "a"));
        _t.Player.AddSystem(new FailingSystem());
        Ticker ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.Log = log;
        _t.Frame();
        EngineObject.Destroy(ticker.gameObject);
        // Clearing after Destroy proves destruction is deferred: an immediate OnDestroy would be
        // wiped here, yet "destroy" is expected after "late" in the next frame.
        log.Clear();
        _t.Frame();
        Assert.Equal(["a.start", "b.start", "update", "late", "destroy", "a.end", "b.end"], log);
        Assert.Contains(_t.Log, l => l.Type == LogType.Exception && l.Message.Contains("system failed"));

        log.Clear();
        Application.Quit();
        // No frame runs after Quit, so the quit hooks must have been called before it returned.
        Assert.Equal(["a.quit", "b.quit"], log);
    }

    /// <summary>An operation as a bundle load would write it: work finishes on another thread.</summary>
    private sealed class BackgroundLoad : AsyncOperation
    {
        public int FramesSeen;
        /// <summary>
        /// Managed thread ids are positive, so -1 means the handler has not run.
        /// </summary>
        public int CompletedOnThread = -1;

        public BackgroundLoad()
        {
            TrackOnPlayer();
            completed += _ => CompletedOnThread = Environment.CurrentManagedThreadId;
        }

        public void FinishElsewhere()
        {
            var t = new Thread(SetDone);
            t.Start();
            // Joining guarantees SetDone has returned before the test goes on, so the later checks
            // do not race with the thread.
            t.Join();
        }

        protected internal override void OnFrameStart()
        {
            FramesSeen++;
            // Three frames give 3 / 10 = 0.3, the value the test expects before completion.
            progress = FramesSeen / 10f;
        }
    }

    [Fact]
    public void AsyncOperationSubclassesAreTickedAndCompleteOnTheMainThread()
    {
        var op = new BackgroundLoad();
        _t.Frames(3);
        Assert.Equal(3, op.FramesSeen);
        Assert.Equal(0.3f, op.progress, 5);
        op.FinishElsewhere();
        // SetDone has already run on the other thread, but completion is only published by the
        // next frame, on the thread that runs it.
        Assert.False(op.isDone);
        _t.Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(Environment.CurrentManagedThreadId, op.CompletedOnThread);

        // A handler added after completion is invoked during the subscription itself, with no
        // further frame.
        bool late = false;
        op.completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void AThrowingCompletedHandlerIsLoggedAndTheOthersStillRun()
    {
        var op = new BackgroundLoad();
        var ran = new List<string>();
        op.completed += _ => throw new InvalidOperationException("first handler broke");
        op.completed += _ => ran.Add("second");
        op.FinishElsewhere();
        _t.Frame();
        Assert.Equal(["second"], ran);
        // The constructor's handler was subscribed first, so it runs ahead of the throwing one,
        // and "second" runs after it.
        Assert.Equal(Environment.CurrentManagedThreadId, op.CompletedOnThread);
        Assert.Contains(_t.Log, l => l.Type == LogType.Exception && l.Message.Contains("first handler broke"));
    }

    [Fact]
    public void ApplicationReportsThePlayersFoldersAndPlatform()
    {
        Assert.Equal(Path.Combine(_t.Root, "persistent"), Application.persistentDataPath);
        Assert.Equal(_t.BuiltIn, Application.streamingAssetsPath);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
        _t.Player.platform = RuntimePlatform.Android;
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.True(Application.isMobilePlatform);
        Assert.True(Application.isPlaying);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, Screen.sleepTimeout);
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
    }

    private sealed class QuitAfter : MonoBehaviour
    {
        public int frames;

        private void Update()
        {
            // Counts before comparing, so Quit is called during the 30th Update.
            if (++frames == 30)
            {
                Application.Quit();
            }
        }
    }

    [Fact]
    public void RealtimeLoopRunsFramesUntilTheGameQuits()
    {
        QuitAfter q = new GameObject("q").AddComponent<QuitAfter>();
        _t.Player.RunRealtime(targetFrameRate: 60);
        Assert.Equal(30, q.frames);
        Assert.True(_t.Player.isQuitting);
        // 30 frames at 60 per second make 30 / 60 = 0.5 seconds.
        Assert.Equal(0.5f, Time.unscaledTime, 3);
    }

    [Fact]
    public void StepNeedsAManualClock()
    {
        var real = new EnginePlayer(new PlayerOptions { Clock = new SystemClock(), PersistentDataPath = Path.Combine(_t.Root, "rt") });
        // Constructing a player makes it current; disposing it below hands that role back to the
        // fixture's player.
        Assert.Same(real, EnginePlayer.current);
        Assert.Throws<InvalidOperationException>(() => real.Step(0.1));
        real.RunFrame();
        // The count is 1 because the rejected Step did not count as a frame.
        Assert.Equal(1, Time.frameCount);
        real.Dispose();
        Assert.Same(_t.Player, EnginePlayer.current);
    }
}
