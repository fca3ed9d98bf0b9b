/*
 * Executes decoded hot methods over the thread's shared slot array and frame stack. Execute
 * records the run on the thread, calls Run, and after an exception either enters Run again where
 * the handler search left the frame or lets the exception out. Run dispatches on the opcode: calls
 * push a frame through PushFast over arguments already in place, returns step one frame down, and
 * opcodes without a case go to Slow. A frame's Pc links the parts: the handler search reads it as
 * the faulting index, a return as the index to resume at. Pointers are slots with a container in R
 * and an index in I.
 */
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

using CallSite = Ordane.Interpreter.Interop.CallSite;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// The dispatch loop. It runs the innermost frame until the frame at <c>entryDepth</c> returns;
/// calls between hot methods switch frames inside the loop instead of recursing.
/// This code is very sensitive to small changes in speed: keep the common cases inline and throw
/// through helpers.
/// </summary>
internal sealed partial class Executor
{
    /// <summary>Runs until the frame at <paramref name="entryDepth"/> returns, handling exceptions frame by frame.</summary>
    public void Execute(ExecThread t, int entryDepth)
    {
        // The loop reads these from the thread rather than keeping them in registers. A host call
        // inside the run can start a nested one (of this executor or another), which sets its own.
        var outerExecutor = t.Executor;
        int outerEntry = t.EntryDepth, outerMax = t.MaxDepth;
        // From here on, Run's return test compares against this run's entry depth and PushFast
        // against this executor's limit. The three values change together, because a loop that saw
        // one run's depth with another's executor would end at the wrong frame.
        t.Executor = this;
        t.EntryDepth = entryDepth;
        t.MaxDepth = MaxDepth;
        try
        {
            // One turn is one entry into Run. After a handled exception the loop simply enters it
            // again: Run holds nothing between entries and takes the frame, code and index from
            // the thread, so the handler search redirects execution by changing those.
            while (true)
            {
                try
                {
                    Run(t);
                    return;
                }
                catch (Exception ex)
                {
                    // A filter run ahead of time ends by throwing this signal. The depth test
                    // makes sure the run that was started for the filter frame takes it; in a run
                    // with another entry depth it goes through the ordinary handling below.
                    if (ex is FilterProbeDone && entryDepth == t.ProbeDepth)
                    {
                        // Leaves the thread as a normal return would: the entry frame is popped,
                        // so with an entry depth of 5 the innermost frame is 4 again when the
                        // caller goes on.
                        t.Depth = entryDepth - 1;
                        return;
                    }
                    var current = ex;
                    // Pc was stored by the instruction that faulted, so this is its index and not
                    // the one after it. With no frame on the thread there is nothing to index, and
                    // 0 stands in.
                    int at = t.Depth >= 0 ? t.Frames[t.Depth].Pc : 0;
                    // Frames are rebuilt for a new fault inside this run. When HasResume is set
                    // the exception continues an unwinding already under way, and when the depth
                    // is below the entry depth the innermost frame belongs to an outer run, whose
                    // Pc must not be touched.
                    if (!t.HasResume && t.Depth >= entryDepth) at = RestoreInlinedFrame(t, at);
                    // True means a handler was found and the thread points at it, so the loop goes
                    // round. False ends the run, with current holding the exception that has to
                    // leave, which can differ from the one caught here.
                    if (!HandleException(t, entryDepth, ref current, at))
                    {
                        // Pops whatever this run still had on the frame stack before the exception
                        // goes on, so the run or host code outside sees its own frame as the
                        // innermost one.
                        t.Depth = entryDepth - 1;
                        // A plain throw would rethrow the exception this catch block caught. If
                        // the search put another one in its place, that one is thrown instead,
                        // through ExceptionDispatchInfo so that it keeps the stack trace it
                        // already has.
                        if (current != ex) ExceptionDispatchInfo.Throw(current);
                        throw;
                    }
                }
            }
        }
        finally
        {
            // Done in a finally because a nested run can also end by throwing. The outer loop
            // reads these fields on its next call or return, and with the inner entry depth left
            // here it would miss the frame it has to stop at.
            t.Executor = outerExecutor;
            t.EntryDepth = outerEntry;
            t.MaxDepth = outerMax;
        }
    }

    /// <summary>
    /// A fault inside a callee's code copied into its caller: pushes the frame the callee would
    /// have had, so the handler search and the stack trace start in the callee. Returns the
    /// index the innermost frame faulted at.
    /// </summary>
    private static int RestoreInlinedFrame(ExecThread t, int at)
    {
        // A callee inlined into an inlined callee comes back as two frames, and so on.
        while (true)
        {
            ref Frame caller = ref t.Frames[t.Depth];
            // Inlined is indexed like the code, with null for instructions that are the method's
            // own. The unsigned comparison also sends a negative index out here. An instruction
            // that came from no callee ends the walk, and its index is the answer.
            if (caller.Body.Inlined is not { } sites || (uint)at >= (uint)sites.Length || sites[at] is not { } site) return at;
            // Makes the caller look as if it had made a real call: its Pc is the instruction after
            // the call. With a call at 9 and a fault at 12 in the copied code, Pc becomes 10; with
            // no call index recorded, it becomes 13.
            caller.Pc = (site.Call >= 0 ? site.Call : at) + 1;
            // Read before Grow can run: growing replaces the frame array, and the caller reference
            // would then point into the old one. Nothing below uses that reference again.
            int fp = caller.Fp;
            int depth = t.Depth + 1;
            var frames = depth < t.Frames.Length ? t.Frames : t.Grow();
            // The rebuilt frame lies over slots the copied code was already using, so no values
            // move. With the caller at slot 100 and a shift of 6, the callee's slot 0 is slot 106.
            frames[depth] = new Frame { Body = site.Body, Fp = fp + site.Shift, Pc = site.Pc };
            t.Depth = depth;
            // Goes on in the callee's own numbering, in which its body may mark this same index as
            // copied from a further callee.
            at = site.Pc;
        }
    }

