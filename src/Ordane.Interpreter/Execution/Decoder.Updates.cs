using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// An integer update through a pointer that was just taken to a field (<c>ref h.Count</c> passed
/// to an inlined <c>Add(ref int, int)</c>, <c>s.Total += v</c> through a ref, a static counter)
/// updates the field directly when nothing else reads the pointer. In the fields-by-reference
/// benchmark this removed 7 of 25 dispatches per iteration.
/// </summary>
internal sealed partial class Decoder
{
    private void FuseFieldUpdates()
    {
        for (int k = 0; k < _code.Length; k++)
        {
            if (_entry[k] is null || !IsPointerUpdate(_code[k].Op)) continue;
            int p = _code[k].A;
            int j = PreviousLive(k);
            int between = -1;
            if (j >= 0 && _code[j].A != p && CannotThrow(_code[j].Op) && !Reads(_code[j], p))
            {
                between = j;
                j = PreviousLive(j);
            }
            if (j < 0 || _entry[j] is null || _code[j].A != p) continue;
            var producer = _code[j];
            if (producer.Op is not (Op.LdFlda or Op.LdFldaPtr or Op.LdsFlda) || producer.B >= 1 << 24) continue;
            if (!Straight(j + 1, k)) continue;
            if (producer.Op != Op.LdsFlda && (producer.C == p || between >= 0 && _code[between].A == producer.C)) continue;
            if (_code[k].C == p && !IsImmediateUpdate(_code[k].Op)) continue;
            if (!DeadAfter(k, p)) continue;
            var update = _code[k];
            int kind = (int)update.Op - (int)Op.AddIndI4;
            var fused = producer.Op switch
            {
                Op.LdFlda => new Instr { Op = Op.UpdateField, A = producer.C, B = producer.B | kind << 24, C = update.C, L = update.L, O = producer.O },
                Op.LdFldaPtr => new Instr { Op = Op.UpdateFieldPtr, A = producer.C, B = producer.B | kind << 24, C = update.C, L = update.L, O = producer.O },
                _ => new Instr { Op = Op.UpdateStatic, A = p, B = producer.B | kind << 24, C = update.C, L = update.L, O = producer.O },
            };
            // The operand's instruction (which cannot throw) first, then the update at the field address's place.
            if (between >= 0)
            {
                _code[j] = _code[between];
                _code[between] = fused;
                (_offsets[j], _offsets[between]) = (_offsets[between], _offsets[j]);
                if (_sites is not null) (_sites[j], _sites[between]) = (_sites[between], _sites[j]);
            }
            else _code[j] = fused;
            _code[k] = new Instr { Op = Op.Nop };
        }
    }

    private static bool IsPointerUpdate(Op op) => op is Op.AddIndI4 or Op.SubIndI4 or Op.AddIndI8 or Op.SubIndI8 or Op.AddIndI4Imm or Op.AddIndI8Imm;

    private static bool IsImmediateUpdate(Op op) => op is Op.AddIndI4Imm or Op.AddIndI8Imm;

    private static bool CannotThrow(Op op) => op is Op.MovI or Op.Mov or Op.Ldc or Op.LdNull or Op.LdStr || IsBinary(op) || IsUnary(op);

    private int PreviousLive(int k)
    {
        int j = k - 1;
        while (j >= 0 && _code[j].Op == Op.Nop && _entry[j] is not null) j--;
        return j;
    }

    /// <summary>
    /// Whether slot <paramref name="p"/> is overwritten or above the evaluation stack before anything
    /// after <paramref name="k"/> can read it, on the straight path that follows.
    /// </summary>
    private bool DeadAfter(int k, int p)
    {
        for (int m = k + 1; m < _code.Length; m++)
        {
            // The caller's own instructions know their stack depth: a slot above it holds nothing.
            if (_entry[m] is { } stack && _sites?[m] is null && p >= _stackBase + stack.Length) return true;
            if (_targets.Contains(m) || _entry[m] is null) return false;
            ref var ins = ref _code[m];
            if (ins.Op == Op.Nop) continue;
            if (!IsPure(ins.Op) || Reads(ins, p)) return false;
            if (ins.A == p) return true;
        }
        return false;
    }

