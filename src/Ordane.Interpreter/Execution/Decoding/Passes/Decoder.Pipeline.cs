/*
 * Turns decoded stack instructions into the final, shorter code. Optimise records the jump targets
 * and IL offsets, gives instructions explicit operand slots, then lets each enabled pass rewrite
 * _code. A removed instruction becomes a Nop where it stands, so removal shifts no index that
 * _targets, _entry, _offsets or the clauses rely on. Passes use Producer, Straight and NextLive to
 * find instructions that belong together and to reject sequences a jump could enter midway.
 * Compact comes last, since it renumbers everything and drops the Nops.
 */
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// The pipeline that runs the passes in the order of <see cref="DecoderPasses.Order"/>, the
/// stages before and after them (normalisation, compaction), and what several passes share:
/// the instruction kinds, jump targets, and the producer of a stack slot.
/// </summary>
internal sealed partial class Decoder
{
    /// <summary>
    /// Instruction indices where control can arrive other than by falling through, in the numbering
    /// used before Compact.
    /// </summary>
    private HashSet<int> _targets = [];

    /// <summary>
    /// IL offset of the instruction at the same index of _code. Compact reads the two in step, so
    /// code that moves an instruction must move its offset too.
    /// </summary>
    private int[] _offsets = [];

    /// <summary>
    /// A set bit switches a pass off, so an empty mask runs them all.
    /// </summary>
    private bool On(DecoderPass pass) => (_disabledPasses & DecoderPasses.Bit(pass)) == 0;

    private (Instr[] Code, int[] Offsets) Optimise()
    {
        _targets = JumpTargets();
        _offsets = _il.Select(x => x.Offset).ToArray();
        // Has to come before the passes, which match on the B and C slots that this fills in.
        for (int j = 0; j < _code.Length; j++)
            if (_entry[j] is not null) Normalise(ref _code[j]);
        // The passes, in the order and with the notes of DecoderPasses.Order.
        if (On(DecoderPass.Forward)) Forward();
        bool pairs = On(DecoderPass.LoadPairs), fields = On(DecoderPass.LocalFieldReads);
        for (int i = 0; i + 1 < _code.Length; i++)
        {
            // After a fusion the second slot is a Nop, so pairs never overlap: three pushes in a
            // row become one pair and one single load.
            if (pairs && FuseLoadPair(i)) continue;
            if (fields) FuseLocalField(i);
        }
        // Comes after Forward, which redirects a load through a dup to the original pointer; the
        // fusion refuses a load whose pointer slot is also its result slot.
        if (On(DecoderPass.PointerUpdates))
            for (int i = 0; i + 2 < _code.Length; i++) FuseUpdateThroughPointer(i);
        if (On(DecoderPass.FieldAdds)) FuseFieldAdds();
        if (On(DecoderPass.LocalsAfterCalls)) ReadLocalsAfterCalls();
        if (On(DecoderPass.ArrayLoopTests)) FuseArrayLoopTests();
        if (On(DecoderPass.Inline)) InlineCalls();
        if (On(DecoderPass.StructsIntoFields)) CopyStructsIntoFields();
        if (On(DecoderPass.BorrowCopies)) BorrowCopies();
        if (On(DecoderPass.FieldUpdates)) FuseFieldUpdates();
        if (On(DecoderPass.StructConstruction)) FuseStructConstruction();
        if (On(DecoderPass.ForwardIntoInlined)) ForwardIntoInlined();
        if (On(DecoderPass.InlinedAccessors)) FuseInlinedAccessors();
        if (On(DecoderPass.ElementUpdates)) FuseElementUpdates();
        if (On(DecoderPass.StructsInPlace)) InitStructsInPlace();
        if (On(DecoderPass.TemporaryStructs)) ReadTemporaryStructs();
        if (On(DecoderPass.BareFieldAllocation)) AllocateAssignedFieldsBare();
        if (On(DecoderPass.StoreObjectsInPlace)) ReadStoreObjectsInPlace();
        if (On(DecoderPass.LocalReceiverCalls)) FuseLocalReceiverCalls();
        if (On(DecoderPass.DelegateLoads)) FuseDelegateLoads();
        if (On(DecoderPass.PairedUpdates)) FusePairedUpdates();
        if (On(DecoderPass.InnerUpdates)) FuseInnerUpdates();
        if (On(DecoderPass.HostFieldsInPlace)) HostFieldsInPlace();
        if (On(DecoderPass.FieldReceivers)) FieldReceiversFromLocals();
        if (On(DecoderPass.FieldOperands)) FuseFieldOperands();
        if (On(DecoderPass.ObjectFieldAdds)) FuseObjectFieldAdds();
        if (On(DecoderPass.HostResults)) PlaceHostResults();
        if (On(DecoderPass.ElementsInPlace)) FuseElementsInPlace();
        return Compact();
    }

