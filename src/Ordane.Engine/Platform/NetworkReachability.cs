using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Ordane.Engine;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public static partial class Application
{
    /// <summary>
    /// The device's reachability. On a desktop: the local network when any non-loopback interface is up,
    /// else not reachable (looked up at most once a second). A value set with
    /// <see cref="SetInternetReachability"/> replaces the lookup.
    /// </summary>
    public static NetworkReachability internetReachability => P.ReachabilityOverride ?? ReachabilityProbe.Current;

    /// <summary>Pretends the given reachability (tests, a host that knows better); null returns to the lookup.</summary>
    public static void SetInternetReachability(NetworkReachability? value) => P.ReachabilityOverride = value;
}

public sealed partial class EnginePlayer
{
    internal NetworkReachability? ReachabilityOverride { get; set; }
}

internal static class ReachabilityProbe
{
    private static readonly object s_gate = new();
    private static long s_checkedAt = long.MinValue;
    private static NetworkReachability s_value;

    public static NetworkReachability Current
    {
        get
        {
            lock (s_gate)
            {
                long now = Stopwatch.GetTimestamp();
                if (s_checkedAt == long.MinValue || Stopwatch.GetElapsedTime(s_checkedAt, now) >= TimeSpan.FromSeconds(1))
                {
                    s_value = Probe();
                    s_checkedAt = now;
                }

                return s_value;
            }
        }
    }

    private static NetworkReachability Probe()
    {
        try
        {
            bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}