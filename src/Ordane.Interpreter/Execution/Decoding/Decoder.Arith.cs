using System.Reflection.Metadata;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>Choosing the specialised arithmetic, conversion, compare and branch instructions.</summary>
internal sealed partial class Decoder
{
    private static RType EmitBinary(ref Instr ins, ILOpCode op, RType a, RType b, int pos)
    {
        ins = new Instr { A = pos };
        if (a.Kind == SlotKind.Ptr || b.Kind == SlotKind.Ptr)
        {
            ins.Op = op switch
            {
                ILOpCode.Add or ILOpCode.Add_ovf_un => Op.PtrAdd,
                ILOpCode.Sub or ILOpCode.Sub_ovf_un when a.Kind == SlotKind.Ptr && b.Kind == SlotKind.Ptr => Op.PtrDiff,
                ILOpCode.Sub or ILOpCode.Sub_ovf_un => Op.PtrSub,
                _ => throw new UnsupportedInstructionException($"Pointer arithmetic '{op}' is not supported."),
            };
            ins.C = a.Kind == SlotKind.Ptr ? 0 : 1;
            return ins.Op == Op.PtrDiff ? RType.IntPtr : (a.Kind == SlotKind.Ptr ? a : b);
        }
        if (a.Kind is SlotKind.R4 or SlotKind.R8 || b.Kind is SlotKind.R4 or SlotKind.R8)
        {
            if (a.Kind != b.Kind)
            {
                // Mixed float and double: the generic path widens the float operand.
                ins.Op = Op.ConvGeneric;
                ins.B = -(int)op;
                ins.C = (a.Kind == SlotKind.R4 ? 1 : 0) | (b.Kind == SlotKind.R4 ? 2 : 0);
                return RType.Double;
            }
            bool r4 = a.Kind == SlotKind.R4;
            ins.Op = op switch
            {
                ILOpCode.Add => r4 ? Op.AddR4 : Op.AddR8,
                ILOpCode.Sub => r4 ? Op.SubR4 : Op.SubR8,
                ILOpCode.Mul => r4 ? Op.MulR4 : Op.MulR8,
                ILOpCode.Div => r4 ? Op.DivR4 : Op.DivR8,
                ILOpCode.Rem => r4 ? Op.RemR4 : Op.RemR8,
                _ => throw new InvalidProgramException($"'{op}' on floating-point values."),
            };
            return a;
        }
        if (a.Kind is SlotKind.Ref or SlotKind.Struct || b.Kind is SlotKind.Ref or SlotKind.Struct)
            throw new InvalidProgramException($"'{op}' on object references.");
        bool wide = a.Kind == SlotKind.I8 || b.Kind == SlotKind.I8;
        ins.Op = op switch
        {
            ILOpCode.Add => wide ? Op.AddI8 : Op.AddI4,
            ILOpCode.Sub => wide ? Op.SubI8 : Op.SubI4,
            ILOpCode.Mul => wide ? Op.MulI8 : Op.MulI4,
            ILOpCode.Div => wide ? Op.DivI8 : Op.DivI4,
            ILOpCode.Div_un => wide ? Op.DivUnI8 : Op.DivUnI4,
            ILOpCode.Rem => wide ? Op.RemI8 : Op.RemI4,
            ILOpCode.Rem_un => wide ? Op.RemUnI8 : Op.RemUnI4,
            ILOpCode.And => Op.And,
            ILOpCode.Or => Op.Or,
            ILOpCode.Xor => Op.Xor,
            ILOpCode.Add_ovf => wide ? Op.AddOvfI8 : Op.AddOvfI4,
            ILOpCode.Add_ovf_un => wide ? Op.AddOvfUnI8 : Op.AddOvfUnI4,
            ILOpCode.Sub_ovf => wide ? Op.SubOvfI8 : Op.SubOvfI4,
            ILOpCode.Sub_ovf_un => wide ? Op.SubOvfUnI8 : Op.SubOvfUnI4,
            ILOpCode.Mul_ovf => wide ? Op.MulOvfI8 : Op.MulOvfI4,
            _ => wide ? Op.MulOvfUnI8 : Op.MulOvfUnI4,
        };
        if (!wide) return RType.Int32;
        // Native int wins over int64 only when both are native.
        return (a == RType.IntPtr || a.Kind == SlotKind.I4) && (b == RType.IntPtr || b.Kind == SlotKind.I4) ? RType.IntPtr : RType.Int64;
    }

