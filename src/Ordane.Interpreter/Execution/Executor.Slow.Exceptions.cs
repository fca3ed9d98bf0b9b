using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

internal sealed partial class Executor
{
    /// <summary>Throwing, leaving protected blocks, and the ends of finally and filter blocks.</summary>
    private int SlowExceptions(ExecThread t, ref Instr ins, ref Slot a, int pc, int fp)
    {
        ref Slot s0 = ref MemoryMarshal.GetArrayDataReference(t.Stack);
        ref Frame cur = ref t.Frames[t.Depth];
        switch (ins.Op)
        {
            case Op.Throw:
                if (ins.A < 0) throw new InvalidProgramException($"{cur.Body.Method}: control reached {ins.O}.");
                // Throwing null gives a NullReferenceException, since the cast then yields null.
                throw a.R as Exception ?? new NullReferenceException("Object reference not set to an instance of an object.");
            case Op.Rethrow:
                // ExceptionDispatchInfo keeps the stack trace already recorded, which a plain
                // throw would reset. It does not return, so the -2 is never reached.
                ExceptionDispatchInfo.Throw((Exception)Unsafe.Add(ref s0, fp + ins.B).R!);
                return -2;
            case Op.Leave:
                {
                    var li = Operands.As<LeaveInfo>(ins.O);
                    // The list must hold at least one finally, as the first is read without a
                    // check.
                    var first = li.Finallys[0];
                    ref Slot cont4 = ref Unsafe.Add(ref s0, fp + first.Slot);
                    cont4.R = li;
                    cont4.I = 0;
                    return first.HandlerStart;
                }
            case Op.EndFinally:
                {
                    var clause = Operands.As<EhClause>(ins.O);
                    ref Slot cont5 = ref Unsafe.Add(ref s0, fp + clause.Slot);
                    if (cont5.R is LeaveInfo li)
                    {
                        int k = (int)cont5.I + 1;
                        cont5.R = null;
                        if (k < li.Finallys.Length)
                        {
                            var next = li.Finallys[k];
                            ref Slot c2 = ref Unsafe.Add(ref s0, fp + next.Slot);
                            c2.R = li;
                            c2.I = k;
                            return next.HandlerStart;
                        }
                        return li.Target;
                    }
                    if (cont5.R is Exception pending)
                    {
                        cont5.R = null;
                        t.HasResume = true;
                        t.ResumeAt = (int)(cont5.I >> 32);
                        t.ResumeClause = (int)cont5.I;
                        ExceptionDispatchInfo.Throw(pending);
                    }
                    throw new InvalidProgramException($"{cur.Body.Method}: endfinally reached without a pending leave or exception.");
                }
            case Op.EndFilter:
                {
                    if (t.Depth == t.ProbeDepth)
                    {
                        // A filter run ahead by the handler search: its answer ends that run.
                        t.ProbeVerdict = a.I != 0;
                        throw FilterProbeDone.Instance;
                    }
                    var clause = Operands.As<EhClause>(ins.O);
                    ref Slot st = ref Unsafe.Add(ref s0, fp + clause.Slot);
                    var ex = (Exception)st.R!;
                    if (a.I != 0)
                    {
                        // The filter's own evaluation may have overwritten the bottom of the
                        // stack, where the handler expects the exception, so it is put back from
                        // the hidden slot.
                        Unsafe.Add(ref s0, fp + cur.Body.StackBase).R = ex;
                        Unsafe.Add(ref s0, fp + cur.Body.StackBase).I = 0;
                        return clause.HandlerStart;
                    }
                    // The filter declined: the search resumes at the original fault position,
                    // after this clause, not at the endfilter instruction.
                    t.HasResume = true;
                    t.ResumeAt = (int)(st.I >> 32);
                    t.ResumeClause = (int)st.I;
                    ExceptionDispatchInfo.Throw(ex);
                    return -2;
                }
            default:
                return NotImplemented(t, ref ins, pc);
        }
    }
}
