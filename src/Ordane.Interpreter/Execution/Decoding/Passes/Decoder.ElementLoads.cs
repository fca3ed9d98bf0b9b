namespace Ordane.Interpreter.Execution;

/// <summary>
/// An element read, <c>a[i]</c>, pushes the array and the index and reads the element over the
/// array's slot. When the array is a local or argument pushed only for that read, and the index
/// is one too (or computed right into its slot), the read names them where they lie and the
/// pushes go; a result moved straight into a local is written there. The read keeps its place
/// and IL offset, so a null array or an index out of range faults where it did.
/// </summary>
internal sealed partial class Decoder
{
    private void FuseElementLoads()
    {
        for (int j = 0; j < _code.Length; j++)
        {
            ref var load = ref _code[j];
            if (_entry[j] is null) continue;
            var fused = load.Op switch
            {
                Op.LdElemI4 => Op.LdElemI4At,
                Op.LdElemR8 => Op.LdElemR8At,
                Op.LdElemRef => Op.LdElemRefAt,
                Op.LdElemHot => Op.LdElemHotAt,
                _ => Op.Nop,
            };
            if (fused == Op.Nop || load.A < _stackBase) continue;
            int t = load.A;
            int array = Producer(j, t, Want.Ref);
            if (array < 0 || !SameSite(array, j) || !SlotDeadAfter(j, t + 1)) continue;
            int index = Producer(j, t + 1, Want.Prim);
            if (index >= 0 && (!SameSite(index, j) || index < array)) index = -1;
            int arraySlot = _code[array].B;
            int indexSlot = index >= 0 ? _code[index].B : t + 1;
            // Without its push, the index must be computed into its slot after the array's push.
            if (index < 0 && !WrittenBetween(array, j, t + 1)) continue;
            int dest = t;
            int next = NextLive(j);
            if (next < _code.Length && _entry[next] is not null && !_targets.Contains(next) && SameSite(j, next)
                && _code[next].Op is Op.Mov or Op.MovI && _code[next].B == t && _code[next].A < _stackBase && SlotDeadAfter(next, t))
            {
                dest = _code[next].A;
                _code[next] = new Instr { Op = Op.Nop };
            }
            load = new Instr { Op = fused, A = dest, B = arraySlot, C = indexSlot, O = load.O };
            _code[array] = new Instr { Op = Op.Nop };
            if (index >= 0) _code[index] = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>Whether an instruction strictly between <paramref name="from"/> and <paramref name="to"/> writes slot <paramref name="slot"/>.</summary>
    private bool WrittenBetween(int from, int to, int slot)
    {
        for (int k = from + 1; k < to; k++)
            if (_code[k].Op != Op.Nop && IsPure(_code[k].Op) && _code[k].A == slot) return true;
        return false;
    }
}