    /// <summary>Source kind codes for the generic conversion: 0 int32, 1 int64, 2 float, 3 double.</summary>
    internal static int SourceCode(RType t) => t.Kind switch
    {
        SlotKind.I4 => 0,
        SlotKind.R4 => 2,
        SlotKind.R8 => 3,
        _ => 1,
    };

    private static RType EmitConv(ref Instr ins, ILOpCode op, RType a, int pos)
    {
        ins = new Instr { A = pos, B = (int)op, C = SourceCode(a) };
        var src = a.Kind;
        bool i4 = src == SlotKind.I4, i8 = src is SlotKind.I8 or SlotKind.Ptr, r4 = src == SlotKind.R4, r8 = src == SlotKind.R8;
        RType result;
        switch (op)
        {
            case ILOpCode.Conv_i1: ins.Op = i4 || i8 ? Op.ConvI1 : Op.ConvGeneric; result = RType.Int32; break;
            case ILOpCode.Conv_u1: ins.Op = i4 || i8 ? Op.ConvU1 : Op.ConvGeneric; result = RType.Int32; break;
            case ILOpCode.Conv_i2: ins.Op = i4 || i8 ? Op.ConvI2 : Op.ConvGeneric; result = RType.Int32; break;
            case ILOpCode.Conv_u2: ins.Op = i4 || i8 ? Op.ConvU2 : Op.ConvGeneric; result = RType.Int32; break;
            case ILOpCode.Conv_i4 or ILOpCode.Conv_u4:
                ins.Op = i4 ? Op.Nop : i8 ? Op.ConvI4FromI8 : r8 && op == ILOpCode.Conv_i4 ? Op.ConvI4FromR8 : r4 && op == ILOpCode.Conv_i4 ? Op.ConvI4FromR4 : Op.ConvGeneric;
                result = RType.Int32;
                break;
            case ILOpCode.Conv_i8 or ILOpCode.Conv_i:
                ins.Op = i4 || i8 ? Op.Nop : r8 ? Op.ConvI8FromR8 : r4 ? Op.ConvI8FromR4 : Op.ConvGeneric;
                result = op == ILOpCode.Conv_i ? RType.IntPtr : RType.Int64;
                break;
            case ILOpCode.Conv_u8 or ILOpCode.Conv_u:
                ins.Op = i4 ? Op.ConvU8FromI4 : i8 ? Op.Nop : Op.ConvGeneric;
                result = op == ILOpCode.Conv_u ? RType.IntPtr : RType.Int64;
                break;
            case ILOpCode.Conv_r4:
                ins.Op = r4 ? Op.Nop : r8 ? Op.ConvR4FromR8 : i4 ? Op.ConvR4FromI4 : Op.ConvGeneric;
                result = RType.Float;
                break;
            case ILOpCode.Conv_r8:
                ins.Op = r8 ? Op.Nop : r4 ? Op.ConvR8FromR4 : i4 ? Op.ConvR8FromI4 : Op.ConvR8FromI8;
                result = RType.Double;
                break;
            case ILOpCode.Conv_r_un:
                ins.Op = Op.ConvGeneric;
                result = RType.Double;
                break;
            default:
                ins.Op = Op.ConvGeneric;
                result = op switch
                {
                    ILOpCode.Conv_ovf_i8 or ILOpCode.Conv_ovf_u8 or ILOpCode.Conv_ovf_i8_un or ILOpCode.Conv_ovf_u8_un => RType.Int64,
                    ILOpCode.Conv_ovf_i or ILOpCode.Conv_ovf_u or ILOpCode.Conv_ovf_i_un or ILOpCode.Conv_ovf_u_un => RType.IntPtr,
                    _ => RType.Int32,
                };
                break;
        }
        return result;
    }

    private static int FloatFlags(RType a, RType b) => (a.Kind == SlotKind.R4 ? 1 : 0) | (b.Kind == SlotKind.R4 ? 2 : 0);

