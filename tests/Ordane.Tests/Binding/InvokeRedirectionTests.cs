/*
 * Checks delayed and repeating calls that hot code starts by method name: they belong to one
 * instance, follow scaled time, can be cancelled, and end with their object. The constructor makes
 * two labelled Greeters, each test starts calls through Run, and Seconds moves the player's clock
 * forward.
 */
using Ordane.Core;
using Ordane.Engine;
using Ordane.Helper;
using Ordane.Interpreter;

namespace Ordane.Tests.Binding;

[Collection(FrameworkCollection.Name)]
public sealed class InvokeRedirectionTests : IDisposable
{
    private readonly HotWorld _w = new(RedirectionSources.Game);
    private readonly HotInstance _a;
    private readonly HotInstance _b;

    public InvokeRedirectionTests()
    {
        ClassBindMgr.Instantiate();
        _a = Greeter("a");
        _b = Greeter("b");
        // Removes what Awake and the constructors traced, so tests can compare the trace exactly.
        _w.Trace.Clear();
    }

    public void Dispose()
    {
        // The time scale is static, and tests here set it to 0 or 0.5, so it is put back for
        // whatever runs next.
        Time.timeScale = 1;
        _w.Dispose();
    }

    private object? Run(string method, params object?[] args) => _w.Run("HotUpdateScripts.Scenarios", method, args);

    private HotInstance Greeter(string label)
    {
        var greeter = (HotInstance)Run("AddGreeter", new GameObject(label))!;
        greeter["label"] = label;
        return greeter;
    }

    /// <summary>
    /// Steps in frames of 0.1 s. Rounding is needed because 0.6 / 0.1 comes out just under 6 in
    /// floating point and a plain cast would give 5 frames.
    /// </summary>
    private void Seconds(double seconds) => _w.Frames((int)Math.Round(seconds / 0.1), 0.1);

    [Fact]
    public void DelayedCallsOfTwoInstancesAreKeptApartAndWaitInScaledTime()
    {
        Time.timeScale = 0.5f;
        Run("Delay", _a, "Ping", 1f);
        Run("Delay", _b, "Ping", 1f);
        Assert.Equal((true, true), ((bool)Run("Pending", _a, "Ping")!, (bool)Run("Pending", _b, "Ping")!));

        Run("Cancel", _a, "Ping");
        Assert.Equal((false, true), ((bool)Run("Pending", _a, "Ping")!, (bool)Run("Pending", _b, "Ping")!));
        Assert.Equal((false, true), ((bool)Run("AnyPending", _a)!, (bool)Run("AnyPending", _b)!));

        // One game second at half speed is two real seconds.
        Seconds(1.6);
        // At half speed 1.6 real seconds are 0.8 game seconds, short of the 1 asked for; the
        // further 0.6 bring the total to 1.1.
        Assert.Empty(_w.Trace);
        Seconds(0.6);
        Assert.Equal(["Ping b"], _w.Trace);
        Assert.False((bool)Run("Pending", _b, "Ping")!);
    }

    [Fact]
    public void APausedClockHoldsADelayedCallUntilTimeRunsAgain()
    {
        Time.timeScale = 0;
        Run("Delay", _a, "Ping", 0.5f);
        Seconds(3);
        Assert.Empty(_w.Trace);
        Assert.True((bool)Run("Pending", _a, "Ping")!);
        Time.timeScale = 1;
        Seconds(0.7);
        Assert.Equal(["Ping a"], _w.Trace);

        // Delay 0 is queued for the next main-thread pass.
        Run("Delay", _b, "Ping", 0f);
        Seconds(0.1);
        Assert.Equal(["Ping a", "Ping b"], _w.Trace);
    }

    [Fact]
    public void RepeatingCallsRunEveryIntervalUntilCancelledAndRefuseANonPositiveInterval()
    {
        var counter = (HotInstance)Run("AddCounterByType", new GameObject("Clock"))!;
        Run("Repeat", counter, 0f, 0.5f);
        Seconds(1.2);
        int early = (int)counter["n"]!;
        // Calls at about 0, 0.5 and 1.0 s fit into 1.2 s, which makes three; the range allows one
        // either way for frame timing.
        Assert.InRange(early, 2, 4);
        Assert.True((bool)Run("AnyPending", counter)!);
        Run("CancelAll", counter);
        Assert.False((bool)Run("AnyPending", counter)!);
        Seconds(2);
        // One call landing after the cancel is tolerated, whereas a repeat still alive would add
        // about four in these two seconds.
        Assert.InRange((int)counter["n"]!, early, early + 1);

        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => Run("Repeat", counter, 0f, 0f));
        Assert.Contains(RegisterCLRMethodRedirectionHelper.RepeatRateMessage, refused.Message, StringComparison.Ordinal);
        // The refused call must leave nothing scheduled behind.
        Assert.False((bool)Run("AnyPending", counter)!);
    }

    [Fact]
    public void ADestroyedObjectEndsItsDelayedCallQuietly()
    {
        Run("Delay", _a, "Ping", 0.5f);
        // The object goes before the call is due at 0.5 s, and the full second that follows
        // carries the clock past that moment.
        EngineObject.Destroy(((Component)_a.HostLink!).gameObject);
        Seconds(1);
        Assert.Empty(_w.Trace);
        Assert.DoesNotContain(_w.Errors, e => e.Contains("Ping", StringComparison.Ordinal));
    }
}
