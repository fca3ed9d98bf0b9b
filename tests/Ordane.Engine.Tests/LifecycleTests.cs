/*
 * Checks when the engine calls a behaviour's lifecycle methods as objects are created, switched on
 * and off, destroyed or made wrongly, and how it copes when a callback throws. Nested behaviours
 * report each callback to the static Recorder or count their updates, and the tests compare that
 * with an expected sequence. Frames are run by hand on a TestPlayer with a given length in
 * seconds, so a test can look at the state before, between and after them. The constructor clears
 * the shared log before each test.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public LifecycleTests() => Recorder.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Logs its main lifecycle callbacks with the object's name in front, so an expected list
    /// states both the order and the absence of calls.
    /// </summary>
    internal sealed class Tracer : MonoBehaviour
    {
        private void Awake() => Recorder.Add($"{name}.Awake");

        private void OnEnable() => Recorder.Add($"{name}.OnEnable");

        private void Start() => Recorder.Add($"{name}.Start");

        private void Update() => Recorder.Add($"{name}.Update");

        private void LateUpdate() => Recorder.Add($"{name}.LateUpdate");

        private void OnDisable() => Recorder.Add($"{name}.OnDisable");

        private void OnDestroy() => Recorder.Add($"{name}.OnDestroy");
    }

    private sealed class FixedTracer : MonoBehaviour
    {
        private void FixedUpdate() => Recorder.Add($"{name}.FixedUpdate");

        private void Update() => Recorder.Add($"{name}.Update");
    }

    /// <summary>Defines only Update: the engine must not invent the other callbacks.</summary>
    private sealed class OnlyUpdate : MonoBehaviour
    {
        /// <summary>
        /// A plain field, so it stays readable after the behaviour is destroyed, which the
        /// tick-count test relies on for the object it destroys midway.
        /// </summary>
        public int updates;

        private void Update() => updates++;
    }

    /// <summary>
    /// Awake is private here, so the engine has to look through base classes to find it for
    /// Derived. Update is virtual, so the override must run once, without a second call for the
    /// base declaration.
    /// </summary>
    private class BaseWithAwake : MonoBehaviour
    {
        private void Awake() => Recorder.Add("Base.Awake");

        protected virtual void Update() => Recorder.Add("Base.Update");
    }

    private sealed class Derived : BaseWithAwake
    {
        protected override void Update() => Recorder.Add("Derived.Update");
    }

    private sealed class DestroysSelfInUpdate : MonoBehaviour
    {
        private void Update()
        {
            Recorder.Add("update");
            Destroy(gameObject);
            // Destroy does not take effect until the end of the frame, so the object still
            // compares as non-null here and the rest of the method runs normally.
            Recorder.Add($"still alive this frame: {gameObject != null}");
        }

        private void OnDestroy() => Recorder.Add("OnDestroy");
    }

    [Fact]
    public void AddingToActiveObjectRunsAwakeAndOnEnableAtOnceAndStartBeforeFirstUpdate()
    {
        var go = new GameObject("A");
        go.AddComponent<Tracer>();
        // Checked before any frame is run: Awake and OnEnable happen inside AddComponent, while
        // Start waits for the first frame.
        Assert.Equal(["A.Awake", "A.OnEnable"], Recorder.Events);
        _t.Frame(0.01);
        _t.Frame(0.01);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], Recorder.Events);
    }

    [Fact]
    public void DeactivateReactivateAndDestroyFollowTheExpectedOrder()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Tracer>();
        _t.Frame(0.01);
        Recorder.Clear();

        // Deactivating the parent disables the child's behaviours although the child's own flag
        // stays set, hence activeInHierarchy is false while activeSelf is true.
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        _t.Frame(0.01);
        parent.SetActive(true);
        _t.Frame(0.01);
        // The frame run while inactive leaves no trace, and reactivation brings OnEnable but
        // neither a second Awake nor a second Start.
        Assert.Equal(["C.OnDisable", "C.OnEnable", "C.Update", "C.LateUpdate"], Recorder.Events);

        Recorder.Clear();
        EngineObject.Destroy(parent);
        // Destroy has only queued the parent: no callback has run and the object still compares as
        // non-null until the next frame is over.
        Assert.Empty(Recorder.Events);
        Assert.True(parent != null);
        _t.Frame(0.01);
        // The doomed child still gets a full Update and LateUpdate; then OnDisable comes before
        // OnDestroy.
        Assert.Equal(["C.Update", "C.LateUpdate", "C.OnDisable", "C.OnDestroy"], Recorder.Events);
        Assert.True(parent == null);
        Assert.True(child == null);
    }

    [Fact]
    public void StartRunsOnceEvenAfterDisableAndEnable()
    {
        var go = new GameObject("S");
        Tracer tracer = go.AddComponent<Tracer>();
        _t.Frame(0.01);
        // Switches off and on in both possible ways, through the component and through its object,
        // since either one calls OnEnable again and could wrongly rearm Start.
        tracer.enabled = false;
        tracer.enabled = true;
        go.SetActive(false);
        go.SetActive(true);
        _t.Frame(0.01);
        Assert.Single(Recorder.Events, e => e == "S.Start");
        Assert.Single(Recorder.Events, e => e == "S.Awake");
    }

    [Fact]
    public void ObjectsCreatedInactiveAwakeOnlyWhenActivated()
    {
        var go = new GameObject("I");
        go.SetActive(false);
        Tracer tracer = go.AddComponent<Tracer>();
        // Three frames on an inactive object log nothing, not even Awake. All of it is made up for
        // on activation.
        _t.Frames(3, 0.01);
        Assert.Empty(Recorder.Events);

        go.SetActive(true);
        _t.Frame(0.01);
        Assert.Equal(["I.Awake", "I.OnEnable", "I.Start", "I.Update", "I.LateUpdate"], Recorder.Events);
        Assert.True(tracer.isActiveAndEnabled);
    }

    [Fact]
    public void DisabledBehaviourIsAwakenedButNotEnabledOrUpdated()
    {
        var go = new GameObject("D");
        // The object is inactive while the component is added, which leaves time to clear enabled
        // before Awake. On an active object OnEnable would already have run inside AddComponent.
        go.SetActive(false);
        go.AddComponent<Tracer>().enabled = false;
        go.SetActive(true);
        _t.Frames(2, 0.01);
        // Awake depends on the object being active, not on the component being enabled; OnEnable,
        // Start and Update need both.
        Assert.Equal(["D.Awake"], Recorder.Events);
    }

    [Fact]
    public void DestroyingAnObjectThatNeverAwokeCallsNoOnDestroy()
    {
        var go = new GameObject("N");
        go.SetActive(false);
        go.AddComponent<Tracer>();
        // OnDestroy is the counterpart of Awake, so an object that never woke is removed silently.
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Recorder.Events);
        Assert.True(go == null);
    }

    [Fact]
    public void CallbacksAreFoundOnBaseClassesAndOverridesWin()
    {
        var go = new GameObject("B");
        go.AddComponent<Derived>();
        _t.Frame(0.01);
        Assert.Equal(["Base.Awake", "Derived.Update"], Recorder.Events);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        var go = new GameObject("X");
        go.AddComponent<DestroysSelfInUpdate>();
        _t.Frame(0.01);
        // The second frame shows that the destroyed behaviour is not updated again: "update" stays
        // in the log once.
        _t.Frame(0.01);
        Assert.Equal(["update", "still alive this frame: True", "OnDestroy"], Recorder.Events);
        Assert.True(go == null);
    }

    [Fact]
    public void TouchingADestroyedObjectRaisesMissingReferenceNotNullReference()
    {
        var go = new GameObject("Gone");
        OnlyUpdate c = go.AddComponent<OnlyUpdate>();
        EngineObject.DestroyImmediate(go);
        // Engine equality and the conversion to bool treat a destroyed object as null, yet the
        // reference itself still points to a managed object. That is why members can throw
        // MissingReferenceException, which names the real cause, and not a NullReferenceException.
        Assert.True(go == null);
        Assert.False(go);
        Assert.False(ReferenceEquals(go, null));
        Assert.Throws<MissingReferenceException>(() => go.name);
        Assert.Throws<MissingReferenceException>(() => c.transform);
        Assert.Throws<MissingReferenceException>(() => go.AddComponent<OnlyUpdate>());
    }

    [Fact]
    public void BehaviourMadeWithNewIsDetachedAndWarns()
    {
        // Made without AddComponent, the behaviour belongs to no object: it warns, converts to
        // false, has no gameObject and gets no updates.
        var detached = new OnlyUpdate();
        Assert.Contains(MonoBehaviour.NewKeywordWarning, _t.Warnings);
        Assert.Equal(
            "You are trying to create a MonoBehaviour using the 'new' keyword.  This is not allowed.  MonoBehaviours can only be added using AddComponent(). Alternatively, your script can inherit from ScriptableObject or no base class at all",
            MonoBehaviour.NewKeywordWarning);
        Assert.False(detached);
        Assert.Throws<MissingReferenceException>(() => detached.gameObject);
        _t.Frame(0.01);
        Assert.Equal(0, detached.updates);
    }

    [Fact]
    public void ComponentAddedInsideUpdateStartsInTheSameFrameAndUpdatesFromTheNext()
    {
        var go = new GameObject("Spawner");
        var adder = go.AddComponent<AddsOnFirstUpdate>();
        _t.Frame(0.01);
        // The child is made during the Update phase, so it misses that phase but is started in
        // time for LateUpdate. Its first Update comes in the next frame.
        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start", "Child.LateUpdate"], Recorder.Events);
        _t.Frame(0.01);
        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start", "Child.LateUpdate", "Child.Update", "Child.LateUpdate"], Recorder.Events);
        Assert.NotNull(adder);
    }

    private sealed class AddsOnFirstUpdate : MonoBehaviour
    {
        private bool _done;

        private void Update()
        {
            if (!_done)
            {
                // Set before the spawn, so a second frame adds no further child and the expected
                // list stays short.
                _done = true;
                new GameObject("Child").AddComponent<Tracer>();
            }
        }
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedAndOthersStillRun()
    {
        // Created before the good object, so its Update fails first and would keep the other from
        // running if the exception ended the loop.
        new GameObject("Bad").AddComponent<Throws>();
        OnlyUpdate good = new GameObject("Good").AddComponent<OnlyUpdate>();
        _t.Frame(0.01);
        Assert.Equal(1, good.updates);
        Assert.Contains(_t.Log, l => l.Type == LogType.Exception && l.Message.Contains("boom in update"));
    }

    private sealed class Throws : MonoBehaviour
    {
        private void Update() => throw new InvalidOperationException("boom in update");
    }

    /// <summary>
    /// Throws from Awake and OnDisable, while Update leaves proof that a failed Awake does not take
    /// the behaviour out of the frame loop.
    /// </summary>
    private sealed class ThrowingLifecycle : MonoBehaviour
    {
        private void Awake() => throw new InvalidOperationException("awake failed");

        private void OnDisable() => throw new InvalidOperationException("disable failed");

        private void Update() => Recorder.Add("update still runs");
    }

    [Fact]
    public void ExceptionsInLifecycleCallbacksAreLoggedNotThrownAtTheCaller()
    {
        var go = new GameObject("L");
        ThrowingLifecycle c = go.AddComponent<ThrowingLifecycle>();
        _t.Frame(0.01);
        // Runs the throwing OnDisable directly under the test's own call; if the exception got
        // through, the test would end here.
        c.enabled = false;
        EngineObject.DestroyImmediate(c);
        Assert.True(c == null);
        Assert.Equal(["update still runs"], Recorder.Events);
        Assert.Contains(_t.Log, l => l.Type == LogType.Exception && l.Message.Contains("awake failed"));
        Assert.Contains(_t.Log, l => l.Type == LogType.Exception && l.Message.Contains("disable failed"));
    }

    [Fact]
    public void FixedUpdateRunsByAccumulatedTimeBeforeUpdate()
    {
        new GameObject("F").AddComponent<FixedTracer>();
        // With a fixed step of 0.02 seconds, a frame of 0.05 holds two steps and leaves 0.01 over.
        // The next frame's 0.01 completes the third step, so the total becomes 3.
        _t.Frame(0.05);
        Assert.Equal(2, Recorder.Events.Count(e => e == "F.FixedUpdate"));
        int firstUpdate = Recorder.Events.ToList().IndexOf("F.Update");
        // The last fixed step has to come before the first Update, so the steps a frame owes are
        // all caught up beforehand.
        Assert.True(Recorder.Events.ToList().LastIndexOf("F.FixedUpdate") < firstUpdate);
        _t.Frame(0.01);
        Assert.Equal(3, Recorder.Events.Count(e => e == "F.FixedUpdate"));
    }

    [Fact]
    public void EnablingAndDisablingDuringFramesKeepsEveryBehaviourTickingExactlyWhenEnabled()
    {
        OnlyUpdate[] all = [.. Enumerable.Range(0, 6).Select(i => new GameObject($"u{i}").AddComponent<OnlyUpdate>())];
        _t.Frame(0.01);
        all[1].enabled = false;
        all[3].enabled = false;
        _t.Frame(0.01);
        all[1].enabled = true;
        all[0].enabled = false;
        all[5].gameObject.SetActive(false);
        _t.Frame(0.01);
        all[3].enabled = true;
        all[5].gameObject.SetActive(true);
        // Removed at once and between frames, so u2 keeps the three updates it has had so far.
        EngineObject.DestroyImmediate(all[2].gameObject);
        _t.Frames(2, 0.01);
        // Counted over five frames: u0 runs in 1-2, u1 in 1 and 3-5, u2 in 1-3, u3 in 1 and 4-5,
        // u4 in all five, u5 in 1-2 and 4-5.
        Assert.Equal([2, 4, 3, 3, 5, 4], all.Select(b => b.updates));
    }

    [Fact]
    public void ApplicationCallbacksReachEnabledBehaviours()
    {
        var go = new GameObject("App");
        AppListener listener = go.AddComponent<AppListener>();
        _t.Player.SetFocus(false);
        _t.Player.SetPause(true);
        Application.Quit();
        // The callbacks arrive directly from the calls above, without a frame being run.
        Assert.Equal(["focus False", "pause True", "quit"], listener.Events);
        Assert.False(Application.isPlaying);
    }

    private sealed class AppListener : MonoBehaviour
    {
        public readonly List<string> Events = [];

        private void OnApplicationFocus(bool focus) => Events.Add($"focus {focus}");

        private void OnApplicationPause(bool pause) => Events.Add($"pause {pause}");

        private void OnApplicationQuit() => Events.Add("quit");
    }
}