    private HashSet<int> JumpTargets()
    {
        var targets = new HashSet<int>();
        for (int i = 0; i < _il.Count; i++)
        {
            var raw = _il[i];
            if (IsBranch(raw.Op)) targets.Add(IndexOfOffset((int)raw.Operand, raw.Offset));
            if (raw.Targets is { } ts) foreach (var t in ts) targets.Add(IndexOfOffset(t, raw.Offset));
        }
        // Clause bounds count as targets although no branch names them, so that no rewrite pairs
        // instructions across the edge of a protected region or handler.
        foreach (var c in _clauses)
        {
            targets.Add(c.TryStart); targets.Add(c.TryEnd); targets.Add(c.HandlerStart); targets.Add(c.HandlerEnd); targets.Add(c.FilterStart);
        }
        return targets;
    }

    /// <summary>
    /// Nop means there is no immediate form, as for SubI8. ForwardOperands asks this before it
    /// accepts a constant as the right operand.
    /// </summary>
    private static Op ImmediateOf(Op op) => op switch
    {
        Op.AddI4 => Op.AddI4Imm,
        Op.SubI4 => Op.SubI4Imm,
        Op.MulI4 => Op.MulI4Imm,
        Op.ShlI4 => Op.ShlI4Imm,
        Op.ShrI4 => Op.ShrI4Imm,
        Op.ShrUnI4 => Op.ShrUnI4Imm,
        Op.AddI8 => Op.AddI8Imm,
        Op.And => Op.AndImm,
        Op.Or => Op.OrImm,
        Op.Xor => Op.XorImm,
        Op.BeqI => Op.BeqIImm,
        Op.BneI => Op.BneIImm,
        Op.BltI => Op.BltIImm,
        Op.BleI => Op.BleIImm,
        Op.BgtI => Op.BgtIImm,
        Op.BgeI => Op.BgeIImm,
        _ => Op.Nop,
    };

    /// <summary>Gives every rewritable instruction its explicit stack operands, the form the executor reads.</summary>
    private static void Normalise(ref Instr ins)
    {
        // The left operand and the result share slot A, and the right operand is one above: A = 5
        // gives B = 5 and C = 6.
        if (IsBinary(ins.Op)) { ins.B = ins.A; ins.C = ins.A + 1; }
        else if (IsUnary(ins.Op)) ins.B = ins.A;
        else if (IsIntBranch(ins.Op)) ins.C = ins.A + 1;
        else if (ins.Op is Op.LdFldI or Op.LdFld or Op.LdFlda or Op.LdFldaPtr or Op.LdFldClone) ins.C = ins.A;
        else if (ins.Op is Op.StFldI or Op.StFld) ins.C = ins.A + 1;
        else if (ins.Op == Op.StFldPtr) { ins.L = ins.C; ins.C = ins.A + 1; }
        else if (ins.Op == Op.LdFldPtr)
        {
            // C holds a flag until the next statement overwrites it with the object's slot, so it
            // is folded into L first: 1 when the flag was set, 2 for a primitive hot field without
            // it, otherwise 0.
            ins.L = ins.C != 0 ? 1 : ins.O is TypeSystem.HotField hf && IsPrimKind(hf.FieldType) ? 2 : 0;
            ins.C = ins.A;
        }
        else if (ins.Op == Op.LdInd && IsPrimKind((TypeSystem.RType)ins.O!)) { ins.Op = Op.LdIndI; ins.C = ins.A; }
        else if (ins.Op == Op.StInd && IsPrimKind((TypeSystem.RType)ins.O!)) { ins.Op = Op.StIndI; ins.C = ins.A + 1; }
    }

