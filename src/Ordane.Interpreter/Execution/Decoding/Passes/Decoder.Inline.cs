using System.Reflection.Metadata;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Copies the bodies of small non-virtual callees (accessors, operators, helpers taking
/// <c>ref</c> arguments) into the caller in place of the call, so no frame is pushed for them.
/// The callee's slots sit where its frame would have been (its arguments are the caller's
/// pushed operands), so its decoded code only needs its slot numbers shifted. An exception
/// raised inside an inlined body is reported at the call, as the JIT reports inlined methods.
/// Only leaves are copied (no calls, no handlers), and a fault inside one gets its frame back
/// before the handler search (see <see cref="InlineSite"/>), so stack traces name the callee
/// and its IL offset as before. In the calls benchmark this removed the property accessors'
/// frames; in fields by reference, all four calls per iteration.
/// </summary>
internal sealed partial class Decoder
{
    private const int MaxInlinedInstructions = 40;
    private InlineSite?[]? _sites;
    private const int MaxInlinedIL = 128;
    private int _inlinedFrame;

    /// <summary>Methods whose decoding is in progress on this thread: never inlined into each other.</summary>
    [ThreadStatic] private static HashSet<HotMethod>? t_decoding;

    private void InlineCalls()
    {
        var bodies = new MethodBody?[_code.Length];
        bool any = false;
        for (int i = 0; i < _code.Length; i++)
        {
            if (_entry[i] is null || _code[i].Op is not (Op.CallHot or Op.NewObjHot)) continue;
            if ((bodies[i] = Inlinable(_code[i])) is not null) any = true;
        }
        if (!any) return;

        int n = _code.Length;
        // Each call becomes its callee's code (plus a null check and moves of results); indices shift.
        var start = new int[n + 1];
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            start[i] = total;
            total += bodies[i] is { } b ? InlinedLength(_code[i], b) : 1;
        }
        start[n] = total;
        var code = new Instr[total];
        var entry = new RType[]?[total];
        var offsets = new int[total];
        var sites = new InlineSite?[total];
        for (int i = 0; i < n; i++)
        {
            int at = start[i];
            if (bodies[i] is not { } body)
            {
                var ins = _code[i];
                RetargetOuter(ref ins, start);
                code[at] = ins;
                entry[at] = _entry[i];
                offsets[at] = _offsets[i];
                sites[at] = _sites?[i];
                continue;
            }
            int len = InlinedLength(_code[i], body);
            for (int k = 0; k < len; k++) { entry[at + k] = _entry[i]; offsets[at + k] = _offsets[i]; }
            EmitInlined(_code[i], body, code, sites, at, start[i + 1]);
            _inlinedFrame = Math.Max(_inlinedFrame, _code[i].A + body.FrameSize);
        }
        foreach (var c in _clauses)
        {
            c.TryStart = start[c.TryStart];
            c.TryEnd = start[c.TryEnd];
            c.HandlerStart = start[c.HandlerStart];
            c.HandlerEnd = start[c.HandlerEnd];
            c.FilterStart = start[c.FilterStart];
        }
        var targets = new HashSet<int>();
        foreach (var t in _targets) targets.Add(start[t]);
        // The inlined bodies' own jump targets (their returns jump to the join after them) are block boundaries too.
        for (int k = 0; k < total; k++)
        {
            if (IsJump(code[k].Op)) targets.Add(code[k].B);
            if (code[k].Op == Op.Switch) foreach (var t in (int[])code[k].O!) targets.Add(t);
        }
        _code = code;
        _entry = entry;
        _offsets = offsets;
        _targets = targets;
        _sites = sites;
    }

    private static bool IsJump(Op op) => op is Op.Br or Op.BrTrueI or Op.BrFalseI or Op.BrTrueRef or Op.BrFalseRef or (>= Op.BeqI and <= Op.BneRef);

    private static void RetargetOuter(ref Instr ins, int[] start)
    {
        if (IsJump(ins.Op)) ins.B = start[ins.B];
        else if (ins.Op == Op.Switch) ins.O = Array.ConvertAll((int[])ins.O!, t => start[t]);
        else if (ins.Op == Op.Leave)
        {
            var li = (LeaveInfo)ins.O!;
            ins.O = new LeaveInfo(li.Finallys, start[li.Target]);
        }
    }

    /// <summary>The decoded body of the callee of <paramref name="call"/> when it may be copied in, else null.</summary>
    private MethodBody? Inlinable(in Instr call)
    {
        var m = (HotMethod)call.O!;
        bool newObj = call.Op == Op.NewObjHot;
        if (m == _method || !m.HasBody || m.IsAbstract || m.IsOpenGeneric || !newObj && m.DeclaringType.IsValueType && m.IsConstructor) return null;
        if ((m.ImplAttributes & System.Reflection.MethodImplAttributes.NoInlining) != 0) return null;
        // A call that starts the callee's type initialiser keeps its frame; one that cannot is free
        // to go. A newobj keeps its allocation instruction, which starts the initialiser itself.
        bool initialised = newObj || m.DeclaringType.InitDone || m.DeclaringType.IsInitFree || m.DeclaringType == _method.DeclaringType && _method.IsStatic;
        if ((m.IsStatic || m.IsConstructor) && !initialised) return null;
        var decoding = t_decoding ??= [];
        if (decoding.Contains(m) || decoding.Count > 8) return null;
        MethodBody body;
        try
        {
            if (!m.IsDecoded && m.DeclaringType.Module.Pe.GetMethodBody(m.Rva).Size > MaxInlinedIL) return null;
            body = m.BodyForInlining();
        }
        catch (Exception e) when (e is InterpreterException or BadImageFormatException or InvalidOperationException or ArgumentException or TypeLoadException or MissingMemberException)
        {
            // The call reports it when it runs, as it would without inlining.
            return null;
        }
        if (body.IsStructConstructor && !newObj || !IsCopyableLeaf(body)) return null;
        return body;
    }

    /// <summary>
    /// A body that can be copied into a caller: a leaf (no calls, no handlers, no raw memory),
    /// small, with no locals to initialise, and starting no type initialiser of its own.
    /// </summary>
    internal static bool IsCopyableLeaf(MethodBody body)
    {
        if (body.Clauses.Length != 0 || body.LocalCount != 0 || body.StructLocals.Length != 0) return false;
        if (body.Code.Length > MaxInlinedInstructions) return false;
        foreach (var ins in body.Code)
        {
            // Leaves only: a frame the callee pushed, or a type initialiser it started, would not see the
            // inlined frame in its stack trace. Handlers and raw memory stay with real frames.
            if (ins.Op is Op.Leave or Op.EndFinally or Op.EndFilter or Op.Rethrow or Op.Throw or Op.LocAlloc or Op.CpBlk or Op.InitBlk or Op.Switch
                or Op.CallHot or Op.CallVirtHot or Op.CallIface or Op.CallVirtHost or Op.CallHost or Op.CallSpecial
                or Op.NewObjHot or Op.NewObjHost or Op.NewObjDelegate or Op.CallDelegate or Op.CallOnLocal or Op.CallOnLocalInto or Op.EnumeratorNext or Op.CallDelegateLocal
                // A guarded call still calls; its copy lies past the end of that body's own code.
                or Op.GuardDelegate or Op.GuardDelegateLocal or Op.GuardVirtual)
                return false;
            if (ins.Op is Op.LdsFld or Op.StsFld or Op.LdsFlda or Op.LdsFldT or Op.StsFldT or Op.LdsFldaT or Op.UpdateStatic && ins.O is HotType { InitDone: false, IsInitFree: false })
                return false;
            // A struct allocation inside runs no code; a class's may (a host base class's constructor).
            if (ins.Op == Op.NewObjAlloc && (ins.C == 0 || ((HotMethod)ins.O!).DeclaringType is { InitDone: false, IsInitFree: false })) return false;
            if (ins.Op == Op.NewStructInit && ((HotMethod)ins.O!).DeclaringType is { InitDone: false, IsInitFree: false }) return false;
            if (ins.Op is Op.LdsFldHost or Op.StsFldHost or Op.LdsFldaHost) return false;
        }
        return true;
    }

    private static int InlinedLength(in Instr call, MethodBody body)
    {
        // A callvirt's null check; a newobj's allocation, and for a struct the box made a value at the end.
        int len = call.Op == Op.NewObjHot ? (call.C != 0 ? 2 : 1) : call.C != 0 ? 1 : 0;
        var code = body.Code;
        for (int k = 0; k < code.Length; k++)
        {
            var op = code[k].Op;
            bool last = k == code.Length - 1;
            if (op is Op.Ret or Op.RetI) len += (code[k].A != 0 ? 1 : 0) + (last ? 0 : 1);
            else len += Unpaired(code[k]);
        }
        return len;
    }

    /// <summary>Writes the callee's code at <paramref name="at"/>, its slots shifted to the call's and its returns turned into a move and a jump to <paramref name="after"/>.</summary>
    private static void EmitInlined(in Instr call, MethodBody body, Instr[] dst, InlineSite?[] sites, int at, int after)
    {
        int shift = call.A;
        int k0 = at;
        bool newObj = call.Op == Op.NewObjHot;
        if (newObj) dst[at++] = new Instr { Op = Op.NewObjAlloc, A = shift, B = call.B, C = call.C, O = call.O };
        else if (call.C != 0) dst[at++] = new Instr { Op = Op.CheckNull, A = shift };
        int end = newObj && call.C != 0 ? after - 1 : after;
        if (end != after) dst[end] = new Instr { Op = Op.StructReady, A = shift };
        var src = body.Code;
        // Callee index -> caller index, for the callee's own jumps.
        var map = new int[src.Length + 1];
        for (int k = 0, p = at; k < src.Length; k++)
        {
            map[k] = p;
            var op = src[k].Op;
            bool last = k == src.Length - 1;
            p += op is Op.Ret or Op.RetI ? (src[k].A != 0 ? 1 : 0) + (last ? 0 : 1) : Unpaired(src[k]);
        }
        map[src.Length] = end;
        for (int k = 0; k < src.Length; k++)
        {
            var ins = src[k];
            bool last = k == src.Length - 1;
            switch (ins.Op)
            {
                case Op.Ret or Op.RetI:
                    if (ins.A != 0) dst[at++] = new Instr { Op = ins.Op == Op.RetI ? Op.MovI : Op.Mov, A = shift, B = shift + ins.A };
                    if (!last) dst[at++] = new Instr { Op = Op.Br, B = end };
                    continue;
                case Op.RetVoid:
                    dst[at++] = last ? new Instr { Op = Op.Nop } : new Instr { Op = Op.Br, B = end };
                    continue;
            }
            ins.A += shift;
            if (SlotInB(ins.Op)) ins.B += shift;
            if (SlotInC(ins.Op)) ins.C += shift;
            ShiftOtherSlots(ref ins, shift);
            if (IsJump(ins.Op)) ins.B = map[ins.B];
            var site = new InlineSite(body, shift, k);
            if (ins.O is FieldOperands both)
            {
                foreach (var original in both.Code)
                {
                    var copy = original;
                    copy.A += shift;
                    if (SlotInB(copy.Op)) copy.B += shift;
                    if (SlotInC(copy.Op)) copy.C += shift;
                    sites[at] = site;
                    dst[at++] = copy;
                }
                continue;
            }
            if (ins.O is FieldOperand fieldOperand)
            {
                // The caller's passes see the field read and the operator, and fuse them again.
                var (load, op) = fieldOperand.Unfused(ins, shift);
                sites[at] = site;
                dst[at++] = load;
                sites[at] = site;
                dst[at++] = op;
                continue;
            }
            if (ins.O is FieldUpdatePair pair && ins.Op != Op.UpdateInnerField)
            {
                // The caller's own passes see the two updates (and the load) and pair them again.
                ins.O = pair.First;
                sites[at] = site;
                dst[at++] = ins;
                if (pair.Result >= 0)
                {
                    var load = ins.Op == Op.UpdateField
                        ? new Instr { Op = Op.LdFldI, A = pair.Result, B = ins.B & 0xFFFFFF, C = ins.A, O = pair.First }
                        : new Instr { Op = Op.LdFldPtr, A = pair.Result, B = ins.B & 0xFFFFFF, C = ins.A, L = 2, O = pair.First };
                    sites[at] = site;
                    dst[at++] = load;
                }
                bool element = ins.Op == Op.UpdateElemField;
                long operand = pair.Operand;
                ins = new Instr
                {
                    Op = ins.Op,
                    A = ins.A,
                    B = pair.Update,
                    C = element ? ins.C : pair.Immediate ? 0 : (int)operand,
                    L = element || pair.Immediate ? operand : 0,
                    O = pair.Second,
                };
            }
            sites[at] = site;
            dst[at++] = ins;
        }
        System.Diagnostics.Debug.Assert(at == end && after - k0 == InlinedLength(call, body));
    }

    /// <summary>Shifts the slots an instruction names outside A, B and C: an element update's value slot, a paired update's.</summary>
    private static void ShiftOtherSlots(ref Instr ins, int shift)
    {
        if (ins.Op == Op.UpdateElemField && (ins.B >> 24) < 4) ins.L += shift;
        if (ins.O is FieldUpdatePair pair) ins.O = pair.Shifted(shift);
    }

    /// <summary>Whether an instruction names <paramref name="slot"/> outside A, B and C (see <see cref="ShiftOtherSlots"/>).</summary>
    private static bool NamesOtherSlot(in Instr ins, int slot)
        => ins.Op == Op.UpdateElemField && (ins.B >> 24) < 4 && ins.L == slot
        || ins.O is FieldUpdatePair pair && (!pair.Immediate && pair.Operand == slot || pair.Result == slot);

    /// <summary>
    /// How many instructions a callee's instruction becomes: a paired field update is copied in as
    /// its two (and its load), except on a struct inside an object, which has no separate form.
    /// </summary>
    private static int Unpaired(in Instr ins) => ins.O is FieldUpdatePair pair && ins.Op != Op.UpdateInnerField ? (pair.Result >= 0 ? 3 : 2) : ins.O is FieldOperand ? 2 : ins.O is FieldOperands ? 3 : 1;

    private static bool SlotInB(Op op) => op is Op.MovI or Op.Mov or Op.MovClone or Op.LdAddr or Op.MovI2 or Op.LdLocFld
        or Op.LdElemI4At or Op.LdElemR8At or Op.LdElemRefAt or Op.LdElemHotAt or Op.StElemI4At or Op.StElemR8At or Op.StElemRefAt
        or Op.AddR4Fld or Op.SubR4Fld or Op.MulR4Fld or Op.AddR4Flds or Op.SubR4Flds or Op.MulR4Flds or Op.AddI4Fld or Op.AddI8Fld or Op.AddR8Fld or Op.SubR8Fld or Op.SubR8FldRight or Op.MulR8Fld
        || IsBinary(op) || IsUnary(op);

    private static bool SlotInC(Op op) => op is Op.MovI2 or Op.LdFldI or Op.LdFld or Op.LdFlda or Op.LdFldaPtr or Op.LdFldPtr or Op.LdIndI or Op.StIndI
        or Op.LdFldClone or Op.StFldI or Op.StFld or Op.StFldPtr or Op.AddIndI4 or Op.SubIndI4 or Op.AddIndI8 or Op.SubIndI8
        or Op.UpdateField or Op.UpdateFieldPtr or Op.UpdateStatic or Op.UpdateElemField or Op.UpdateInnerField or Op.UpdateFieldBits or Op.StFldCopy or Op.StFldNewStruct or Op.LocNewStruct
        or Op.AddR4Fld or Op.SubR4Fld or Op.MulR4Fld or Op.AddR4Flds or Op.SubR4Flds or Op.MulR4Flds or Op.AddI4Fld or Op.AddI8Fld or Op.AddR8Fld or Op.SubR8Fld or Op.SubR8FldRight or Op.MulR8Fld
        or Op.BltILen or Op.LdElemI4At or Op.LdElemR8At or Op.LdElemRefAt or Op.LdElemHotAt or Op.StElemI4At or Op.StElemR8At or Op.StElemRefAt
        || IsBinary(op) || IsIntBranch(op);
}