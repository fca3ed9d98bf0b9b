using System.Diagnostics;

namespace Ordane.Engine;

/// <summary>The one source of real time for a player: frame timing, real-time waits and stopwatches all read it.</summary>
public interface IEngineClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>A clock that moves only when told to: headless tests step time exactly, with no sleeping.</summary>
public sealed class ManualClock : IEngineClock
{
    private double _now;

    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock only moves forward by a finite amount.");
        }

        Volatile.Write(ref _now, _now + seconds);
    }
}

/// <summary>Real elapsed time, for the windowed and real-time loops.</summary>
public sealed class SystemClock : IEngineClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}