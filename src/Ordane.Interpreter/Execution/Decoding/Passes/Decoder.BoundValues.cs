using Ordane.Interpreter.Redirection;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Struct loads that only feed a value-type binder's reader (a redirection registered with
/// <see cref="ValueTypeBinder{T}"/>'s reader helpers) share the loaded box, as loads that only
/// feed field reads do: the handler copies each argument out before it leaves its result and
/// keeps none of them. A bound call whose first argument is such a shared box must not write its
/// result into that box, so each bound call site the analysis meets gets its own copy of the
/// call, saying where its result goes instead: into the box of the local it is stored into next,
/// into a per-thread scratch box when the next instruction is a bound reader that consumes it, or
/// else into a new box.
/// </summary>
internal sealed partial class Decoder
{
    /// <summary>Bound call sites whose first argument is not a box of their own (shared with a local, or a scratch box).</summary>
    private HashSet<int>? _boundFirstNotOwned;

    /// <summary>
    /// Whether the struct load or bound call at <paramref name="k"/> lets a struct shared in
    /// <paramref name="slot"/> pass: a bound call reads that slot as a by-value argument
    /// (<paramref name="consumed"/>, which ends the shared box's use, as a load into the slot
    /// does), or it neither reads it nor can write into an existing local's box.
    /// </summary>
    private bool PassesBoundStep(int k, int slot, out bool consumed)
    {
        consumed = false;
        ref var ins = ref _code[k];
        // Another struct load (the next argument of the same call, most often) only copies a box
        // into a new one: it changes no existing struct.
        if (ins.Op == Op.MovClone || ins.Op == Op.LdFldClone)
        {
            if ((ins.Op == Op.MovClone ? ins.B : ins.C) == slot) return false;
            consumed = ins.A == slot;
            return true;
        }
        if (!IsBoundReader(k)) return false;
        var site = (RedirectCall)_code[k].O!;
        int first = _code[k].A;
        if (slot >= first && slot < first + site.ArgTypes.Length)
        {
            if (site.ArgTypes[slot - first].Kind != SlotKind.Struct) return false;
            consumed = true;
            if (slot == first) (_boundFirstNotOwned ??= []).Add(k);
            PlaceBoundResult(k);
            return true;
        }
        // A result written into the next local's box would change what the shared box holds.
        return StoredLocal(k) < 0;
    }

    /// <summary>Bound call sites placed by this decoding.</summary>
    private HashSet<int>? _boundPlaced;

    /// <summary>
    /// A bound reader with no by-reference argument (a handler could write through one). A site
    /// placed by another method's decoding (were its code ever copied in) is left alone: its
    /// placement refers to slots this analysis has not checked.
    /// </summary>
    private bool IsBoundReader(int k)
    {
        if (_code[k].Op != Op.CallSpecial || _code[k].O is not RedirectCall { ReadsOnly: true } site) return false;
        if (site.Placed && _boundPlaced?.Contains(k) != true) return false;
        foreach (var t in site.ArgTypes)
            if (t.Kind == SlotKind.Ptr) return false;
        return true;
    }

    /// <summary>The local or argument the struct result of the call at <paramref name="k"/> is moved into next, or -1.</summary>
    private int StoredLocal(int k)
    {
        var site = (RedirectCall)_code[k].O!;
        if (site.Result.Kind != SlotKind.Struct) return -1;
        int n = NextLive(k);
        if (n >= _code.Length || _entry[n] is null) return -1;
        ref var next = ref _code[n];
        return next.Op == Op.Mov && next.B == _code[k].A && next.A < _stackBase ? next.A : -1;
    }