    /// <summary>
    /// Instructions with no effect on the frame but writing slot A. Some can throw, which is fine:
    /// a handler starts with an empty stack, so a dropped push is never missed.
    /// </summary>
    private static bool IsPure(Op op) => op is Op.Nop or Op.MovI or Op.Mov or Op.Ldc or Op.LdNull or Op.LdStr
        or Op.LdFldI or Op.LdFld or Op.LdFlda or Op.LdFldaPtr or Op.LdFldPtr or Op.LdIndI or Op.LdLocFld or Op.LdFldClone
        or Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef or Op.LdElemHot or Op.LdLen
        or Op.LdElemI4At or Op.LdElemR8At or Op.LdElemRefAt or Op.LdElemHotAt || IsBinary(op) || IsUnary(op);

    /// <summary>Whether a pure instruction reads <paramref name="slot"/> (its sources are listed exactly).</summary>
    private static bool Reads(in Instr ins, int slot) => ins.Op switch
    {
        Op.MovI or Op.Mov or Op.LdLocFld => ins.B == slot,
        Op.Nop or Op.Ldc or Op.LdNull or Op.LdStr => false,
        Op.LdFldI or Op.LdFld or Op.LdFlda or Op.LdFldaPtr or Op.LdFldPtr or Op.LdIndI or Op.LdFldClone => ins.C == slot,
        Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef or Op.LdElemHot => ins.A == slot || ins.A + 1 == slot,
        Op.LdLen => ins.A == slot,
        Op.LdElemI4At or Op.LdElemR8At or Op.LdElemRefAt or Op.LdElemHotAt => ins.B == slot || ins.C == slot,
        _ when IsBinary(ins.Op) => ins.B == slot || ins.C == slot,
        _ when IsUnary(ins.Op) => ins.B == slot,
        _ => true,
    };

    /// <summary>
    /// Which pushes Producer accepts: Prim takes MovI, PrimOrConst also Ldc, Ref takes Mov, and Any
    /// takes either move but no constant.
    /// </summary>
    private enum Want { Prim, PrimOrConst, Ref, Any }

    /// <summary>
    /// The instruction that pushed stack slot <paramref name="slot"/> read by instruction <paramref name="j"/>,
    /// when it is a plain load of a local (or a constant) that can be read at <paramref name="j"/> instead; else -1.
    /// </summary>
    private int Producer(int j, int slot, Want want)
    {
        // Slots below _stackBase are locals and arguments, which no push produced.
        if (slot < _stackBase) return -1;
        HashSet<int>? written = null;
        for (int k = j - 1; k >= 0; k--)
        {
            // A jump landing after k could reach j without running k, so the slot might hold
            // another path's value.
            if (_targets.Contains(k + 1) || _entry[k] is null) return -1;
            ref var ins = ref _code[k];
            if (want is Want.Prim or Want.PrimOrConst && IsFieldUpdate(ins))
            {
                // A field update is not pure, but a primitive push may be read past it unless the
                // update itself uses the slot.
                if (UpdateReads(ins, slot)) return -1;
                continue;
            }
            if (!IsPure(ins.Op)) return -1;
            if (ins.Op == Op.Nop) continue;
            if (ins.A == slot)
            {
                bool load = ins.B < _stackBase && (ins.Op == Op.MovI && want != Want.Ref || ins.Op == Op.Mov && want is Want.Ref or Want.Any);
                bool constant = ins.Op == Op.Ldc && want == Want.PrimOrConst;
                if (!load && !constant) return -1;
                // The local changed after the push. If slot 5 was loaded from local 1 and local 1
                // was then set to 7, reading local 1 at j would give 7 instead of the pushed
                // value.
                if (load && written is not null && written.Contains(ins.B)) return -1;
                return k;
            }
            // Callers drop the push they are given, which would leave this earlier reader without
            // its value.
            if (Reads(ins, slot)) return -1;
            (written ??= []).Add(ins.A);
        }
        return -1;
    }

