using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Struct assignments into a location that already owns a box of the struct's type write into
/// that box instead of storing a new one. Each local and field of struct type owns its box
/// alone (every load copies, every store takes a fresh copy), so overwriting the box's fields
/// is the assignment itself:
/// <list type="bullet">
/// <item><c>o.F = s</c> (a copy of a local or argument stored into a field): the fields of
/// <c>s</c> are copied into the box <c>o.F</c> holds, instead of cloning <c>s</c>.</item>
/// <item><c>o.F = new S(a, b, c)</c> and <c>local = new S(a, b, c)</c>, after the constructor was
/// turned into <see cref="Op.NewStructInit"/> (the inlined operators of a vector type end this
/// way): the arguments are written straight into the destination's box, when they fill every
/// field of the type.</item>
/// </list>
/// The first runs before <see cref="BorrowCopies"/>, which lets a load that only feeds such a
/// copy share its box (a struct passed to an inlined setter). The second runs after it: a box
/// that a load shares must not change under the load's reader, so a share of the destination
/// local has to be read for the last time by the store. In the allocation benchmark this
/// removed 7 of the 12 struct boxes made per iteration (1680 to 896 bytes), 95x to 73x.
/// </summary>
internal sealed partial class Decoder
{
    /// <summary>
    /// Struct loads <see cref="BorrowCopies"/> turned into shares, by index: the local or argument
    /// shared (-1 for a field), and the index of the shared box's last reader.
    /// </summary>
    private Dictionary<int, (int Source, int End)>? _borrowEnds;

    private void CopyStructsIntoFields()
    {
        for (int k = 0; k < _code.Length; k++)
        {
            ref var ins = ref _code[k];
            if (_entry[k] is not null && ins.Op == Op.StFld && ins.O is HotField { FieldType.Kind: SlotKind.Struct } hf && ins.C >= _stackBase && ins.C != ins.A)
                CopyIntoField(k, hf);
        }
    }

    private void InitStructsInPlace()
    {
        for (int k = 0; k < _code.Length; k++)
        {
            if (_entry[k] is null) continue;
            ref var ins = ref _code[k];
            if (ins.Op == Op.StFld && ins.O is HotField { FieldType.Kind: SlotKind.Struct } hf && ins.C >= _stackBase && ins.C != ins.A)
                InitInPlace(k, ins.C, hf.FieldType.Hot, ins.A);
            else if (ins.Op == Op.Mov && ins.A >= _argTypes.Length && ins.A < _argTypes.Length + _localTypes.Length && ins.B >= _stackBase)
                InitInPlace(k, ins.B, _localTypes[ins.A - _argTypes.Length].Hot, -1);
        }
    }

    /// <summary><c>MovClone t, s; StFld o.F, t</c> becomes <see cref="Op.StFldCopy"/> of <c>s</c> into <c>o.F</c>.</summary>
    private bool CopyIntoField(int k, HotField field)
    {
        ref var store = ref _code[k];
        int j = PreviousLive(k);
        if (j < 0 || _entry[j] is null || !Straight(j + 1, k)) return false;
        ref var copy = ref _code[j];
        if (copy.Op != Op.MovClone || copy.A != store.C || copy.B == store.A || !SlotDeadAfter(k, store.C)) return false;
        store = new Instr { Op = Op.StFldCopy, A = store.A, B = store.B, C = copy.B, O = field };
        copy = new Instr { Op = Op.Nop };
        return true;
    }

    /// <summary>
    /// A <see cref="Op.NewStructInit"/> whose box only moves (through stack slots) into the
    /// field or local stored at <paramref name="k"/>: one instruction writing the arguments into
    /// that location's box. <paramref name="obj"/> is the object slot of a field store, or -1 for
    /// a local (the destination of the move at <paramref name="k"/>).
    /// </summary>
    private void InitInPlace(int k, int value, HotType? destType, int obj)
    {
        if (destType is not { IsValueType: true, IsEnum: false }) return;
        // Back through the moves to the construction.
        var moved = new List<int>();
        int v = value;
        int j = PreviousLive(k);
        while (j >= 0 && _entry[j] is not null && _code[j].Op == Op.Mov && _code[j].A == v && _code[j].B >= _stackBase)
        {
            moved.Add(j);
            v = _code[j].B;
            j = PreviousLive(j);
        }
        if (j < 0 || _entry[j] is null || !Straight(j + 1, k)) return;
        ref var init = ref _code[j];
        if (init.Op != Op.NewStructInit || init.A != v) return;
        var type = ((HotMethod)init.O!).DeclaringType;
        int first = init.A, n = init.B;
        // Writing into an existing box leaves no field to default: the arguments must cover them all.
        if (!ReferenceEquals(type, destType) || type.FieldCount != n || type.InstanceFields.Length != n) return;
        if (!type.InitDone && !type.IsInitFree) return;
        int field = _code[k].B;
        if (obj >= 0 && (obj >= first && obj < first + n || n > 0xFF || field >= 1 << 23)) return;
        // The arguments are read at the store now: no move in between may overwrite one, or the
        // object; and no slot the box passed through is read again.
        if (!SlotDeadAfter(k, first)) return;
        foreach (int m in moved)
        {
            int d = _code[m].A;
            if (d > first && d < first + n || d == obj || !SlotDeadAfter(k, d)) return;
        }
        if (obj < 0 && BorrowedPast(_code[k].A, k)) return;
        var fused = obj >= 0
            ? new Instr { Op = Op.StFldNewStruct, A = first, B = n | field << 8, C = obj, L = init.L, O = type }
            : new Instr { Op = Op.LocNewStruct, A = first, B = n, C = _code[k].A, L = init.L, O = type };
        init = new Instr { Op = Op.Nop };
        foreach (int m in moved) _code[m] = new Instr { Op = Op.Nop };
        _code[k] = fused;
    }