    /// <summary>Gives the bound call at <paramref name="k"/> its own copy, placing its result (again, as more is known of its arguments).</summary>
    private void PlaceBoundResult(int k)
    {
        ref var call = ref _code[k];
        var site = (RedirectCall)call.O!;
        bool reuse = site.ReuseFirstArgument && _boundFirstNotOwned?.Contains(k) != true || StoresBackIntoItsOwnBox(k);
        if (site.Placed && site.ReuseFirstArgument == reuse) return;
        int delta = 0, scratch = site.Scratch;
        int local = StoredLocal(k);
        if (local >= 0) delta = local - call.A;
        else if (!site.Placed && site.Result.Kind == SlotKind.Struct)
        {
            int n = NextLive(k);
            if (n < _code.Length && _entry[n] is not null && IsBoundReader(n) && ReadsByValue(n, call.A))
            {
                scratch = BoundReaders.NewScratch();
                // The scratch box is the next call's argument, not its own to write a result into.
                if (_code[n].A == call.A)
                {
                    (_boundFirstNotOwned ??= []).Add(n);
                    PlaceBoundResult(n);
                }
            }
            else if (n < _code.Length && _entry[n] is not null && !_targets.Contains(n) && CopiesArgumentsAt(n, call.A))
            {
                // A host call that copies the value out before it runs (see Decoder.HostCalls).
                scratch = BoundReaders.NewScratch();
                KeepFirstArgument(n, call.A);
            }
        }
        call.O = site.WithPlacement(reuse, delta, scratch);
        (_boundPlaced ??= []).Add(k);
    }

    /// <summary>
    /// Whether the bound call at <paramref name="k"/> takes a field's (or static's) own box as its
    /// first argument and its result is stored straight back into that field: <c>Position +=
    /// velocity * dt</c>. The store would replace the box with the result's; writing the result
    /// into the box instead leaves the field with the same value and needs no new one. No other
    /// share of that box can be read after the call, since a struct store ends every share's run.
    /// </summary>
    private bool StoresBackIntoItsOwnBox(int k)
    {
        var site = (RedirectCall)_code[k].O!;
        if (site.ArgTypes.Length == 0 || site.ArgTypes[0] != site.Result || !site.Result.IsHostStruct) return false;
        int x = _code[k].A, n = NextLive(k);
        if (n >= _code.Length || _entry[n] is null || _targets.Contains(n)) return false;
        ref var store = ref _code[n];
        bool instance = store.Op == Op.StFld && store.C == x && store.A != x;
        bool isStatic = store.Op == Op.StsFld && store.A == x;
        if (!instance && !isStatic) return false;
        // The load of the first argument, with only loads and bound readers between it and the call.
        int i = k - 1;
        for (; i >= 0; i--)
        {
            if (_targets.Contains(i + 1) || _entry[i] is null) return false;
            ref var ins = ref _code[i];
            if (ins.Op == Op.Nop) continue;
            if (ins.A == x) break;
            if (!LeavesSlotsBelow(i, x)) return false;
        }
        if (i < 0) return false;
        ref var load = ref _code[i];
        if (isStatic)
            return load.Op == Op.LdsFld && load.B == store.B && ReferenceEquals(load.O, store.O);
        if (load.Op is not (Op.LdFld or Op.LdFldClone) || load.B != store.B || !ReferenceEquals(load.O, store.O)) return false;
        // The store's object is the one loaded from, its slot unchanged since, or a copy of it made before.
        int o = load.C, p = store.A;
        for (int m = i + 1; m < n; m++)
        {
            if (_code[m].Op == Op.Nop) continue;
            if (_code[m].A == o || _code[m].A == p) return false;
        }
        if (p == o) return true;
        for (int m = i - 1; m >= 0; m--)
        {
            if (_targets.Contains(m + 1) || _entry[m] is null) return false;
            ref var ins = ref _code[m];
            if (ins.Op == Op.Nop) continue;
            if (ins.A == p) return ins.Op == Op.Mov && ins.B == o;
            if (ins.A == o || !LeavesSlotsBelow(m, Math.Min(o, p))) return false;
        }
        return false;
    }

    /// <summary>Whether the instruction at <paramref name="k"/> is a load, a pure operation or a bound reader that writes no slot below <paramref name="slot"/> but its own result slot.</summary>
    private bool LeavesSlotsBelow(int k, int slot)
    {
        ref var ins = ref _code[k];
        if (ins.Op is Op.MovClone or Op.LdFldClone or Op.LdsFld || IsPure(ins.Op)) return true;
        return IsBoundReader(k) && ins.A > slot;
    }

    private bool ReadsByValue(int k, int slot)
    {
        var site = (RedirectCall)_code[k].O!;
        int first = _code[k].A;
        return slot >= first && slot < first + site.ArgTypes.Length && site.ArgTypes[slot - first].Kind == SlotKind.Struct;
    }
}