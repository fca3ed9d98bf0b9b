namespace Ordane.Interpreter.Execution;

/// <summary>
/// A property getter or setter copied into its caller (an auto-property, <c>p.Weight</c>) is a
/// push of the object, the call's null check, the field access in the callee's code and, for a
/// getter, the move of its result: four instructions for one field access. The null check and
/// the access become one access at the check's place, with the caller's IL offset and inline
/// site, since a null object is the only way the access can fault and the call would have
/// faulted there; the push is read in place when the object is a local, and a getter's result
/// is written where the move put it.
/// </summary>
internal sealed partial class Decoder
{
    private void FuseInlinedAccessors()
    {
        for (int k = 0; k + 1 < _code.Length; k++)
        {
            ref var check = ref _code[k];
            if (_entry[k] is null || check.Op != Op.CheckNull || check.A < _stackBase) continue;
            int t = check.A;
            int a = NextLive(k);
            if (a >= _code.Length || !Straight(k + 1, a) || _sites?[a] is null) continue;
            ref var access = ref _code[a];
            bool get = access.Op is Op.LdFldI or Op.LdFld or Op.LdFldClone && access.C == t;
            bool set = access.Op is Op.StFldI or Op.StFld && access.A == t && access.C != t;
            if (!get && !set) continue;
            int move = -1, dest = -1;
            if (get)
            {
                move = NextLive(a);
                if (move >= _code.Length || !Straight(a + 1, move)) continue;
                ref var ret = ref _code[move];
                if (ret.Op != (access.Op == Op.LdFldI ? Op.MovI : Op.Mov) || ret.B != access.A || ret.A != t || access.A == t || !SlotDeadAfter(move, access.A)) continue;
                dest = t;
            }
            else if (!SlotDeadAfter(a, t))
            {
                continue;
            }
            // The object pushed from a local for this access alone is read where it lies.
            int obj = t;
            int push = Producer(k, t, Want.Ref);
            if (push >= 0 && _sites?[push] == _sites?[k]) obj = _code[push].B;
            else push = -1;
            var fused = access;
            if (get) { fused.A = dest; fused.C = obj; }
            else fused.A = obj;
            check = fused;
            access = new Instr { Op = Op.Nop };
            if (move >= 0) _code[move] = new Instr { Op = Op.Nop };
            if (push >= 0) _code[push] = new Instr { Op = Op.Nop };
        }
    }
}