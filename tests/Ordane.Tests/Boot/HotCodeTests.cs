/*
 * Exercises a booted game from the host side: hot behaviours attached to engine objects, routines,
 * exceptions, value types, callbacks and the Java bridge. The constructor performs a full boot for
 * each test, so the tests begin with a loaded domain and an empty log. Most then attach a hot
 * class through BootWorld.Attach or call a hot method by name, run some frames and look at the
 * lines the hot code logged. The domain and the boot state are static, so the classes in this
 * collection must not run in parallel, which the shared xUnit collection ensures.
 */
using Ordane.Core;
using Ordane.Engine;
using Ordane.Helper;
using Ordane.Interpreter;

namespace Ordane.Tests.Boot;

/// <summary>What the booted game's code meets of the host: behaviours, routines, async, exceptions, vectors, UI callbacks, the Java bridge.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class HotCodeTests : IDisposable
{
    private readonly BootWorld _boot = new();

    public HotCodeTests()
    {
        _boot.Install(BootWorld.Encrypt(HotCompiler.Compile(HotSources.Game).Dll, CodeHostSettings.DevelopmentKey));
        _boot.CreateBoot(key: CodeHostSettings.DevelopmentKey);
        _boot.HandOver();
        Assert.True(InitOrdane.Success);
        // Booting writes lines of its own, so they are dropped here and later checks see only what
        // the test caused.
        _boot.Player.ClearLog();
    }

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Builds a new list from the log at each use, keeping lines by their prefix. Take one copy in
    /// a variable when several checks must look at the same moment.
    /// </summary>
    private List<string> HotLines => [.. _boot.Lines.Where(l => l.StartsWith("hot ", StringComparison.Ordinal) || l.StartsWith("walk", StringComparison.Ordinal) || l.StartsWith("async", StringComparison.Ordinal))];

    [Fact]
    public void BehaviourOnAnInactiveObjectAwakesWhenActivatedThenGetsItsCallbacks()
    {
        var hero = new GameObject("hero");
        hero.SetActive(false);
        hero.AddComponent<BoxCollider>();
        // Attach calls the adaptor's Awake itself even though the object is inactive, so the
        // adaptor has to hold the hot Awake back until activation.
        BehaviourAdapter.Adaptor adaptor = BootWorld.Attach(hero, "HotUpdateScripts.Hero");
        _boot.Frames(5);
        Assert.Empty(HotLines);

        hero.SetActive(true);
        _boot.Frames(5);
        List<string> lines = HotLines;
        // Comparing the whole filtered list proves that both callbacks came exactly once and in
        // this order.
        Assert.Equal(["hot Awake hero", "hot OnEnable"], lines.Where(l => l.StartsWith("hot Awake", StringComparison.Ordinal) || l == "hot OnEnable"));
        Assert.True(lines.IndexOf("hot Awake hero") < lines.IndexOf("hot OnEnable"));
        Assert.Contains("hot Start", lines);
        Assert.Contains("hot Update", lines);
        Assert.True(adaptor.awaked);

        // Engine messages by name reach the hot method through the adaptor.
        hero.SendMessage("OnCollisionEnter", new Collision(hero.GetComponent<BoxCollider>()!, new Vector3(3, 0, 0), Vector3.zero));
        Assert.Contains("hot collision 3", HotLines);

        EngineObject.Destroy(hero);
        // One frame is run so that a destruction deferred to the frame has taken place before the
        // check.
        _boot.Frames(1);
        Assert.Contains("hot OnDestroy", HotLines);
        Assert.Empty(_boot.Player.Lines(LogType.Exception));
    }

    [Fact]
    public void BehaviourDestroyedBeforeActivationNeverAwakes()
    {
        var hero = new GameObject("hero");
        hero.SetActive(false);
        BootWorld.Attach(hero, "HotUpdateScripts.Hero");
        _boot.Frames(2);
        // The object was never active, so the pending awake must be dropped with it. The ten
        // frames give a forgotten wait time to show itself.
        EngineObject.Destroy(hero);
        _boot.Frames(10);
        Assert.DoesNotContain(HotLines, l => l.StartsWith("hot Awake", StringComparison.Ordinal));
    }

    [Fact]
    public void HotIteratorRunsAsAnEngineRoutineAndAsyncResumesOnTheMainThread()
    {
        var hero = new GameObject("hero");
        BootWorld.Attach(hero, "HotUpdateScripts.Hero");
        _boot.Frames(10);
        List<string> lines = HotLines;
        string first = Assert.Single(lines, l => l.StartsWith("walk 1", StringComparison.Ordinal));
        string second = Assert.Single(lines, l => l.StartsWith("walk 2", StringComparison.Ordinal));
        // The last word of a walk line is a number, and the second must be exactly one higher, for
        // example 12 and then 13.
        Assert.Equal(int.Parse(first.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture) + 1, int.Parse(second.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("async resumed on main True", lines);
        Assert.Empty(_boot.Player.Lines(LogType.Exception));
    }

    [Fact]
    public void HotExceptionReachesHostCodeWithItsInterpretedTrace()
    {
        Exception e = Assert.ThrowsAny<Exception>(() => _boot.Domain.Invoke("HotUpdateScripts.Thrower", "Fail", null));
        Assert.Equal("boom", e.Message);
        string trace = _boot.Domain.DebugService.GetStackTrace(e)!;
        // Four lines naming Deep are expected, so repeated frames of one method must not be merged
        // into one.
        Assert.Equal(4, trace.Split('\n').Count(l => l.Contains("HotUpdateScripts.Thrower::Deep", StringComparison.Ordinal)));
        Assert.Contains("HotUpdateScripts.Thrower::Fail", trace, StringComparison.Ordinal);
    }

    [Fact]
    public void VectorArithmeticGoesThroughTheBinders()
    {
        Assert.IsType<Vector3Binder>(_boot.Domain.GetValueTypeBinder(typeof(Vector3)));
        Assert.IsType<QuaternionBinder>(_boot.Domain.GetValueTypeBinder(typeof(Quaternion)));
        Assert.IsType<Vector2Binder>(_boot.Domain.GetValueTypeBinder(typeof(Vector2)));
        Assert.IsType<OrdIntBinder>(_boot.Domain.GetValueTypeBinder(typeof(OrdInt)));
        Assert.True(_boot.Domain.HasRedirection(typeof(Vector3).GetMethod("Cross")!));

        var a = new Vector3(1, 2, 3);
        Vector3 b = Vector3.one;
        // With a = (1, 2, 3) and b = (1, 1, 1), the doubled sum is (4, 6, 8) and half the cross
        // product is (-0.5, 1, -0.5), so c is (4.5, 5, 8.5).
        Vector3 c = ((a + b) * 2f) - (Vector3.Cross(a, b) / 2f);
        Vector2 flat = c;
        Vector3 turned = Quaternion.Euler(0, 90, 0) * Vector3.right;
        // The host computes the same text natively, so the interpreted result is compared with the
        // real operators and no literal has to be kept. Rounding turned.z hides the small float
        // error of the rotation.
        string native = c.x + "," + c.y + "," + c.z + ";" + Vector3.Dot(a, b) + ";" + flat.magnitude + ";" + Math.Round(turned.z, 3) + ";" + (a == new Vector3(1, 2, 3));
        Assert.Equal(native, _boot.Domain.Invoke("HotUpdateScripts.Vectors", "Compute", null));
        Assert.Equal(42, _boot.Domain.Invoke("HotUpdateScripts.Protected", "Count", null));
    }

    [Fact]
    public void HotLambdaAsAUiCallbackRunsAndItsExceptionStaysOutOfTheEvent()
    {
        var button = new GameObject("button").AddComponent<Button>();
        _boot.Domain.Invoke("HotUpdateScripts.Ui", "Wire", null, button);
        // The listener throws, yet Invoke must return normally; the second click shows that the
        // listener stays registered. Clicks reaching 2 and two logged exceptions confirm that it
        // ran both times.
        button.onClick.Invoke();
        button.onClick.Invoke();
        Assert.Equal(2, _boot.Domain.GetHotType("HotUpdateScripts.Ui")!.ReflectionType.GetField("Clicks")!.GetValue(null));
        Assert.Equal(2, _boot.Player.Lines(LogType.Exception).Count(l => l.Contains("listener failed", StringComparison.Ordinal)));

        // The hot lambda must come back as a real Predicate, since List.FindAll calls it directly.
        var longWord = (Predicate<string>)_boot.Domain.Invoke("HotUpdateScripts.Ui", "LongWord", null)!;
        Assert.Equal(["cards", "table"], new List<string> { "cards", "ace", "table" }.FindAll(longWord));
    }

    [Fact]
    public void AndroidBridgeCallsTheNamedMethodOnEachLiveInstanceWithTheEventNameFirst()
    {
        BootWorld.Attach(new GameObject("left"), "HotUpdateScripts.Hero");
        BootWorld.Attach(new GameObject("right"), "HotUpdateScripts.Hero");
        var bridge = new GameObject("AndroidBridge").AddComponent<RegisterAndroidHelper>();
        _boot.Frames(3);
        _boot.Player.ClearLog();

        // The value of args is itself JSON inside a string, so the hot method receives it as the
        // plain text {"id":7}.
        bridge.gameObject.SendMessage("Android2UnityAction", """{"args":"{\"id\":7}","eventName":"pay","className":"HotUpdateScripts.Hero","methodName":"OnJava"}""");
        // The lines are sorted, so the order in which the bridge visits the instances is not part
        // of the test.
        Assert.Equal(["java left pay {\"id\":7}", "java right pay {\"id\":7}"], _boot.Lines.Where(l => l.StartsWith("java", StringComparison.Ordinal)).Order(StringComparer.Ordinal));

        _boot.Player.ClearLog();
        // Two Hero instances are alive, but a static method must run only once.
        bridge.Android2UnityAction("""{"args":"a","eventName":"ping","className":"HotUpdateScripts.Hero","methodName":"OnJavaStatic"}""");
        Assert.Equal(["java static ping a"], _boot.Lines.Where(l => l.StartsWith("java", StringComparison.Ordinal)));

        // An unknown class and an unknown method are handled alike: one warning, no hot call and
        // no exception.
        foreach (string unknown in new[] { """{"eventName":"x","className":"HotUpdateScripts.Nobody","methodName":"OnJava"}""", """{"eventName":"x","className":"HotUpdateScripts.Hero","methodName":"Missing"}""" })
        {
            _boot.Player.ClearLog();
            bridge.Android2UnityAction(unknown);
            Assert.DoesNotContain(_boot.Lines, l => l.StartsWith("java", StringComparison.Ordinal));
            Assert.Single(_boot.Player.Lines(LogType.Warning));
        }
    }

    [Fact]
    public void NonBehaviourCarriesOnlyTheAwakeRoutineAndResetTakesANewInstance()
    {
        var holder = new GameObject("holder");
        BehaviourAdapter.Adaptor adaptor = holder.AddComponent<BehaviourAdapter.Adaptor>();
        // Set before Awake, because the adaptor then runs the awake routine alone and leaves out
        // Start and Update.
        adaptor.isBehaviour = false;
        HotInstance first = _boot.Domain.CreateInstance("HotUpdateScripts.Hero", runConstructor: true, createHostFace: false);
        first.HostLink = adaptor;
        adaptor.Instance = first;
        adaptor.Domain = _boot.Domain;
        adaptor.Awake();
        _boot.Frames(3);
        Assert.Contains("hot Awake holder", HotLines);
        Assert.DoesNotContain("hot Update", HotLines);
        Assert.DoesNotContain("hot Start", HotLines);

        _boot.Player.ClearLog();
        // Reset lets the same component take a second instance. The flag, the instance and the
        // domain are set again before Awake is called once more.
        adaptor.Reset();
        adaptor.isBehaviour = true;
        // Without a hot instance the text form is the component's own.
        Assert.DoesNotContain("HotUpdateScripts", adaptor.ToString(), StringComparison.Ordinal);
        HotInstance second = _boot.Domain.CreateInstance("HotUpdateScripts.Hero", runConstructor: true, createHostFace: false);
        second.HostLink = adaptor;
        adaptor.Instance = second;
        adaptor.Domain = _boot.Domain;
        adaptor.Awake();
        _boot.Frames(3);
        // Start, walk and async lines are filtered out because their position among the others is
        // not under test; the first three left must be in this order.
        Assert.Equal(["hot Awake holder", "hot OnEnable", "hot Update"], HotLines.Where(l => l != "hot Start" && !l.StartsWith("walk", StringComparison.Ordinal) && !l.StartsWith("async", StringComparison.Ordinal)).Take(3));
        Assert.Equal("HotUpdateScripts.Hero", adaptor.ToString());
    }

    [Fact]
    public void WithoutAHotOnAnimatorMoveTheAnimatorKeepsItsRootMotion()
    {
        var hero = new GameObject("hero");
        Animator animator = hero.AddComponent<Animator>();
        BehaviourAdapter.Adaptor adaptor = BootWorld.Attach(hero, "HotUpdateScripts.Hero");
        animator.SetRootMotion(new Vector3(2, 0, 0), Quaternion.identity);
        // In Unity, a component with OnAnimatorMove takes root motion over from the animator. The
        // adaptor has that method whether or not the hot class does, so it must apply the motion
        // itself, here moving x from 0 to 2.
        adaptor.OnAnimatorMove();
        Assert.Equal(2f, hero.transform.position.x);
    }
}
