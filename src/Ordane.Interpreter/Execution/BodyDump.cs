using System.Globalization;
using System.Text;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// A readable listing of a decoded body, one instruction a line: index, IL offset, opcode, the
/// slots and operands it names, and the callee it was copied from when inlined. For tests and
/// the debugger; the format is not stable.
/// </summary>
internal static class BodyDump
{
    public static string Dump(this MethodBody body)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{body.Method}: args {body.ArgCount}, locals {body.LocalCount}, frame {body.FrameSize}\n");
        for (int k = 0; k < body.Code.Length; k++)
        {
            ref var ins = ref body.Code[k];
            sb.Append(CultureInfo.InvariantCulture, $"{k,4} IL_{body.ILOffsets[k]:X4} {ins.Op,-16} A={ins.A} B={ins.B} C={ins.C}");
            if (ins.L != 0) sb.Append(CultureInfo.InvariantCulture, $" L={ins.L}");
            if (ins.O is { } o) sb.Append(CultureInfo.InvariantCulture, $" O={o}");
            if (body.Inlined?[k] is { } site) sb.Append(CultureInfo.InvariantCulture, $"  [{site.Body.Method.Name}+{site.Pc}]");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}