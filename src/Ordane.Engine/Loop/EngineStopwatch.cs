/*
 * Measures time as the sum of finished runs plus, while running, the clock time since the last
 * start. A 2 s run, a stop and a 3 s run give 5 s; the pause between them does not count.
 */
namespace Ordane.Engine;

/// <summary>A stopwatch on the player's clock: with a manual clock it measures stepped time, not wall time.</summary>
public sealed class EngineStopwatch
{
    private readonly IEngineClock _clock;
    private double _startedAt;
    private double _accumulated;
    private bool _running;

    public EngineStopwatch(IEngineClock clock)
    {
        _clock = clock;
    }

    public static EngineStopwatch StartNew()
    {
        var sw = new EngineStopwatch(EnginePlayer.RequireCurrent().Clock);
        sw.Start();
        return sw;
    }

    public bool IsRunning => _running;

    public TimeSpan Elapsed => TimeSpan.FromSeconds(_accumulated + (_running ? _clock.Now - _startedAt : 0));

    /// <summary>
    /// The cast drops the fraction, so 1.9 ms reads as 1.
    /// </summary>
    public long ElapsedMilliseconds => (long)Elapsed.TotalMilliseconds;

    public void Start()
    {
        if (!_running)
        {
            _startedAt = _clock.Now;
            _running = true;
        }
    }

    public void Stop()
    {
        if (_running)
        {
            _accumulated += _clock.Now - _startedAt;
            _running = false;
        }
    }

    public void Reset()
    {
        _running = false;
        _accumulated = 0;
    }

    public void Restart()
    {
        // Reset must come first: it clears _running, without which Start would ignore a running
        // stopwatch.
        Reset();
        Start();
    }
}