    private static void EmitCompare(ref Instr ins, ILOpCode op, RType a, RType b, int pos)
    {
        ins = new Instr { A = pos };
        bool isFloat = a.Kind is SlotKind.R4 or SlotKind.R8;
        bool isRef = a.Kind is SlotKind.Ref or SlotKind.Struct || b.Kind is SlotKind.Ref or SlotKind.Struct;
        bool isPtr = a.Kind == SlotKind.Ptr && b.Kind == SlotKind.Ptr;
        bool wide = a.Kind != SlotKind.I4 || b.Kind != SlotKind.I4;
        if (isFloat)
        {
            ins.C = FloatFlags(a, b);
            ins.Op = op switch { ILOpCode.Ceq => Op.CeqR, ILOpCode.Cgt => Op.CgtR, ILOpCode.Cgt_un => Op.CgtUnR, ILOpCode.Clt => Op.CltR, _ => Op.CltUnR };
            return;
        }
        if (isRef)
        {
            ins.Op = op switch
            {
                ILOpCode.Ceq => Op.CeqRef,
                ILOpCode.Cgt_un => Op.CgtUnRef,
                _ => throw new InvalidProgramException($"'{op}' on object references."),
            };
            return;
        }
        if (isPtr && op == ILOpCode.Ceq) { ins.Op = Op.CeqPtr; return; }
        ins.Op = op switch
        {
            ILOpCode.Ceq => Op.CeqI,
            ILOpCode.Cgt => Op.CgtI,
            ILOpCode.Cgt_un => wide ? Op.CgtUnI8 : Op.CgtUnI4,
            ILOpCode.Clt => Op.CltI,
            _ => wide ? Op.CltUnI8 : Op.CltUnI4,
        };
    }

    private static void EmitBranch(ref Instr ins, ILOpCode op, RType a, RType b, int pos, int target)
    {
        ins = new Instr { A = pos, B = target };
        if (op >= ILOpCode.Beq) op = (ILOpCode)(op - ILOpCode.Beq + ILOpCode.Beq_s);
        if (a.Kind is SlotKind.R4 or SlotKind.R8)
        {
            ins.C = FloatFlags(a, b);
            ins.Op = op switch
            {
                ILOpCode.Beq_s => Op.BeqR,
                ILOpCode.Bne_un_s => Op.BneUnR,
                ILOpCode.Blt_s => Op.BltR,
                ILOpCode.Ble_s => Op.BleR,
                ILOpCode.Bgt_s => Op.BgtR,
                ILOpCode.Bge_s => Op.BgeR,
                ILOpCode.Blt_un_s => Op.BltUnR,
                ILOpCode.Ble_un_s => Op.BleUnR,
                ILOpCode.Bgt_un_s => Op.BgtUnR,
                _ => Op.BgeUnR,
            };
            return;
        }
        if (a.Kind is SlotKind.Ref or SlotKind.Struct || b.Kind is SlotKind.Ref or SlotKind.Struct)
        {
            ins.Op = op switch
            {
                ILOpCode.Beq_s => Op.BeqRef,
                ILOpCode.Bne_un_s => Op.BneRef,
                _ => throw new InvalidProgramException($"'{op}' on object references."),
            };
            return;
        }
        bool wide = a.Kind != SlotKind.I4 || b.Kind != SlotKind.I4;
        ins.Op = op switch
        {
            ILOpCode.Beq_s => Op.BeqI,
            ILOpCode.Bne_un_s => Op.BneI,
            ILOpCode.Blt_s => Op.BltI,
            ILOpCode.Ble_s => Op.BleI,
            ILOpCode.Bgt_s => Op.BgtI,
            ILOpCode.Bge_s => Op.BgeI,
            ILOpCode.Blt_un_s => wide ? Op.BltUnI8 : Op.BltUnI4,
            ILOpCode.Ble_un_s => wide ? Op.BleUnI8 : Op.BleUnI4,
            ILOpCode.Bgt_un_s => wide ? Op.BgtUnI8 : Op.BgtUnI4,
            _ => wide ? Op.BgeUnI8 : Op.BgeUnI4,
        };
    }
}