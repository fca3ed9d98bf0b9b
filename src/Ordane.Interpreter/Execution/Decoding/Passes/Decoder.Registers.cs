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
    private HashSet<int> _targets = [];

    private int[] _offsets = [];

    private bool On(DecoderPass pass) => (_disabledPasses & DecoderPasses.Bit(pass)) == 0;

    private (Instr[] Code, int[] Offsets) Optimise()
    {
        _targets = JumpTargets();
        _offsets = _il.Select(x => x.Offset).ToArray();
        for (int j = 0; j < _code.Length; j++)
            if (_entry[j] is not null) Normalise(ref _code[j]);
        // The passes, in the order and with the notes of DecoderPasses.Order.
        if (On(DecoderPass.Forward)) Forward();
        bool pairs = On(DecoderPass.LoadPairs), fields = On(DecoderPass.LocalFieldReads);
        for (int i = 0; i + 1 < _code.Length; i++)
        {
            if (pairs && FuseLoadPair(i)) continue;
            if (fields) FuseLocalField(i);
        }
        if (On(DecoderPass.PointerUpdates))
            for (int i = 0; i + 2 < _code.Length; i++) FuseUpdateThroughPointer(i);
        if (On(DecoderPass.FieldAdds)) FuseFieldAdds();
        if (On(DecoderPass.LocalsAfterCalls)) ReadLocalsAfterCalls();
        if (On(DecoderPass.Inline)) InlineCalls();
        if (On(DecoderPass.StructsIntoFields)) CopyStructsIntoFields();
        if (On(DecoderPass.BorrowCopies)) BorrowCopies();
        if (On(DecoderPass.FieldUpdates)) FuseFieldUpdates();
        if (On(DecoderPass.StructConstruction)) FuseStructConstruction();
        if (On(DecoderPass.ForwardIntoInlined)) ForwardIntoInlined();
        if (On(DecoderPass.ElementUpdates)) FuseElementUpdates();
        if (On(DecoderPass.StructsInPlace)) InitStructsInPlace();
        if (On(DecoderPass.TemporaryStructs)) ReadTemporaryStructs();
        if (On(DecoderPass.BareFieldAllocation)) AllocateAssignedFieldsBare();
        if (On(DecoderPass.StoreObjectsInPlace)) ReadStoreObjectsInPlace();
        if (On(DecoderPass.LocalReceiverCalls)) FuseLocalReceiverCalls();
        if (On(DecoderPass.DelegateLoads)) FuseDelegateLoads();
        if (On(DecoderPass.PairedUpdates)) FusePairedUpdates();
        if (On(DecoderPass.InnerUpdates)) FuseInnerUpdates();
        if (On(DecoderPass.FieldOperands)) FuseFieldOperands();
        if (On(DecoderPass.ObjectFieldAdds)) FuseObjectFieldAdds();
        return Compact();
    }

    private void Forward()
    {
        for (int j = 0; j < _code.Length; j++)
        {
            if (_entry[j] is null) continue;
            ForwardOperands(j);
            ForwardResult(j);
        }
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
        foreach (var c in _clauses)
        {
            targets.Add(c.TryStart); targets.Add(c.TryEnd); targets.Add(c.HandlerStart); targets.Add(c.HandlerEnd); targets.Add(c.FilterStart);
        }
        return targets;
    }

    internal static bool IsBinary(Op op) => op is Op.AddI4 or Op.SubI4 or Op.MulI4 or Op.ShlI4 or Op.ShrI4 or Op.ShrUnI4
        or Op.AddI8 or Op.SubI8 or Op.MulI8 or Op.ShlI8 or Op.ShrI8 or Op.ShrUnI8 or Op.And or Op.Or or Op.Xor
        or Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4 or Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8
        or Op.CeqI or Op.CgtI or Op.CgtUnI4 or Op.CltI or Op.CltUnI4;

    /// <summary>One source in B, the result in A; the immediate forms take their constant from L.</summary>
    internal static bool IsUnary(Op op) => op is Op.Not or Op.ConvI4FromI8 or Op.ConvU8FromI4 or Op.ConvR8FromI4 or Op.ConvR8FromI8
        or Op.ConvI4FromR8 or Op.ConvR8FromR4 or Op.ConvR4FromR8 or Op.ConvR4FromI4 or Op.ConvU1 or Op.ConvI1 or Op.ConvU2 or Op.ConvI2
        or Op.AddI4Imm or Op.SubI4Imm or Op.MulI4Imm or Op.ShlI4Imm or Op.ShrI4Imm or Op.ShrUnI4Imm or Op.AddI8Imm
        or Op.AndImm or Op.OrImm or Op.XorImm;

    /// <summary>Integer compare-and-branch: left operand in A, right in C (or L for the immediate forms), target in B.</summary>
    internal static bool IsIntBranch(Op op) => op is Op.BeqI or Op.BneI or Op.BltI or Op.BleI or Op.BgtI or Op.BgeI
        or Op.BltUnI4 or Op.BleUnI4 or Op.BgtUnI4 or Op.BgeUnI4;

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
        if (IsBinary(ins.Op)) { ins.B = ins.A; ins.C = ins.A + 1; }
        else if (IsUnary(ins.Op)) ins.B = ins.A;
        else if (IsIntBranch(ins.Op)) ins.C = ins.A + 1;
        else if (ins.Op is Op.LdFldI or Op.LdFld or Op.LdFlda or Op.LdFldaPtr or Op.LdFldClone) ins.C = ins.A;
        else if (ins.Op is Op.StFldI or Op.StFld) ins.C = ins.A + 1;
        else if (ins.Op == Op.StFldPtr) { ins.L = ins.C; ins.C = ins.A + 1; }
        else if (ins.Op == Op.LdFldPtr)
        {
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
        or Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef or Op.LdElemHot or Op.LdLen || IsBinary(op) || IsUnary(op);

    /// <summary>Whether a pure instruction reads <paramref name="slot"/> (its sources are listed exactly).</summary>
    private static bool Reads(in Instr ins, int slot) => ins.Op switch
    {
        Op.MovI or Op.Mov or Op.LdLocFld => ins.B == slot,
        Op.Nop or Op.Ldc or Op.LdNull or Op.LdStr => false,
        Op.LdFldI or Op.LdFld or Op.LdFlda or Op.LdFldaPtr or Op.LdFldPtr or Op.LdIndI or Op.LdFldClone => ins.C == slot,
        Op.LdElemI4 or Op.LdElemR8 or Op.LdElemRef or Op.LdElemHot => ins.A == slot || ins.A + 1 == slot,
        Op.LdLen => ins.A == slot,
        _ when IsBinary(ins.Op) => ins.B == slot || ins.C == slot,
        _ when IsUnary(ins.Op) => ins.B == slot,
        _ => true,
    };

    private enum Want { Prim, PrimOrConst, Ref, Any }

    /// <summary>
    /// The instruction that pushed stack slot <paramref name="slot"/> read by instruction <paramref name="j"/>,
    /// when it is a plain load of a local (or a constant) that can be read at <paramref name="j"/> instead; else -1.
    /// </summary>
    private int Producer(int j, int slot, Want want)
    {
        if (slot < _stackBase) return -1;
        HashSet<int>? written = null;
        for (int k = j - 1; k >= 0; k--)
        {
            if (_targets.Contains(k + 1) || _entry[k] is null) return -1;
            ref var ins = ref _code[k];
            if (want is Want.Prim or Want.PrimOrConst && IsFieldUpdate(ins))
            {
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
                if (load && written is not null && written.Contains(ins.B)) return -1;
                return k;
            }
            if (Reads(ins, slot)) return -1;
            (written ??= []).Add(ins.A);
        }
        return -1;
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

    private bool Straight(int from, int to)
    {
        for (int k = from; k <= to; k++)
            if (_targets.Contains(k) || _entry[k] is null) return false;
        return true;
    }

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

    /// <summary>The next instruction after <paramref name="i"/> that is not a dropped one.</summary>
    private int NextLive(int i)
    {
        int k = i + 1;
        while (k < _code.Length && _code[k].Op == Op.Nop && _entry[k] is not null) k++;
        return k;
    }

    private static bool IsUpdateOp(Op op) => op is Op.AddI4 or Op.SubI4 or Op.AddI8 or Op.SubI8 or Op.AddI4Imm or Op.SubI4Imm or Op.AddI8Imm;

    /// <summary>Drops the removed instructions and no-ops, remapping every instruction index that refers into the code.</summary>
    private (Instr[] Code, int[] Offsets) Compact()
    {
        int n = _code.Length;
        var map = new int[n + 1];
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            map[i] = kept;
            if (_code[i].Op != Op.Nop || _entry[i] is null) kept++;
        }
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