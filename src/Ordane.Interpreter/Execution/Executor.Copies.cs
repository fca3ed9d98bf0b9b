using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Delegate, virtual and interface calls whose targets' code the caller copies in (see
/// <see cref="Decoder.CopyDelegateTarget"/> and <see cref="Decoder.CopyVirtualTarget"/>): the
/// slow paths of those calls, where a site decides what to copy.
/// </summary>
internal sealed partial class Executor
{
    /// <summary>A site tries this many of its first calls for a target it can copy.</summary>
    private const int CopyTries = 4;

    /// <summary>
    /// A hot target at a delegate site that has copied none yet: when it can be copied, the caller's
    /// method gets the guarded copy and the running frame moves to it (the call in progress still
    /// goes ahead as a call).
    /// </summary>
    private static void CopyDelegateTarget(ref Frame cur, int pc, DelegateInvokeSite site, HotMethod target)
    {
        if (!Decoder.IsCopyable(target))
        {
            site.CopyRefused();
            return;
        }
        if (!site.ClaimCopy(target)) return;
        var extended = Decoder.CopyDelegateTarget(cur.Body, pc, site, target);
        // The copy may reach further up the stack than the frame did; past its end, the frame keeps the old body.
        if (extended is not null && cur.Fp + extended.FrameSize <= ExecThread.StackSlots) cur.Body = extended;
    }

    /// <summary>
    /// One of a virtual or interface site's first calls: when the target can be copied, the caller's
    /// method gets a guard with that receiver type's copy and the running frame moves to it.
    /// </summary>
    private static void CopyVirtualTarget(ref Frame cur, ref Instr call, int pc, object? receiver, HotMethod target)
    {
        // Counted in the call itself: once the site has a guard, that learns; after a few misses, the call stays a call.
        call.L++;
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