/*
 * Executes one less common arithmetic, conversion, comparison or branch instruction of the
 * interpreter and returns the index of the instruction to run next. Operands sit in adjacent
 * slots: the ref parameter is the left one and also receives the result, and the slot after it is
 * the right one. Straight-line cases return pc + 1, while branches return a target taken from the
 * instruction. Failures surface as ordinary .NET exceptions raised by the C# operators or thrown
 * here, and nothing in this method catches them.
 */
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

internal sealed partial class Executor
{
    /// <summary>Division, remainders, negation, checked arithmetic, pointer arithmetic, the rarer conversions, compares and branches, and switch.</summary>
    private int SlowArithmetic(ExecThread t, ref Instr ins, ref Slot a, int pc, int fp)
    {
        switch (ins.Op)
        {
            // Casting to int uses only the low 32 bits, and storing sign-extends the result into
            // the 64-bit field. A zero divisor throws DivideByZeroException and int.MinValue / -1
            // throws OverflowException, both before the slot is written.
            case Op.DivI4: a.I = (int)a.I / (int)Unsafe.Add(ref a, 1).I; return pc + 1;
            // The uint casts reinterpret the bits, so -1 / 2 gives 2147483647 rather than 0.
            case Op.DivUnI4: a.I = (int)((uint)a.I / (uint)Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.RemI4: a.I = (int)a.I % (int)Unsafe.Add(ref a, 1).I; return pc + 1;
            case Op.RemUnI4: a.I = (int)((uint)a.I % (uint)Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.NegI4: a.I = -(int)a.I; return pc + 1;
            case Op.AddOvfI4: a.I = checked((int)a.I + (int)Unsafe.Add(ref a, 1).I); return pc + 1;
            // Only the uint addition is checked; the surrounding casts must stay unchecked because
            // they merely reinterpret bits. 0x7FFFFFFF + 1 succeeds and is stored as int.MinValue,
            // whereas 0xFFFFFFFF + 1 throws.
            case Op.AddOvfUnI4: a.I = unchecked((int)checked(unchecked((uint)a.I) + unchecked((uint)Unsafe.Add(ref a, 1).I))); return pc + 1;
            case Op.SubOvfI4: a.I = checked((int)a.I - (int)Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.SubOvfUnI4: a.I = unchecked((int)checked(unchecked((uint)a.I) - unchecked((uint)Unsafe.Add(ref a, 1).I))); return pc + 1;
            case Op.MulOvfI4: a.I = checked((int)a.I * (int)Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.MulOvfUnI4: a.I = unchecked((int)checked(unchecked((uint)a.I) * unchecked((uint)Unsafe.Add(ref a, 1).I))); return pc + 1;

            case Op.DivI8: a.I /= Unsafe.Add(ref a, 1).I; return pc + 1;
            case Op.DivUnI8: a.I = (long)((ulong)a.I / (ulong)Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.RemI8: a.I %= Unsafe.Add(ref a, 1).I; return pc + 1;
            case Op.RemUnI8: a.I = (long)((ulong)a.I % (ulong)Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.NegI8: a.I = -a.I; return pc + 1;
            case Op.AddOvfI8: a.I = checked(a.I + Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.AddOvfUnI8: a.I = unchecked((long)checked(unchecked((ulong)a.I) + unchecked((ulong)Unsafe.Add(ref a, 1).I))); return pc + 1;
            case Op.SubOvfI8: a.I = checked(a.I - Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.SubOvfUnI8: a.I = unchecked((long)checked(unchecked((ulong)a.I) - unchecked((ulong)Unsafe.Add(ref a, 1).I))); return pc + 1;
            case Op.MulOvfI8: a.I = checked(a.I * Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.MulOvfUnI8: a.I = unchecked((long)checked(unchecked((ulong)a.I) * unchecked((ulong)Unsafe.Add(ref a, 1).I))); return pc + 1;
            // Floating remainder takes the sign of the dividend and yields NaN for a zero divisor
            // instead of throwing.
            case Op.RemR4: a.F %= Unsafe.Add(ref a, 1).F; return pc + 1;
            case Op.NegR4: a.F = -a.F; return pc + 1;
            case Op.RemR8: a.D %= Unsafe.Add(ref a, 1).D; return pc + 1;
            case Op.NegR8: a.D = -a.D; return pc + 1;
            case Op.PtrAdd:
                // C tells which slot holds the pointer: zero means the first. Otherwise the offset
                // must be saved before the pointer slot is copied over it, so that the result
                // lands in the first slot with its R intact.
                if (ins.C == 0) a.I += PointerOps.Elements(a.R, Unsafe.Add(ref a, 1).I);
                else { long off = a.I; a = Unsafe.Add(ref a, 1); a.I += PointerOps.Elements(a.R, off); }
                return pc + 1;
            case Op.PtrSub: a.I -= PointerOps.Elements(a.R, Unsafe.Add(ref a, 1).I); return pc + 1;
            case Op.PtrDiff: a.I = (a.I - Unsafe.Add(ref a, 1).I) * PointerOps.ElementSize(a.R); a.R = null; return pc + 1;

            case Op.ConvI8FromR8: a.I = (long)a.D; return pc + 1;
            case Op.ConvGeneric:
                // A negative B carries a negated IL opcode and selects the two-operand path;
                // otherwise B and C describe a conversion of the first slot alone.
                if (ins.B < 0) Conversions.MixedFloat(ref a, ref Unsafe.Add(ref a, 1), (ILOpCode)(-ins.B), ins.C);
                else Conversions.Convert(ref a, ins.B, ins.C);
                return pc + 1;
            case Op.Ckfinite:
                {
                    // C selects the field to test. A finite value stays in its slot unchanged; NaN
                    // and both infinities throw.
                    double v = ins.C != 0 ? a.F : a.D;
                    if (!double.IsFinite(v)) throw new OverflowException("Arithmetic operation resulted in an overflow.");
                    return pc + 1;
                }

            case Op.CgtUnI8: a.I = (ulong)a.I > (ulong)Unsafe.Add(ref a, 1).I ? 1 : 0; return pc + 1;
            case Op.CltUnI8: a.I = (ulong)a.I < (ulong)Unsafe.Add(ref a, 1).I ? 1 : 0; return pc + 1;
            // R is cleared only after the comparison has read both operands, so the slot ends up
            // holding just 0 or 1.
            case Op.CeqR: a.I = RL(ref a, ins.C) == RR(ref a, ins.C) ? 1 : 0; a.R = null; return pc + 1;
            case Op.CgtR: a.I = RL(ref a, ins.C) > RR(ref a, ins.C) ? 1 : 0; a.R = null; return pc + 1;
            // Negating the opposite test makes unordered operands count as true: 1 against NaN
            // gives 1 here but 0 in CgtR. Rewriting it as a plain > would lose that.
            case Op.CgtUnR: a.I = !(RL(ref a, ins.C) <= RR(ref a, ins.C)) ? 1 : 0; a.R = null; return pc + 1;
            case Op.CltR: a.I = RL(ref a, ins.C) < RR(ref a, ins.C) ? 1 : 0; a.R = null; return pc + 1;
            case Op.CltUnR: a.I = !(RL(ref a, ins.C) >= RR(ref a, ins.C)) ? 1 : 0; a.R = null; return pc + 1;
            // Only nullness is compared, giving 1 for a non-null left and a null right.
            case Op.CgtUnRef: a.I = a.R is not null && Unsafe.Add(ref a, 1).R is null ? 1 : 0; a.R = null; return pc + 1;
            // Equality needs the same R object and the same I, so two positions within one object
            // differ.
            case Op.CeqPtr: a.I = ReferenceEquals(a.R, Unsafe.Add(ref a, 1).R) && a.I == Unsafe.Add(ref a, 1).I ? 1 : 0; a.R = null; return pc + 1;

            // B is the absolute index to continue at, not a displacement from pc.
            case Op.BltUnI8: return (ulong)a.I < (ulong)Unsafe.Add(ref a, 1).I ? ins.B : pc + 1;
            case Op.BleUnI8: return (ulong)a.I <= (ulong)Unsafe.Add(ref a, 1).I ? ins.B : pc + 1;
            case Op.BgtUnI8: return (ulong)a.I > (ulong)Unsafe.Add(ref a, 1).I ? ins.B : pc + 1;
            case Op.BgeUnI8: return (ulong)a.I >= (ulong)Unsafe.Add(ref a, 1).I ? ins.B : pc + 1;
            case Op.BeqR: return RL(ref a, ins.C) == RR(ref a, ins.C) ? ins.B : pc + 1;
            case Op.BneUnR: return !(RL(ref a, ins.C) == RR(ref a, ins.C)) ? ins.B : pc + 1;
            case Op.BltR: return RL(ref a, ins.C) < RR(ref a, ins.C) ? ins.B : pc + 1;
            case Op.BleR: return RL(ref a, ins.C) <= RR(ref a, ins.C) ? ins.B : pc + 1;
            case Op.BgtR: return RL(ref a, ins.C) > RR(ref a, ins.C) ? ins.B : pc + 1;
            case Op.BgeR: return RL(ref a, ins.C) >= RR(ref a, ins.C) ? ins.B : pc + 1;
            // As with the unordered compares, a NaN operand makes the inner test false, so the
            // branch is taken.
            case Op.BltUnR: return !(RL(ref a, ins.C) >= RR(ref a, ins.C)) ? ins.B : pc + 1;
            case Op.BleUnR: return !(RL(ref a, ins.C) > RR(ref a, ins.C)) ? ins.B : pc + 1;
            case Op.BgtUnR: return !(RL(ref a, ins.C) <= RR(ref a, ins.C)) ? ins.B : pc + 1;
            case Op.BgeUnR: return !(RL(ref a, ins.C) < RR(ref a, ins.C)) ? ins.B : pc + 1;
            case Op.BeqRef: return ReferenceEquals(a.R, Unsafe.Add(ref a, 1).R) && a.I == Unsafe.Add(ref a, 1).I ? ins.B : pc + 1;
            case Op.BneRef: return !(ReferenceEquals(a.R, Unsafe.Add(ref a, 1).R) && a.I == Unsafe.Add(ref a, 1).I) ? ins.B : pc + 1;
            case Op.Switch:
                {
                    var targets = Operands.As<int[]>(ins.O);
                    uint v = (uint)a.I;
                    // The unsigned comparison rejects negative and too-large selectors at once.
                    // With three targets, 2 jumps to targets[2], while 3 or -1 (4294967295 as
                    // uint) falls through.
                    return v < (uint)targets.Length ? targets[v] : pc + 1;
                }
            default:
                return NotImplemented(t, ref ins, pc);
        }
    }
}
