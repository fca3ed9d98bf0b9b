/*
 * Keeps the list of started coroutines and moves each one on when the wait it last yielded is
 * over. Start runs a routine at once up to its first wait; later the Resume methods compare the
 * stored wait with the player's frame count, game time or fixed step, or poll the awaited object,
 * and hand ready routines to Step. Step drives the coroutine's stack of enumerators and records
 * the next wait on the coroutine itself. A finished routine stays in the list until a Resume
 * method prunes it.
 */
using System.Collections;

namespace Ordane.Engine;

/// <summary>Resumes routines in the phases their yields ask for.</summary>
internal sealed class RoutineScheduler(EnginePlayer player)
{
    private readonly List<Coroutine> _active = [];

    /// <summary>
    /// Includes routines that have finished since the last prune.
    /// </summary>
    public int Count => _active.Count;

    public void Start(Coroutine co)
    {
        _active.Add(co);
        Step(co);
    }

    /// <summary>After Update: routines waiting a frame, for seconds of game time, or on a waitable.</summary>
    public void ResumeFramePhase()
    {
        long frame = player.FrameCount;
        double time = player.GameTime;
        // Step runs game code that may start routines and so change _active, hence the loop over a
        // copy. A routine started meanwhile is not in this copy and waits for a later pass.
        foreach (Coroutine co in Snapshot())
        {
            if (co._finished || frame < co._resumeAfter)
            {
                continue;
            }

            // Waits for the end of frame or a fixed step fall to the default and are left to their
            // own phase.
            bool ready = co._wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.Seconds => time + EnginePlayer.TimeEpsilon >= co._resumeAt,
                RoutineWait.Poll => IsReady(co._waitOn),
                _ => false,
            };
            if (ready)
            {
                Step(co);
            }
        }

        Prune();
    }

    public void ResumeEndOfFrame()
    {
        long frame = player.FrameCount;
        foreach (Coroutine co in Snapshot())
        {
            if (!co._finished && co._wait == RoutineWait.EndOfFrame && frame >= co._resumeAfter)
            {
                Step(co);
            }
        }

        Prune();
    }

    public void ResumeFixedPhase()
    {
        // For fixed waits _resumeAfter holds a step index, not a frame number.
        long step = player.FixedStepIndex;
        foreach (Coroutine co in Snapshot())
        {
            if (!co._finished && co._wait == RoutineWait.FixedUpdate && step >= co._resumeAfter)
            {
                Step(co);
            }
        }

        Prune();
    }

    private Coroutine[] Snapshot() => _active.Count == 0 ? [] : [.. _active];

    private void Prune() => _active.RemoveAll(static c => c._finished);

    /// <summary>
    /// A faulted or cancelled task also counts as completed, so its waiter resumes.
    /// </summary>
    private static bool IsReady(object? waitOn) => waitOn switch
    {
        Coroutine c => c._finished,
        AsyncOperation op => op.isDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    /// <summary>Runs the routine until it yields something that makes it wait, or ends.</summary>
    private void Step(Coroutine co)
    {
        while (!co._finished)
        {
            // Checked before each MoveNext, so no more routine code runs once the owner is gone.
            if (!co._owner.IsAlive)
            {
                co.Stop();
                return;
            }

            IEnumerator top = co._stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends this routine alone; the caller's loop goes on with the others.
                Debug.LogException(e);
                co.Stop();
                return;
            }

            // The routine may have been stopped by the code it just ran, in which case no new wait
            // may be recorded.
            if (co._finished)
            {
                return;
            }

            if (!moved)
            {
                // A nested enumerator has ended: its parent goes on in this same call, without
                // losing a frame.
                co._stack.Pop();
                if (co._stack.Count == 0)
                {
                    co.Stop();
                    return;
                }

                continue;
            }

            object? yielded = top.Current;
            co._waitOn = null;
            switch (yielded)
            {
                case null:
                    Wait(co, RoutineWait.NextFrame);
                    return;
                case WaitForSeconds w:
                    Wait(co, RoutineWait.Seconds);
                    // Wait has also set the next frame as the earliest, so a wait of 0 seconds
                    // still skips to the next frame.
                    co._resumeAt = player.GameTime + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    co._wait = RoutineWait.EndOfFrame;
                    // Yielded during Update of frame 10, this resumes at the end of frame 10;
                    // yielded in the end-of-frame phase, at the end of frame 11.
                    co._resumeAfter = player.Phase == PlayerPhase.EndOfFrame ? player.FrameCount + 1 : player.FrameCount;
                    return;
                case WaitForFixedUpdate:
                    co._wait = RoutineWait.FixedUpdate;
                    co._resumeAfter = player.Phase == PlayerPhase.FixedUpdate ? player.FixedStepIndex : player.FixedStepIndex + 1;
                    return;
                case Coroutine or AsyncOperation or Task:
                    Wait(co, RoutineWait.Poll);
                    co._waitOn = yielded;
                    return;
                // CustomYieldInstruction also lands here: while keepWaiting is true its MoveNext
                // yields null, which polls it once a frame.
                case IEnumerator nested:
                    co._stack.Push(nested);
                    continue;
                default:
                    Wait(co, RoutineWait.NextFrame);
                    return;
            }
        }
    }

    private void Wait(Coroutine co, RoutineWait kind)
    {
        co._wait = kind;
        co._resumeAfter = player.FrameCount + 1;
    }
}
