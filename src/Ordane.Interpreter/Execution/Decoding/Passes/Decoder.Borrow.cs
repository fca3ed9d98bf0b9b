using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Struct loads that only feed field reads (or a host call, which copies its arguments; see
/// Decoder.HostCalls) share the loaded box instead of copying it. A struct
/// value pushed by ldloc/ldarg or ldfld is a fresh copy, so nothing else sees its box; when every
/// use of that copy, up to the point where its slot is overwritten, is a field read, and nothing
/// in between can write into an existing struct (no calls, no stores through pointers other than
/// into a struct just allocated there), reading the original box gives the same values. This is
/// the shape of an operator or method taking a struct by value, once inlined: the allocation
/// benchmark copied two boxes per operator call before. A static struct read only by bound
/// readers shares the static's box the same way (a game's constant vectors).
/// </summary>
internal sealed partial class Decoder
{
    private void BorrowCopies()
    {
        for (int i = 0; i < _code.Length; i++)
        {
            ref var ins = ref _code[i];
            bool staticCopy = ins.Op == Op.LdsFld && ins.C != 0;
            if (_entry[i] is null || ins.Op is not (Op.MovClone or Op.LdFldClone) && !staticCopy) continue;
            _borrowWaitsFor = null;
            if (ins.A < _stackBase || !OnlyReadInPlace(i, ins.A, ins.Op == Op.MovClone ? ins.B : -1, out int end)) continue;
            if (_borrowWaitsFor is { } waits)
            {
                // A static of a type not yet initialised is read while the box is shared, and its
                // initialiser could change the box. When that type is the field's own, the load
                // shares the box only once the type is initialised (L) and copies it before.
                if (ins.Op != Op.LdFldClone || ((HotField)ins.O!).DeclaringType != waits) continue;
                (_borrowEnds ??= [])[i] = (-1, end);
                ins.L = 1;
                continue;
            }
            (_borrowEnds ??= [])[i] = (ins.Op == Op.MovClone ? ins.B : -1, end);
            ins = ins.Op switch
            {
                Op.MovClone => new Instr { Op = Op.Mov, A = ins.A, B = ins.B },
                // A static struct read only by bound readers (a constant vector): the static's own box.
                Op.LdsFld => ins with { C = 0 },
                _ => new Instr { Op = Op.LdFld, A = ins.A, B = ins.B, C = ins.C, O = ins.O },
            };
        }
    }

    /// <summary>The type whose initialisation a share found by <see cref="OnlyReadInPlace"/> waits for, if any.</summary>
    private HotType? _borrowWaitsFor;

    /// <summary>Whether the struct pushed into <paramref name="slot"/> at <paramref name="i"/> is only read field by field until the slot is overwritten, with nothing in between able to change an existing struct.</summary>
    private bool OnlyReadInPlace(int i, int slot, int source, out int end)
    {
        // The last instruction that reads the shared box.
        end = i;
        // Slots holding a struct box allocated in this run, whose constructor writes are harmless.
        HashSet<int>? fresh = null;
        for (int k = i + 1; k < _code.Length; k++)
        {
            if (AboveStack(k, slot)) return true;
            if (_targets.Contains(k) || _entry[k] is null) return false;
            ref var ins = ref _code[k];
            switch (ins.Op)
            {
                case Op.Nop:
                    continue;
                case Op.LdLocFld:
                    // A field read of the copy (or of something else) that may also end it.
                    if (ins.B == slot) end = k;
                    if (ins.A == slot) return true;
                    if (ins.B == slot) continue;
                    break;
                case Op.LdFldI or Op.LdFld or Op.LdFldClone when ins.C == slot:
                    end = k;
                    if (ins.A == slot) return true;
                    continue;
                case Op.NewObjAlloc:
                    {
                        // A struct's allocation runs no code once its type is initialised; a class's may (a host base class).
                        var type = ((HotMethod)ins.O!).DeclaringType;
                        if (ins.C == 0 || !type.InitDone && !type.IsInitFree) return false;
                        // It moves its arguments up one slot: a read of each of them.
                        if (slot >= ins.A && slot <= ins.A + ins.B) return false;
                        if (fresh is not null) for (int s = ins.A; s <= ins.A + ins.B; s++) fresh.Remove(s);
                        if (ins.C != 0) (fresh ??= []).Add(ins.A);
                        continue;
                    }
                case Op.NewStructInit:
                    {
                        // Reads its arguments, writes only the new box into its slot.
                        var type = ((HotMethod)ins.O!).DeclaringType;
                        if (!type.InitDone && !type.IsInitFree) return false;
                        if (slot >= ins.A && slot < ins.A + ins.B) return false;
                        fresh?.Remove(ins.A);
                        continue;
                    }
                case Op.StFldCopy when ins.C == slot && ins.A != slot:
                    // Copies the shared value out into a field's box: that box is the location's own,
                    // so it is the shared one only when the location is the one read, which copying
                    // onto itself leaves as it was.
                    end = k;
                    continue;
                case Op.CheckNull:
                    if (ins.A == slot) return false;
                    continue;
                case Op.StFldPtr:
                    if (fresh is null || !fresh.Contains(ins.A) || ins.C == slot || ins.A == slot) return false;
                    continue;
                case Op.CallSpecial or Op.MovClone or Op.LdFldClone when PassesBoundStep(k, slot, out bool consumed): if (consumed) { if (ins.Op == Op.CallSpecial) end = k; return true; } fresh?.Remove(ins.A); continue;
                case Op.CallHost or Op.NewObjHost or Op.CallSpecial when CopiesArgumentsAt(k, slot):
                    // A host call copies its by-value arguments out before it runs: the last reader.
                    end = k;
                    KeepFirstArgument(k, slot);
                    return true;
                case Op.CallHost or Op.NewObjHost or Op.CallSpecial when source >= 0 && HostCallLeavesLocal(k, slot, source):
                    if (ins.A == slot) return true;
                    fresh?.Remove(ins.A);
                    continue;
                case Op.LdFldHost when ins.A == slot && ins.C == 0:
                    // A host struct's field read from the box in the slot, its value left in the slot.
                    end = k;
                    return true;
                case Op.StructReady:
                    if (ins.A == slot) return false;
                    continue;
                case Op.LdsFld:
                    {
                        // A static read runs no code once its type is initialised: a load like any other.
                        var type = (HotType)ins.O!;
                        if (!type.InitDone && !type.IsInitFree)
                        {
                            if (_borrowWaitsFor is not null && _borrowWaitsFor != type) return false;
                            _borrowWaitsFor = type;
                        }
                        if (ins.A == slot) return true;
                        fresh?.Remove(ins.A);
                        continue;
                    }
                default:
                    if (!IsPure(ins.Op)) return false;
                    break;
            }
            if (Reads(ins, slot)) return false;
            if (ins.A == slot) return true;
            fresh?.Remove(ins.A);
        }
        return false;
    }
}