using System.Globalization;
using System.Text;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// The decoded instructions of a body as text, one a line with their IL offsets: for tests and
/// for reading in a debugger what a method really runs after the decoder's rewriting.
/// </summary>
internal static class MethodBodyDump
{
    public static string Dump(this MethodBody body)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{body.Method}: {body.ArgCount} args, {body.LocalCount} locals, frame {body.FrameSize}\n");
        for (int i = 0; i < body.Code.Length; i++)
        {
            ref var ins = ref body.Code[i];
            if (ins.Op == Op.Nop) continue;
            int il = i < body.ILOffsets.Length ? body.ILOffsets[i] : -1;
            sb.Append(CultureInfo.InvariantCulture, $"{i,4} IL_{il:X4} {ins.Op,-18} A={ins.A} B={ins.B} C={ins.C}");
            if (ins.L != 0) sb.Append(CultureInfo.InvariantCulture, $" L={ins.L}");
            if (ins.O is { } o) sb.Append(CultureInfo.InvariantCulture, $" O={Describe(o)}");
            if (body.Inlined is { } sites && i < sites.Length && sites[i] is { } site) sb.Append(CultureInfo.InvariantCulture, $" (inlined {site.Body.Method} @{site.Pc})");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Describe(object o) => o switch
    {
        string s => '"' + s + '"',
        int[] targets => "[" + string.Join(",", targets) + "]",
        _ => o.GetType().Name + " " + o,
    };
}