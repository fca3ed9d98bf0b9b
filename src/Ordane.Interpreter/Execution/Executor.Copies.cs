using System.Runtime.CompilerServices;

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

    /// <summary>
    /// A virtual or interface site's first call: when the target can be copied, the caller's
    /// method gets a guard with that receiver type's copy and the running frame moves to it.
    /// </summary>
    private static void CopyVirtualTarget(ref Frame cur, ref Instr call, int pc, object? receiver, HotMethod target)
    {
        // Tried once per site: from here on its guard learns, or the call stays a plain call.
        call.L = 1;
        if (receiver is null || receiver.GetType() != typeof(HotInstance)) return;
        var extended = Decoder.CopyVirtualTarget(cur.Body, pc, Unsafe.As<HotInstance>(receiver).HotType, target);
        if (extended is not null && cur.Fp + extended.FrameSize <= ExecThread.StackSlots) cur.Body = extended;
    }

    /// <summary>A guarded virtual site met a receiver type it has no copy for: copies that type's target when it can.</summary>
    private static void LearnVirtualTarget(ref Frame cur, int pc, VirtualCopies copies, object? receiver, HotMethod target)
    {
        if (!copies.Learning || receiver is null || receiver.GetType() != typeof(HotInstance)) return;
        var extended = Decoder.CopyVirtualTarget(cur.Body, pc, Unsafe.As<HotInstance>(receiver).HotType, target);
        if (extended is null)
        {
            copies.Fruitless();
            // Another frame may have taught the site more in a newer body: move to it.
            extended = cur.Body.Method.Body;
            if (ReferenceEquals(extended, cur.Body) || extended.Code.Length < cur.Body.Code.Length) return;
        }
        if (cur.Fp + extended.FrameSize <= ExecThread.StackSlots) cur.Body = extended;
    }
}