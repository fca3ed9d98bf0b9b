using Ordane.Engine;

namespace Ordane.Core;

public sealed partial class Loom
{
    /// <summary>How many <see cref="RunAsync"/> callbacks may run at once (at least one always may).</summary>
    public static int maxThreads = 8;

    /// <summary>How many <see cref="RunAsync"/> callbacks are running now.</summary>
    public static int numThreads;

    // Callbacks of RunAsync waiting for a slot, oldest first; also the lock that makes the slot test
    // and the count's increment one step, so the bound holds exactly.
    private static readonly Queue<Action> _waiting = new();

    public static void QueueOnOtherThread(Action<object?> action, object? param)
    {
        QueueOnOtherThread(action, param, 0f);
    }

    /// <summary>
    /// Queues, like <see cref="QueueOnMainThread(Action{object}, object, float)"/>, a starter that runs
    /// <paramref name="action"/> on the thread pool. What the action throws is logged as an unhandled error
    /// on the main thread. These callbacks do not count against <see cref="maxThreads"/>.
    /// </summary>
    public static void QueueOnOtherThread(Action<object?> action, object? param, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        QueueOnMainThread(p => _ = RunOnWorker(action, p), param, delay);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the thread pool, at most <see cref="maxThreads"/> at once. Never
    /// blocks: with every slot taken the callback waits in a queue and starts, in order, when a running one
    /// ends. (Waiting for a slot would stall the frame on the main thread, and would deadlock callbacks
    /// that themselves call this.) Returns no thread handle.
    /// </summary>
    public static Thread? RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();
        lock (_waiting)
        {
            _waiting.Enqueue(action);
        }
        StartWaiting();
        return null;
    }

    private static async Task RunOnWorker(Action<object?> action, object? param)
    {
        try
        {
            await Task.Run(() => action(param));
        }
        catch (Exception e)
        {
            // Nobody awaits the starter: the action's fault goes where unhandled errors of background work go.
            Debug.LogException(e);
        }
    }

    private static void StartWaiting()
    {
        while (true)
        {
            Action next;
            lock (_waiting)
            {
                if (_waiting.Count == 0 || numThreads >= Math.Max(1, maxThreads))
                {
                    return;
                }
                next = _waiting.Dequeue();
                Interlocked.Increment(ref numThreads);
            }
            ThreadPool.QueueUserWorkItem(static a => RunAction(a), next, preferLocal: false);
        }
    }

    private static void RunAction(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
            StartWaiting();
        }
    }

    private static void ResetWorkersForTests()
    {
        lock (_waiting)
        {
            _waiting.Clear();
        }
        maxThreads = 8;
        numThreads = 0;
    }
}