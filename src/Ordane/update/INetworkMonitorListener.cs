using Ordane.Engine;

namespace Ordane.Content;

/// <summary>Told when the device's reachability changes.</summary>
public interface INetworkMonitorListener
{
    void OnReachablityChanged(NetworkReachability reachability);
}