using System.Reflection.Metadata;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>The conversions and mixed-width arithmetic the specialised instructions leave out.</summary>
internal static class Conversions
{
    public static void Convert(ref Slot s, int opcode, int source)
    {
        var op = (ILOpCode)opcode;
        // Decoder.EmitBinary negates the opcode to mark mixed arithmetic, so a negative value is
        // no conversion.
        if (opcode < 0) throw new InvalidProgramException("Bad conversion.");
        // Read the source as the widest exact form.
        long l = 0;
        double d = 0;
        // Codes 2 and 3 are float and double, as numbered by Decoder.SourceCode.
        bool isFloat = source >= 2;
        bool un = op is >= ILOpCode.Conv_ovf_i1_un and <= ILOpCode.Conv_ovf_u_un or ILOpCode.Conv_r_un;
        switch (source)
        {
            case 0: l = (int)s.I; break;
            case 1: l = s.I; break;
            case 2: d = s.F; break;
            default: d = s.D; break;
        }
        // An int32 source is zero-extended from 32 bits, not from the sign-extended slot: -1
        // becomes 4294967295, which is what conv.u8 must return. Float sources do not use this
        // value.
        ulong ul = source == 0 ? (uint)(int)s.I : (ulong)s.I;
        s.R = null;
        switch (op)
        {
            // Float sources go through int before narrowing, so 300.0 becomes 300 and then 44.
            case ILOpCode.Conv_i1: s.I = isFloat ? (sbyte)(int)d : (sbyte)l; return;
            case ILOpCode.Conv_u1: s.I = isFloat ? (byte)(int)d : (byte)l; return;
            case ILOpCode.Conv_i2: s.I = isFloat ? (short)(int)d : (short)l; return;
            case ILOpCode.Conv_u2: s.I = isFloat ? (ushort)(int)d : (ushort)l; return;
            case ILOpCode.Conv_i4: s.I = isFloat ? (int)d : (int)l; return;
            // Going through uint first allows values above int.MaxValue: 3000000000.0 is kept as
            // the int -1294967296, because 32-bit results are stored sign-extended whatever their
            // signedness.
            case ILOpCode.Conv_u4: s.I = isFloat ? (int)(uint)d : (int)l; return;
            case ILOpCode.Conv_i8 or ILOpCode.Conv_i: s.I = isFloat ? (long)d : l; return;
            case ILOpCode.Conv_u8 or ILOpCode.Conv_u: s.I = isFloat ? (long)(ulong)d : (long)ul; return;
            case ILOpCode.Conv_r4:
                {
                    float f = isFloat ? (float)d : (float)l;
                    s.I = 0;
                    s.F = f;
                    return;
                }
            case ILOpCode.Conv_r8: s.D = isFloat ? d : l; return;
            case ILOpCode.Conv_r_un: s.D = isFloat ? d : (double)ul; return;
        }
        // Casts below throw OverflowException when the value does not fit, except inside
        // unchecked, which only reinterprets bits.
        checked
        {
            if (isFloat)
            {
                if (double.IsNaN(d)) throw new OverflowException("Arithmetic operation resulted in an overflow.");
                // The fraction is dropped before the range check, so 255.9 fits a byte as 255
                // while 256.0 overflows.
                d = Math.Truncate(d);
                s.I = op switch
                {
                    ILOpCode.Conv_ovf_i1 or ILOpCode.Conv_ovf_i1_un => (sbyte)d,
                    ILOpCode.Conv_ovf_u1 or ILOpCode.Conv_ovf_u1_un => (byte)d,
                    ILOpCode.Conv_ovf_i2 or ILOpCode.Conv_ovf_i2_un => (short)d,
                    ILOpCode.Conv_ovf_u2 or ILOpCode.Conv_ovf_u2_un => (ushort)d,
                    ILOpCode.Conv_ovf_i4 or ILOpCode.Conv_ovf_i4_un => (int)d,
                    ILOpCode.Conv_ovf_u4 or ILOpCode.Conv_ovf_u4_un => unchecked((int)checked((uint)d)),
                    ILOpCode.Conv_ovf_i8 or ILOpCode.Conv_ovf_i8_un or ILOpCode.Conv_ovf_i or ILOpCode.Conv_ovf_i_un => (long)d,
                    _ => unchecked((long)checked((ulong)d)),
                };
                return;
            }
            if (un)
            {
                // The source is read as unsigned here: an int32 of -1 is 4294967295, so
                // conv.ovf.i4.un throws.
                s.I = op switch
                {
                    ILOpCode.Conv_ovf_i1_un => (sbyte)ul,
                    ILOpCode.Conv_ovf_u1_un => (byte)ul,
                    ILOpCode.Conv_ovf_i2_un => (short)ul,
                    ILOpCode.Conv_ovf_u2_un => (ushort)ul,
                    ILOpCode.Conv_ovf_i4_un => (int)ul,
                    ILOpCode.Conv_ovf_u4_un => unchecked((int)(uint)ul),
                    ILOpCode.Conv_ovf_i8_un or ILOpCode.Conv_ovf_i_un => (long)ul,
                    _ => unchecked((long)ul),
                };
                // The cast in the switch sat inside unchecked, so this discarded cast does the
                // range check. It runs after s.I has been written.
                if (op is ILOpCode.Conv_ovf_u4_un) _ = (uint)ul;
                return;
            }
            s.I = op switch
            {
                ILOpCode.Conv_ovf_i1 => (sbyte)l,
                ILOpCode.Conv_ovf_u1 => (byte)l,
                ILOpCode.Conv_ovf_i2 => (short)l,
                ILOpCode.Conv_ovf_u2 => (ushort)l,
                ILOpCode.Conv_ovf_i4 => (int)l,
                ILOpCode.Conv_ovf_u4 => unchecked((int)(uint)l),
                ILOpCode.Conv_ovf_i8 or ILOpCode.Conv_ovf_i => l,
                _ => unchecked((long)(ulong)l),
            };
            // These two discarded casts check the range that the unchecked arms above let pass: -1
            // throws for both targets.
            if (op == ILOpCode.Conv_ovf_u4) _ = (uint)l;
            if (op is ILOpCode.Conv_ovf_u8 or ILOpCode.Conv_ovf_u) _ = (ulong)l;
        }
    }

    /// <summary>Arithmetic on a float and a double operand: both widened to double.</summary>
    public static void MixedFloat(ref Slot a, ref Slot b, ILOpCode op, int flags)
    {
        // Bit 1 says the first operand is a float, bit 2 the second; a clear bit means the value
        // is read from D.
        double x = (flags & 1) != 0 ? a.F : a.D;
        double y = (flags & 2) != 0 ? b.F : b.D;
        // Division by zero yields an infinity or NaN instead of throwing, and the remainder takes
        // the sign of the dividend: -5.5 rem 2 is -1.5.
        a.D = op switch
        {
            ILOpCode.Add => x + y,
            ILOpCode.Sub => x - y,
            ILOpCode.Mul => x * y,
            ILOpCode.Div => x / y,
            ILOpCode.Rem => Math.IEEERemainder(x, y) is var _ ? x % y : 0,
            _ => throw new InvalidProgramException($"'{op}' on floating-point values."),
        };
    }
}