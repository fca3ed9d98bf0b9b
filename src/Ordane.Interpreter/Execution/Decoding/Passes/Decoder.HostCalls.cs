using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Redirection;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Host calls and host structs without a box per call. A host call (the interpreter's own
/// invoker, or a generated stub) copies each by-value argument out of its slot before the member
/// runs, so a struct pushed for it alone may be the caller's own box: <see cref="BorrowCopies"/>
/// takes such a call as the last reader of a shared box (see <see cref="CopiesArgumentsAt"/>).
/// And a host struct result that is stored into a local next, or that the next host call takes
/// as a by-value argument at once, is written into the local's own box or into a scratch box of
/// the site (<see cref="PlaceHostResults"/>), instead of a new box each call.
/// </summary>
internal sealed partial class Decoder
{
    /// <summary>Host call sites this decoding made, whose placement it may set: a body copied in from a callee shares its sites with the callee.</summary>
    private HashSet<object>? _ownHostCalls;

    /// <summary>
    /// Whether the host call at <paramref name="k"/> copies the struct in <paramref name="slot"/> out as a
    /// by-value argument before it runs any code: the interpreter's invoker of a host method or
    /// constructor, or a generated stub. False when the slot is not such an argument of that call.
    /// </summary>
    private bool CopiesArgumentsAt(int k, int slot)
    {
        ref var ins = ref _code[k];
        int first = ins.A;
        if (slot < first) return false;
        switch (ins.Op)
        {
            case Op.CallHost or Op.NewObjHost when ins.O is HostInvoker inv:
                {
                    int i = slot - first - (inv.HasThis ? 1 : 0);
                    if (inv.HasThis && slot == first) return false;
                    return i >= 0 && i < inv.Params.Length && CopiedOut(inv.Params[i]);
                }
            case Op.CallSpecial when ins.O is RedirectCall { Generated: true } site:
                {
                    int i = slot - first;
                    return i < site.ArgTypes.Length && CopiedOut(site.ArgTypes[i]);
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether the host call at <paramref name="k"/> neither reads <paramref name="slot"/> nor can
    /// change the box of local <paramref name="local"/>: it takes no reference or ref struct (the
    /// only ways host code, or hot code it calls back, reaches a local of this frame), and every
    /// reference to the local this method takes is only the receiver of a call that returns no
    /// reference. Binders' readers are left to their own analysis, which places their results.
    /// </summary>
    private bool HostCallLeavesLocal(int k, int slot, int local)
    {
        ref var ins = ref _code[k];
        int count;
        switch (ins.O)
        {
            case HostInvoker inv when ins.Op is Op.CallHost or Op.NewObjHost:
                if (inv.ThisIsPtr || Array.Exists(inv.Params, p => p.Kind == SlotKind.Ptr || p.IsByRefLike)) return false;
                count = inv.Params.Length + (inv.HasThis ? 1 : 0);
                break;
            case RedirectCall { ReadsOnly: false } site when ins.Op == Op.CallSpecial:
                if (Array.Exists(site.ArgTypes, p => p.Kind == SlotKind.Ptr || p.IsByRefLike)) return false;
                count = site.ArgTypes.Length;
                break;
            default:
                return false;
        }
        if (slot >= ins.A && slot < ins.A + count) return false;
        return AddressOnlyLent(local);
    }

    private Dictionary<int, bool>? _addressOnlyLent;

    /// <summary>Whether every <c>ldloca</c>/<c>ldarga</c> of <paramref name="local"/> is consumed as the receiver of the host call that follows it, which returns no reference.</summary>
    private bool AddressOnlyLent(int local)
    {
        if (_addressOnlyLent?.TryGetValue(local, out bool known) == true) return known;
        bool lent = true;
        for (int i = 0; i < _code.Length && lent; i++)
            if (_entry[i] is not null && _code[i].Op == Op.LdAddr && _code[i].B == local) lent = ReceiverOfNextCall(i);
        (_addressOnlyLent ??= [])[local] = lent;
        return lent;
    }

    private bool ReceiverOfNextCall(int i)
    {
        int slot = _code[i].A;
        if (slot < _stackBase) return false;
        for (int k = i + 1; k < _code.Length; k++)
        {
            if (_targets.Contains(k) || _entry[k] is null) return false;
            ref var ins = ref _code[k];
            if (ins.Op == Op.Nop) continue;
            if (ins.A == slot)
                return ins.Op switch
                {
                    Op.CallHost => ins.O is HostInvoker inv && inv.Return.Kind != SlotKind.Ptr && !inv.Return.IsByRefLike,
                    Op.CallSpecial => ins.O is RedirectCall site && site.Result.Kind != SlotKind.Ptr && !site.Result.IsByRefLike,
                    _ => false,
                };
            if (!IsPure(ins.Op) || Reads(ins, slot)) return false;
        }
        return false;
    }

    /// <summary>
    /// A host struct argument, which the call copies out of its box. A hot struct reaches host code
    /// as its box itself (a list of them holds the boxes), so its loads keep their copies.
    /// </summary>
    private static bool CopiedOut(RType t) => t.IsHostStruct && !t.IsByRefLike && t.HostInlineLength == 0;

    /// <summary>
    /// A generated stub that takes its first argument from a shared box must not write its
    /// result into that box: the site gets a copy of its own that writes elsewhere.
    /// </summary>
    private void KeepFirstArgument(int k, int slot)
    {
        ref var ins = ref _code[k];
        if (ins.Op != Op.CallSpecial || ins.A != slot || ins.O is not RedirectCall { ReuseFirstArgument: true } site) return;
        ins.O = site.WithPlacement(false, site.ResultDelta, site.Scratch);
        (_ownHostCalls ??= []).Add(ins.O);
    }

    /// <summary>
    /// Gives the host calls of this decoding whose struct result is stored into a local next, or
    /// taken at once by the next host call, a place for it: the local's box (when no shared copy
    /// of that box is read after the call), or a per-thread scratch box of the site.
    /// </summary>
    private void PlaceHostResults()
    {
        if (_ownHostCalls is null) return;
        for (int k = 0; k < _code.Length; k++)
        {
            ref var ins = ref _code[k];
            if (_entry[k] is null || !_ownHostCalls.Contains(ins.O!)) continue;
            RType result;
            switch (ins.O)
            {
                case HostInvoker inv when ins.Op is Op.CallHost or Op.NewObjHost && inv.ResultDelta == 0 && inv.ResultScratch < 0:
                    result = inv.Return;
                    break;
                case RedirectCall { Placed: false, ReadsOnly: false } site when ins.Op == Op.CallSpecial:
                    result = site.Result;
                    break;
                default:
                    continue;
            }
            if (!result.IsHostStruct || result.IsNullable || result.IsByRefLike || result.HostInlineLength != 0) continue;
            int n = NextLive(k);
            if (n >= _code.Length || _entry[n] is null || _targets.Contains(n)) continue;
            ref var next = ref _code[n];
            int delta = 0, scratch = -1;
            if (next.Op == Op.Mov && next.B == ins.A && next.A < _stackBase && next.A >= 0 && !BorrowedPast(next.A, k))
                delta = next.A - ins.A;
            else if (CopiesArgumentsAt(n, ins.A) && !(next.Op == Op.CallSpecial && next.O is RedirectCall { ReadsOnly: true }))
            {
                // The next call copies the value out before it runs: the box is free again after that.
                KeepFirstArgument(n, ins.A);
                scratch = BoundReaders.NewScratch();
            }
            else continue;
            if (ins.O is HostInvoker invoker)
            {
                invoker.ResultDelta = delta;
                invoker.ResultScratch = scratch;
            }
            else
            {
                var site = (RedirectCall)ins.O!;
                ins.O = site.WithPlacement(site.ReuseFirstArgument, delta, scratch);
            }
        }
    }
}