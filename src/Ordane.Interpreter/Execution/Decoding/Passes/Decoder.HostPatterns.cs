using System.Reflection;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Host calls on a struct local: <c>ldloca</c> of a local or argument followed straight by a call
/// that takes only that address (MoveNext and Current of a host enumerator, Key and Value of the
/// pair it hands out) become one instruction that names the local, so neither the pointer nor a
/// second dispatch is needed, and the calls written for it reach the boxed struct in its slot
/// directly. Any other call of that shape still gets its pointer, written just before the call.
/// When the result is stored straight into a local, the call writes it there (a host struct
/// Current into the box that local already owns).
/// <para>
/// Delegate invokes on a delegate held in a local or argument: the load of the delegate, which
/// comes before the arguments, is dropped when only instructions that write stack slots above it
/// run in between, and the invoke reads the delegate from the local itself. When it is the
/// delegate the site met last, the receiver is written once in its place.
/// </para>
/// <para>
/// A primitive local pushed before a call and added to its result (<c>total += f(x)</c>) is read
/// by the addition itself when nothing can change the local meanwhile: its address is never
/// taken in the method, so no callee can reach it, and no instruction in between writes it.
/// </para>
/// <para>
/// An integer field of a hot object updated by an addition (<c>this.count += k &amp; 3</c>,
/// <c>o.F++</c>): the load, the addition and the store become one instruction, placed at the
/// store, when only instructions that cannot throw (computing the added value) run in between.
/// </para>
/// </summary>
internal sealed partial class Decoder
{
    private void FuseFieldAdds()
    {
        ReadReceiversInPlace();
        for (int i = 0; i < _code.Length; i++)
        {
            ref var load = ref _code[i];
            if (_entry[i] is null || load.Op != Op.LdFldI || load.A < _stackBase || load.C == load.A) continue;
            int x = load.A, obj = load.C;
            int m = i + 1;
            for (; m < _code.Length; m++)
            {
                if (_targets.Contains(m) || _entry[m] is null) { m = -1; break; }
                ref var mid = ref _code[m];
                if (mid.A == x) break;
                bool quiet = mid.Op is Op.Nop or Op.Ldc or Op.MovI or Op.Mov || IsBinary(mid.Op) || IsUnary(mid.Op)
                    ? !Reads(mid, x)
                    : mid.Op == Op.MovI2 && mid.B != x && mid.C != x;
                if (!quiet || mid.Op != Op.Nop && (mid.A < x || mid.A == obj)) { m = -1; break; }
            }
            if (m < 0 || m >= _code.Length) continue;
            ref var add = ref _code[m];
            // The update kinds of Op.UpdateField, in the order of the pointer updates.
            int kind = add.Op switch
            {
                Op.AddI4 => 0,
                Op.SubI4 => 1,
                Op.AddI8 => 2,
                Op.SubI8 => 3,
                Op.AddI4Imm => 4,
                Op.AddI8Imm => 5,
                // The bitwise updates (Op.UpdateFieldBits), in the order of its kinds.
                Op.Xor => 6,
                Op.Or => 7,
                Op.And => 8,
                Op.XorImm => 9,
                Op.OrImm => 10,
                Op.AndImm => 11,
                _ => -1,
            };
            bool imm = kind is 4 or 5 or >= 9;
            if (kind < 0 || load.B >= 1 << 24 || add.B != x || !imm && (add.C == x || add.C == obj)) continue;
            int j = NextLive(m);
            if (j >= _code.Length || !Straight(m + 1, j)) continue;
            ref var store = ref _code[j];
            if (store.Op != Op.StFldI || store.A != obj || store.B != load.B || store.C != x || !ReferenceEquals(store.O, load.O)) continue;
            store = kind < 6
                ? new Instr { Op = Op.UpdateField, A = obj, B = load.B | kind << 24, C = imm ? 0 : add.C, L = imm ? add.L : 0, O = load.O }
                : new Instr { Op = Op.UpdateFieldBits, A = obj, B = load.B | (kind - 6) << 24, C = imm ? 0 : add.C, L = imm ? add.L : 0, O = load.O };
            add = new Instr { Op = Op.Nop };
            load = new Instr { Op = Op.Nop };
        }
    }

