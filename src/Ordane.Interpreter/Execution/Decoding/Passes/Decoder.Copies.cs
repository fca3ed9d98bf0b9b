using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Copies of a delegate's target made while the caller runs. A delegate call cannot be inlined
/// when the caller is decoded (the target is a run-time value), but most sites only ever invoke
/// one lambda. When a site first meets a small leaf target, the target's code is appended after
/// the caller's own code, its slots shifted to where its frame would have been, and the call
/// becomes a guard that jumps there when the delegate is for that target (and calls otherwise).
/// Every instruction keeps its index, so a frame running the old body moves to the new one in
/// place, and the exception clauses stay valid. A fault inside the copy gets the callee's frame
/// back before the handler search, with the caller resuming after the call, exactly as if it
/// had been called (see <see cref="InlineSite.Call"/>). Virtual and interface sites do the same
/// per receiver type, for up to a few types (see <see cref="VirtualCopies"/>). The closures
/// benchmark's three lambda calls an iteration went from 106 to 84 ns this way, the virtual
/// calls benchmark's two calls from about 140 to 120.
/// </summary>
internal sealed partial class Decoder
{
    private const int MaxExtensions = 64;

    /// <summary>Whether the method's domain lets call sites copy their targets (the pass <see cref="DecoderPass.GuardedCopies"/>).</summary>
    private static bool CopiesAllowed(MethodBody frameBody)
        => (frameBody.Method.DeclaringType.Domain.Options.DisabledPasses & DecoderPasses.Bit(DecoderPass.GuardedCopies)) == 0;

    /// <summary>
    /// The body of <paramref name="frameBody"/>'s method with the call at <paramref name="call"/>
    /// guarding a copy of <paramref name="target"/>, installed as the method's body; or null when
    /// the target cannot be copied or the site has changed.
    /// </summary>
    internal static MethodBody? CopyDelegateTarget(MethodBody frameBody, int call, DelegateInvokeSite site, HotMethod target)
    {
        if (!CopiesAllowed(frameBody) || CopyableBody(target) is not { } callee) return null;
        var method = frameBody.Method;
        lock (method)
        {
            if (Latest(frameBody, call) is not { } latest) return null;
            var at = latest.Code[call];
            if (at.Op is not (Op.CallDelegate or Op.CallDelegateLocal) || !ReferenceEquals(at.O, site)) return null;
            // A static target's arguments stay where they are, above the delegate's slot; one closed
            // over its first argument (one parameter more than the delegate) gets it where the delegate was.
            bool noReceiver = target.IsStatic && target.ParameterCount == site.ParamCount;
            int shift = noReceiver ? at.A + 1 : at.A;
            // L: the copy reads its receiver, so the guard puts it in place.
            var guard = new Instr
            {
                Op = at.Op == Op.CallDelegate ? Op.GuardDelegate : Op.GuardDelegateLocal,
                A = at.A,
                B = at.B,
                C = latest.Code.Length,
                L = !noReceiver && UsesSlotZero(callee) ? 1 : 0,
                O = site,
            };
            return Install(latest, call, guard, callee, shift);
        }
    }

