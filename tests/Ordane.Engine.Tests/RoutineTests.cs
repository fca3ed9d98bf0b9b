/*
 * Runs coroutines on a headless player and checks in which frame each kind of wait resumes and
 * what ends a routine. Typically a test starts a routine on a Host component, steps frames of a
 * chosen length by hand, and compares a list that the routine body fills. StartCoroutine runs the
 * body up to its first yield at once, so the first entry is there before any frame. xUnit creates
 * a new instance of the class for each test, so the player and its clock start afresh.
 */
using System.Collections;

namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Host : MonoBehaviour
    {
    }

    private static Host NewHost(string name = "Host") => new GameObject(name).AddComponent<Host>();

    private static IEnumerator WaitSeconds(float seconds, List<string> log)
    {
        log.Add("begin");
        yield return new WaitForSeconds(seconds);
        log.Add($"after {Time.time:F2}");
    }

    /// <summary>
    /// Both cases need one second of scaled time: at scale 1 that is 10 frames of 0.1 s, at scale
    /// 0.5 it is 20. The log therefore reads 1.00 in both.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(0.5, 2.0)]
    public void WaitForSecondsFollowsScaledTime(double scale, double realSecondsNeeded)
    {
        Time.timeScale = (float)scale;
        Host host = NewHost();
        var log = new List<string>();
        host.StartCoroutine(WaitSeconds(1f, log));
        Assert.Equal(["begin"], log);

        int frames = (int)Math.Round(realSecondsNeeded / 0.1);
        // Stopping one frame short proves that the wait does not end early; the next frame
        // completes the second.
        _t.Frames(frames - 1, 0.1);
        Assert.Equal(["begin"], log);
        _t.Frame(0.1);
        Assert.Equal(2, log.Count);
        Assert.Equal("after 1.00", log[1]);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledWaitsButNotRealtimeOnes()
    {
        Time.timeScale = 0f;
        Host host = NewHost();
        var log = new List<string>();
        host.StartCoroutine(WaitSeconds(0.5f, log));
        host.StartCoroutine(Realtime(log));
        // Twenty frames give 2 s of real time but no scaled time, so the 1 s realtime wait ends
        // while the 0.5 s scaled one has not moved.
        _t.Frames(20, 0.1);
        Assert.Equal(["begin", "realtime done"], log);
        Assert.Equal(0f, Time.time);
        Assert.True(Time.unscaledTime > 1.9f);

        Time.timeScale = 1f;
        // Five frames of 0.1 s at scale 1 supply the 0.5 s the scaled wait still needs.
        _t.Frames(5, 0.1);
        Assert.Equal(3, log.Count);
    }

    private static IEnumerator Realtime(List<string> log)
    {
        yield return new WaitForSecondsRealtime(1f);
        log.Add("realtime done");
    }

    [Fact]
    public void YieldNullResumesOncePerFrameAfterUpdate()
    {
        Host host = NewHost();
        var log = new List<int>();
        host.StartCoroutine(CountFrames(log));
        Assert.Equal([0], log);
        _t.Frames(3, 0.01);
        Assert.Equal([0, 1, 2, 3], log);
    }

    /// <summary>
    /// Logs the frame number at the start and after each resume, so a skipped or doubled resume
    /// shows as a gap or a repeat. The loop has no exit and runs until something else stops the
    /// routine.
    /// </summary>
    private static IEnumerator CountFrames(List<int> log)
    {
        while (true)
        {
            log.Add(Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void NestedRoutinesAndWaitablesResumeTheirCaller()
    {
        Host host = NewHost();
        var log = new List<string>();
        var gate = new Gate();
        var op = new ManualOperation();
        bool flag = false;
        host.StartCoroutine(Outer(log, gate, op, () => flag));

        // Inner needs fewer than three frames; after it the closed gate holds the routine, so no
        // further entry appears.
        _t.Frames(3, 0.01);
        Assert.Equal(["outer", "inner", "inner done"], log);
        gate.Open = true;
        _t.Frame(0.01);
        Assert.Equal(["outer", "inner", "inner done", "gate"], log);
        op.Finish();
        _t.Frame(0.01);
        Assert.Contains("operation", log);
        // The flag is still false, so finishing the operation moves the routine just one step on,
        // to WaitUntil.
        Assert.DoesNotContain("until", log);
        flag = true;
        _t.Frame(0.01);
        Assert.Equal("until", log[^1]);
        // The sub coroutine was started during the previous frame and itself yields once, so the
        // caller is still waiting after this frame and resumes in the next.
        _t.Frame(0.01);
        Assert.Equal("until", log[^1]);
        _t.Frame(0.01);
        Assert.Equal("sub coroutine", log[^1]);
    }

    private sealed class Gate : CustomYieldInstruction
    {
        public bool Open { get; set; }

        public override bool keepWaiting => !Open;
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test pick the moment at which the operation completes.
        /// </summary>
        public void Finish() => SetDone();
    }

    private IEnumerator Outer(List<string> log, Gate gate, ManualOperation op, Func<bool> flag)
    {
        log.Add("outer");
        // A bare IEnumerator is yielded, without StartCoroutine; it still runs to its end before
        // Outer goes on.
        yield return Inner(log);
        yield return gate;
        log.Add("gate");
        yield return op;
        log.Add("operation");
        yield return new WaitUntil(flag);
        log.Add("until");
        // This Inner belongs to another object and writes to a throwaway list, so log shows just
        // the moment the caller resumes.
        yield return NewHost("Other").StartCoroutine(Inner(new List<string>()));
        log.Add("sub coroutine");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    /// <summary>
    /// All three sources append to the same list, so its order is the order of the phases within
    /// one frame.
    /// </summary>
    [Fact]
    public void WaitForEndOfFrameRunsAfterLateUpdateAndSystemsFrameEnd()
    {
        var order = new List<string>();
        _t.Player.AddSystem(new FrameEndProbe(order));
        Host host = new GameObject("E").AddComponent<Host>();
        host.gameObject.AddComponent<LateProbe>().Order = order;
        host.StartCoroutine(EndOfFrame(order));
        _t.Frame(0.01);
        Assert.Equal(["late", "system end", "end of frame"], order);
    }

    private sealed class LateProbe : MonoBehaviour
    {
        public List<string>? Order;

        private void LateUpdate() => Order?.Add("late");
    }

    private sealed class FrameEndProbe(List<string> order) : IEngineSystem
    {
        public void OnFrameEnd(EnginePlayer player) => order.Add("system end");
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        yield return new WaitForEndOfFrame();
        order.Add("end of frame");
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        Host a = NewHost("A");
        Host b = NewHost("B");
        var la = new List<int>();
        var lb = new List<int>();
        a.StartCoroutine(CountFrames(la));
        b.StartCoroutine(CountFrames(lb));
        _t.Frame(0.01);
        a.gameObject.SetActive(false);
        // Destroy is deferred until the next frame has run its routines, so b still logs frame 2,
        // while deactivated a stops at 1.
        EngineObject.Destroy(b.gameObject);
        _t.Frames(3, 0.01);
        // Activating the object again does not revive its routine: la gains nothing in the last
        // two frames.
        a.gameObject.SetActive(true);
        _t.Frames(2, 0.01);
        Assert.Equal([0, 1], la);
        Assert.Equal([0, 1, 2], lb);
    }

    [Fact]
    public void DisablingTheBehaviourKeepsItsRoutinesRunning()
    {
        Host host = NewHost();
        var log = new List<int>();
        host.StartCoroutine(CountFrames(log));
        // Unlike deactivating the object, disabling the component leaves the routine alone, and
        // frames 1 and 2 are still logged.
        host.enabled = false;
        _t.Frames(2, 0.01);
        Assert.Equal([0, 1, 2], log);
    }

    [Fact]
    public void StopCoroutineAndStartOnInactiveObject()
    {
        Host host = NewHost();
        var log = new List<int>();
        Coroutine? co = host.StartCoroutine(CountFrames(log));
        _t.Frame(0.01);
        host.StopCoroutine(co);
        _t.Frames(2, 0.01);
        Assert.Equal([0, 1], log);
        Assert.True(co!.isDone);

        // Starting on an inactive object returns null and logs an error instead of throwing.
        host.gameObject.SetActive(false);
        Assert.Null(host.StartCoroutine(CountFrames(log)));
        Assert.Contains(_t.Errors, e => e.Contains("inactive"));
    }

    private sealed class NamedRoutines : MonoBehaviour
    {
        public readonly List<int> Log = [];

        /// <summary>
        /// Found by its name although private; the second argument of StartCoroutine becomes start.
        /// </summary>
        private IEnumerator Count(int start)
        {
            for (int i = start; ; i++)
            {
                Log.Add(i);
                yield return null;
            }
        }
    }

    [Fact]
    public void RoutinesStartAndStopByMethodName()
    {
        NamedRoutines n = new GameObject("N").AddComponent<NamedRoutines>();
        Assert.NotNull(n.StartCoroutine("Count", 10));
        _t.Frame(0.01);
        // 10 was logged at the start and 11 in the single frame, so a late stop would show up as a
        // 12.
        n.StopCoroutine("Count");
        _t.Frames(2, 0.01);
        Assert.Equal([10, 11], n.Log);
        Assert.Null(n.StartCoroutine("Missing"));
        Assert.Contains(_t.Errors, e => e.Contains("'Missing' couldn't be started"));
    }

    [Fact]
    public void DestroyWithADelayWaitsForThatMuchGameTime()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        // Four frames make 0.4 s, short of the 0.5 s delay; the fifth reaches it.
        _t.Frames(4, 0.1);
        Assert.True(go != null);
        _t.Frame(0.1);
        // A destroyed object compares equal to null although go still holds a reference, so the
        // test uses the operator; Assert.Null would look at the reference itself.
        Assert.True(go == null);
    }

    [Fact]
    public void ExceptionInsideARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        Host host = NewHost();
        var log = new List<int>();
        // Started first, so an exception that escaped its resume could also cost the second
        // routine its count.
        host.StartCoroutine(Failing());
        host.StartCoroutine(CountFrames(log));
        _t.Frames(2, 0.01);
        Assert.Contains(_t.Log, l => l.Type == LogType.Exception && l.Message.Contains("routine failed"));
        Assert.Equal([0, 1, 2], log);
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    /// <summary>
    /// A Start that returns IEnumerator is run as a coroutine: the first frame takes it to the
    /// yield, the second past it.
    /// </summary>
    [Fact]
    public void StartReturningARoutineIsRunAsOne()
    {
        RoutineStart s = new GameObject("RS").AddComponent<RoutineStart>();
        _t.Frame(0.01);
        Assert.Equal(["start"], s.Log);
        _t.Frame(0.01);
        Assert.Equal(["start", "resumed"], s.Log);
    }

    private sealed class RoutineStart : MonoBehaviour
    {
        public readonly List<string> Log = [];

        private IEnumerator Start()
        {
            Log.Add("start");
            yield return null;
            Log.Add("resumed");
        }
    }

    [Fact]
    public void WaitForFixedUpdateResumesAfterTheNextFixedTick()
    {
        Host host = NewHost();
        var log = new List<string>();
        host.StartCoroutine(FixedWaiter(log));
        // One frame of 0.01 s does not release the wait; the second brings the first fixed tick.
        _t.Frame(0.01);
        Assert.Empty(log);
        _t.Frame(0.01);
        Assert.Equal(["fixed 1"], log);
    }

    private static IEnumerator FixedWaiter(List<string> log)
    {
        yield return new WaitForFixedUpdate();
        // Dividing the fixed time by the step turns it into a tick number.
        log.Add($"fixed {Time.fixedTime / Time.fixedDeltaTime:F0}");
    }
}
