using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>One interpreted call: its decoded body, where its slots start and where it resumes.</summary>
internal struct Frame
{
    public MethodBody Body;
    public int Fp;
    /// <summary>Index of the next instruction to run when control returns to this frame.</summary>
    public int Pc;
}

/// <summary>
/// The per-thread execution state: one slot array shared by every frame (arguments, locals and
/// evaluation stack) and the interpreter's own frame stack, so hot calls never recurse on the host stack.
/// </summary>
internal sealed class ExecThread
{
    [ThreadStatic] private static ExecThread? _current;

    /// <summary>Slots per thread. The array is never reallocated: pointers into it must stay valid.</summary>
    public const int StackSlots = 1 << 20;

    public static ExecThread Current => _current ??= new ExecThread();

    public readonly Slot[] Stack = new Slot[StackSlots];
    public Frame[] Frames = new Frame[256];
    /// <summary>Index of the innermost frame, -1 when nothing runs.</summary>
    public int Depth = -1;

    /// <summary>
    /// The run in progress on this thread: its executor, the depth of the frame whose return ends
    /// it, and the call depth limit. Set by <see cref="Executor.Execute"/>; the dispatch loop reads
    /// them here so they need no registers of their own.
    /// </summary>
    public Executor? Executor;
    public int EntryDepth;
    public int MaxDepth;

    /// <summary>Set by endfinally/endfilter when unwinding resumes after a handler ran.</summary>
    public bool HasResume;
    public int ResumeAt;
    public int ResumeClause;

    /// <summary>
    /// The first pass of an exception search: the filters it ran ahead of the finally and fault
    /// blocks between the throw and the handler, with their answers, for the exception it ran them
    /// for (see <see cref="Executor"/>'s handler search). <see cref="ProbeDepth"/> is the frame
    /// running such a filter, -1 when none runs.
    /// </summary>
    public Exception? ProbedException;
    public List<(int Depth, EhClause Clause, bool Accepted)>? FilterVerdicts;
    public int ProbeDepth = -1;
    public bool ProbeVerdict;

    /// <summary>First slot above the innermost frame.</summary>
    public int Top => Depth < 0 ? 0 : Frames[Depth].Fp + Frames[Depth].Body.FrameSize;

    public Frame[] Grow()
    {
        Array.Resize(ref Frames, Frames.Length * 2);
        return Frames;
    }
}