using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Loads fused with what reads them: two primitive pushes in one instruction, a struct local's
/// field read in place, and integer updates through a pointer in one instruction.
/// </summary>
internal sealed partial class Decoder
{
    /// <summary>Two primitive locals or arguments pushed one after the other (the operands of most calls) load in one instruction.</summary>
    private bool FuseLoadPair(int i)
    {
        ref var first = ref _code[i];
        ref var second = ref _code[i + 1];
        if (first.Op != Op.MovI || second.Op != Op.MovI || second.A != first.A + 1) return false;
        if (first.A < _stackBase || first.B >= _stackBase || second.B >= _stackBase) return false;
        if (_entry[i] is null || !Straight(i + 1, i + 1)) return false;
        first = new Instr { Op = Op.MovI2, A = first.A, B = first.B, C = second.B };
        second = new Instr { Op = Op.Nop };
        return true;
    }

    /// <summary>A struct local or argument pushed only to read one of its fields: the field is read in place, without copying the struct.</summary>
    private void FuseLocalField(int i)
    {
        ref var first = ref _code[i];
        ref var second = ref _code[i + 1];
        if (first.Op != Op.MovClone || _targets.Contains(i + 1) || _entry[i + 1] is null) return;
        // The loads take their object from C and may write a local.
        bool reads = second.Op switch
        {
            Op.LdFld or Op.LdFldI or Op.LdFldClone => second.C == first.A,
            _ => false,
        };
        if (!reads || second.O is not TypeSystem.HotField { DeclaringType.IsValueType: true }) return;
        first = new Instr { Op = Op.LdLocFld, A = second.A, B = first.B, C = second.B, L = second.Op == Op.LdFldClone ? 1 : 0, O = second.O };
        second = new Instr { Op = Op.Nop };
    }

    /// <summary>
    /// <c>*p += v</c> and <c>*p -= v</c> on integers through a pointer (compound assignment to a ref
    /// argument, a field through a ref, <c>x.F++</c>): load, operator and store become one
    /// instruction. One pure instruction computing the other operand may sit between the load and
    /// the operator; it moves before the update. The loaded value must be a stack temporary that
    /// only the store reads.
    /// </summary>
    private void FuseUpdateThroughPointer(int i)
    {
        ref var load = ref _code[i];
        if (load.Op != Op.LdIndI || _entry[i] is null || load.A < _stackBase || load.C == load.A) return;
        int t = load.A, p = load.C;
        int k = NextLive(i);
        int between = -1;
        if (k < _code.Length && !IsUpdateOp(_code[k].Op))
        {
            ref var mid = ref _code[k];
            if (!IsPure(mid.Op) || Reads(mid, t) || mid.A == t || mid.A == p || mid.A < _stackBase) return;
            between = k;
            k = NextLive(k);
        }
        int next = NextLive(k);
        if (next >= _code.Length || !Straight(i + 1, next)) return;
        ref var op = ref _code[k];
        ref var store = ref _code[next];
        if (!IsUpdateOp(op.Op) || op.A != t || op.B != t || store.Op != Op.StIndI || store.A != p || store.C != t) return;
        if (!IsUnary(op.Op) && (op.C == t || op.C == p)) return;
        var type = (TypeSystem.RType)load.O!;
        bool wide = type.Kind == TypeSystem.SlotKind.I8;
        if (wide != op.Op is Op.AddI8 or Op.SubI8 or Op.AddI8Imm) return;
        var fused = op.Op switch
        {
            Op.AddI4 => new Instr { Op = Op.AddIndI4, A = p, C = op.C, O = type },
            Op.SubI4 => new Instr { Op = Op.SubIndI4, A = p, C = op.C, O = type },
            Op.AddI8 => new Instr { Op = Op.AddIndI8, A = p, C = op.C, O = type },
            Op.SubI8 => new Instr { Op = Op.SubIndI8, A = p, C = op.C, O = type },
            Op.AddI4Imm => new Instr { Op = Op.AddIndI4Imm, A = p, L = op.L, O = type },
            Op.SubI4Imm => new Instr { Op = Op.AddIndI4Imm, A = p, L = -op.L, O = type },
            _ => new Instr { Op = Op.AddIndI8Imm, A = p, L = op.L, O = type },
        };
        // Order: the operand's instruction (if any), then the update; the rest become no-ops.
        if (between >= 0)
        {
            load = _code[between];
            _code[between] = fused;
            (_offsets[i], _offsets[between]) = (_offsets[between], _offsets[i]);
        }
        else load = fused;
        op = new Instr { Op = Op.Nop };
        store = new Instr { Op = Op.Nop };
    }

    private static bool IsUpdateOp(Op op) => op is Op.AddI4 or Op.SubI4 or Op.AddI8 or Op.SubI8 or Op.AddI4Imm or Op.SubI4Imm or Op.AddI8Imm;
}