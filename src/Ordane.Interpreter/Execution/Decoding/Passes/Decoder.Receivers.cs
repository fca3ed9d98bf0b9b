namespace Ordane.Interpreter.Execution;

/// <summary>
/// A compound assignment to a field of an object held in a local or argument (<c>u.Hp ^= m</c>,
/// <c>o.Count += k</c>) compiles to <c>ldloc u; dup; ldfld; ...; op; stfld</c>: the object is
/// pushed and duplicated only so the load and the store each have a copy. When nothing in between
/// can change the local, the load and the store name the local itself, and neither the push nor
/// the dup runs; the update then has the shape the field update fusions look for.
/// </summary>
internal sealed partial class Decoder
{
    private void ReadReceiversInPlace()
    {
        for (int i = 0; i < _code.Length; i++)
        {
            ref var push = ref _code[i];
            if (_entry[i] is null || push.Op != Op.Mov || push.A < _stackBase || push.B >= _stackBase) continue;
            int x = push.A, local = push.B;
            int d = NextLive(i);
            if (d >= _code.Length || !Straight(i + 1, d) || _code[d] is not { Op: Op.Dup } dup || dup.A != x) continue;
            int l = NextLive(d);
            if (l >= _code.Length || !Straight(d + 1, l)) continue;
            ref var load = ref _code[l];
            if (load.Op is not (Op.LdFldI or Op.LdFld) || load.A != x + 1 || load.C != x + 1) continue;
            int s = StoreOfReceiver(l + 1, x, local);
            if (s < 0) continue;
            ref var store = ref _code[s];
            if (store.Op != (load.Op == Op.LdFldI ? Op.StFldI : Op.StFld) || store.B != load.B || !ReferenceEquals(store.O, load.O) || store.C == x) continue;
            // A null object still faults at the load, as it did on the copy.
            load.C = local;
            store.A = local;
            push = new Instr { Op = Op.Nop };
            _code[d] = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>
    /// The field store into the object pushed in <paramref name="x"/>, when everything from
    /// <paramref name="from"/> up to it only computes into stack slots above it (so it cannot
    /// fault into a handler that sees the local changed, nor change the local); else -1.
    /// </summary>
    private int StoreOfReceiver(int from, int x, int local)
    {
        for (int k = from; k < _code.Length; k++)
        {
            if (_targets.Contains(k) || _entry[k] is null) return -1;
            ref var ins = ref _code[k];
            if (ins.Op == Op.Nop) continue;
            if (ins.Op is Op.StFldI or Op.StFld && ins.A == x) return k;
            bool quiet = ins.Op is Op.Ldc or Op.MovI or Op.Mov || IsBinary(ins.Op) || IsUnary(ins.Op)
                ? !Reads(ins, x)
                : ins.Op == Op.MovI2 && ins.B != x && ins.C != x;
            if (!quiet || ins.A <= x || ins.A == local) return -1;
        }
        return -1;
    }
}