using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// An integer update through a pointer that was just taken to a field (<c>ref h.Count</c> passed
/// to an inlined <c>Add(ref int, int)</c>, <c>s.Total += v</c> through a ref, a static counter)
/// updates the field directly when nothing else reads the pointer. In the fields-by-reference
/// benchmark this removed 7 of 25 dispatches per iteration.
/// <para>
/// Between the field address and the update may run instructions that cannot throw and leave
/// the pointer and the object alone (the added value's computation, the callee's argument
/// pushes), and at most one field load from the same object (<c>t.Sum += t.Count</c>): that load
/// fails exactly when taking the address would have, so it runs first in the address's place and
/// reports the fault there.
/// </para>
/// </summary>
internal sealed partial class Decoder
{
    private void FuseFieldUpdates()
    {
        var between = new List<int>();
        for (int k = 0; k < _code.Length; k++)
        {
            if (_entry[k] is null || !IsPointerUpdate(_code[k].Op)) continue;
            int p = _code[k].A;
            between.Clear();
            int j = PreviousLive(k);
            int loads = 0;
            while (j >= 0 && _entry[j] is not null && _code[j].A != p && !Reads(_code[j], p) && between.Count < 8)
            {
                bool load = IsFieldLoad(_code[j].Op);
                if (!CannotThrow(_code[j].Op) && !load) break;
                if (load) loads++;
                between.Add(j);
                j = PreviousLive(j);
            }
            if (j < 0 || _entry[j] is null || _code[j].A != p) continue;
            var producer = _code[j];
            if (producer.Op is not (Op.LdFlda or Op.LdFldaPtr or Op.LdsFlda) || producer.B >= 1 << 24) continue;
            if (!Straight(j + 1, k)) continue;
            bool isStatic = producer.Op == Op.LdsFlda;
            if (loads > 1 || loads == 1 && isStatic) continue;
            bool ok = true;
            foreach (int b in between)
            {
                ref var mid = ref _code[b];
                if (!isStatic && mid.A == producer.C) ok = false;
                // The one load must fail exactly as the address would: same object, same kind of access.
                if (IsFieldLoad(mid.Op) && (mid.C != producer.C || (mid.Op == Op.LdFldPtr) != (producer.Op == Op.LdFldaPtr))) ok = false;
            }
            if (!ok) continue;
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
            // The instructions in between move up one place each, in order, keeping their own
            // positions' records; the update takes the last. A fault in the fused code is the
            // address's: whichever of them can fail first reports the address's place.
            int at = j;
            var producerSite = _sites?[j];
            int producerOffset = _offsets[j];
            bool reported = false;
            for (int q = between.Count - 1; q >= 0; q--)
            {
                int b = between[q];
                var mid = _code[b];
                _code[at] = mid;
                bool load = IsFieldLoad(mid.Op);
                _offsets[at] = load ? producerOffset : _offsets[b];
                if (_sites is not null) _sites[at] = load ? producerSite : _sites[b];
                reported |= load;
                at = NextLive(at);
            }
            _code[at] = fused;
            if (!reported)
            {
                _offsets[at] = producerOffset;
                if (_sites is not null) _sites[at] = producerSite;
            }
            for (int m = at + 1; m <= k; m++)
                if (_code[m].Op != Op.Nop) _code[m] = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>Field loads that fail only on a null object, as the address of a field of the same object does.</summary>
    private static bool IsFieldLoad(Op op) => op is Op.LdFldI or Op.LdFld or Op.LdFldPtr;

    /// <summary>
    /// Field updates write no frame slot: the moves that feed them may be read past them. A pair
    /// (see <see cref="FieldUpdatePair"/>) reads and writes more and is left alone.
    /// </summary>
    private static bool IsFieldUpdate(in Instr ins) => ins.Op is Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic or Op.UpdateElemField or Op.UpdateInnerField
        && ins.O is not FieldUpdatePair;

    private static bool UpdateReads(in Instr ins, int slot) => ins.Op == Op.UpdateElemField
        ? ins.A == slot || ins.C == slot || (ins.B >> 24) < 4 && ins.L == slot
        : ins.Op != Op.UpdateStatic && ins.A == slot || (ins.B >> 24) < 4 && ins.C == slot;

    /// <summary>
    /// <c>Record(ref cells[i], v)</c> with the callee inlined, or <c>cells[i].Count++</c>: the
    /// element's address is taken only for integer updates of its fields. Each update reads the
    /// array and the index in place and reaches the element itself, so no pointer is made (its
    /// array reference would cost a write barrier) and the array is not copied onto the stack.
    /// The first update checks the array and the index where <c>ldelema</c> did, so nothing that
    /// can throw may run before it; the later ones read the same element.
    /// </summary>
    private void FuseElementUpdates()
    {
        var updates = new List<int>();
        for (int j = 0; j < _code.Length; j++)
        {
            ref var lea = ref _code[j];
            if (_entry[j] is null || lea.Op != Op.LdElema || lea.O is not RType { IsHotStruct: true } et) continue;
            int p = lea.A;
            int arrLoad = Producer(j, p, Want.Ref);
            int idxLoad = Producer(j, p + 1, Want.Prim);
            int arr = arrLoad >= 0 ? _code[arrLoad].B : p;
            int idx = idxLoad >= 0 ? _code[idxLoad].B : p + 1;
            // The address stored straight into a ref local (ref Tally c = ref cells[i]): the updates go through the local.
            int store = NextLive(j), r = p;
            if (store < _code.Length && _code[store] is { Op: Op.Mov } mov && mov.B == p && mov.A < _stackBase && mov.A != arr && mov.A != idx
                && Straight(j + 1, store) && _entry[store] is not null)
                r = mov.A;
            else store = -1;
            updates.Clear();
            bool ok = true;
            for (int m = NextLive(store >= 0 ? store : j); m < _code.Length && ok; m = NextLive(m))
            {
                if (_targets.Contains(m) || _entry[m] is null) break;
                ref var ins = ref _code[m];
                if (ins.Op == Op.UpdateFieldPtr && ins.A == r)
                {
                    ok = ins.O is HotField f && f.DeclaringType == et.Hot && ((ins.B >> 24) >= 4 || ins.C != r && ins.C != p);
                    updates.Add(m);
                    continue;
                }
                bool update = IsFieldUpdate(ins);
                if (!update && !IsPure(ins.Op)) break;
                if (update ? UpdateReads(ins, p) || UpdateReads(ins, r) : Reads(ins, p) || Reads(ins, r)) ok = false;
                else if (!update && (ins.A == p || ins.A == r || ins.A == arr || ins.A == idx)) break;
                else if (updates.Count == 0 && !CannotThrow(ins.Op)) ok = false;
            }
            // No jump may land among them (a skipped no-op can be a jump target): another path's address would meet these updates.
            if (!ok || updates.Count == 0 || !Straight(j + 1, updates[^1]) || !DeadAfter(updates[^1], p)) continue;
            if (r != p && !DeadAfter(updates[^1], r) && !LocalDeadAfter(updates[^1], r)) continue;
            if (idxLoad >= 0 && !DeadAfter(j, p + 1)) continue;
            if (store >= 0) _code[store] = new Instr { Op = Op.Nop };
            if (arrLoad >= 0) _code[arrLoad] = new Instr { Op = Op.Nop };
            if (idxLoad >= 0) _code[idxLoad] = new Instr { Op = Op.Nop };
            foreach (int m in updates)
            {
                ref var u = ref _code[m];
                bool imm = (u.B >> 24) >= 4;
                u = new Instr { Op = Op.UpdateElemField, A = arr, B = u.B, C = idx, L = imm ? u.L : u.C, O = u.O };
            }
            _offsets[updates[0]] = _offsets[j];
            if (_sites is not null) _sites[updates[0]] = _sites[j];
            _code[j] = new Instr { Op = Op.Nop };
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
            ref var ins = ref _code[m];
            // An instruction moved into another's place (see FuseFieldUpdates) may read slots above
            // that place's stack depth: a read, where it is known exactly, comes first.
            bool update = ins.Op is Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic or Op.UpdateElemField or Op.UpdateInnerField;
            bool known = ins.Op != Op.Nop && _entry[m] is not null && (update || IsPure(ins.Op));
            if (known && (update ? UpdateReads(ins, p) || NamesOtherSlot(ins, p) : Reads(ins, p))) return false;
            // The caller's own instructions know their stack depth: a slot above it holds nothing.
            if (_entry[m] is { } stack && _sites?[m] is null && p >= _stackBase + stack.Length) return true;
            if (_targets.Contains(m) || _entry[m] is null) return false;
            if (ins.Op == Op.Nop || IsFieldUpdate(ins)) continue;
            if (!IsPure(ins.Op) || Reads(ins, p)) return false;
            if (ins.A == p) return true;
        }
        return false;
    }

    /// <summary>
    /// Two integer updates of fields of the same object, struct or element one after the other
    /// (<c>c.Count++; c.Sum += v;</c>) are one instruction; a load of the first field between
    /// them (<c>t.Count++; t.Sum += t.Count;</c>) becomes the first update leaving its new value
    /// in that load's slot. The second cannot fail where the first did not: the object is the
    /// same, and unchecked additions do not throw. Last of the passes: see <see cref="FieldUpdatePair"/>.
    /// </summary>
    private void FusePairedUpdates()
    {
        var hoist = new List<int>();
        var stay = new List<int>();
        for (int k = 0; k < _code.Length; k++)
        {
            ref var first = ref _code[k];
            if (_entry[k] is null || first.Op is not (Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateElemField) || first.O is not HotField f1) continue;
            bool element = first.Op == Op.UpdateElemField;
            int m = NextLive(k);
            if (m >= _code.Length || !Straight(k + 1, m)) continue;
            int result = -1, load = -1;
            ref var next = ref _code[m];
            bool reload = first.Op == Op.UpdateField ? next.Op == Op.LdFldI : first.Op == Op.UpdateFieldPtr && next.Op == Op.LdFldPtr && next.L == 2;
            if (reload && next.C == first.A && next.B == (first.B & 0xFFFFFF) && ReferenceEquals(next.O, f1) && next.A >= _stackBase && next.A != first.A)
            {
                result = next.A;
                load = m;
                m = NextLive(m);
                if (m >= _code.Length || !Straight(k + 1, m)) continue;
            }
            hoist.Clear();
            stay.Clear();
            if (!IsSecondOf(first, _code[m]) && (result >= 0 || (m = SecondAcross(k, first, hoist, stay)) < 0)) continue;
            ref var second = ref _code[m];
            var f2 = (HotField)second.O!;
            bool imm = second.B >> 24 >= 4;
            long operand = imm || element ? second.L : second.C;
            var pair = first;
            pair.O = new FieldUpdatePair(f1, f2, second.B, operand, result);
            second = new Instr { Op = Op.Nop };
            if (load >= 0) _code[load] = new Instr { Op = Op.Nop };
            if (hoist.Count == 0)
            {
                first = pair;
                continue;
            }
            // Operand computations that cannot throw move above the pair, the updates of other
            // locations that cannot throw below it; each keeps its own position's records.
            var places = new List<int> { k };
            places.AddRange(hoist);
            places.AddRange(stay);
            places.Sort();
            var moved = new List<(Instr Ins, int Offset, InlineSite? Site)>();
            foreach (int h in hoist) moved.Add((_code[h], _offsets[h], _sites?[h]));
            moved.Add((pair, _offsets[k], _sites?[k]));
            foreach (int u in stay) moved.Add((_code[u], _offsets[u], _sites?[u]));
            for (int q = 0; q < places.Count; q++)
            {
                int at = places[q];
                _code[at] = moved[q].Ins;
                _offsets[at] = moved[q].Offset;
                if (_sites is not null) _sites[at] = moved[q].Site;
            }
        }
    }

    private static bool IsSecondOf(in Instr first, in Instr second)
        => second.Op == first.Op && second.A == first.A && (first.Op != Op.UpdateElemField || second.C == first.C) && second.O is HotField;

    /// <summary>
    /// The second update of the same object after <paramref name="k"/> when only instructions that
    /// can move around the pair run in between: pure ones that cannot throw and leave the first's
    /// slots alone (they move above it, into <paramref name="hoist"/>), and updates of statics that
    /// cannot throw (they move below it, into <paramref name="stay"/>); else -1.
    /// </summary>
    private int SecondAcross(int k, in Instr first, List<int> hoist, List<int> stay)
    {
        bool element = first.Op == Op.UpdateElemField;
        bool firstImm = first.B >> 24 >= 4;
        int firstValue = firstImm ? -1 : element ? (int)first.L : first.C;
        int index = element ? first.C : -1;
        for (int m = NextLive(k), n = 0; m < _code.Length && n < 6; m = NextLive(m), n++)
        {
            if (_targets.Contains(m) || _entry[m] is null) return -1;
            ref var ins = ref _code[m];
            if (IsSecondOf(first, ins)) return Straight(k + 1, m) ? m : -1;
            if (IsPure(ins.Op) && CannotThrow(ins.Op))
            {
                if (ins.A == first.A || ins.A == firstValue || ins.A == index || ins.A < _stackBase) return -1;
                foreach (int u in stay)
                    if (UpdateReads(_code[u], ins.A)) return -1;
                hoist.Add(m);
                continue;
            }
            if (ins.Op == Op.UpdateStatic && ins.O is HotType { InitDone: true } or HotType { IsInitFree: true })
            {
                stay.Add(m);
                continue;
            }
            return -1;
        }
        return -1;
    }

    /// <summary>
    /// <c>ref Tally t = ref h.Tally; t.Count++; t.Sum += v;</c>: the address of a struct field of
    /// an object, taken only for integer updates of the struct's fields (paired or not), is not
    /// made; each update reaches the struct through the object in place. The pointer's slot must
    /// be dead after them, over every path for a ref local. The first update fails where the
    /// address did (a null object), so nothing that can throw may run before it.
    /// </summary>
    private void FuseInnerUpdates()
    {
        var updates = new List<int>();
        for (int j = 0; j < _code.Length; j++)
        {
            ref var lea = ref _code[j];
            if (_entry[j] is null || lea.Op != Op.LdFlda || lea.O is not HotField { FieldType.IsHotStruct: true } outer) continue;
            int p = lea.A, obj = lea.C;
            if (p == obj || lea.B >= 1 << 12) continue;
            var inner = outer.FieldType.Hot;
            updates.Clear();
            bool ok = true;
            for (int m = NextLive(j); m < _code.Length && ok; m = NextLive(m))
            {
                if (_targets.Contains(m) || _entry[m] is null) break;
                ref var ins = ref _code[m];
                if (ins.Op == Op.UpdateFieldPtr && ins.A == p)
                {
                    bool imm = ins.B >> 24 >= 4;
                    ok = (ins.B & 0xFFFFFF) < 1 << 12 && (imm || ins.C != p && ins.C != obj) && ins.O switch
                    {
                        HotField f => f.DeclaringType == inner,
                        FieldUpdatePair pair => pair.First.DeclaringType == inner && pair.Second.DeclaringType == inner && pair.Field < 1 << 12
                            && pair.Result != p && pair.Result != obj && (pair.Immediate || pair.Operand != p),
                        _ => false,
                    };
                    updates.Add(m);
                    continue;
                }
                bool update = IsFieldUpdate(ins);
                if (!update && !IsPure(ins.Op)) break;
                if (update ? UpdateReads(ins, p) : Reads(ins, p)) ok = false;
                else if (!update && (ins.A == p || ins.A == obj)) break;
                else if (updates.Count == 0 && !CannotThrow(ins.Op)) ok = false;
            }
            if (!ok || updates.Count == 0 || !Straight(j + 1, updates[^1])) continue;
            if (!DeadAfter(updates[^1], p) && !LocalDeadAfter(updates[^1], p)) continue;
            foreach (int m in updates)
            {
                ref var u = ref _code[m];
                u = new Instr { Op = Op.UpdateInnerField, A = obj, B = (u.B & ~0xFFFFFF) | lea.B << 12 | (u.B & 0xFFF), C = u.C, L = u.L, O = u.O };
            }
            _offsets[updates[0]] = _offsets[j];
            if (_sites is not null) _sites[updates[0]] = _sites[j];
            lea = new Instr { Op = Op.Nop };
        }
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