using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Rewrites the decoded stack code so the common instructions read their operands where they
/// already are. Arithmetic, conversions, integer compares and branches name their source slots
/// (B and C, or A and C for branches) instead of the two top stack slots, so a push of a local
/// or a constant that only feeds such an instruction disappears, and a result that is stored
/// straight into a local is written there. The integer loop benchmark went from 27 to 12
/// dispatches per iteration this way.
/// <para>
/// Only runs inside one block are rewritten (no jump lands between a push and its use), and only
/// across instructions that cannot throw and have no effect but writing their A slot, so the
/// value read later is the value the push would have read. Removed instructions are dropped
/// from the final code, which every branch, clause and IL offset is remapped to.
/// </para>
/// </summary>
internal sealed partial class Decoder
{
    private void Forward()
    {
        for (int j = 0; j < _code.Length; j++)
        {
            if (_entry[j] is null) continue;
            ForwardOperands(j);
            ForwardResult(j);
        }
    }

    private void ForwardOperands(int j)
    {
        ref var ins = ref _code[j];
        var op = ins.Op;
        if (IsBinary(op) || IsIntBranch(op))
        {
            bool branch = IsIntBranch(op);
            int right = ins.C;
            int p = Producer(j, right, ImmediateOf(op) != Op.Nop ? Want.PrimOrConst : Want.Prim);
            if (p >= 0)
            {
                ref var prod = ref _code[p];
                if (prod.Op == Op.Ldc)
                {
                    ins.Op = ImmediateOf(op);
                    ins.L = prod.L;
                    ins.C = 0;
                }
                else ins.C = prod.B;
                prod = new Instr { Op = Op.Nop };
            }
            int leftSlot = branch ? ins.A : ins.B;
            int q = Producer(j, leftSlot, Want.Prim);
            if (q >= 0)
            {
                if (branch) ins.A = _code[q].B;
                else ins.B = _code[q].B;
                _code[q] = new Instr { Op = Op.Nop };
            }
            return;
        }
        int slot;
        Want want;
        switch (op)
        {
            case var _ when IsUnary(op): slot = ins.B; want = Want.Prim; break;
            case Op.LdFldI or Op.LdFld or Op.LdFlda or Op.LdFldaPtr or Op.LdFldPtr or Op.LdIndI: slot = ins.C; want = Want.Ref; break;
            case Op.StIndI or Op.StFldI or Op.StFld or Op.StFldPtr: slot = ins.A; want = Want.Ref; break;
            case Op.LdFldClone: slot = ins.C; want = Want.Ref; break;
            case Op.BrTrueI or Op.BrFalseI or Op.Switch: slot = ins.A; want = Want.Prim; break;
            case Op.BrTrueRef or Op.BrFalseRef: slot = ins.A; want = Want.Ref; break;
            case Op.Ret or Op.RetI: slot = ins.A; want = Want.Any; break;
            default: return;
        }
        if (op is Op.StIndI or Op.StFldI or Op.StFld or Op.StFldPtr)
        {
            // The value stored: a local read in place (a primitive, or for whole slots a reference; never a struct, which is copied on load).
            bool prim = op is Op.StIndI or Op.StFldI || op == Op.StFldPtr && ins.L != 0;
            int v = Producer(j, ins.C, prim ? Want.Prim : Want.Ref);
            if (v >= 0)
            {
                ins.C = _code[v].B;
                _code[v] = new Instr { Op = Op.Nop };
            }
        }
        int r = Producer(j, slot, want);
        if (r < 0)
        {
            // dup of a pointer then a load or a field address through it (compound assignment): read the original.
            if (op is Op.LdIndI or Op.LdFldaPtr or Op.LdFldPtr && j > 0 && !_targets.Contains(j) && _code[j - 1].Op == Op.Dup && _code[j - 1].A + 1 == ins.C)
            {
                ins.C = _code[j - 1].A;
                _code[j - 1] = new Instr { Op = Op.Nop };
            }
            return;
        }
        int local = _code[r].B;
        _code[r] = new Instr { Op = Op.Nop };
        if (IsUnary(op)) ins.B = local;
        else if (op is Op.LdFldI or Op.LdFld or Op.LdFlda or Op.LdFldaPtr or Op.LdFldPtr or Op.LdIndI or Op.LdFldClone) ins.C = local;
        else ins.A = local;
    }

    /// <summary>A result stored straight into a local by the next instruction is written there directly.</summary>
    private void ForwardResult(int j)
    {
        ref var ins = ref _code[j];
        bool prim = IsBinary(ins.Op) || IsUnary(ins.Op) || ins.Op is Op.Ldc or Op.LdFldI or Op.LdIndI || (ins.Op == Op.MovI && ins.B < _stackBase);
        bool whole = ins.Op is Op.LdFld or Op.LdNull or Op.LdStr or Op.LdFlda or Op.LdFldaPtr or Op.LdsFlda || (ins.Op == Op.Mov && ins.B < _stackBase);
        if (!prim && !whole) return;
        if (ins.A < _stackBase || ins.Op == Op.Nop) return;
        int k = j + 1;
        while (k < _code.Length && _code[k].Op == Op.Nop && _entry[k] is not null && !_targets.Contains(k)) k++;
        if (k >= _code.Length || _targets.Contains(k) || _entry[k] is null) return;
        ref var store = ref _code[k];
        if (store.B != ins.A || store.A >= _stackBase) return;
        if (!(store.Op == Op.MovI && prim || store.Op == Op.Mov && whole)) return;
        ins.A = store.A;
        store = new Instr { Op = Op.Nop };
    }
}