    /// <summary>
    /// The dispatch loop proper. It has no exception handler of its own, so the JIT keeps its
    /// state in registers; the current instruction index is stored in the frame before each
    /// instruction so the handler search knows where an exception came from.
    /// </summary>
    /// <remarks>
    /// Only five values stay live across the calls cases make, one per callee-saved register:
    /// <c>t</c>, <c>cur</c>, <c>fr</c>, <c>c0</c> and <c>ip</c>. Everything else (the executor,
    /// the entry depth, the depth limit) is read from <c>t</c> where it is needed, which is why
    /// the method is static. A sixth long-lived value sends <c>ip</c> to the stack, and the next
    /// instruction's address then goes through a store and a reload on every instruction.
    /// Likewise <c>ins</c> and <c>a</c> must not be live across a call: a case that reads an
    /// operand after calling out re-derives them from <c>ip</c> (<c>ins = ref ip;
    /// a = ref Unsafe.Add(ref fr, ins.A);</c>), or the JIT stores both to the stack at the head,
    /// for every instruction. Together these took the integer loop from 1094 ms to 709 ms.
    /// Check the head in the JIT's listing (DOTNET_JitDisasm=Run) after changing a case that
    /// calls out: it should read the opcode through <c>ip</c>'s register and store nothing.
    /// <para>
    /// <c>cur</c> points into <c>t.Frames</c>, which a nested run (host code calling back into
    /// hot code, a static constructor) can replace with a larger copy. After any call that can
    /// run hot code, take the frame back (<c>cur = ref t.Frames[t.Depth]</c>); start type
    /// initialisers with <c>cur = ref InitType(t, type)</c>. Returns step to the frame below
    /// <c>cur</c>, so a stale <c>cur</c> resumes the caller at a lost index.
    /// </para>
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run(ExecThread t)
    {
        // All five live values are derived from the thread here, so the same entry serves a new
        // frame, whose Pc is 0, and a frame resumed at a handler.
        ref Frame cur = ref t.Frames[t.Depth];
        // Slot 0 of the frame. Instruction operands are offsets from it and are added without
        // bounds checks; what keeps them inside the array is the room check made when the frame
        // was pushed.
        ref Slot fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), cur.Fp);
        ref Instr c0 = ref MemoryMarshal.GetArrayDataReference(cur.Body.Code);
        // Points straight at the next instruction, so going on is one addition and no index is
        // kept. Where the index is needed, PcOf works it out from the distance to c0.
        ref Instr ip = ref Unsafe.Add(ref c0, cur.Pc);
        while (true)
        {
            {
                {
                    // A reference and not a copy: a write through ins changes the method's code
                    // for every frame that runs this body, which the virtual call sites use to
                    // count their tries.
                    ref Instr ins = ref ip;
                    ref Slot a = ref Unsafe.Add(ref fr, ins.A);
                    switch (ins.Op)
                    {
                        // <generated from Instructions.txt: edit the table, not these lines>
                        case Op.Nop: ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.Mov: a = Unsafe.Add(ref fr, ins.B); ip = ref Unsafe.Add(ref ip, 1); continue;
                        // Moves the payload alone and leaves the destination's R as it was. This
                        // spares the garbage collector's write barrier, and it fits slots whose
                        // reference part does not matter; a value with a reference needs Mov.
                        case Op.MovI: a.I = Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.DupI: Unsafe.Add(ref a, 1).I = a.I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The index is stored before the null test, so that the exception is
                        // searched from this instruction. Unsafe.As checks nothing: the op is
                        // valid only where the slot holds a HotInstance or null, and other kinds
                        // of hot object need the interface path of LdFlda.
                        case Op.LdFldI: cur.Pc = PcOf(ref c0, ref ip); a.I = Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.C).R)).Fields[ins.B].I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.StFldI: cur.Pc = PcOf(ref c0, ref ip); Unsafe.As<HotInstance>(NotNull(a.R)).Fields[ins.B].I = Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The address of a local is the whole slot array plus an absolute index:
                        // in a frame at slot 40, local slot 3 gives I = 43. It does not depend on
                        // the current frame, so a callee can use it as it is.
                        case Op.LdAddr: a.R = t.Stack; a.I = FpOf(t, ref fr) + ins.B; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.Ldc: a.I = ins.L; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The payload is cleared as well as the reference, because CeqRef compares
                        // payloads when both references are null. A leftover number here would
                        // make two nulls unequal.
                        case Op.LdNull: a.I = 0; a.R = null; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.LdStr: a.I = 0; a.R = ins.O; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.Dup: Unsafe.Add(ref a, 1) = a; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // Adds as 64-bit values, then cuts to 32 bits and sign-extends: 2147483647
                        // + 1 gives -2147483648. 32-bit results are kept sign-extended in the
                        // slot, which is what lets CeqI, CltI and the signed branches serve both
                        // widths with one 64-bit comparison.
                        case Op.AddI4: a.I = (int)(Unsafe.Add(ref fr, ins.B).I + Unsafe.Add(ref fr, ins.C).I); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.SubI4: a.I = (int)(Unsafe.Add(ref fr, ins.B).I - Unsafe.Add(ref fr, ins.C).I); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.MulI4: a.I = (int)Unsafe.Add(ref fr, ins.B).I * (int)Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // C# masks the count of a 32-bit shift to its low five bits, so a count of
                        // 33 shifts by 1. The 64-bit forms below mask to six bits, which is one
                        // reason the widths need separate ops.
                        case Op.ShlI4: a.I = (int)Unsafe.Add(ref fr, ins.B).I << (int)Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ShrI4: a.I = (int)Unsafe.Add(ref fr, ins.B).I >> (int)Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The uint cast brings zeros in from the left and the int cast restores
                        // the slot's sign extension: -8 shifted by 1 gives 2147483644, while -8
                        // shifted by 0 stays -8.
                        case Op.ShrUnI4: a.I = (int)((uint)Unsafe.Add(ref fr, ins.B).I >> (int)Unsafe.Add(ref fr, ins.C).I); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AddI8: a.I = Unsafe.Add(ref fr, ins.B).I + Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.SubI8: a.I = Unsafe.Add(ref fr, ins.B).I - Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.MulI8: a.I = Unsafe.Add(ref fr, ins.B).I * Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ShlI8: a.I = Unsafe.Add(ref fr, ins.B).I << (int)Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ShrI8: a.I = Unsafe.Add(ref fr, ins.B).I >> (int)Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ShrUnI8: a.I = (long)((ulong)Unsafe.Add(ref fr, ins.B).I >> (int)Unsafe.Add(ref fr, ins.C).I); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.And: a.I = Unsafe.Add(ref fr, ins.B).I & Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.Or: a.I = Unsafe.Add(ref fr, ins.B).I | Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.Xor: a.I = Unsafe.Add(ref fr, ins.B).I ^ Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.Not: a.I = ~Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // Float results are stored through Bits into the 64-bit payload instead of
                        // through F, so that no old upper half survives in the slot.
                        case Op.AddR4: a.I = Bits(Unsafe.Add(ref fr, ins.B).F + Unsafe.Add(ref fr, ins.C).F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.SubR4: a.I = Bits(Unsafe.Add(ref fr, ins.B).F - Unsafe.Add(ref fr, ins.C).F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.MulR4: a.I = Bits(Unsafe.Add(ref fr, ins.B).F * Unsafe.Add(ref fr, ins.C).F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.DivR4: a.I = Bits(Unsafe.Add(ref fr, ins.B).F / Unsafe.Add(ref fr, ins.C).F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AddR8: a.D = Unsafe.Add(ref fr, ins.B).D + Unsafe.Add(ref fr, ins.C).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.SubR8: a.D = Unsafe.Add(ref fr, ins.B).D - Unsafe.Add(ref fr, ins.C).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.MulR8: a.D = Unsafe.Add(ref fr, ins.B).D * Unsafe.Add(ref fr, ins.C).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.DivR8: a.D = Unsafe.Add(ref fr, ins.B).D / Unsafe.Add(ref fr, ins.C).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvI4FromI8: a.I = (int)Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // Zero-extends: -1 held as a 32-bit value becomes 4294967295. Going the
                        // other way, ConvI4FromI8 keeps the low 32 bits and extends their sign.
                        case Op.ConvU8FromI4: a.I = (uint)Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvR8FromI4: a.D = (int)Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvR8FromI8: a.D = Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // C#'s own conversion, which drops the fraction towards zero: -2.7 becomes
                        // -2.
                        case Op.ConvI4FromR8: a.I = (int)Unsafe.Add(ref fr, ins.B).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvR8FromR4: a.D = Unsafe.Add(ref fr, ins.B).F; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvR4FromR8: a.I = Bits((float)Unsafe.Add(ref fr, ins.B).D); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvR4FromI4: a.I = Bits((int)Unsafe.Add(ref fr, ins.B).I); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvI4FromR4: a.I = (int)Unsafe.Add(ref fr, ins.B).F; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvI8FromR4: a.I = (long)Unsafe.Add(ref fr, ins.B).F; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The narrow conversions keep the low bits and widen again by the target's
                        // sign: 300 becomes 44 as an unsigned byte, and 200 becomes -56 as a
                        // signed one.
                        case Op.ConvU1: a.I = (byte)Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvI1: a.I = (sbyte)Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvU2: a.I = (ushort)Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ConvI2: a.I = (short)Unsafe.Add(ref fr, ins.B).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.CeqI: a.I = Unsafe.Add(ref fr, ins.B).I == Unsafe.Add(ref fr, ins.C).I ? 1 : 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.CgtI: a.I = Unsafe.Add(ref fr, ins.B).I > Unsafe.Add(ref fr, ins.C).I ? 1 : 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The unsigned comparison has to cut to 32 bits first, as the slot holds
                        // the sign-extended form: -1 then counts as 4294967295 and is greater than
                        // 1.
                        case Op.CgtUnI4: a.I = (uint)Unsafe.Add(ref fr, ins.B).I > (uint)Unsafe.Add(ref fr, ins.C).I ? 1 : 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.CltI: a.I = Unsafe.Add(ref fr, ins.B).I < Unsafe.Add(ref fr, ins.C).I ? 1 : 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.CltUnI4: a.I = (uint)Unsafe.Add(ref fr, ins.B).I < (uint)Unsafe.Add(ref fr, ins.C).I ? 1 : 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The same object is equal whatever the payloads hold. Two null references
                        // are equal only if their payloads match too, so 0 and 0 give 1, and 0 and
                        // 5 give 0. The reference is cleared afterwards because the slot now holds
                        // a number.
                        case Op.CeqRef: a.I = ReferenceEquals(a.R, Unsafe.Add(ref a, 1).R) && (a.R is not null || a.I == Unsafe.Add(ref a, 1).I) ? 1 : 0; a.R = null; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // B is an index from the start of the body, not a distance from this
                        // instruction. The other branches use it the same way, so code that is
                        // moved has to have its branch targets remapped.
                        case Op.BrTrueI: ip = ref (a.I != 0) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BrFalseI: ip = ref (a.I == 0) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BrTrueRef: ip = ref (a.R is not null) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BrFalseRef: ip = ref (a.R is null) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BeqI: ip = ref (a.I == Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BneI: ip = ref (a.I != Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BltI: ip = ref (a.I < Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BleI: ip = ref (a.I <= Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BgtI: ip = ref (a.I > Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BgeI: ip = ref (a.I >= Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BltUnI4: ip = ref ((uint)a.I < (uint)Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BleUnI4: ip = ref ((uint)a.I <= (uint)Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BgtUnI4: ip = ref ((uint)a.I > (uint)Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BgeUnI4: ip = ref ((uint)a.I >= (uint)Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        // The immediate forms take the right operand from L. A 32-bit constant
                        // must be stored there sign-extended, or it would not match the
                        // sign-extended slot in this 64-bit comparison.
                        case Op.BeqIImm: ip = ref (a.I == ins.L) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BneIImm: ip = ref (a.I != ins.L) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BltIImm: ip = ref (a.I < ins.L) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BleIImm: ip = ref (a.I <= ins.L) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BgtIImm: ip = ref (a.I > ins.L) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        case Op.BgeIImm: ip = ref (a.I >= ins.L) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;
                        // The two moves run in order: if C named the same slot as A, the second
                        // move would read the value the first had just written.
                        case Op.MovI2: a.I = Unsafe.Add(ref fr, ins.B).I; Unsafe.Add(ref a, 1).I = Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AddI4Imm: a.I = (int)(Unsafe.Add(ref fr, ins.B).I + ins.L); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.SubI4Imm: a.I = (int)(Unsafe.Add(ref fr, ins.B).I - ins.L); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.MulI4Imm: a.I = (int)Unsafe.Add(ref fr, ins.B).I * (int)ins.L; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ShlI4Imm: a.I = (int)Unsafe.Add(ref fr, ins.B).I << (int)ins.L; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ShrI4Imm: a.I = (int)Unsafe.Add(ref fr, ins.B).I >> (int)ins.L; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.ShrUnI4Imm: a.I = (int)((uint)Unsafe.Add(ref fr, ins.B).I >> (int)ins.L); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AddI8Imm: a.I = Unsafe.Add(ref fr, ins.B).I + ins.L; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AndImm: a.I = Unsafe.Add(ref fr, ins.B).I & ins.L; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.OrImm: a.I = Unsafe.Add(ref fr, ins.B).I | ins.L; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.XorImm: a.I = Unsafe.Add(ref fr, ins.B).I ^ ins.L; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.LdFld: cur.Pc = PcOf(ref c0, ref ip); a = Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.C).R)).Fields[ins.B]; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.StFld: cur.Pc = PcOf(ref c0, ref ip); Unsafe.As<HotInstance>(NotNull(a.R)).Fields[ins.B] = Unsafe.Add(ref fr, ins.C); ip = ref Unsafe.Add(ref ip, 1); continue;
                        // Resolves the pointer in C to the struct's or object's field array and
                        // makes a new pointer of that array and the field index. The array lives
                        // on the heap, so the address does not depend on the slot the pointer came
                        // from.
                        case Op.LdFldaPtr: cur.Pc = PcOf(ref c0, ref ip); a.R = FieldsAt(ref Unsafe.Add(ref fr, ins.C)); a.I = ins.B; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.LdFldHost: cur.Pc = PcOf(ref c0, ref ip); Operands.As<Interop.HostField>(ins.O).Load(ref a, ins.C != 0); ip = ref Unsafe.Add(ref ip, 1); continue;
                        // Clears the -1 that marks a slot as a pointer to the struct box in R.
                        // With 0 the slot holds the struct as a value, and FieldsAt no longer
                        // takes it for a pointer to itself.
                        case Op.StructReady: a.I = 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AddR4Fld: a.I = Bits(Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].F + Unsafe.Add(ref fr, ins.C).F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.MulR4Fld: a.I = Bits(Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].F * Unsafe.Add(ref fr, ins.C).F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        // L packs both field indexes: the low half belongs to the object in B, the
                        // high half to the one in C. Fields 2 and 5 are stored as 5 * 2^32 + 2 =
                        // 21474836482.
                        case Op.AddR4Flds: a.I = Bits(Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].F + Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.C).R)).Fields[(int)(ins.L >> 32)].F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.SubR4Flds: a.I = Bits(Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].F - Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.C).R)).Fields[(int)(ins.L >> 32)].F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.MulR4Flds: a.I = Bits(Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].F * Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.C).R)).Fields[(int)(ins.L >> 32)].F); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AddI4Fld: cur.Pc = PcOf(ref c0, ref ip); a.I = (int)(Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].I + Unsafe.Add(ref fr, ins.C).I); ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AddI8Fld: cur.Pc = PcOf(ref c0, ref ip); a.I = Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].I + Unsafe.Add(ref fr, ins.C).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.AddR8Fld: cur.Pc = PcOf(ref c0, ref ip); a.D = Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].D + Unsafe.Add(ref fr, ins.C).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.SubR8Fld: cur.Pc = PcOf(ref c0, ref ip); a.D = Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].D - Unsafe.Add(ref fr, ins.C).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // Subtraction depends on the order of its operands, so the field on the
                        // right needs an op of its own; addition and multiplication manage with
                        // one.
                        case Op.SubR8FldRight: cur.Pc = PcOf(ref c0, ref ip); a.D = Unsafe.Add(ref fr, ins.C).D - Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.MulR8Fld: cur.Pc = PcOf(ref c0, ref ip); a.D = Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].D * Unsafe.Add(ref fr, ins.C).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The result overwrites the array's own slot, and R is cleared so that a
                        // slot holding a number does not keep the array alive.
                        case Op.LdLen: cur.Pc = PcOf(ref c0, ref ip); a.I = ((Array)NotNull(a.R)).Length; a.R = null; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The array access does the bounds check, so a bad index raises the host's
                        // own exception. The cast checks the element type the way the runtime
                        // does, which lets an array such as uint[] pass as int[]. R is cleared
                        // after the read, since it held the array.
                        case Op.LdElemI4: cur.Pc = PcOf(ref c0, ref ip); a.I = ((int[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I]; a.R = null; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.LdElemR8: cur.Pc = PcOf(ref c0, ref ip); a.D = ((double[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I]; a.R = null; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // ArrayCheck has done the type test, so the cast after it can be
                        // unchecked. Arrays of derived element types, such as string[], pass too,
                        // which is harmless for a read.
                        case Op.LdElemRef: cur.Pc = PcOf(ref c0, ref ip); a.R = Unsafe.As<object?[]>(ArrayCheck(a.R))[(int)Unsafe.Add(ref a, 1).I]; a.I = 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.LdElemHot: cur.Pc = PcOf(ref c0, ref ip); a.R = ValueOps.HotElement(Unsafe.As<object?[]>(ArrayCheck(a.R))[(int)Unsafe.Add(ref a, 1).I]); a.I = 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The At forms name the array and index slots in B and C, so neither has
                        // to be pushed. The element is read before A is written, so A may be one
                        // of those slots.
                        case Op.LdElemI4At: cur.Pc = PcOf(ref c0, ref ip); a.I = ((int[])NotNull(Unsafe.Add(ref fr, ins.B).R))[(int)Unsafe.Add(ref fr, ins.C).I]; a.R = null; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.LdElemR8At: cur.Pc = PcOf(ref c0, ref ip); a.D = ((double[])NotNull(Unsafe.Add(ref fr, ins.B).R))[(int)Unsafe.Add(ref fr, ins.C).I]; a.R = null; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.LdElemRefAt: cur.Pc = PcOf(ref c0, ref ip); a.R = Unsafe.As<object?[]>(ArrayCheck(Unsafe.Add(ref fr, ins.B).R))[(int)Unsafe.Add(ref fr, ins.C).I]; a.I = 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.LdElemHotAt: cur.Pc = PcOf(ref c0, ref ip); a.R = ValueOps.HotElement(Unsafe.As<object?[]>(ArrayCheck(Unsafe.Add(ref fr, ins.B).R))[(int)Unsafe.Add(ref fr, ins.C).I]); a.I = 0; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // Array, index and value lie in three neighbouring slots from A on. The
                        // cast back to int takes the low half of the payload.
                        case Op.StElemI4: cur.Pc = PcOf(ref c0, ref ip); ((int[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I] = (int)Unsafe.Add(ref a, 2).I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.StElemR8: cur.Pc = PcOf(ref c0, ref ip); ((double[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I] = Unsafe.Add(ref a, 2).D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // The store goes through a typed array reference, so the runtime's own
                        // check applies: a value that does not fit the real element type raises
                        // ArrayTypeMismatchException instead of ending up in the array.
                        case Op.StElemRef: cur.Pc = PcOf(ref c0, ref ip); ((object?[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I] = Unsafe.Add(ref a, 2).R; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // In the At stores A names the value, as B and C are taken by the array
                        // and the index.
                        case Op.StElemI4At: cur.Pc = PcOf(ref c0, ref ip); ((int[])NotNull(Unsafe.Add(ref fr, ins.B).R))[(int)Unsafe.Add(ref fr, ins.C).I] = (int)a.I; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.StElemR8At: cur.Pc = PcOf(ref c0, ref ip); ((double[])NotNull(Unsafe.Add(ref fr, ins.B).R))[(int)Unsafe.Add(ref fr, ins.C).I] = a.D; ip = ref Unsafe.Add(ref ip, 1); continue;
                        case Op.StElemRefAt: cur.Pc = PcOf(ref c0, ref ip); ((object?[])NotNull(Unsafe.Add(ref fr, ins.B).R))[(int)Unsafe.Add(ref fr, ins.C).I] = a.R; ip = ref Unsafe.Add(ref ip, 1); continue;
                        // </generated>
                        case Op.LdLocFld:
                            {
                                // ldloc/ldarg of a struct followed by ldfld: read the field in place instead of copying the struct.
                                ref Slot field = ref Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[ins.C];
                                // The payload goes over in both cases. What follows depends on L:
                                // for a field that is itself a struct, R is a box that must be
                                // copied, or a write to the result would show up in the local's
                                // field.
                                a.I = field.I;
                                a.R = ins.L != 0 ? ValueOps.Clone(field.R) : field.R;
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }

                        case Op.Br: ip = ref Unsafe.Add(ref c0, ins.B); continue;
                        case Op.BltILen:
                            // Reading the length can fault on a null array, so the index is stored
                            // first. The test is the signed one of a loop head: an index of -1
                            // counts as below the length and takes the branch.
                            cur.Pc = PcOf(ref c0, ref ip);
                            ip = ref (a.I < ((Array)NotNull(Unsafe.Add(ref fr, ins.C).R)).Length) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.MovClone:
                            {
                                // A struct slot holds a reference to a box, so a plain Mov would
                                // give two slots one box, and writing a field through one would
                                // change the other. Cloning gives the destination a box of its
                                // own.
                                ref Slot src = ref Unsafe.Add(ref fr, ins.B);
                                a.I = src.I;
                                a.R = ValueOps.Clone(src.R);
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.LdFldClone:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                ref Slot f = ref Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.C).R)).Fields[ins.B];
                                a.I = f.I;
                                // L: the decoder found the copy only read, once the field's type is initialised (Decoder.BorrowCopies).
                                a.R = ins.L != 0 && Operands.As<HotField>(ins.O).DeclaringType.InitDone ? f.R : ValueOps.Clone(f.R);
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.LdFldPtr:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // L: 0 reference field, 1 struct field (copied), 2 primitive field.
                                ref Slot f = ref FieldsAt(ref Unsafe.Add(ref fr, ins.C))[ins.B];
                                // The pointer has been resolved into f by now, so the destination
                                // may be the very slot that held the pointer.
                                a.I = f.I;
                                if (ins.L == 0) a.R = f.R;
                                else if (ins.L == 1) a.R = ValueOps.Clone(f.R);
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.StFldPtr:
                            cur.Pc = PcOf(ref c0, ref ip);
                            // L: the field is primitive (only the payload moves).
                            if (ins.L != 0) FieldsAt(ref a)[ins.B].I = Unsafe.Add(ref fr, ins.C).I;
                            else FieldsAt(ref a)[ins.B] = Unsafe.Add(ref fr, ins.C);
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.LdFlda:
                            cur.Pc = PcOf(ref c0, ref ip);
                            // Plain hot objects skip the interface cast; exceptions and other hot objects take it.
                            {
                                var o = Unsafe.Add(ref fr, ins.C).R;
                                a.R = o is HotInstance fh ? fh.Fields : ((IHotObject)NotNull(o)).Fields;
                            }
                            a.I = ins.B;
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.LdsFlda:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                var ht = Operands.As<HotType>(ins.O);
                                // Tested on each execution, as the type may still have been
                                // uninitialised when the code was decoded. The static constructor
                                // has to run before the field array is handed out as an address,
                                // or code using the pointer would see the state before it.
                                if (!ht.InitDone) { cur = ref InitType(t, ht); }
                                a.R = ht.Statics;
                                a.I = ins.B;
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.LdsFld:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                var ht = Operands.As<HotType>(ins.O);
                                if (!ht.InitDone) { cur = ref InitType(t, ht); ins = ref ip; a = ref Unsafe.Add(ref fr, ins.A); }
                                ref Slot f = ref ht.Statics[ins.B];
                                a.I = f.I;
                                // C marks a static of struct type. Without the copy, code that
                                // changes the loaded value would change the static itself.
                                a.R = ins.C != 0 ? ValueOps.Clone(f.R) : f.R;
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.StsFld:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                var ht = Operands.As<HotType>(ins.O);
                                if (!ht.InitDone) { cur = ref InitType(t, ht); }
                                ht.Statics[ins.B] = a;
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.CallHot:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                var m = Operands.As<HotMethod>(ins.O);
                                // C asks for a null test on the receiver. Doing it before the push
                                // makes the exception come from the call, with the caller as the
                                // innermost frame, and not from somewhere inside the callee.
                                if (ins.C != 0 && a.R is null) ThrowNull();
                                var callee = m.Body;
                                // Static methods and constructors are the entries that start a
                                // type's initialiser; an instance method is called on an object
                                // whose constructor has been through this already. Running it
                                // before Pc moves on keeps a failing initialiser at the call's own
                                // index.
                                if (!m.DeclaringType.InitDone && (m.IsStatic || m.IsConstructor)) { cur = ref InitType(t, m.DeclaringType); }
                                // The callee's frame begins at the caller's slot A, where its
                                // arguments lie, so passing them copies nothing. With the caller
                                // at slot 100 and A = 7, the callee starts at 107, and its result
                                // will land in the same slot.
                                int nfp = FpOf(t, ref fr) + ins.A;
                                // Where the caller goes on after the return. It must be written
                                // after the last step that can replace cur, and before PushFast
                                // moves cur to the callee.
                                cur.Pc = PcOf(ref c0, ref ip) + 1;
                                cur = ref PushFast(t, callee, nfp, m);
                                // Switches the loop to the callee: its slots, its code and its
                                // first instruction. All three must change together, since
                                // operands are offsets from fr and branch targets are offsets from
                                // c0.
                                fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), nfp); c0 = ref MemoryMarshal.GetArrayDataReference(callee.Code); ip = ref c0;
                                continue;
                            }
                        case Op.CallVirtHot:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                var obj = a.R;
                                HotMethod target;
                                if (obj is HotInstance hi) target = hi.HotType.VTable[ins.B]!;
                                else if (obj is IHotObject ho) target = ho.HotType.VTable[ins.B]!;
                                else { ThrowNull(); target = null!; }
                                // L counts the tries in the instruction itself, so it is shared by
                                // the frames running this body. The call may swap cur.Body for a
                                // longer one, yet the index stored next is worked out from the old
                                // code, so an extended body must keep existing instructions at
                                // their places and append the new ones.
                                if (ins.L < CopyTries) CopyVirtualTarget(ref cur, ref ins, PcOf(ref c0, ref ip), obj, target);
                                var callee = target.Body;
                                int nfp = FpOf(t, ref fr) + ins.A;
                                cur.Pc = PcOf(ref c0, ref ip) + 1;
                                cur = ref PushFast(t, callee, nfp, target);
                                fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), nfp); c0 = ref MemoryMarshal.GetArrayDataReference(callee.Code); ip = ref c0;
                                continue;
                            }
                        case Op.CallIface:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                var site = Operands.As<CallSite>(ins.O);
                                var target = site.Resolve(a.R);
                                // A struct's method expects this as a pointer. The slot holds the
                                // box, and a payload of -1 turns it into a pointer to that box,
                                // the second form FieldsAt recognises.
                                if (target.DeclaringType.IsValueType) a.I = -1;
                                if (ins.L < CopyTries) CopyVirtualTarget(ref cur, ref ins, PcOf(ref c0, ref ip), a.R, target);
                                var callee = target.Body;
                                int nfp = FpOf(t, ref fr) + ins.A;
                                cur.Pc = PcOf(ref c0, ref ip) + 1;
                                cur = ref PushFast(t, callee, nfp, target);
                                fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), nfp); c0 = ref MemoryMarshal.GetArrayDataReference(callee.Code); ip = ref c0;
                                continue;
                            }
                        case Op.CallDelegate:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                int nfp = FpOf(t, ref fr) + ins.A;
                                var site = Operands.As<DelegateInvokeSite>(ins.O);
                                // Works on absolute slot indexes, with the delegate at the first
                                // and its arguments after it. A null result means there is no
                                // frame to push, and the loop just moves on; otherwise the slots
                                // are laid out for the returned method.
                                var target = site.Prepare(t.Executor!, t.Stack, nfp);
                                // Prepare may have run hot code and grown the frame array, so the
                                // frame is fetched again before its Pc or Body is written.
                                cur = ref t.Frames[t.Depth];
                                if (target is null) { ip = ref Unsafe.Add(ref ip, 1); continue; }
                                // Comes after the frame has been fetched, because it may replace
                                // that frame's body. The call in progress is still made as a call;
                                // later passes through this instruction can find the copy.
                                if (site.MayCopy) CopyDelegateTarget(ref cur, PcOf(ref c0, ref ip), site, target);
                                var callee = target.Body;
                                cur.Pc = PcOf(ref c0, ref ip) + 1;
                                cur = ref PushFast(t, callee, nfp, target);
                                fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), nfp); c0 = ref MemoryMarshal.GetArrayDataReference(callee.Code); ip = ref c0;
                                continue;
                            }
                        case Op.CallDelegateLocal:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                int nfp = FpOf(t, ref fr) + ins.A;
                                var site = Operands.As<DelegateInvokeSite>(ins.O);
                                // The delegate is read from its local B. Slot A, where a pushed
                                // delegate would lie, is left free for the receiver, and the
                                // arguments follow it.
                                ref Slot del = ref Unsafe.Add(ref fr, ins.B);
                                HotMethod? target;
                                // When the site meets the same delegate object as last time, the
                                // method and receiver are known and Prepare is skipped. An entry
                                // without a receiver is left to the other path, as there would be
                                // nothing to put in slot A.
                                if (site.Last is { NoReceiver: false } last && ReferenceEquals(del.R, last.Delegate))
                                {
                                    // The delegate the site met last: its receiver goes where the delegate would have been.
                                    a.R = last.Receiver;
                                    a.I = last.ThisMark;
                                    target = last.Method;
                                }
                                else
                                {
                                    // Puts the delegate where Prepare expects it, which brings the
                                    // slots into the same shape as for CallDelegate.
                                    a = del;
                                    target = site.Prepare(t.Executor!, t.Stack, nfp);
                                    cur = ref t.Frames[t.Depth];
                                    if (target is null) { ip = ref Unsafe.Add(ref ip, 1); continue; }
                                    if (site.MayCopy) CopyDelegateTarget(ref cur, PcOf(ref c0, ref ip), site, target);
                                }
                                var callee = target.Body;
                                cur.Pc = PcOf(ref c0, ref ip) + 1;
                                cur = ref PushFast(t, callee, nfp, target);
                                fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), nfp); c0 = ref MemoryMarshal.GetArrayDataReference(callee.Code); ip = ref c0;
                                continue;
                            }
                        case Op.GuardVirtual:
                            {
                                // A receiver type with a copy of its target runs it in place; the receiver already is the copy's slot 0.
                                var copies = Operands.As<VirtualCopies>(ins.O);
                                // Find gives the index in this body where the copy for the
                                // receiver's type begins, or a negative number when there is none.
                                // On a hit no frame is pushed: the copied code runs in the
                                // caller's frame.
                                int start = copies.Find(a.R);
                                if (start >= 0) { ip = ref Unsafe.Add(ref c0, start); continue; }
                                cur.Pc = PcOf(ref c0, ref ip);
                                // With no copy for this type the guard does the call itself, with
                                // the same steps as CallVirtHot or CallIface. Call is the
                                // instruction the guard took the place of, and tells which of the
                                // two rules for the receiver's mark applies.
                                var target = copies.Resolve(a.R);
                                if (copies.Call.Op == Op.CallIface && target.DeclaringType.IsValueType) a.I = -1;
                                LearnVirtualTarget(ref cur, PcOf(ref c0, ref ip), copies, a.R, target);
                                var callee = target.Body;
                                int nfp = FpOf(t, ref fr) + ins.A;
                                cur.Pc = PcOf(ref c0, ref ip) + 1;
                                PushFast(t, callee, nfp, target);
                                cur = ref t.Frames[t.Depth]; fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), nfp); c0 = ref MemoryMarshal.GetArrayDataReference(callee.Code); ip = ref c0;
                                continue;
                            }
                        case Op.GuardDelegate:
                        case Op.GuardDelegateLocal:
                            {
                                // The copied target's code runs where its frame would have been: only the receiver goes in.
                                var site = Operands.As<DelegateInvokeSite>(ins.O);
                                // The two guards differ in where the delegate is: pushed in slot
                                // A, or still in its local B.
                                var del = ins.Op == Op.GuardDelegate ? a.R : Unsafe.Add(ref fr, ins.B).R;
                                var hit = site.CopyHit;
                                if (hit is null || !ReferenceEquals(del, hit.Delegate))
                                {
                                    // The cached match failed, so the site looks through its other
                                    // copies; on success it makes the match the new CopyHit, which
                                    // is read again below.
                                    if (!site.MatchCopy(del))
                                    {
                                        // Falls back to the ordinary call on the same instruction.
                                        // This works because guard and call agree on A, B and O; C
                                        // and L mean something to the guard alone, so the call
                                        // cases must not come to read them.
                                        if (ins.Op == Op.GuardDelegate) goto case Op.CallDelegate;
                                        goto case Op.CallDelegateLocal;
                                    }
                                    hit = site.CopyHit!;
                                }
                                // L tells whether the copied target takes a receiver. If it does
                                // not, slot A is left as it is.
                                if (ins.L != 0)
                                {
                                    // Comparing first saves the write barrier when the slot
                                    // already holds the same receiver, as it can in a loop.
                                    if (!ReferenceEquals(a.R, hit.Receiver)) a.R = hit.Receiver;
                                    a.I = hit.ThisMark;
                                }
                                ip = ref Unsafe.Add(ref c0, ins.C);
                                continue;
                            }
                        case Op.CallHost:
                            cur.Pc = PcOf(ref c0, ref ip);
                            // Arguments are passed as an index into the slot array, and the frame
                            // is fetched again afterwards, since host code can call back into hot
                            // code and grow the frame array.
                            Operands.As<HostInvoker>(ins.O).Invoke(t.Executor!, t.Stack, FpOf(t, ref fr) + ins.A);
                            cur = ref t.Frames[t.Depth];
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.CallSpecial:
                            cur.Pc = PcOf(ref c0, ref ip);
                            Operands.As<SpecialCall>(ins.O).Invoke(t.Executor!, t.Stack, FpOf(t, ref fr) + ins.A);
                            cur = ref t.Frames[t.Depth];
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.CallOnLocal:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // Worked out once, ahead of the call, and used to turn the
                                // operands into absolute indexes, the form that host-side helpers
                                // take.
                                int fp = FpOf(t, ref fr);
                                Operands.As<LocalCall>(ins.O).Invoke(t.Executor!, t.Stack, fp + ins.B, fp + ins.A);
                                cur = ref t.Frames[t.Depth];
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.CallOnLocalInto:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                int fp = FpOf(t, ref fr);
                                Operands.As<LocalCall>(ins.O).InvokeInto(t.Executor!, t.Stack, fp + ins.B, fp + ins.A, fp + ins.C);
                                cur = ref t.Frames[t.Depth];
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.EnumeratorNext:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                bool more = Operands.As<EnumeratorStep>(ins.O).Next(ref a, ref Unsafe.Add(ref fr, ins.C), ref fr);
                                cur = ref t.Frames[t.Depth];
                                // The target through ip, not ins: ins must not live across the call (see above).
                                ip = ref more ? ref Unsafe.Add(ref c0, ip.B) : ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.NewObjHot:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                var m = Operands.As<HotMethod>(ins.O);
                                var type = m.DeclaringType;
                                if (!type.InitDone) { cur = ref InitType(t, type); ins = ref ip; a = ref Unsafe.Add(ref fr, ins.A); }
                                // Opens slot A for the new object by moving the arguments up one
                                // place, from the last down so that none is overwritten before it
                                // has moved. With two arguments: slot 1 goes to 2, slot 0 to 1,
                                // then the object goes into 0.
                                for (int k = ins.B - 1; k >= 0; k--) Unsafe.Add(ref a, k + 1) = Unsafe.Add(ref a, k);
                                if (ins.C == 0) { a.R = type.Allocate(); a.I = 0; }
                                else { a.R = type.CreateDefaultValue(); a.I = -1; }
                                // The object is in the callee's slot 0, which is the caller's slot
                                // A. The constructor returns through RetVoid, which writes no
                                // result, so the object is what the caller finds there.
                                var callee = m.Body;
                                int nfp = FpOf(t, ref fr) + ip.A;
                                cur.Pc = PcOf(ref c0, ref ip) + 1;
                                cur = ref PushFast(t, callee, nfp, m);
                                fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), nfp); c0 = ref MemoryMarshal.GetArrayDataReference(callee.Code); ip = ref c0;
                                continue;
                            }
                        case Op.NewObjAlloc:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // newobj whose constructor body follows inline: the object (or the
                                // struct's box, as a pointer) goes where the constructor's this lives.
                                var type = Operands.As<HotMethod>(ins.O).DeclaringType;
                                if (!type.InitDone) { cur = ref InitType(t, type); ins = ref ip; a = ref Unsafe.Add(ref fr, ins.A); }
                                // The same shift as in NewObjHot, as the inlined constructor also
                                // expects this in slot 0 and its arguments from slot 1 on.
                                for (int k = ins.B - 1; k >= 0; k--) Unsafe.Add(ref a, k + 1) = Unsafe.Add(ref a, k);
                                // L: the constructor assigns every struct field first (see the decoder), so they get no default boxes.
                                if (ins.C == 0) { a.R = ins.L != 0 ? HotInstance.WithoutStructBoxes(type) : type.Allocate(); a.I = 0; }
                                else { a.R = type.CreateDefaultValue(); a.I = -1; }
                                // No frame is pushed: the next instruction is the first one of the
                                // constructor's copied body.
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.NewStructInit:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                var type = Operands.As<HotMethod>(ins.O).DeclaringType;
                                if (!type.InitDone) { cur = ref InitType(t, type); }
                                // A new box for each construction, so the result shares nothing
                                // with earlier values. Fields the map does not name keep the
                                // defaults it was made with.
                                var box = type.CreateDefaultValue();
                                var fields = box.Fields;
                                ins = ref ip;
                                a = ref Unsafe.Add(ref fr, ins.A);
                                // One byte per argument, lowest first, gives the field it goes to:
                                // with B = 2, a map of 0x0301 sends argument 0 to field 1 and
                                // argument 1 to field 3. A long has room for eight arguments with
                                // field indexes up to 255. Only payloads are stored, so the fields
                                // must be primitive.
                                long map = ins.L;
                                for (int k = 0; k < ins.B; k++, map >>= 8) fields[(int)(map & 0xFF)].I = Unsafe.Add(ref a, k).I;
                                // Written after the loop because slot A is also the first
                                // argument, which has to be read before the box replaces it.
                                a.R = box;
                                a.I = 0;
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.SubR4Fld:
                            {
                                // The low half of L is the field's index; the high half says which
                                // side the field is on. Zero gives field minus operand, anything
                                // else operand minus field.
                                float f = Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.B).R)).Fields[(int)ins.L].F, o = Unsafe.Add(ref fr, ins.C).F;
                                a.I = Bits(ins.L >> 32 == 0 ? f - o : o - f);
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.StFldCopy:
                            cur.Pc = PcOf(ref c0, ref ip);
                            StoreCopy(ref Unsafe.As<HotInstance>(NotNull(a.R)).Fields[ins.B], ref Unsafe.Add(ref fr, ins.C));
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.StFldNewStruct:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // C holds the object and the bits of B from 8 up name its field,
                                // so a B of 0x0302 means field 3. A is the first constructor
                                // argument.
                                ref Slot dst = ref Unsafe.As<HotInstance>(NotNull(Unsafe.Add(ref fr, ins.C).R)).Fields[ins.B >> 8];
                                // If the field already has a box of exactly this type, it is
                                // filled in place and nothing is allocated. That is sound only
                                // while the box belongs to this field alone. A null or differently
                                // typed slot takes the other path, which can run hot code, so the
                                // frame is fetched again there.
                                if (dst.R is HotInstance box && ReferenceEquals(box.HotType, ins.O)) FillStruct(box.Fields, ref a, ref ins);
                                else { InitStructAt(t, ref dst, ref a, ref ins); cur = ref t.Frames[t.Depth]; }
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.LocNewStruct:
                            {
                                // The same construction with a local as the target: C is the
                                // local's own slot and there is no object to test for null. The
                                // local's box is overwritten in place, so another slot that shared
                                // it would see the change.
                                ref Slot dst = ref Unsafe.Add(ref fr, ins.C);
                                if (dst.R is HotInstance box && ReferenceEquals(box.HotType, ins.O)) FillStruct(box.Fields, ref a, ref ins);
                                else { InitStructAt(t, ref dst, ref a, ref ins); cur = ref t.Frames[t.Depth]; }
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.CheckNull:
                            // Pc is stored on the failing path alone, which keeps the usual case
                            // down to one test.
                            if (a.R is null) { cur.Pc = PcOf(ref c0, ref ip); ThrowNull(); }
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        // The callee's slot 0 is the caller's slot A, so the result lands where
                        // the arguments began. RetI moves the payload alone; Ret also carries the
                        // reference.
                        case Op.RetI: fr.I = a.I; goto Return;
                        case Op.Ret: fr = a; goto Return;
                        case Op.RetVoid:
                            // A struct constructor had this as a pointer, marked -1, in slot 0.
                            // Clearing the mark leaves the finished struct there as a value, which
                            // is the result of the caller's newobj.
                            if (cur.Body.IsStructConstructor) fr.I = 0;
                        Return:
                            {
                                // The depth drops before the test, so when the entry frame
                                // returns, the caller of Execute finds it popped already. Nested
                                // calls between hot methods have greater depths and go on in the
                                // loop.
                                int depth = t.Depth;
                                t.Depth = depth - 1;
                                if (depth == t.EntryDepth) return;
                                // The caller's frame is the one below in the same array (cur is
                                // re-read from the thread after anything that can grow it).
                                cur = ref Unsafe.Subtract(ref cur, 1);
                                // Body is read from the frame again and not remembered from the
                                // call: the call may have given the caller an extended body, in
                                // which the stored index means the same instruction.
                                fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), cur.Fp); c0 = ref MemoryMarshal.GetArrayDataReference(cur.Body.Code); ip = ref Unsafe.Add(ref c0, cur.Pc);
                                continue;
                            }

                        case Op.LdInd:
                            cur.Pc = PcOf(ref c0, ref ip);
                            // A pointer into a slot array can be followed by copying the slot. A
                            // struct cannot, as the slot has just the box's reference and both
                            // sides would share it, so structs go to Load, as do pointers into
                            // host arrays and other locations.
                            if (a.R is Slot[] cont && Operands.As<RType>(ins.O).Kind != SlotKind.Struct) a = cont[a.I];
                            else PointerOps.Load(ref a, ref a, Operands.As<RType>(ins.O));
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.LdElema:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // The address of an element is the array itself with the index as
                                // payload, so R can stay as it is and the index moves down one
                                // slot.
                                var arr = (Array)NotNull(a.R);
                                long idx = Unsafe.Add(ref a, 1).I;
                                // Read as unsigned, a negative index is a huge number, so one
                                // comparison catches both ends: -1 fails for any length, and 0
                                // fails for an empty array.
                                if ((ulong)idx >= (ulong)arr.Length) ThrowIndex();
                                a.I = idx;
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.LdIndI:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // A primitive through a pointer: only the payload moves, so a local or field slot costs no write barrier.
                                ref Slot p = ref Unsafe.Add(ref fr, ins.C);
                                if (p.R is Slot[] pc) a.I = pc[p.I].I;
                                else PointerOps.Load(ref p, ref a, Operands.As<RType>(ins.O));
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.AddIndI4 or Op.SubIndI4 or Op.AddIndI8 or Op.SubIndI8 or Op.AddIndI4Imm or Op.AddIndI8Imm:
                            cur.Pc = PcOf(ref c0, ref ip);
                            if (a.R is Slot[] uc)
                            {
                                // The container is a slot array, so the update happens in the slot
                                // it points to and nothing else is loaded or stored. Other
                                // containers need the typed path of UpdateThroughPointer.
                                ref Slot d = ref uc[a.I];
                                d.I = Update(ins.Op, d.I, ins.Op is Op.AddIndI4Imm or Op.AddIndI8Imm ? ins.L : Unsafe.Add(ref fr, ins.C).I);
                            }
                            else UpdateThroughPointer(ref a, ref ins, ref fr);
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                Slot[] fields;
                                if (ins.Op == Op.UpdateField)
                                {
                                    var o = a.R;
                                    // Reads the field array straight from a plain hot object.
                                    // Others go through the interface, with the null test placed
                                    // there because a null fails the type test too.
                                    fields = o is HotInstance fh ? fh.Fields : ((IHotObject)NotNull(o)).Fields;
                                }
                                else if (ins.Op == Op.UpdateFieldPtr) fields = FieldsAt(ref a);
                                else
                                {
                                    var ht = Operands.As<HotType>(ins.O);
                                    if (!ht.InitDone) { cur = ref InitType(t, ht); }
                                    fields = ht.Statics;
                                }
                                // B packs two numbers: the field in the low 24 bits and, above
                                // them, the update as a distance from Op.AddIndI4. 0x02000005 is
                                // field 5 with the op two places after AddIndI4, so the order of
                                // those ops in the enum is part of the encoding.
                                ref Slot d = ref fields[ins.B & 0xFFFFFF];
                                var kind = (Op)((int)Op.AddIndI4 + (ins.B >> 24));
                                d.I = Update(kind, d.I, kind is Op.AddIndI4Imm or Op.AddIndI8Imm ? ins.L : Unsafe.Add(ref fr, ins.C).I);
                                // A pair in O brings a second update on the same field array. It
                                // gets the first update's new value, which it can also leave in a
                                // slot. For UpdateStatic O is the type, so this test fails there.
                                if (ins.O is FieldUpdatePair pair) UpdateSecond(fields, pair, ref fr, d.I);
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.UpdateFieldBits:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // Operands first: ins must not live across the interface call (see above).
                                int kind = ins.B >> 24, field = ins.B & 0xFFFFFF;
                                // Kinds 0 to 2 take the operand from slot C, 3 to 5 from L; within
                                // each group the order is xor, or, and. Kind 4 is thus an or with
                                // the constant.
                                long by = kind >= 3 ? ins.L : Unsafe.Add(ref fr, ins.C).I;
                                var o = a.R;
                                ref Slot d = ref (o is HotInstance fh ? fh.Fields : ((IHotObject)NotNull(o)).Fields)[field];
                                // Works on the whole payload. Two sign-extended 32-bit values stay
                                // sign-extended under these three operations, so one form serves
                                // both widths and no cut is needed.
                                d.I = kind is 0 or 3 ? d.I ^ by : kind is 1 or 4 ? d.I | by : d.I & by;
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.UpdateInnerField:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // As the field address of the struct (LdFlda) and an update through it
                                // (UpdateFieldPtr). Operands first: ins must not live across the calls.
                                int inner = ins.B & 0xFFF;
                                // Three numbers share B: bits 0 to 11 are the inner field, 12 to
                                // 23 the outer one, and the rest the update. 0x01003002 is field 2
                                // of the struct in field 3, with the op after AddIndI4. Field
                                // indexes above 4095 do not fit this form.
                                var kind = (Op)((int)Op.AddIndI4 + (ins.B >> 24));
                                long by = kind is Op.AddIndI4Imm or Op.AddIndI8Imm ? ins.L : Unsafe.Add(ref fr, ins.C).I;
                                var pair = ins.O as FieldUpdatePair;
                                var o = a.R;
                                // A temporary pointer to the outer field, the same pair of field
                                // array and index that LdFlda would leave in a slot. FieldsAt
                                // follows it to the fields of the struct held there.
                                var outer = new Slot { I = (ins.B >> 12) & 0xFFF };
                                outer.R = o is HotInstance fh ? fh.Fields : ((IHotObject)NotNull(o)).Fields;
                                Slot[] fields = FieldsAt(ref outer);
                                ref Slot d = ref fields[inner];
                                d.I = Update(kind, d.I, by);
                                if (pair is not null) UpdateSecond(fields, pair, ref fr, d.I);
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.UpdateElemField:
                            cur.Pc = PcOf(ref c0, ref ip);
                            {
                                // Operands first: ins must not live across the call on the uncommon path.
                                // Arrays of hot structs are exactly object[]: a type test against the
                                // array type itself would be a helper call.
                                object? arr = Unsafe.Add(ref fr, ins.A).R;
                                long idx = Unsafe.Add(ref fr, ins.C).I;
                                int field = ins.B & 0xFFFFFF;
                                var kind = (Op)((int)Op.AddIndI4 + (ins.B >> 24));
                                // A and C are taken by the array and the index, so the operand's
                                // slot number is kept in L, the place where the immediate forms
                                // keep the constant itself.
                                long by = kind is Op.AddIndI4Imm or Op.AddIndI8Imm ? ins.L : Unsafe.Add(ref fr, (int)ins.L).I;
                                var pair = ins.O as FieldUpdatePair;
                                // The direct path needs an exact object[], an index in range and a
                                // plain hot struct in the element. Whatever fails one of these,
                                // null and bad indexes included, goes to ElementFields, which
                                // raises the fault or resolves the other shapes.
                                Slot[] fields = arr is not null && arr.GetType() == typeof(object[]) && (ulong)idx < (ulong)Unsafe.As<object?[]>(arr).Length
                                    && Unsafe.As<object?[]>(arr)[idx] is HotInstance eh ? eh.Fields : ElementFields(arr, idx);
                                ref Slot d = ref fields[field];
                                d.I = Update(kind, d.I, by);
                                if (pair is not null) UpdateSecond(fields, pair, ref fr, d.I);
                                ip = ref Unsafe.Add(ref ip, 1);
                                continue;
                            }
                        case Op.StIndI:
                            cur.Pc = PcOf(ref c0, ref ip);
                            if (a.R is Slot[] cont4) cont4[a.I].I = Unsafe.Add(ref fr, ins.C).I;
                            else PointerOps.Store(ref a, ref Unsafe.Add(ref fr, ins.C), Operands.As<RType>(ins.O));
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;
                        case Op.StInd:
                            cur.Pc = PcOf(ref c0, ref ip);
                            // The value lies in the slot after the pointer. As with LdInd, a
                            // struct must not be moved as a bare slot, since that would share or
                            // replace its box, so Store handles it.
                            if (a.R is Slot[] cont2 && Operands.As<RType>(ins.O).Kind != SlotKind.Struct) cont2[a.I] = Unsafe.Add(ref a, 1);
                            else PointerOps.Store(ref a, ref Unsafe.Add(ref a, 1), Operands.As<RType>(ins.O));
                            ip = ref Unsafe.Add(ref ip, 1);
                            continue;

                        default:
                            {
                                int pc = PcOf(ref c0, ref ip);
                                cur.Pc = pc;
                                // The result says how to go on: zero or more is the next index in
                                // this same body, -2 ends the run, and other negative numbers mean
                                // that the frames have changed.
                                int next = t.Executor!.Slow(t, ref ins, ref a, pc, FpOf(t, ref fr));
                                if (next >= 0) { ip = ref Unsafe.Add(ref c0, next); continue; }
                                if (next == -2) return;
                                // After a change of frames the loop trusts none of its own values.
                                // It takes the frame from the thread and starts at that frame's
                                // Pc, so Slow must have left the right index there.
                                cur = ref t.Frames[t.Depth];
                                fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), cur.Fp); c0 = ref MemoryMarshal.GetArrayDataReference(cur.Body.Code); ip = ref Unsafe.Add(ref c0, cur.Pc);
                                continue;
                            }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Runs a type's static constructor for the loop and returns the current frame afresh: the
    /// constructor runs on this thread's frame stack, above the waiting frame, and can grow the
    /// frame array, which leaves the loop's reference to its frame pointing into the old one.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ref Frame InitType(ExecThread t, HotType type)
    {
        t.Executor!.EnsureTypeInit(type);
        return ref t.Frames[t.Depth];
    }

    /// <summary>
    /// The instruction's index, from its byte distance to the first one. Dividing as unsigned is
    /// correct because ip lies at or after c0, and it spares the sign handling of a signed
    /// division. Both references must point into the same code array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PcOf(ref Instr c0, ref Instr ip) => (int)((nuint)Unsafe.ByteOffset(ref c0, ref ip) / (nuint)Unsafe.SizeOf<Instr>());

    /// <summary>
    /// The frame's absolute start slot, recovered from fr in the same way. This lets the loop hand
    /// out indexes without keeping the number as one more live value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FpOf(ExecThread t, ref Slot fr) => (int)((nuint)Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(t.Stack), ref fr) / (nuint)Unsafe.SizeOf<Slot>());

    /// <summary>The byte array and byte offset behind a raw pointer, when it has one.</summary>
    private static bool RawBytes(ref Slot ptr, out Array bytes, out int offset)
    {
        switch (ptr.R)
        {
            // A pointer into a native buffer already counts in bytes, so its index is used as it
            // is.
            case NativeBuffer nb:
                bytes = nb.Bytes;
                offset = (int)ptr.I;
                return true;
            // A pointer into a host array counts elements, so the index is scaled by the element
            // size, found as total bytes over length: for an int[4] that is 16 / 4 = 4, and
            // element 3 starts at byte 12. The length test keeps an empty array from dividing by
            // zero; it counts as having no raw bytes.
            case Array arr when arr.GetType().GetElementType()!.IsPrimitive && arr.Length > 0:
                bytes = arr;
                offset = (int)ptr.I * (Buffer.ByteLength(arr) / arr.Length);
                return true;
            // The out values are placeholders here and mean nothing to a caller that gets false.
            default:
                bytes = null!;
                offset = 0;
                return false;
        }
    }

    /// <summary>A float result as a slot payload: the upper half stays zero, as every other float producer leaves it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Left operand of a floating-point operation as a double. Bit 0 of the flags says that the
    /// slot holds a float, which widens without loss, so mixed operands can share one double
    /// computation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double RL(ref Slot a, int flags) => (flags & 1) != 0 ? a.F : a.D;

    /// <summary>
    /// The right operand, one slot further up, with bit 1 as its flag: flags of 2 mean a double on
    /// the left and a float on the right.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double RR(ref Slot a, int flags) => (flags & 2) != 0 ? Unsafe.Add(ref a, 1).F : Unsafe.Add(ref a, 1).D;

    /// <summary>
    /// Returns its argument, so the test can sit inside an expression. The throw is in a separate
    /// method, which leaves just a comparison and a call to be inlined into the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object NotNull(object? o)
    {
        if (o is null) ThrowNull();
        return o!;
    }

    /// <summary>
    /// Lets through object arrays, including those of derived reference types, so that callers may
    /// follow with an unchecked cast. The usual case costs one type test, and null is looked at
    /// after that has failed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object ArrayCheck(object? o)
    {
        if (o is object?[]) return o;
        if (o is null) ThrowNull();
        // What reaches this line is neither null nor an object array, so the cast fails and raises
        // InvalidCastException; an int[] ends here.
        return (object?[])o!;
    }

    /// <summary>
    /// Kept out of line so that building the exception adds no code to the methods that inline the
    /// null test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowNull() => throw new NullReferenceException("Object reference not set to an instance of an object.");

    /// <summary>
    /// The arithmetic shared by the in-place updates. 32-bit kinds are cut to int and
    /// sign-extended, so 2147483647 plus 1 is stored as -2147483648. The last arm serves the two
    /// 64-bit additions, so a new kind added without an arm of its own would silently add.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Update(Op op, long value, long by) => op switch
    {
        Op.AddIndI4 or Op.AddIndI4Imm => (int)(value + by),
        Op.SubIndI4 => (int)(value - by),
        Op.SubIndI8 => value - by,
        _ => value + by,
    };

    /// <summary>The update on a pointer into a host array or other location: load, compute, store.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UpdateThroughPointer(ref Slot ptr, ref Instr ins, ref Slot fr)
    {
        // The type in O decides the width of both the load and the store. The value is loaded into
        // a local slot instead of over the pointer, which is still needed for the store.
        var type = Operands.As<RType>(ins.O);
        var v = default(Slot);
        PointerOps.Load(ref ptr, ref v, type);
        v.I = Update(ins.Op, v.I, ins.Op is Op.AddIndI4Imm or Op.AddIndI8Imm ? ins.L : Unsafe.Add(ref fr, ins.C).I);
        PointerOps.Store(ref ptr, ref v, type);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex() => throw new IndexOutOfRangeException("Index was outside the bounds of the array.");

    /// <summary>The field array behind a pointer to a hot object or struct: the two common shapes inline, the rest in <see cref="PointerOps.FieldsOf"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Slot[] FieldsAt(ref Slot ptr)
    {
        var c = ptr.R;
        // First shape: a slot array and the index of a slot holding a hot object or struct. The
        // unsigned comparison sends a negative or too large index on to FieldsOf instead of
        // faulting here.
        if (c is Slot[] slots && (ulong)ptr.I < (ulong)slots.Length && slots[ptr.I].R is HotInstance h) return h.Fields;
        // Second shape: the object is its own container, marked by -1, as constructors and
        // interface calls on structs set up this. The mark is tested so that a struct held as a
        // value, with payload 0, is not taken for a pointer.
        if (c is HotInstance self && ptr.I == -1) return self.Fields;
        return PointerOps.FieldsOf(ref ptr);
    }

    /// <summary>
    /// Pushes the callee's frame at <paramref name="nfp"/> (its arguments are already there) and
    /// returns it. The common case stays inline in the loop; a full frame array, the depth limit
    /// and the end of the slot array go through <see cref="Push"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Frame PushFast(ExecThread t, MethodBody callee, int nfp, HotMethod m)
    {
        var frames = t.Frames;
        int depth = t.Depth + 1;
        // Nothing has been written yet when one of these limits is hit, so the slow path starts
        // from an unchanged thread. The last test uses the frame's full size: at slot 1048570 a
        // frame of 10 would end past the 1048576 slots.
        if ((uint)depth >= (uint)frames.Length || depth >= t.MaxDepth || nfp + callee.FrameSize > ExecThread.StackSlots)
            return ref PushSlow(t, callee, nfp, m);
        ref Frame f = ref frames[depth];
        // A loop calling the same method finds its body already there: no write barrier.
        if (!ReferenceEquals(f.Body, callee)) f.Body = callee;
        // Frame entries are reused, so both numbers must be set each time; Pc still holds the
        // index from the last call made at this depth.
        f.Fp = nfp;
        f.Pc = 0;
        t.Depth = depth;
        // The room check above covers the frame, so the locals are cleared without bounds checks.
        int n = callee.LocalCount;
        // Locals follow the arguments, which are skipped as they already hold their values. With a
        // start of 200, two arguments and three locals, slots 202 to 204 are cleared.
        ref Slot local = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t.Stack), nfp + callee.ArgCount);
        // Clears payload and reference, so locals start as zero or null and references left by
        // earlier calls are dropped. Evaluation-stack slots above the locals keep old contents.
        for (int k = 0; k < n; k++) Unsafe.Add(ref local, k) = default;
        // A cleared slot is no usable struct, as a struct local needs a box. This must follow the
        // clearing loop, which would wipe the boxes again.
        if (callee.StructLocals.Length != 0) InitStructLocals(t.Stack, nfp, callee, t.Executor!);
        return ref f;
    }

    /// <summary>
    /// Push can replace the frame array, so the reference is taken from the thread after it
    /// returns. Being out of line, it keeps the rare cases out of the code inlined at the call ops.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ref Frame PushSlow(ExecThread t, MethodBody callee, int nfp, HotMethod m)
    {
        t.Executor!.Push(t, callee, nfp, m);
        return ref t.Frames[t.Depth];
    }

    /// <summary>
    /// Size in bytes of a value of this type. The arms depend on their order: a hot value type
    /// answers with its own size before the general struct arm can match. What is left, the 64-bit
    /// primitives and references, counts as 8.
    /// </summary>
    private static int SizeOf(RType t) => t.Prim switch
    {
        Prim.Bool or Prim.I1 or Prim.U1 => 1,
        Prim.Char or Prim.I2 or Prim.U2 => 2,
        Prim.I4 or Prim.U4 or Prim.R4 => 4,
        Prim.None when t.Hot is { IsValueType: true } h => h.ValueSize,
        Prim.None when t.Kind == SlotKind.Struct => HotType.SizeAndAlign(t).Size,
        _ => 8,
    };
}
