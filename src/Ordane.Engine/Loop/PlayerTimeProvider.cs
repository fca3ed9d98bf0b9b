/*
 * Turns the player's clock into timestamps, UTC time and timers. Creating or changing a timer sets
 * its due time and registers it in _timers; FireDue then collects the due timers and fires them
 * one by one. _gate guards the list, but callbacks run outside it, so they can create, change or
 * dispose timers without holding up other threads.
 */
namespace Ordane.Engine;

/// <summary>
/// A <see cref="TimeProvider"/> over the player's clock. Its timers fire on the main thread at frame start,
/// so <c>Task.Delay(span, provider)</c> and cancellation-after timeouts follow a manual clock exactly.
/// </summary>
public sealed class PlayerTimeProvider : TimeProvider
{
    private readonly EnginePlayer _player;
    private readonly DateTimeOffset _startUtc = DateTimeOffset.UtcNow;
    private readonly List<PlayerTimer> _timers = [];
    private readonly Lock _gate = new();

    internal PlayerTimeProvider(EnginePlayer player)
    {
        _player = player;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Ticks match TimestampFrequency: 1.5 s on the clock gives 15,000,000.
    /// </summary>
    public override long GetTimestamp() => (long)(_player.Clock.Now * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => _startUtc + TimeSpan.FromSeconds(_player.Clock.Now);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new PlayerTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer that is due on the clock; called by the player at frame start.</summary>
    internal void FireDue()
    {
        double now = _player.Clock.Now + EnginePlayer.TimeEpsilon;
        PlayerTimer[] due;
        lock (_gate)
        {
            if (_timers.Count == 0)
            {
                return;
            }

            // The order is that of registration, not of due time.
            due = [.. _timers.Where(t => t.DueAt <= now)];
        }

        foreach (PlayerTimer t in due)
        {
            // A callback earlier in this batch may have disposed this timer or moved it later.
            if (t.DueAt <= now)
            {
                t.Fire(now);
            }
        }
    }

    private void Register(PlayerTimer t, bool active)
    {
        lock (_gate)
        {
            // Removing first keeps a timer from being listed twice when Change is called again.
            _timers.Remove(t);
            if (active)
            {
                _timers.Add(t);
            }
        }
    }

    private sealed class PlayerTimer(PlayerTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        /// <summary>
        /// A value of -1 marks a timer that fires once.
        /// </summary>
        private double _period = -1;

        public double DueAt { get; private set; } = double.PositiveInfinity;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? -1 : period.TotalSeconds;
            bool active = dueTime != Timeout.InfiniteTimeSpan;
            // A zero or other negative due time means now, but the callback still waits for the
            // next FireDue. An infinite one leaves the timer unregistered until Change is called
            // again.
            DueAt = active ? owner._player.Clock.Now + Math.Max(0, dueTime.TotalSeconds) : double.PositiveInfinity;
            owner.Register(this, active);
            return true;
        }

        public void Fire(double now)
        {
            if (_period > 0)
            {
                // Missed periods are merged into one call. With a period of 0.5 and DueAt 1.0,
                // firing at 1.2 gives 1.5, while firing at 3.2 gives 3.2, not one call per missed
                // period.
                DueAt += Math.Max(_period, now - DueAt);
            }
            else
            {
                // The timer is rearmed or retired before the callback runs, so a Change or Dispose
                // made inside the callback is not overwritten afterwards.
                DueAt = double.PositiveInfinity;
                owner.Register(this, false);
            }

            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        public void Dispose()
        {
            // Infinity also makes FireDue skip this timer if it is already in the batch being
            // fired.
            DueAt = double.PositiveInfinity;
            owner.Register(this, false);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
