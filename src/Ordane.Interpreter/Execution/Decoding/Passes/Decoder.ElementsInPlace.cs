namespace Ordane.Interpreter.Execution;

/// <summary>
/// An element read, <c>a[i]</c>, pushes the array and the index and reads the element over the
/// array's slot; a write, <c>a[i] = v</c>, pushes the value above them too. When the array is a
/// local or argument pushed only for that access, and the index (and a written value) is one
/// too or is computed right into its slot, the access names them where they lie and the pushes
/// go; a read's result moved straight into a local is written there. The access keeps its place
/// and IL offset, so a null array, an index out of range or a value of the wrong type for a
/// covariant array faults where it did.
/// </summary>
internal sealed partial class Decoder
{
    private void FuseElementsInPlace()
    {
        for (int j = 0; j < _code.Length; j++)
        {
            ref var access = ref _code[j];
            if (_entry[j] is null || access.A < _stackBase) continue;
            var (fused, store) = access.Op switch
            {
                Op.LdElemI4 => (Op.LdElemI4At, false),
                Op.LdElemR8 => (Op.LdElemR8At, false),
                Op.LdElemRef => (Op.LdElemRefAt, false),
                Op.LdElemHot => (Op.LdElemHotAt, false),
                Op.StElemI4 => (Op.StElemI4At, true),
                Op.StElemR8 => (Op.StElemR8At, true),
                Op.StElemRef => (Op.StElemRefAt, true),
                _ => (Op.Nop, false),
            };
            if (fused == Op.Nop) continue;
            int t = access.A;
            int array = Producer(j, t, Want.Ref);
            if (array < 0 || !SameSite(array, j) || !SlotDeadAfter(j, t + 1)) continue;
            if (!InPlaceOperand(j, t + 1, array, Want.Prim, out int index, out int indexSlot)) continue;
            int valueSlot = -1, value = -1;
            if (store && (!SlotDeadAfter(j, t) || !SlotDeadAfter(j, t + 2)
                || !InPlaceOperand(j, t + 2, Math.Max(array, index), access.Op == Op.StElemRef ? Want.Ref : Want.Prim, out value, out valueSlot))) continue;
            int dest = t;
            int next = NextLive(j);
            if (!store && next < _code.Length && _entry[next] is not null && !_targets.Contains(next) && SameSite(j, next)
                && _code[next].Op is Op.Mov or Op.MovI && _code[next].B == t && _code[next].A < _stackBase && SlotDeadAfter(next, t))
            {
                dest = _code[next].A;
                _code[next] = new Instr { Op = Op.Nop };
            }
            access = new Instr { Op = fused, A = store ? valueSlot : dest, B = _code[array].B, C = indexSlot, O = access.O };
            _code[array] = new Instr { Op = Op.Nop };
            if (index >= 0) _code[index] = new Instr { Op = Op.Nop };
            if (value >= 0) _code[value] = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>
    /// Where the access at <paramref name="j"/> can read its operand pushed into <paramref name="slot"/>:
    /// the local it was loaded from (<paramref name="load"/> is that load), or the slot itself
    /// when an instruction after <paramref name="after"/> computes it there (<paramref name="load"/> is -1).
    /// </summary>
    private bool InPlaceOperand(int j, int slot, int after, Want want, out int load, out int at)
    {
        load = Producer(j, slot, want);
        if (load >= 0 && (!SameSite(load, j) || load < after)) load = -1;
        at = load >= 0 ? _code[load].B : slot;
        return load >= 0 || WrittenBetween(after, j, slot);
    }

    /// <summary>Whether a pure instruction strictly between <paramref name="from"/> and <paramref name="to"/> writes slot <paramref name="slot"/>.</summary>
    private bool WrittenBetween(int from, int to, int slot)
    {
        for (int k = from + 1; k < to; k++)
            if (_code[k].Op != Op.Nop && IsPure(_code[k].Op) && _code[k].A == slot) return true;
        return false;
    }
}