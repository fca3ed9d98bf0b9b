using System.Collections.Concurrent;

namespace Ordane.Engine;

/// <summary>
/// Runs posted work on the player's main thread at the start of the next frame, so an <c>await</c> in engine
/// code resumes inside a frame tick. An exception that escapes posted work (including one thrown by an
/// <c>async void</c> method) is written to the engine log as an unhandled error and the frame goes on.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly EnginePlayer _player;

    // Set once the player runs no more frames: nothing will drain the queue again, so a Send
    // from another thread must give up instead of waiting for ever.
    private readonly ManualResetEventSlim _stopped = new();

    internal EngineSynchronizationContext(EnginePlayer player)
    {
        _player = player;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs inline on the main thread; from another thread, waits until the main thread ran it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_player.IsMainThread)
        {
            d(state);
            return;
        }

        if (_stopped.IsSet)
        {
            throw new InvalidOperationException("The engine player has quit; its main thread runs no more work.");
        }

        // Not disposed here: after a stop the queued callback may outlive this call.
        var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    error = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        WaitHandle.WaitAny([done.WaitHandle, _stopped.WaitHandle]);
        if (!done.IsSet)
        {
            throw new InvalidOperationException("The engine player quit before the work sent to its main thread could run.");
        }

        if (error is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    internal int Pending => _queue.Count;

    /// <summary>Called when the player quits: releases every thread waiting in <see cref="Send"/>.</summary>
    internal void Stop() => _stopped.Set();

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out (SendOrPostCallback Callback, object? State) item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Debug.LogError("Unhandled exception on the main thread: " + e);
            }
        }
    }
}