    /// <summary>
    /// The body of <paramref name="frameBody"/>'s method with the virtual or interface call at
    /// <paramref name="call"/> also guarding a copy of <paramref name="target"/> for receivers of
    /// exactly <paramref name="receiver"/>, installed as the method's body; or null when the target
    /// cannot be copied, the site knows enough types already or has changed.
    /// </summary>
    internal static MethodBody? CopyVirtualTarget(MethodBody frameBody, int call, HotType receiver, HotMethod target)
    {
        // A struct's method takes its receiver by reference, which the call sets up: those keep the call.
        if (!CopiesAllowed(frameBody) || target.IsStatic || target.DeclaringType.IsValueType || receiver.IsValueType || CopyableBody(target) is not { } callee) return null;
        var method = frameBody.Method;
        lock (method)
        {
            if (Latest(frameBody, call) is not { } latest) return null;
            var at = latest.Code[call];
            if (at.Op != frameBody.Code[call].Op || !ReferenceEquals(at.O, frameBody.Code[call].O)) return null;
            var known = at.Op == Op.GuardVirtual ? (VirtualCopies)at.O! : null;
            var original = known?.Call ?? at;
            if (original.Op is not (Op.CallVirtHot or Op.CallIface)) return null;
            if (known is not null && (known.Types.Length >= VirtualCopies.MaxTypes || Array.IndexOf(known.Types, receiver) >= 0)) return null;
            // Receiver types with the same target share its copy.
            int shared = known is null ? -1 : Array.IndexOf(known.Targets, target);
            int start = shared >= 0 ? known!.Starts[shared] : latest.Code.Length;
            var copies = new VirtualCopies(
                original,
                [.. known?.Types ?? [], receiver],
                [.. known?.Starts ?? [], start],
                [.. known?.Targets ?? [], target]);
            var guard = new Instr { Op = Op.GuardVirtual, A = at.A, B = original.B, O = copies };
            return Install(latest, call, guard, shared >= 0 ? null : callee, at.A);
        }
    }

    /// <summary>Whether the target's code may be copied into a caller.</summary>
    internal static bool IsCopyable(HotMethod target) => CopyableBody(target) is not null;

    /// <summary>The target's decoded body when it may be copied into a caller, else null.</summary>
    private static MethodBody? CopyableBody(HotMethod target)
    {
        MethodBody callee;
        try
        {
            callee = target.Body;
        }
        catch (Exception e) when (e is InterpreterException or BadImageFormatException or InvalidOperationException or ArgumentException or TypeLoadException or MissingMemberException)
        {
            // The call itself reports it.
            return null;
        }
        if (callee.IsStructConstructor || !IsCopyableLeaf(callee)) return null;
        // A jump out of the callee's code has nowhere to go in the copy.
        foreach (var ins in callee.Code)
            if (IsJump(ins.Op) && (uint)ins.B >= (uint)callee.Code.Length) return null;
        return callee;
    }

    /// <summary>The method's newest body, when <paramref name="call"/> is in it; the caller holds the method's lock.</summary>
    private static MethodBody? Latest(MethodBody frameBody, int call)
    {
        // Later bodies only ever extend earlier ones: build on the newest.
        var method = frameBody.Method;
        if (!method.IsDecoded) return null;
        var latest = method.Body;
        if (latest.Code.Length < frameBody.Code.Length || (uint)call >= (uint)latest.Code.Length) return null;
        // Each extension copies the whole body: a method with very many call sites stops after a while.
        return latest.Extensions < MaxExtensions ? latest : null;
    }

    /// <summary>
    /// <paramref name="latest"/> with <paramref name="guard"/> in place of the call and, when
    /// <paramref name="callee"/> is given, its copy appended, installed as the method's body.
    /// </summary>
    private static MethodBody Install(MethodBody latest, int call, Instr guard, MethodBody? callee, int shift)
    {
        int start = latest.Code.Length;
        int[] lengths = [];
        bool[] folded = [];
        int total = start;
        if (callee is not null)
        {
            lengths = CopiedLengths(callee, out folded);
            total += lengths.Sum();
        }
        var code = new Instr[total];
        var offsets = new int[total];
        var sites = new InlineSite?[total];
        latest.Code.CopyTo(code, 0);
        latest.ILOffsets.CopyTo(offsets, 0);
        latest.Inlined?.CopyTo(sites, 0);
        for (int k = start; k < total; k++) offsets[k] = latest.ILOffsets[call];
        // The call's first slot is where the callee's frame would start, and where its result goes.
        if (callee is not null) EmitCopy(callee, lengths, folded, code, sites, start, shift, guard.A, call);
        code[call] = guard;
        var extended = new MethodBody
        {
            Method = latest.Method,
            Code = code,
            ILOffsets = offsets,
            ArgCount = latest.ArgCount,
            LocalCount = latest.LocalCount,
            FrameSize = callee is null ? latest.FrameSize : Math.Max(latest.FrameSize, shift + callee.FrameSize),
            Clauses = latest.Clauses,
            StructLocals = latest.StructLocals,
            ArgTypes = latest.ArgTypes,
            IsStructConstructor = latest.IsStructConstructor,
            Inlined = sites,
            Extensions = latest.Extensions + 1,
        };
        latest.Method.ExtendBody(extended);
        return extended;
    }

