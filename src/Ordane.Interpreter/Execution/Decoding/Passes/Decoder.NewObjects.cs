using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// A new object whose inlined constructor assigns every field of struct type before anything
/// else sees the object is allocated without the default boxes of those fields, and a struct
/// value the constructor stores that is a fresh box nothing else holds (an argument built by
/// the caller, <c>new Particle(new V(..), new V(..))</c>) moves into the field instead of being
/// copied. Until the object is stored anywhere, read, or passed on, it is known only to the
/// constructor's stores; if one of them faults, the object is dropped with the stack. In the
/// allocation benchmark this removed the two default boxes and the two copies per particle
/// (560 to 336 bytes per iteration).
/// </summary>
internal sealed partial class Decoder
{
    private void AllocateAssignedFieldsBare()
    {
        for (int j = 0; j < _code.Length; j++)
        {
            ref var alloc = ref _code[j];
            if (_entry[j] is null || alloc.Op != Op.NewObjAlloc || alloc.C != 0) continue;
            var type = ((HotMethod)alloc.O!).DeclaringType;
            if (type.FieldCount == 0 || type.HostBase != typeof(object) || type.InlineArrayLength > 1) continue;
            var boxed = new HashSet<int>();
            foreach (var f in type.InstanceFields)
                if (f.FieldType.NeedsDefaultBox) boxed.Add(f.Index);
            if (boxed.Count == 0) continue;
            var copies = ConstructorStores(j, alloc.A, boxed);
            if (copies is null) continue;
            alloc.L = 1;
            foreach (int m in copies)
            {
                ref var copy = ref _code[m];
                if (FreshBox(j, m, copy.C) && SlotDeadAfter(m, copy.C))
                    copy = new Instr { Op = Op.StFld, A = copy.A, B = copy.B, C = copy.C, O = copy.O };
            }
        }
    }

    /// <summary>
    /// The field copies among the stores that follow the allocation at <paramref name="j"/> of
    /// the object in <paramref name="obj"/>, when they assign every field in <paramref name="boxed"/>
    /// before the object is used any other way; else null.
    /// </summary>
    private List<int>? ConstructorStores(int j, int obj, HashSet<int> boxed)
    {
        var objs = new HashSet<int> { obj };
        var copies = new List<int>();
        for (int m = j + 1; m < _code.Length && boxed.Count > 0; m++)
        {
            if (_targets.Contains(m) || _entry[m] is null) break;
            ref var ins = ref _code[m];
            if (ins.Op == Op.Nop) continue;
            int target = ins.Op switch
            {
                Op.StFld or Op.StFldI or Op.StFldCopy => ins.A,
                Op.StFldNewStruct => ins.C,
                _ => -1,
            };
            if (target >= 0 && objs.Contains(target))
            {
                bool readsObject = false;
                foreach (int o in objs) readsObject |= ins.Op == Op.StFldNewStruct ? o >= ins.A && o < ins.A + (ins.B & 0xFF) : o == ins.C;
                if (readsObject) break;
                int field = ins.Op == Op.StFldNewStruct ? ins.B >> 8 : ins.B;
                if (ins.Op == Op.StFldCopy) copies.Add(m);
                boxed.Remove(field);
                continue;
            }
            if (ins.Op == Op.Mov && objs.Contains(ins.B) && ins.A >= _stackBase)
            {
                objs.Add(ins.A);
                continue;
            }
            if (ins.Op == Op.CheckNull && objs.Contains(ins.A)) continue;
            // Anything else that can see the object ends the constructor's stores.
            if (!IsPure(ins.Op) && !StoresOnly(ins)) break;
            bool sees = false;
            foreach (int o in objs) sees |= IsPure(ins.Op) ? Reads(ins, o) : ReadsAsStore(ins, o);
            if (sees) break;
            if (IsPure(ins.Op)) objs.Remove(ins.A);
        }
        return boxed.Count == 0 ? copies : null;
    }

    /// <summary>
    /// Whether the struct in <paramref name="slot"/> when instruction <paramref name="m"/> runs is a
    /// box made since the allocation at <paramref name="j"/> or just before it (a construction or a
    /// copy) that only moved from slot to slot on its way, so nothing else holds it.
    /// </summary>
    private bool FreshBox(int j, int m, int slot)
    {
        int at = slot;
        for (int k = m - 1; k >= 0; k--)
        {
            if (_entry[k] is null || _targets.Contains(k + 1)) return false;
            ref var ins = ref _code[k];
            if (ins.Op == Op.Nop) continue;
            if (k == j)
            {
                // The allocation moves the constructor's arguments up one slot.
                if (at == ins.A) return false;
                if (at > ins.A && at <= ins.A + ins.B) at--;
                continue;
            }
            if (k < j && ins.Op is Op.NewObjAlloc) return false;
            bool writes = IsPure(ins.Op) || ins.Op is Op.MovClone or Op.NewStructInit;
            if (!writes && !StoresOnly(ins)) return false;
            if (writes && ins.A == at)
            {
                switch (ins.Op)
                {
                    case Op.NewStructInit or Op.MovClone or Op.LdFldClone:
                        return true;
                    case Op.Mov when ins.B >= _stackBase && SlotDeadAfter(k, ins.B):
                        at = ins.B;
                        continue;
                    default:
                        return false;
                }
            }
            // Read on the way by anything else, the box may have been kept.
            bool reads = ins.Op switch
            {
                Op.MovClone => ins.B == at,
                Op.NewStructInit => at >= ins.A && at < ins.A + ins.B,
                _ when IsPure(ins.Op) => Reads(ins, at),
                _ => ReadsAsStore(ins, at),
            };
            if (reads) return false;
        }
        return false;
    }
}