/*
 * Exercises the engine features that face the platform: the reachability setting, calls into Java
 * classes, and an animator's root motion. The Java tests register classes built from delegates,
 * then reach them by name through the Android wrapper types. Reachability and the Java registry
 * are changed through static calls, so the class belongs to the content collection, whose tests
 * run one at a time. Each test gets its own ContentPlayer, disposed when the test ends.
 */
namespace Ordane.Engine.Content.Tests;

[Collection(ContentCollection.Name)]
public sealed class PlatformTests : IDisposable
{
    private readonly ContentPlayer _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ReachabilityCanBeSetAndReturnsToTheLookup()
    {
        NetworkReachability detected = Application.internetReachability;
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, detected);
        foreach (NetworkReachability r in Enum.GetValues<NetworkReachability>())
        {
            Application.SetInternetReachability(r);
            Assert.Equal(r, Application.internetReachability);
        }

        // Null drops the forced value, so the next read must give what was detected before the
        // loop.
        Application.SetInternetReachability(null);
        Assert.Equal(detected, Application.internetReachability);
        Assert.Equal([0, 1, 2], Enum.GetValues<NetworkReachability>().Select(v => (int)v));
    }

    [Fact]
    public void JavaCallsReachTheRegisteredClassAndConvertResults()
    {
        var channelClass = new JavaClass("com.example.Channel")
            .Method("GetChannel", (self, args) => (string)self.state!)
            .Method("Add", (self, args) => (int)args[0]! + (int)args[1]!);
        // The argument of NewInstance becomes the instance's state, which GetChannel reads back
        // through self.state.
        AndroidJavaRegistry.Register(new JavaClass("com.example.Mgr")
            .Static("StaticClass", args => channelClass.NewInstance("store-7"))
            .Static("Count", args => 3L));
        AndroidJavaRegistry.Register(channelClass);

        using var mgr = new AndroidJavaClass("com.example.Mgr");
        using AndroidJavaObject channel = mgr.CallStatic<AndroidJavaObject>("StaticClass");
        Assert.Equal("store-7", channel.Call<string>("GetChannel"));
        Assert.Equal(5, channel.Call<int>("Add", 2, 3));
        // The delegate returns the long 3L, so this holds only if the result is converted to the
        // int that was asked for.
        Assert.Equal(3, mgr.CallStatic<int>("Count"));
        Assert.Equal("com.example.Channel", channel.GetClassName());

        var e = Assert.Throws<AndroidJavaException>(() => mgr.CallStatic<string>("Missing"));
        Assert.Contains("NoSuchMethodError", e.Message);
        // GetChannel returns a string, and asking for an object instead must throw rather than
        // wrap it.
        Assert.Throws<AndroidJavaException>(() => channel.Call<AndroidJavaObject>("GetChannel"));
    }

    [Fact]
    public void AClassNobodyRegisteredFailsLikeAMissingJavaClass()
    {
        var e = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.tamblo.online.NMgr"));
        Assert.Equal("java.lang.ClassNotFoundException: com.tamblo.online.NMgr", e.Message);
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("com.example.Nothing"));
    }

    [Fact]
    public void BuiltInRootMotionMovesTheTransformByTheStoredDelta()
    {
        var go = new GameObject("walker");
        go.transform.position = new Vector3(1, 0, 0);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        Animator animator = go.AddComponent<Animator>();
        animator.SetRootMotion(new Vector3(0, 0, 2), Quaternion.Euler(0, 30, 0));

        animator.ApplyBuiltinRootMotion();
        // The delta is added along the world axes: z goes from 0 to 2 although the walker is
        // turned by 90 degrees. The yaw adds up separately, 90 + 30 = 120.
        Assert.Equal(new Vector3(1, 0, 2), go.transform.position);
        Assert.Equal(120f, go.transform.rotation.eulerAngles.y, 3);

        // Applying does not use up the stored delta, so a second call adds the same step again: z
        // is 4 and the yaw 150.
        animator.ApplyBuiltinRootMotion();
        Assert.Equal(new Vector3(1, 0, 4), go.transform.position);
        Assert.Equal(150f, go.transform.rotation.eulerAngles.y, 3);
    }
}
