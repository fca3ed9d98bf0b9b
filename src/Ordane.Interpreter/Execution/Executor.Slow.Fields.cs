/*
 * Moves values between evaluation slots and fields that need more than a plain slot access. Thread
 * statics and the fields of hot objects are slots in arrays, indexed by B, while host fields are
 * left to the HostField operand. Each case that completes returns pc + 1, and slot a serves as
 * both input and result.
 */
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

internal sealed partial class Executor
{
    /// <summary>Thread-static fields, fields reached through any pointer, and fields of host objects and types.</summary>
    private int SlowFields(ExecThread t, ref Instr ins, ref Slot a, int pc, int fp)
    {
        switch (ins.Op)
        {
            case Op.LdsFldT:
                {
                    var ht = Operands.As<HotType>(ins.O);
                    // This may run a static constructor as a nested run, and must come before the
                    // field is read so that the values it assigns are seen. After a failed
                    // constructor InitDone is false again, so later accesses come back here and
                    // throw the stored error.
                    if (!ht.InitDone) EnsureTypeInit(ht);
                    ref Slot v = ref ht.ThreadStatics[ins.B];
                    a.I = v.I;
                    // A nonzero C asks for a copy, so that changing the loaded struct does not
                    // change the field through a shared box.
                    a.R = ins.C != 0 ? ValueOps.Clone(v.R) : v.R;
                    return pc + 1;
                }
            case Op.StsFldT:
                {
                    var ht = Operands.As<HotType>(ins.O);
                    if (!ht.InitDone) EnsureTypeInit(ht);
                    // The slot is copied whole, so a struct's box is handed to the field and not
                    // cloned.
                    ht.ThreadStatics[ins.B] = a;
                    return pc + 1;
                }
            case Op.LdsFldaT:
                {
                    var ht = Operands.As<HotType>(ins.O);
                    if (!ht.InitDone) EnsureTypeInit(ht);
                    // The address is a pair, the array in R and the index in I, and it keeps
                    // pointing into this array wherever it is used later.
                    a.R = ht.ThreadStatics;
                    a.I = ins.B;
                    return pc + 1;
                }
            case Op.LdFldAny:
                {
                    // The ref is taken before a is overwritten, because a holds the object first
                    // and the field's value afterwards.
                    ref Slot f = ref ((IHotObject)NotNull(a.R)).Fields[ins.B];
                    a.I = f.I;
                    a.R = ins.C != 0 ? ValueOps.Clone(f.R) : f.R;
                    return pc + 1;
                }
            case Op.StFldAny: ((IHotObject)NotNull(a.R)).Fields[ins.B] = Unsafe.Add(ref a, 1); return pc + 1;
            case Op.LdFldHost: Operands.As<HostField>(ins.O).Load(ref a, ins.C != 0); return pc + 1;
            // An instance store finds its value in the slot after the object; the static store
            // below has no object and takes it from a itself.
            case Op.StFldHost: Operands.As<HostField>(ins.O).Store(ref a, ref Unsafe.Add(ref a, 1), ins.C != 0); return pc + 1;
            case Op.LdFldaHost: Operands.As<HostField>(ins.O).Address(ref a, ins.C != 0); return pc + 1;
            case Op.LdsFldHost: Operands.As<HostField>(ins.O).LoadStatic(ref a); return pc + 1;
            case Op.StsFldHost: Operands.As<HostField>(ins.O).StoreStatic(ref a); return pc + 1;
            case Op.LdsFldaHost: Operands.As<HostField>(ins.O).AddressStatic(ref a); return pc + 1;
            default:
                return NotImplemented(t, ref ins, pc);
        }
    }
}