    private void ReadLocalsAfterCalls()
    {
        HashSet<int>? taken = null;
        for (int i = 0; i < _code.Length; i++)
            if (_entry[i] is not null && _code[i].Op == Op.LdAddr) (taken ??= []).Add(_code[i].B);
        for (int i = 0; i < _code.Length; i++)
        {
            ref var push = ref _code[i];
            if (_entry[i] is null || push.Op != Op.MovI || push.A < _stackBase || push.B >= _stackBase || taken?.Contains(push.B) == true) continue;
            int reader = LaterReader(i, push.A, push.B);
            if (reader < 0) continue;
            ref var use = ref _code[reader];
            if (use.B == push.A) use.B = push.B;
            else use.C = push.B;
            push = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>
    /// The binary operator that consumes the local <paramref name="local"/> pushed into
    /// <paramref name="slot"/> at <paramref name="i"/>, when it can read the local instead: one
    /// block, no jump away in between, and nothing in between writes the local; else -1.
    /// </summary>
    private int LaterReader(int i, int slot, int local)
    {
        for (int k = i + 1; k < _code.Length; k++)
        {
            if (_targets.Contains(k) || _entry[k] is null) return -1;
            ref var ins = ref _code[k];
            var op = ins.Op;
            if (op == Op.Nop) continue;
            if (IsJump(op) || op is Op.Switch or Op.Leave or Op.EndFinally or Op.EndFilter or Op.Ret or Op.RetI or Op.RetVoid or Op.Throw or Op.Rethrow)
                return -1;
            // Stack operands start at A; the rewritten instructions also name sources in B and C.
            bool reads = ins.A >= _stackBase && ins.A <= slot || SlotInB(op) && ins.B == slot || SlotInC(op) && ins.C == slot;
            if (reads) return IsBinary(op) && (ins.B == slot) != (ins.C == slot) ? k : -1;
            if (ins.A == local) return -1;
        }
        return -1;
    }

    private void FuseLocalReceiverCalls()
    {
        for (int i = 0; i + 1 < _code.Length; i++)
        {
            ref var addr = ref _code[i];
            ref var call = ref _code[i + 1];
            if (addr.Op != Op.LdAddr || call.Op is not (Op.CallSpecial or Op.CallHost) || call.A != addr.A) continue;
            if (addr.A < _stackBase || addr.B >= _stackBase || _entry[i] is null || !Straight(i + 1, i + 1)) continue;
            // The fused instruction keeps the call's place, so a fault is reported at the call's IL offset.
            call = new Instr { Op = Op.CallOnLocal, A = call.A, B = addr.B, O = LocalCall.For(call.O!) };
            addr = new Instr { Op = Op.Nop };
            // The result stored straight into a local (the foreach variable): written there by the call.
            if (i + 2 < _code.Length && _code[i + 2] is { Op: Op.Mov } store && store.B == call.A && store.A < _stackBase && Straight(i + 2, i + 2))
            {
                call.Op = Op.CallOnLocalInto;
                call.C = store.A;
                _code[i + 2] = new Instr { Op = Op.Nop };
            }
        }
        FuseLocalDisposes();
        FuseEnumeratorLoops();
    }

    /// <summary>
    /// <c>ldloca e; constrained. callvirt IDisposable.Dispose</c> on a host struct local (how a
    /// foreach over a struct enumerator ends) becomes one <see cref="Op.CallOnLocal"/> that calls
    /// Dispose on the local's own box: the address, the box taken through it and the general host
    /// call go.
    /// </summary>
    private void FuseLocalDisposes()
    {
        for (int i = 0; i < _code.Length; i++)
        {
            ref var addr = ref _code[i];
            if (addr.Op != Op.LdAddr || _entry[i] is null || addr.A < _stackBase || addr.B >= _stackBase) continue;
            int d = NextLive(i);
            if (d >= _code.Length || !Straight(i + 1, d)) continue;
            ref var deref = ref _code[d];
            if (deref is not { Op: Op.DerefThis, C: 1, O: RType { IsHostStruct: true, IsByRefLike: false } type } || deref.A != addr.A) continue;
            int c = NextLive(d);
            if (c >= _code.Length || !Straight(d + 1, c)) continue;
            ref var call = ref _code[c];
            if (call.Op != Op.CallVirtHost || call.A != addr.A || call.O is not CallSite { Method: MethodInfo { Name: nameof(IDisposable.Dispose) } dispose }
                || dispose.DeclaringType != typeof(IDisposable) || !typeof(IDisposable).IsAssignableFrom(type.HostType))
                continue;
            call = new Instr { Op = Op.CallOnLocal, A = call.A, B = addr.B, O = DisposeOnLocal.Instance };
            deref = new Instr { Op = Op.Nop };
            addr = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>
    /// The end of a foreach turn, MoveNext on the enumerator local and a branch back on its result,
    /// becomes one <see cref="Op.EnumeratorNext"/>. When the body it jumps back to starts with
    /// Current of the same local stored into a local, and that Current cannot throw, the step does
    /// the store too and jumps past it.
    /// </summary>
    private void FuseEnumeratorLoops()
    {
        for (int i = 0; i < _code.Length; i++)
        {
            ref var move = ref _code[i];
            if (move.Op != Op.CallOnLocal || move.O is not IMoveNextOnLocal moveNext || _entry[i] is null) continue;
            int j = NextLive(i);
            if (j >= _code.Length || !Straight(i + 1, j)) continue;
            ref var branch = ref _code[j];
            if (branch.Op != Op.BrTrueI || branch.A != move.A) continue;
            int body = branch.B;
            EnumeratorStep step = moveNext.Alone();
            int next = body, dst = move.B;
            // The body's first instruction; only the branch target itself may be jumped to.
            int k = body < _code.Length && _code[body].Op == Op.Nop && _entry[body] is not null ? NextLive(body) : body;
            if (k < _code.Length && Straight(body + 1, k) && _code[k] is { Op: Op.CallOnLocalInto } current && current.B == move.B
                && current.O is ICurrentOnLocal c && c.Enumerator == moveNext.Enumerator && c.WithMoveNext() is { } both)
            {
                step = both;
                next = k + 1;
                dst = current.C;
                // Key and Value of the stored pair read straight after it go along too.
                var taken = new List<int>();
                while (next < _code.Length)
                {
                    int q = _code[next].Op == Op.Nop && _entry[next] is not null ? NextLive(next) : next;
                    if (q >= _code.Length || !Straight(next, q) || _code[q] is not { Op: Op.CallOnLocal or Op.CallOnLocalInto } read
                        || read.B != dst || read.A < _stackBase || read.O is not IPairRead pair)
                        break;
                    int to = read.Op == Op.CallOnLocal ? read.A : read.C;
                    if (to == dst || !both.TakeRead(pair, to)) break;
                    taken.Add(q);
                    next = q + 1;
                }
                // The pair itself is only stored for whoever else reads the local.
                if (taken.Count > 0 && !MentionedElsewhere(dst, i, k, taken)) both.DropStore();
                _targets.Add(next);
            }
            move = new Instr { Op = Op.EnumeratorNext, A = move.B, B = next, C = dst, O = step };
            branch = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>
    /// Whether any instruction but <paramref name="step"/>, <paramref name="store"/> and
    /// <paramref name="reads"/> names slot <paramref name="local"/> in any operand (a read, a
    /// write, its address taken): if none does, the value those leave in it is never seen.
    /// </summary>
    private bool MentionedElsewhere(int local, int step, int store, List<int> reads)
    {
        for (int m = 0; m < _code.Length; m++)
        {
            if (m == step || m == store || reads.Contains(m)) continue;
            ref var ins = ref _code[m];
            if (ins.Op != Op.Nop && (ins.A == local || ins.B == local || ins.C == local)) return true;
        }
        return false;
    }

    private void FuseDelegateLoads()
    {
        for (int j = 0; j < _code.Length; j++)
        {
            ref var call = ref _code[j];
            if (call.Op != Op.CallDelegate || _entry[j] is null || call.A < _stackBase) continue;
            int load = DelegateLoad(j, call.A);
            if (load < 0) continue;
            call = new Instr { Op = Op.CallDelegateLocal, A = call.A, B = _code[load].B, O = call.O };
            _code[load] = new Instr { Op = Op.Nop };
        }
    }

    /// <summary>
    /// The instruction before <paramref name="j"/> that loads the delegate from a local into
    /// <paramref name="pos"/>, when nothing in between can change that local or read the slot; else -1.
    /// </summary>
    private int DelegateLoad(int j, int pos)
    {
        for (int k = j - 1; k >= 0; k--)
        {
            if (_targets.Contains(k + 1) || _entry[k] is null) return -1;
            ref var ins = ref _code[k];
            if (ins.Op == Op.Nop) continue;
            if (ins.A == pos) return ins.Op == Op.Mov && ins.B < _stackBase ? k : -1;
            // Only pushes of the arguments: they write above the delegate's slot and never read it.
            bool argument = ins.Op == Op.MovI2
                ? ins.B != pos && ins.C != pos
                : IsPure(ins.Op) && !Reads(ins, pos);
            if (!argument || ins.A < pos) return -1;
        }
        return -1;
    }
}