    /// <summary>
    /// Both ends are included, and to must be a valid index. Callers start one past their first
    /// instruction, which may itself be a target because a jump there still runs the whole
    /// sequence.
    /// </summary>
    private bool Straight(int from, int to)
    {
        for (int k = from; k <= to; k++)
            if (_targets.Contains(k) || _entry[k] is null) return false;
        return true;
    }

    /// <summary>The next instruction after <paramref name="i"/> that is not a dropped one.</summary>
    private int NextLive(int i)
    {
        // Can return _code.Length, so callers test the bound first. Jump targets are not checked
        // here; that is left to Straight.
        int k = i + 1;
        while (k < _code.Length && _code[k].Op == Op.Nop && _entry[k] is not null) k++;
        return k;
    }

    /// <summary>Drops the removed instructions and no-ops, remapping every instruction index that refers into the code.</summary>
    private (Instr[] Code, int[] Offsets) Compact()
    {
        int n = _code.Length;
        var map = new int[n + 1];
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            // A dropped instruction maps to the next kept one. For Mov, Nop, Add the map is 0, 1,
            // 1, 2, so a branch to the Nop lands on Add.
            map[i] = kept;
            if (_code[i].Op != Op.Nop || _entry[i] is null) kept++;
        }
        // A clause may end just past the last instruction, so the end index needs a mapping as
        // well.
        map[n] = kept;
        var code = new Instr[kept];
        var offsets = new int[kept];
        var sites = _sites is null ? null : new InlineSite?[kept];
        for (int i = 0, k = 0; i < n; i++)
        {
            if (_code[i].Op == Op.Nop && _entry[i] is not null) continue;
            var ins = _code[i];
            switch (ins.Op)
            {
                // The range depends on the declaration order of Op. A branch op outside it must be
                // listed here, or its target in B keeps the old number.
                case Op.Br or Op.BrTrueI or Op.BrFalseI or Op.BrTrueRef or Op.BrFalseRef
                    or (>= Op.BeqI and <= Op.BneRef) or Op.EnumeratorNext:
                    ins.B = map[ins.B];
                    break;
                case Op.Switch:
                    ins.O = Array.ConvertAll((int[])ins.O!, t => map[t]);
                    break;
                case Op.Leave:
                    {
                        var li = (LeaveInfo)ins.O!;
                        ins.O = new LeaveInfo(li.Finallys, map[li.Target]);
                        break;
                    }
            }
            code[k] = ins;
            offsets[k] = _offsets[i];
            if (sites is not null) sites[k] = _sites![i];
            k++;
        }
        // The clauses are changed in place, so this must run only once per decode. Each bound,
        // FilterStart included, must lie between 0 and n.
        foreach (var c in _clauses)
        {
            c.TryStart = map[c.TryStart];
            c.TryEnd = map[c.TryEnd];
            c.HandlerStart = map[c.HandlerStart];
            c.HandlerEnd = map[c.HandlerEnd];
            c.FilterStart = map[c.FilterStart];
        }
        _sites = sites;
        return (code, offsets);
    }
}
