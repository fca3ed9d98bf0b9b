using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Which hot-struct arguments a decoded body only reads. A hot struct handed over by host code
/// (an element a host LINQ operator or sort passes to a hot lambda) is copied into a box of the
/// callee's own, since the callee may write into its argument and the host still holds the
/// original. A body that calls nothing else and only reads the argument's fields, copies it
/// out, or passes its address to struct methods that themselves only read <c>this</c>, may
/// take the host's box as it is: nothing can change that box while the body runs. The test is flow-insensitive and knows the slots of a small set of instructions;
/// any other instruction, or any other use of the argument or of a pointer to it, answers no.
/// </summary>
internal static class ReadOnlyArguments
{
    /// <summary>How deep the test follows calls of struct methods on a pointer to the argument.</summary>
    private const int MaxCallDepth = 3;

    /// <summary>Bit k set: argument k is a hot struct the body only reads (arguments 0 to 31).</summary>
    public static uint Of(MethodBody body)
    {
        uint mask = 0;
        for (int k = 0; k < body.ArgCount && k < 32; k++)
            if (body.ArgTypes[k] is { Kind: SlotKind.Struct, Hot.IsValueType: true } && OnlyRead(body, k, viaPointer: false, 0)) mask |= 1u << k;
        return mask;
    }

    /// <summary>
    /// Whether <paramref name="body"/> only reads the struct in argument <paramref name="k"/>: its
    /// box, or, with <paramref name="viaPointer"/>, the struct a pointer in that argument designates
    /// (a struct method's <c>this</c>).
    /// </summary>
    private static bool OnlyRead(MethodBody body, int k, bool viaPointer, int depth)
    {
        var code = body.Code;
        // Slots that may hold a pointer to the struct: taken with LdAddr, or moved from one of those.
        var pointers = new HashSet<int>();
        if (viaPointer) pointers.Add(k);
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var ins in code)
                if ((ins.Op == Op.LdAddr && !viaPointer && ins.B == k) || (ins.Op == Op.Mov && pointers.Contains(ins.B))) grew |= pointers.Add(ins.A);
        }
        if (!viaPointer && pointers.Contains(k)) return false;
        int box = viaPointer ? -1 : k;
        foreach (var ins in code)
        {
            switch (ins.Op)
            {
                case Op.LdAddr:
                    // The argument's address is tracked above; the address of a slot holding a pointer is not.
                    if (pointers.Contains(ins.B)) return false;
                    continue;
                case Op.Mov:
                    // A pointer moved on is tracked; the box itself moved would be shared.
                    if (ins.B == box) return false;
                    continue;
                case Op.MovClone:
                    if (pointers.Contains(ins.B)) return false;
                    continue;
                case Op.MovI or Op.LdLocFld or Op.LdFld or Op.LdFldI or Op.LdFldClone or Op.LdFldPtr or Op.LdIndI:
                    // Reads of a payload or a field, by value.
                    continue;
                case Op.Nop or Op.Ldc or Op.LdNull or Op.LdStr or Op.Br:
                    continue;
                case Op.BrTrueI or Op.BrFalseI or Op.BrTrueRef or Op.BrFalseRef or Op.Switch or Op.RetI or Op.RetVoid:
                case >= Op.BeqI and <= Op.BneRef:
                    // Branches read their operands and write nothing.
                    continue;
                case Op.Ret:
                    if (ins.A == box || pointers.Contains(ins.A)) return false;
                    continue;
                case Op.CallHot:
                    if (!CallReadsOnly(ins, box, pointers, depth)) return false;
                    continue;
                default:
                    if (Decoder.IsBinary(ins.Op) || Decoder.IsUnary(ins.Op)) continue;
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A direct call of a struct method on a pointer to the struct, whose body only reads
    /// <c>this</c>, and no other argument of which is the box or a pointer to it. Other calls
    /// answer no: one could write into the very box the argument shares (an element of a hot
    /// array the host walks), which the caller's own copy would not have seen.
    /// </summary>
    private static bool CallReadsOnly(in Instr call, int box, HashSet<int> pointers, int depth)
    {
        var m = (HotMethod)call.O!;
        if (!pointers.Contains(call.A) || m.IsStatic || m.IsConstructor || !m.DeclaringType.IsValueType || depth >= MaxCallDepth) return false;
        for (int s = call.A + 1; s <= call.A + m.ParameterCount; s++)
            if (s == box || pointers.Contains(s)) return false;
        if (!m.HasBody || m.IsAbstract || m.IsOpenGeneric) return false;
        MethodBody callee;
        try
        {
            callee = m.Body;
        }
        catch (Exception e) when (e is InterpreterException or BadImageFormatException or InvalidOperationException or ArgumentException or TypeLoadException or MissingMemberException)
        {
            // A callee that cannot be decoded reports it when it is called, as it would without this test.
            return false;
        }
        return OnlyRead(callee, 0, viaPointer: true, depth + 1);
    }
}