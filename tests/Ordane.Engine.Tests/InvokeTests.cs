/*
 * Checks delayed and repeating calls made by method name on a MonoBehaviour. The tests schedule
 * calls on a Target, advance the engine clock by hand through TestPlayer frames of 0.1 s, and read
 * the times that Ping stored in Calls. Nothing waits on real time, so the frame counts alone
 * decide which calls are due.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class InvokeTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Target : MonoBehaviour
    {
        public readonly List<float> Calls = [];

        /// <summary>
        /// Private on purpose for these tests: the name lookup has to reach non-public methods. It
        /// stores the scaled game time, which lets a test check when it ran as well as how often.
        /// </summary>
        private void Ping() => Calls.Add(Time.time);

        public void WithArgument(int x) => Calls.Add(x);
    }

    [Fact]
    public void InvokeCallsOnceAfterTheDelay()
    {
        Target t = new GameObject("T").AddComponent<Target>();
        t.Invoke("Ping", 0.5f);
        Assert.True(t.IsInvoking("Ping"));
        // Four frames reach 0.4 s, short of the 0.5 s delay; the fifth frame makes the call due.
        _t.Frames(4, 0.1);
        Assert.Empty(t.Calls);
        _t.Frame(0.1);
        Assert.Single(t.Calls);
        Assert.Equal(0.5f, t.Calls[0], 3);
        Assert.False(t.IsInvoking());
        _t.Frames(10, 0.1);
        Assert.Single(t.Calls);
    }

    [Fact]
    public void InvokeRepeatingKeepsItsRateAndCancelStopsIt()
    {
        Target t = new GameObject("T").AddComponent<Target>();
        t.InvokeRepeating("Ping", 0.2f, 0.3f);
        _t.Frames(10, 0.1);
        // Ten frames reach 1.0 s: first call at 0.2, then every 0.3, with the next not due until
        // 1.1. Rounding hides the float error of summed frame times.
        Assert.Equal([0.2f, 0.5f, 0.8f], t.Calls.Select(c => MathF.Round(c, 2)));
        t.CancelInvoke("Ping");
        Assert.False(t.IsInvoking("Ping"));
        _t.Frames(10, 0.1);
        Assert.Equal(3, t.Calls.Count);
    }

    [Fact]
    public void CancelAllAndDestroyStopPendingInvocations()
    {
        Target a = new GameObject("A").AddComponent<Target>();
        Target b = new GameObject("B").AddComponent<Target>();
        a.Invoke("Ping", 0.1f);
        a.InvokeRepeating("Ping", 0.1f, 0.1f);
        b.Invoke("Ping", 0.1f);
        // Clears both the single and the repeating call on a, while b loses its pending call
        // through destruction.
        a.CancelInvoke();
        EngineObject.DestroyImmediate(b.gameObject);
        _t.Frames(5, 0.1);
        Assert.Empty(a.Calls);
        Assert.False(a.IsInvoking());
    }

    [Fact]
    public void InvokeFollowsTimeScale()
    {
        Time.timeScale = 0f;
        Target t = new GameObject("T").AddComponent<Target>();
        t.Invoke("Ping", 0.1f);
        _t.Frames(10, 0.1);
        Assert.Empty(t.Calls);
        // The ten frames at scale 0 added no scaled time. At 0.5 a 0.1 s frame adds 0.05, so the
        // 0.1 s delay needs two frames.
        Time.timeScale = 0.5f;
        _t.Frame(0.1);
        Assert.Empty(t.Calls);
        _t.Frame(0.1);
        Assert.Single(t.Calls);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("WithArgument")]
    public void InvokingAMethodThatCantBeCalledLogsAnError(string method)
    {
        Target t = new GameObject("T").AddComponent<Target>();
        // Scheduling an unusable name does not throw at the caller; the failure appears in the
        // error log. WithArgument exists but needs a parameter, so it counts as uncallable just
        // like a missing name.
        t.Invoke(method, 0f);
        _t.Frame(0.1);
        Assert.Empty(t.Calls);
        Assert.Contains(_t.Errors, e => e.Contains($"Target.{method} couldn't be called"));
    }

    [Fact]
    public void InvokeRepeatingRejectsANonPositiveRate()
    {
        Target t = new GameObject("T").AddComponent<Target>();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.InvokeRepeating("Ping", 0f, 0f));
    }
}