    /// <summary>Whether a share of the box of local <paramref name="local"/> made before <paramref name="k"/> is still read after it.</summary>
    private bool BorrowedPast(int local, int k)
    {
        if (_borrowEnds is null) return false;
        foreach (var (load, (source, end)) in _borrowEnds)
            if (load < k && end > k && source == local) return true;
        return false;
    }

    /// <summary>
    /// Whether stack slot <paramref name="slot"/> is above the evaluation stack at <paramref name="k"/>, so
    /// it holds nothing anyone reads: the caller's own instructions know their stack depth. The
    /// move that returns an inlined callee's result counts as the caller's but reads the callee's
    /// slot, above the depth of the call it replaces.
    /// </summary>
    private bool AboveStack(int k, int slot)
        => _entry[k] is { } stack && _sites?[k] is null && slot >= _stackBase + stack.Length
            && !(_code[k].Op is Op.Mov or Op.MovI && _code[k].B == slot);

    /// <summary>
    /// Whether stack slot <paramref name="p"/> is overwritten, or above the evaluation stack,
    /// before anything after <paramref name="k"/> reads it on the straight path that follows.
    /// Like <see cref="DeadAfter"/>, and knowing the slots a few more instructions read and write.
    /// </summary>
    private bool SlotDeadAfter(int k, int p)
    {
        if (p < _stackBase) return false;
        for (int m = k + 1; m < _code.Length; m++)
        {
            if (AboveStack(m, p)) return true;
            if (_targets.Contains(m) || _entry[m] is null) return false;
            ref var ins = ref _code[m];
            switch (ins.Op)
            {
                case Op.Nop:
                    continue;
                case Op.MovClone:
                    if (ins.B == p) return false;
                    if (ins.A == p) return true;
                    continue;
                case Op.StFld or Op.StFldI or Op.StFldPtr or Op.StFldCopy:
                    if (ins.A == p || ins.C == p) return false;
                    continue;
                case Op.CheckNull:
                    if (ins.A == p) return false;
                    continue;
                case Op.NewStructInit:
                    if (p >= ins.A && p < ins.A + ins.B) return false;
                    continue;
                case Op.StFldNewStruct or Op.LocNewStruct:
                    if (p >= ins.A && p < ins.A + (ins.B & 0xFF) || ins.Op == Op.StFldNewStruct && ins.C == p) return false;
                    continue;
                default:
                    if (!IsPure(ins.Op) || Reads(ins, p)) return false;
                    if (ins.A == p) return true;
                    continue;
            }
        }
        return false;
    }
    /// <summary>
    /// The object of a struct field store read where the move that pushed it read it: an inlined
    /// method's <c>this.F = ...</c> copies its receiver to the stack for each store. The source
    /// must not change in between, and the pushed copy must be read by nothing else.
    /// </summary>
    private void ReadStoreObjectsInPlace()
    {
        for (int k = 0; k < _code.Length; k++)
        {
            ref var ins = ref _code[k];
            if (_entry[k] is null) continue;
            bool structStore = ins.Op is Op.StFldCopy or Op.StFldNewStruct || ins.Op == Op.StFld && ins.O is HotField { FieldType.Kind: SlotKind.Struct };
            if (!structStore) continue;
            int obj = ins.Op == Op.StFldNewStruct ? ins.C : ins.A;
            if (obj < _stackBase) continue;
            int j = PreviousLive(k);
            while (j >= 0 && _entry[j] is not null && !_targets.Contains(j + 1) && _code[j].A != obj && IsPure(_code[j].Op) && !Reads(_code[j], obj))
                j = PreviousLive(j);
            if (j < 0 || _entry[j] is null || _targets.Contains(j + 1) || _code[j].Op != Op.Mov || _code[j].A != obj) continue;
            int source = _code[j].B;
            if (source == obj || !Straight(j + 1, k)) continue;
            bool changed = false;
            for (int m = j + 1; m < k && !changed; m++)
                changed = _code[m].Op != Op.Nop && _code[m].A == source;
            if (changed || !SlotDeadAfter(k, obj)) continue;
            // The value and arguments the store reads must not be the object's copy either.
            if (ins.Op == Op.StFldNewStruct ? obj >= ins.A && obj < ins.A + (ins.B & 0xFF) : ins.C == obj) continue;
            if (ins.Op == Op.StFldNewStruct) ins.C = source;
            else ins.A = source;
            _code[j] = new Instr { Op = Op.Nop };
        }
    }
}