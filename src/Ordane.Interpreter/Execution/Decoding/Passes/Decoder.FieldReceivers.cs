namespace Ordane.Interpreter.Execution;

/// <summary>
/// A compound assignment to a hot object's field held in a local or argument
/// (<c>body.Vx -= dx * mag</c>, <c>node.Count += n</c>) pushes the object, duplicates it, reads
/// the field through one copy and stores through the other. When nothing between the push and
/// the store writes the local or reads the two copies otherwise, the read and the store name the
/// local itself and the push and its duplicate go. The read and the store keep their places, so
/// a null object faults where it did, with the same IL offset.
/// </summary>
internal sealed partial class Decoder
{
    private void FieldReceiversFromLocals()
    {
        for (int i = 0; i < _code.Length; i++)
        {
            ref var push = ref _code[i];
            if (_entry[i] is null || push.Op != Op.Mov || push.A < _stackBase || push.B >= _stackBase) continue;
            int t = push.A, local = push.B;
            int d = NextLive(i);
            if (d >= _code.Length || !Straight(i + 1, d) || !SameSite(i, d) || _code[d].Op != Op.Dup || _code[d].A != t) continue;
            int r = NextLive(d);
            if (r >= _code.Length || !Straight(d + 1, r) || !SameSite(i, r)) continue;
            ref var read = ref _code[r];
            if (read.Op != Op.LdFldI || read.C != t + 1 || read.A == t) continue;
            if (read.A != t + 1 && !SlotDeadAfter(r, t + 1)) continue;
            int s = StoreThroughPush(r, t, local, i);
            if (s < 0 || !SlotDeadAfter(s, t)) continue;
            read.C = local;
            _code[s].A = local;
            push = new Instr { Op = Op.Nop };
            _code[d] = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>
    /// The field store through the pushed object in <paramref name="t"/> that follows the read at
    /// <paramref name="r"/>, on a straight path of pure instructions that neither read nor write
    /// <paramref name="t"/> and do not write <paramref name="local"/>; or -1.
    /// </summary>
    private int StoreThroughPush(int r, int t, int local, int site)
    {
        for (int m = r + 1; m < _code.Length; m++)
        {
            if (_targets.Contains(m) || _entry[m] is null || !SameSite(site, m)) return -1;
            ref var ins = ref _code[m];
            if (ins.Op == Op.StFldI) return ins.A == t && ins.C != t ? m : -1;
            if (!IsPure(ins.Op) || Reads(ins, t) || ins.A == t || ins.A == local) return -1;
        }
        return -1;
    }
}