using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// An integer field of a hot object read only to be added to something (<c>total += u.Hp</c>,
/// <c>kv.Key + kv.Value.Id</c>), or a double field read only to be one operand of an addition,
/// subtraction or multiplication (<c>a.X - b.X</c>, <c>dx * b.Mass</c>), becomes an operand of
/// the operator. The fused instruction takes
/// the load's place, so a null object faults where the load did, with its IL offset; the other
/// operand is read there too, which is the same value, as nothing runs between the two. Runs
/// last, after every pass that looks for the field read on its own (the field updates).
/// </summary>
internal sealed partial class Decoder
{
    private void FuseObjectFieldAdds()
    {
        for (int k = 0; k < _code.Length; k++)
        {
            ref var load = ref _code[k];
            if (_entry[k] is null || load.Op != Op.LdFldI || load.A < _stackBase) continue;
            int t = load.A;
            int n = NextLive(k);
            if (n >= _code.Length || !Straight(k + 1, n) || !SameSite(k, n)) continue;
            ref var add = ref _code[n];
            // Exactly one operand is the field (t + t stays as it is).
            if (add.B == t == (add.C == t)) continue;
            bool isDouble = load.O is HotField { FieldType.Prim: Prim.R8 };
            var fused = add.Op switch
            {
                Op.AddI4 => Op.AddI4Fld,
                Op.AddI8 => Op.AddI8Fld,
                Op.AddR8 when isDouble => Op.AddR8Fld,
                Op.MulR8 when isDouble => Op.MulR8Fld,
                Op.SubR8 when isDouble => add.B == t ? Op.SubR8Fld : Op.SubR8FldRight,
                _ => Op.Nop,
            };
            if (fused == Op.Nop) continue;
            if (add.A != t && !SlotDeadAfter(n, t)) continue;
            int other = add.B == t ? add.C : add.B;
            load = new Instr { Op = fused, A = add.A, B = load.C, C = other, L = load.B, O = load.O };
            add = new Instr { Op = Op.Nop };
        }
    }
}