using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// Samples the device's reachability every <see cref="sampleTime"/> seconds and tells its listener once
/// per change. The value found when the component starts is not reported.
/// </summary>
public sealed class NetworkMonitor : MonoBehaviour
{
    private NetworkReachability _reachability;

    public float sampleTime = 0.5f;

    private float _time;
    private bool _started;

    public INetworkMonitorListener? listener { get; set; }

    public NetworkReachability reachability => _reachability;

    /// <summary>Takes a new sample time and watches again.</summary>
    public void Restart()
    {
        _time = Time.timeSinceLevelLoad;
        _started = true;
    }

    public void Stop()
    {
        _started = false;
    }

    private void Start()
    {
        _reachability = Application.internetReachability;
        Restart();
    }

    private void Update()
    {
        float now = Time.timeSinceLevelLoad;
        // A single scene load sets the clock back to 0; the monitor then samples at once instead of
        // waiting for the old reading to come round again.
        if (!_started || (now >= _time && now - _time < sampleTime))
        {
            return;
        }

        // Stored before the listener runs: one that throws must not get the same change reported again.
        _time = Time.timeSinceLevelLoad;
        NetworkReachability current = Application.internetReachability;
        if (current != _reachability)
        {
            _reachability = current;
            listener?.OnReachablityChanged(current);
        }
    }
}