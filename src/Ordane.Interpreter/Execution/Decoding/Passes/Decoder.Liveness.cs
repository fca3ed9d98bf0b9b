namespace Ordane.Interpreter.Execution;

/// <summary>
/// Whether a local's value is still needed, over every path from a point (not just the straight
/// code after it): a ref local written at the top of a loop body and used only there is dead at
/// the end of the body although the loop jumps back.
/// </summary>
internal sealed partial class Decoder
{
    /// <summary>
    /// Whether local <paramref name="p"/> is written before it is read on every path after
    /// <paramref name="k"/>. Conservative: a method with exception handlers, a local whose address
    /// is taken, and any instruction whose slots or successors are not known exactly answer no.
    /// </summary>
    private bool LocalDeadAfter(int k, int p)
    {
        if (p >= _stackBase || p < _argTypes.Length || _clauses.Length != 0) return false;
        foreach (var ins in _code)
            if (ins.Op == Op.LdAddr && ins.B == p) return false;
        var seen = new bool[_code.Length];
        var work = new Stack<int>();
        work.Push(k + 1);
        while (work.Count > 0)
        {
            int m = work.Pop();
            if (m >= _code.Length || _entry[m] is null) return false;
            if (seen[m]) continue;
            seen[m] = true;
            ref var ins = ref _code[m];
            var op = ins.Op;
            if (op == Op.Nop)
            {
                work.Push(m + 1);
                continue;
            }
            if (IsPure(op))
            {
                if (Reads(ins, p)) return false;
                if (ins.A != p) work.Push(m + 1);
                continue;
            }
            if (IsFieldUpdate(ins))
            {
                if (UpdateReads(ins, p)) return false;
                work.Push(m + 1);
                continue;
            }
            switch (op)
            {
                case Op.Ret or Op.RetI:
                    if (ins.A == p) return false;
                    continue;
                case Op.RetVoid:
                    continue;
                case Op.Throw:
                    if (ins.A == p) return false;
                    continue;
                case Op.Br:
                    work.Push(ins.B);
                    continue;
                case var _ when IsJump(op):
                    if (ins.A == p || ins.C == p) return false;
                    work.Push(ins.B);
                    work.Push(m + 1);
                    continue;
                case Op.CallHot or Op.CallVirtHot or Op.CallIface or Op.CallHost or Op.CallSpecial or Op.CallVirtHost
                    or Op.NewObjHot or Op.NewObjHost or Op.NewObjAlloc or Op.NewObjDelegate or Op.StructReady or Op.NewStructInit or Op.CheckNull
                    or Op.CallDelegate or Op.CallDelegateLocal or Op.CallOnLocal or Op.CallOnLocalInto
                    or Op.StFld or Op.StFldI or Op.StFldPtr or Op.StFldAny or Op.StsFld or Op.StInd or Op.StIndI
                    or Op.StElemI1 or Op.StElemI2 or Op.StElemI4 or Op.StElemI8 or Op.StElemR4 or Op.StElemR8 or Op.StElemRef or Op.StElemAny
                    or Op.StElemI4At or Op.StElemR8At or Op.StElemRefAt
                    or Op.LdElemI1 or Op.LdElemU1 or Op.LdElemI2 or Op.LdElemU2 or Op.LdElemU4 or Op.LdElemI8 or Op.LdElemR4 or Op.LdElemAny
                    or Op.LdElema or Op.LdInd or Op.LdsFld or Op.LdsFlda or Op.NewArr or Op.Box or Op.UnboxAny or Op.CastClass or Op.IsInst
                    or Op.Dup or Op.DupI or Op.DupClone or Op.MovClone or Op.LdFtn or Op.LdAddr
                    or Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic or Op.UpdateElemField or Op.UpdateInnerField:
                    // These read and write only the slots they name (calls: their stack operands from A on).
                    if (ins.A == p || ins.B == p || ins.C == p || ins.L == p || NamesOtherSlot(ins, p)) return false;
                    work.Push(m + 1);
                    continue;
                default:
                    return false;
            }
        }
        return true;
    }
}