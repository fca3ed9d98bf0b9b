using System.Collections;

namespace Ordane.Engine;

/// <summary>
/// A running routine. Yielding one from another routine waits for it to finish. Nested IEnumerators are
/// kept on a stack, so a routine that yields a sub-routine resumes where it left off once that ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour _owner;
    internal readonly IEnumerator _root;
    internal readonly Stack<IEnumerator> _stack = new();
    internal string? _methodName;
    internal bool _finished;

    // What the routine is waiting for, set by the scheduler from the last yielded value.
    internal RoutineWait _wait;
    internal double _resumeAt;
    internal long _resumeAfter;
    internal object? _waitOn;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        _owner = owner;
        _root = root;
        _stack.Push(root);
    }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool isDone => _finished;

    internal void Stop()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _stack.Clear();
        _owner.ForgetRoutine(this);
    }
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    Poll,
    EndOfFrame,
    FixedUpdate,
}