    /// <summary>
    /// <c>new S(a, b, c)</c> whose inlined constructor only stores each primitive argument into a
    /// field (the usual shape of a small struct's constructor): allocation, stores and the final
    /// step become one instruction that fills the new box from the argument slots. L holds the
    /// field index of each argument, a byte each.
    /// </summary>
    private void FuseStructConstruction()
    {
        for (int j = 0; j < _code.Length; j++)
        {
            ref var alloc = ref _code[j];
            if (_entry[j] is null || alloc.Op != Op.NewObjAlloc || alloc.C == 0 || alloc.B is < 1 or > 8) continue;
            int s = alloc.A, n = alloc.B;
            long map = 0;
            int seen = 0;
            int k = j;
            bool ok = true;
            for (int i = 0; i < n && ok; i++)
            {
                k = NextLive(k);
                if (k >= _code.Length || _targets.Contains(k) || _entry[k] is null) { ok = false; break; }
                ref var store = ref _code[k];
                int arg = store.C - s - 1;
                ok = store.Op == Op.StFldPtr && store.A == s && store.L != 0 && arg >= 0 && arg < n && (seen & (1 << arg)) == 0 && store.B is >= 0 and < 256;
                if (!ok) break;
                seen |= 1 << arg;
                map |= (long)store.B << (8 * arg);
            }
            if (!ok) continue;
            int ready = NextLive(k);
            if (ready >= _code.Length || _targets.Contains(ready) || _code[ready].Op != Op.StructReady || _code[ready].A != s) continue;
            if (!Straight(j + 1, ready)) continue;
            var fused = new Instr { Op = Op.NewStructInit, A = s, B = n, L = map, O = alloc.O };
            for (int m = j + 1; m <= ready; m++) _code[m] = new Instr { Op = Op.Nop };
            alloc = fused;
        }
    }

    /// <summary>
    /// After inlining, a callee's arguments are slots the caller pushed; a push whose slot nothing
    /// reads after its one consumer is read in place like any other (the caller's rewriting pass
    /// cannot tell, since a callee may read an argument more than once).
    /// </summary>
    private void ForwardIntoInlined()
    {
        if (_sites is null) return;
        for (int k = 0; k < _code.Length; k++)
        {
            if (_entry[k] is null) continue;
            ref var ins = ref _code[k];
            var op = ins.Op;
            if (IsBinary(op))
            {
                if (ins.B == ins.C) continue;
                if (TakeProducer(k, ins.C, ImmediateOf(op) != Op.Nop ? Want.PrimOrConst : Want.Prim) is { } right)
                {
                    if (right.Op == Op.Ldc) { ins.Op = ImmediateOf(op); ins.L = right.L; ins.C = 0; }
                    else ins.C = right.B;
                }
                if (TakeProducer(k, ins.B, Want.Prim) is { } left) ins.B = left.B;
            }
            else if (IsUnary(op))
            {
                if (TakeProducer(k, ins.B, Want.Prim) is { } src) ins.B = src.B;
            }
            else if (IsPointerUpdate(op) && !IsImmediateUpdate(op) || op is Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic && (ins.B >> 24) < 4)
            {
                if (op is not (Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic) && ins.C == ins.A) continue;
                if (TakeProducer(k, ins.C, Want.PrimOrConst) is not { } by) continue;
                if (by.Op != Op.Ldc) { ins.C = by.B; continue; }
                // A constant operand: the immediate form, subtraction as adding the negated constant.
                int kind = op is Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic ? ins.B >> 24 : (int)op - (int)Op.AddIndI4;
                bool sub = kind is 1 or 3;
                int imm = kind < 2 ? 4 : 5;
                ins.L = sub ? -by.L : by.L;
                ins.C = 0;
                if (op is Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic) ins.B = (ins.B & 0xFFFFFF) | imm << 24;
                else ins.Op = (Op)((int)Op.AddIndI4 + imm);
            }
            else if (op is Op.StIndI or Op.StFldI || op == Op.StFldPtr && ins.L != 0)
            {
                if (ins.C == ins.A) continue;
                if (TakeProducer(k, ins.C, Want.Prim) is { } v) ins.C = v.B;
            }
        }
    }

    /// <summary>The plain load or constant that pushed <paramref name="slot"/> for instruction <paramref name="k"/> alone, removed; else null.</summary>
    private Instr? TakeProducer(int k, int slot, Want want)
    {
        if (slot < _stackBase) return null;
        int p = Producer(k, slot, want);
        if (p < 0 || !DeadAfter(k, slot)) return null;
        var producer = _code[p];
        _code[p] = new Instr { Op = Op.Nop };
        return producer;
    }
}