using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

internal sealed partial class Executor
{
    /// <summary>
    /// The less frequent instructions, out of the dispatch loop so it stays small enough for its
    /// state to live in registers. Returns the next instruction index, -1 when the loop must take
    /// its frame afresh from the thread (a call was pushed, or host code run by the instruction
    /// started a nested run that grew the frame array), or -2 when the run is over.
    /// </summary>
    private int Slow(ExecThread t, ref Instr ins, ref Slot a, int pc, int fp)
    {
        var frames = t.Frames;
        int next = SlowOp(t, ref ins, ref a, pc, fp);
        if (next < 0 || ReferenceEquals(frames, t.Frames)) return next;
        t.Frames[t.Depth].Pc = next;
        return -1;
    }

    /// <summary>Sends a less frequent instruction to the file of its concern (Executor.Slow.*.cs).</summary>
    private int SlowOp(ExecThread t, ref Instr ins, ref Slot a, int pc, int fp)
    {
        switch (ins.Op)
        {
            case Op.LdsFldT or Op.StsFldT or Op.LdsFldaT or Op.LdFldAny or Op.StFldAny or Op.LdFldHost or Op.StFldHost or Op.LdFldaHost or Op.LdsFldHost or Op.StsFldHost or Op.LdsFldaHost:
                return SlowFields(t, ref ins, ref a, pc, fp);
            case Op.DivI4 or Op.DivUnI4 or Op.RemI4 or Op.RemUnI4 or Op.NegI4 or Op.AddOvfI4 or Op.AddOvfUnI4 or Op.SubOvfI4 or Op.SubOvfUnI4 or Op.MulOvfI4 or Op.MulOvfUnI4 or Op.DivI8 or Op.DivUnI8 or Op.RemI8 or Op.RemUnI8 or Op.NegI8 or Op.AddOvfI8 or Op.AddOvfUnI8 or Op.SubOvfI8 or Op.SubOvfUnI8 or Op.MulOvfI8 or Op.MulOvfUnI8 or Op.RemR4 or Op.NegR4 or Op.RemR8 or Op.NegR8 or Op.PtrAdd or Op.PtrSub or Op.PtrDiff or Op.ConvI8FromR8 or Op.ConvGeneric or Op.Ckfinite or Op.CgtUnI8 or Op.CltUnI8 or Op.CeqR or Op.CgtR or Op.CgtUnR or Op.CltR or Op.CltUnR or Op.CgtUnRef or Op.CeqPtr or Op.BltUnI8 or Op.BleUnI8 or Op.BgtUnI8 or Op.BgeUnI8 or Op.BeqR or Op.BneUnR or Op.BltR or Op.BleR or Op.BgtR or Op.BgeR or Op.BltUnR or Op.BleUnR or Op.BgtUnR or Op.BgeUnR or Op.BeqRef or Op.BneRef or Op.Switch:
                return SlowArithmetic(t, ref ins, ref a, pc, fp);
            case Op.CallVirtHost or Op.NewObjHost or Op.NewObjDelegate or Op.CallDelegate or Op.LdFtn or Op.LdVirtFtn or Op.DerefThis:
                return SlowCalls(t, ref ins, ref a, pc, fp);
            case Op.DupClone or Op.NewArr or Op.LdElemU4 or Op.LdElemI8 or Op.LdElemR4 or Op.LdElemI1 or Op.LdElemU1 or Op.LdElemI2 or Op.LdElemU2 or Op.LdElemAny or Op.StElemI8 or Op.StElemR4 or Op.StElemI1 or Op.StElemI2 or Op.StElemAny or Op.Box or Op.UnboxAny or Op.Unbox or Op.CastClass or Op.IsInst or Op.InitObj or Op.CpObj or Op.SizeOf or Op.LdToken or Op.CpBlk or Op.InitBlk or Op.LocAlloc:
                return SlowObjects(t, ref ins, ref a, pc, fp);
            case Op.Throw or Op.Rethrow or Op.Leave or Op.EndFinally or Op.EndFilter:
                return SlowExceptions(t, ref ins, ref a, pc, fp);
            default:
                return NotImplemented(t, ref ins, pc);
        }
    }

    private static int NotImplemented(ExecThread t, ref Instr ins, int pc)
    {
        ref Frame cur = ref t.Frames[t.Depth];
        throw new UnsupportedInstructionException($"{cur.Body.Method}: internal opcode {ins.Op} at IL_{cur.Body.ILOffsets[pc]:X4} is not implemented.");
    }
}