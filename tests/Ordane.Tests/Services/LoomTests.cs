/*
 * Tests Loom, which carries callbacks from any thread to the main thread's frame tick, starts work
 * on other threads and limits how much of it runs at once. The test's own thread plays the main
 * thread: queued callbacks run only while it steps a frame of _player, and Record notes them in
 * _ran. Loom's state is static, so it is reset before and after each test. Waits for real threads
 * are bounded, which turns a hang into a failed assertion.
 */
using System.Collections.Concurrent;

using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Tests.Services;

[Collection(FrameworkCollection.Name)]
public sealed class LoomTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TestPlayer _player = new();
    /// <summary>
    /// Taken while the test object is built, on the thread that later steps the frames.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Needs no lock, because Record checks the thread before it adds anything.
    /// </summary>
    private readonly List<string> _ran = [];

    public LoomTests()
    {
        Loom.ResetForTests();
    }

    public void Dispose()
    {
        Loom.ResetForTests();
        _player.Dispose();
    }

    /// <summary>
    /// Loom logs what a callback throws, so a wrong thread shows up as an entry missing from _ran
    /// and not as an exception in the test. Each read of this property makes a new delegate.
    /// </summary>
    private Action<object?> Record => p =>
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _ran.Add((string)p!);
    };

    private static void Wait(WaitHandle handle) => Assert.True(handle.WaitOne(Bound), "the worker did not get there in time");

    private static void Wait(ManualResetEventSlim e) => Wait(e.WaitHandle);

    /// <summary>Runs the body on that many threads of their own and waits for them all.</summary>
    private static void OnWorkers(int count, Action<int> body)
    {
        // Dedicated threads rather than pool threads, so the workers do not have to wait for a
        // free pool thread.
        Thread[] threads = [.. Enumerable.Range(0, count).Select(w => new Thread(() => body(w)))];
        foreach (Thread thread in threads)
        {
            thread.Start();
        }
        foreach (Thread thread in threads)
        {
            Assert.True(thread.Join(Bound), "a worker did not finish in time");
        }
    }

    /// <summary>Steps frames until the condition holds; the workers it waits for need real time.</summary>
    private void Until(Func<bool> condition)
    {
        DateTime until = DateTime.UtcNow + Bound;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not hold in time");
            _player.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void CallbacksQueuedFromWorkerThreadsRunOnceOnTheMainThreadAtTheNextTick()
    {
        // The workers are the dispatcher's first users: it is made on the main thread at the next frame.
        OnWorkers(4, w =>
        {
            for (int i = 0; i < 25; i++)
            {
                Loom.QueueOnMainThread(Record, w + ":" + i);
            }
        });
        Assert.Empty(_ran);

        _player.Frame();
        // Four workers times 25 callbacks. How the workers interleave is not fixed, so the order
        // is checked for each worker separately.
        Assert.Equal(100, _ran.Count);
        for (int w = 0; w < 4; w++)
        {
            // Each worker's callbacks keep the order it queued them in.
            Assert.Equal(Enumerable.Range(0, 25).Select(i => w + ":" + i), _ran.Where(r => r.StartsWith(w + ":", StringComparison.Ordinal)));
        }
        Assert.Single(EngineObject.FindObjectsOfType<Loom>());

        // A callback queued by a callback waits for the next tick.
        _ran.Clear();
        Loom.QueueOnMainThread(_ => Loom.QueueOnMainThread(Record, "inner"), null);
        _player.Frame();
        Assert.Empty(_ran);
        _player.Frame();
        Assert.Equal(["inner"], _ran);
        // One more frame shows that a callback which has run is not kept for another tick.
        _player.Frame();
        Assert.Single(_ran);
    }

    [Fact]
    public void DelayedCallbacksRunOnTheFirstTickAtTheirGameTime()
    {
        Loom.Initialize();
        // Lets the frames of 0.5 s and 1 s below count in full instead of being cut to a smaller
        // limit.
        Time.maximumDeltaTime = 1;
        // Twenty steps of 0.5 s bring the clock to 10, so a delay wrongly taken as an absolute
        // time would be noticed.
        _player.Player.Step(0.5, 20);
        Assert.Equal(10f, Time.time);

        // Game time, not real time: at half speed a frame of 0.5 s moves the game by 0.25 s.
        Time.timeScale = 0.5f;
        // One delegate for all, so the two "twin" entries are equal in callback, argument and
        // time; both must run all the same.
        Action<object?> record = Record;
        Loom.QueueOnMainThread(record, "half", 0.5f);
        Loom.QueueOnMainThread(record, "twin", 0.5f);
        Loom.QueueOnMainThread(record, "twin", 0.5f);
        Loom.QueueOnMainThread(record, "late", 0.75f);
        // A negative delay is due at the next tick, but delayed callbacks come after the undelayed
        // ones: "now" is queued last and still runs first.
        Loom.QueueOnMainThread(record, "negative", -1f);
        Loom.QueueOnMainThread(record, "now");

        // "half" and the twins are due at 10.5, "late" at 10.75. At half speed the frames reach
        // 10.25, 10.5, 10.625 and 10.75, all exact in binary, so no rounding shifts a callback by
        // a tick.
        _player.Frame(0.5);
        Assert.Equal(10.25f, Time.time);
        Assert.Equal(["now", "negative"], _ran);
        _player.Frame(0.5);
        Assert.Equal(["now", "negative", "half", "twin", "twin"], _ran);
        _player.Frame(0.25);
        Assert.Equal(5, _ran.Count);
        _player.Frame(0.25);
        Assert.Equal(["now", "negative", "half", "twin", "twin", "late"], _ran);
        _player.Frame(1);
        Assert.Equal(6, _ran.Count);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheRestOfTheTickStillRuns()
    {
        Loom.QueueOnMainThread(Record, "a");
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("first"), null);
        Loom.QueueOnMainThread(Record, "b");
        // The delay puts this fault in the second group of the tick, so both the undelayed and the
        // delayed callbacks are shown to go on after an exception.
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("second"), null, -1f);
        Loom.QueueOnMainThread(Record, "c", -1f);

        _player.Frame();
        Assert.Equal(["a", "b", "c"], _ran);
        Assert.Collection(
            _player.Lines(LogType.Exception),
            l => Assert.StartsWith("System.InvalidOperationException: first", l, StringComparison.Ordinal),
            l => Assert.StartsWith("System.InvalidOperationException: second", l, StringComparison.Ordinal));
    }

    [Fact]
    public void DisabledOrDestroyedDispatcherComesBackWithEverythingQueued()
    {
        // Disabled, then used from the main thread: a dispatcher is there again at once.
        Loom first = Loom.Current!;
        first.enabled = false;
        Loom.QueueOnMainThread(Record, "after disable");
        Loom second = Loom.Current!;
        Assert.NotSame(first, second);
        _player.Frame();
        Assert.Equal(["after disable"], _ran);

        // Work queued before the dispatcher went away still runs, though nobody queues again.
        Loom.QueueOnMainThread(Record, "before deactivation");
        Loom.QueueOnMainThread(Record, "delayed before deactivation", 0.01f);
        second.gameObject.SetActive(false);
        // Nothing touches Loom between the deactivation and this frame, so the frame itself has to
        // bring a dispatcher back.
        _player.Frame();
        Assert.Equal(["after disable", "before deactivation", "delayed before deactivation"], _ran);

        // Destroyed, then used from a worker thread only.
        EngineObject.Destroy(Loom.Current!.gameObject);
        _player.Frame();
        OnWorkers(1, _ => Loom.QueueOnMainThread(Record, "from a worker"));
        _player.Frame();
        Assert.Equal(["after disable", "before deactivation", "delayed before deactivation", "from a worker"], _ran);

        // The first dispatcher enabled again does not drain as well: each callback ran once.
        first.enabled = true;
        Loom.QueueOnMainThread(Record, "once");
        _player.Frame();
        Assert.Single(_ran, r => r == "once");
    }

    [Fact]
    public void QueueOnOtherThreadStartsOnAWorkerAtTheNextTickAndLogsItsFault()
    {
        var worker = new ConcurrentQueue<(int Thread, object? Param)>();
        using var done = new ManualResetEventSlim();
        Loom.QueueOnOtherThread(
            p =>
            {
                worker.Enqueue((Environment.CurrentManagedThreadId, p));
                // Signalled after the entry is in the queue, so the entry is there once the main
                // thread's wait returns.
                done.Set();
            },
            "x");
        Loom.QueueOnOtherThread(_ => throw new InvalidOperationException("worker fault"), null, 0.5f);
        // Queueing alone starts nothing; the work goes to a worker only when a tick hands it over.
        Assert.False(done.IsSet);

        _player.Frame();
        Wait(done);
        (int thread, object? param) = Assert.Single(worker);
        Assert.NotEqual(_mainThread, thread);
        Assert.Equal("x", param);

        // Frames have to keep coming until 0.5 s of game time has passed, and then the worker
        // needs real time to fail and log.
        Until(() => _player.Lines(LogType.Exception).Any());
        Assert.True(Time.time >= 0.5f);
        Assert.StartsWith("System.InvalidOperationException: worker fault", Assert.Single(_player.Lines(LogType.Exception)), StringComparison.Ordinal);
    }

    [Fact]
    public void RunAsyncAtItsCapQueuesTheWorkWithoutBlockingAndKeepsTheBound()
    {
        Loom.maxThreads = 3;
        int running = 0;
        int most = 0;
        // A piece of work sets its "started" event and then holds its slot until its gate opens,
        // so the test decides when a slot becomes free.
        var gates = Enumerable.Range(0, 5).Select(_ => new ManualResetEventSlim()).ToArray();
        var started = Enumerable.Range(0, 5).Select(_ => new ManualResetEventSlim()).ToArray();
        Action Work(int i) => () =>
        {
            int now = Interlocked.Increment(ref running);
            // Recorded before the start is signalled, so the highest count already includes every
            // piece of work the test has seen start.
            InterlockedMax(ref most, now);
            started[i].Set();
            // The bound lets the thread go even if a failed assertion keeps the test from opening
            // the gate.
            gates[i].Wait(Bound);
            Interlocked.Decrement(ref running);
        };

        for (int i = 0; i < 3; i++)
        {
            Assert.Null(Loom.RunAsync(Work(i)));
        }
        Wait(started[0]);
        Wait(started[1]);
        Wait(started[2]);

        // Called on the main thread with every slot taken: it returns at once and the work waits.
        Assert.Null(Loom.RunAsync(Work(3)));
        Assert.Null(Loom.RunAsync(Work(4)));
        // Counts the slots taken, not the two pieces of work that are waiting.
        Assert.Equal(3, Loom.numThreads);
        Assert.False(started[3].IsSet);

        // Any slot will do, here the second one. The waiting work starts in the order it was
        // given, so 3 goes before 4.
        gates[1].Set();
        Wait(started[3]);
        Assert.False(started[4].IsSet);
        gates[0].Set();
        Wait(started[4]);

        foreach (ManualResetEventSlim gate in gates)
        {
            gate.Set();
        }
        // A slot is given back only after the work has returned, so the count reaches 0 a little
        // after the gates open.
        Assert.True(SpinWait.SpinUntil(() => Loom.numThreads == 0, Bound));
        // Exactly 3 shows both that the limit was used in full and that it was never passed.
        Assert.Equal(3, most);
    }

    [Fact]
    public void RunAsyncCallbackThatThrowsWritesOneErrorLineAndFreesItsSlot()
    {
        // With a single slot, the second piece of work can run only if the throwing one gave its
        // slot back.
        Loom.maxThreads = 1;
        using var after = new ManualResetEventSlim();
        Loom.RunAsync(() => throw new InvalidOperationException("pool fault"));
        Loom.RunAsync(after.Set);
        Wait(after);
        Assert.True(SpinWait.SpinUntil(() => Loom.numThreads == 0, Bound));

        // The fault arrives as an error line, unlike those of queued callbacks, which are logged
        // as exceptions.
        string line = Assert.Single(_player.Lines(LogType.Error));
        Assert.StartsWith("System.InvalidOperationException: pool fault", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Raises target to value unless it is already as high, without a lock. If target is 1, value
    /// is 3 and another thread writes 2 first, the exchange fails and returns 2, and the loop tries
    /// again from 2. Had the other thread written 3, the loop would end.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen = Volatile.Read(ref target);
        while (value > seen)
        {
            int previous = Interlocked.CompareExchange(ref target, value, seen);
            if (previous == seen)
            {
                return;
            }
            seen = previous;
        }
    }
}