    /// <summary>
    /// Per callee instruction, its length in the copy: a return is a move of the result and a
    /// jump back, except after an instruction that computes the returned value from named
    /// sources, which then writes the result slot itself (and is not jumped to in between).
    /// </summary>
    private static int[] CopiedLengths(MethodBody callee, out bool[] folded)
    {
        var src = callee.Code;
        var jumpedTo = new bool[src.Length + 1];
        foreach (var ins in src)
            if (IsJump(ins.Op) && (uint)ins.B < (uint)jumpedTo.Length) jumpedTo[ins.B] = true;
        folded = new bool[src.Length];
        var len = new int[src.Length];
        for (int k = 0; k < src.Length; k++)
        {
            var op = src[k].Op;
            if (op is Op.RetI && k > 0 && !jumpedTo[k] && !folded[k - 1] && src[k - 1].A == src[k].A && WritesOnlyPayload(src[k - 1].Op))
            {
                folded[k - 1] = true;
                len[k] = 1;
            }
            else len[k] = op is Op.Ret or Op.RetI ? 2 : 1;
        }
        return len;
    }

    /// <summary>Instructions that read only the slots they name (B, C) and write only the payload of A.</summary>
    private static bool WritesOnlyPayload(Op op) => IsBinary(op) || IsUnary(op) || op is Op.MovI or Op.LdFldI or Op.Ldc;

    /// <summary>Whether the callee's code reads or writes its slot 0 (the receiver of an instance method).</summary>
    private static bool UsesSlotZero(MethodBody callee)
    {
        foreach (var ins in callee.Code)
        {
            if (ins.A == 0 && ins.Op is not (Op.Br or Op.Nop or Op.RetVoid)) return true;
            if (ins.B == 0 && SlotInB(ins.Op) || ins.C == 0 && SlotInC(ins.Op) || NamesOtherSlot(ins, 0)) return true;
        }
        return false;
    }

    /// <summary>
    /// Writes <paramref name="callee"/>'s code at <paramref name="at"/> with its slots shifted by
    /// <paramref name="shift"/>; each return moves the result to <paramref name="result"/> and
    /// jumps back to the instruction after <paramref name="call"/>.
    /// </summary>
    private static void EmitCopy(MethodBody callee, int[] lengths, bool[] folded, Instr[] dst, InlineSite?[] sites, int at, int shift, int result, int call)
    {
        var src = callee.Code;
        var map = new int[src.Length];
        for (int k = 0, p = at; k < src.Length; k++)
        {
            map[k] = p;
            p += lengths[k];
        }
        for (int k = 0; k < src.Length; k++)
        {
            var ins = src[k];
            switch (ins.Op)
            {
                case Op.Ret or Op.RetI:
                    if (lengths[k] == 2)
                        dst[at++] = shift + ins.A == result ? new Instr { Op = Op.Nop } : new Instr { Op = ins.Op == Op.RetI ? Op.MovI : Op.Mov, A = result, B = shift + ins.A };
                    dst[at++] = new Instr { Op = Op.Br, B = call + 1 };
                    continue;
                case Op.RetVoid:
                    dst[at++] = new Instr { Op = Op.Br, B = call + 1 };
                    continue;
            }
            ins.A = folded[k] ? result : ins.A + shift;
            if (SlotInB(ins.Op)) ins.B += shift;
            if (SlotInC(ins.Op)) ins.C += shift;
            ShiftOtherSlots(ref ins, shift);
            if (IsJump(ins.Op)) ins.B = map[ins.B];
            // A fault here brings back the callee's frame, and the frames of what was inlined into it.
            sites[at] = new InlineSite(callee, shift, k, call);
            dst[at++] = ins;
        }
    }
}