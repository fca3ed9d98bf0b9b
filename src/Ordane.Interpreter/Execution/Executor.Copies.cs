using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter.Execution;

/// <summary>Delegate calls whose target's code the caller copied in (see <see cref="Decoder.CopyDelegateTarget"/>).</summary>
internal sealed partial class Executor
{
    /// <summary>
    /// A delegate site's first hot target: when it can be copied, the caller's method gets the
    /// guarded copy and the running frame moves to it (the call in progress still goes ahead as a call).
    /// </summary>
    private static void CopyDelegateTarget(ref Frame cur, int pc, DelegateInvokeSite site, HotMethod target)
    {
        if (!site.ClaimCopy(target)) return;
        var extended = Decoder.CopyDelegateTarget(cur.Body, pc, site, target);
        // The copy may reach further up the stack than the frame did; past its end, the frame keeps the old body.
        if (extended is not null && cur.Fp + extended.FrameSize <= ExecThread.StackSlots) cur.Body = extended;
    }
}