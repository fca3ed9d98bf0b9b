using System.Text;

namespace Ordane.Interpreter.Tables;

/// <summary>
/// The span path's calls, one per number of positions (receiver first, then the parameters) up to
/// <see cref="MaxPositions"/>, with and without a result: each position is a type P and the kind A
/// that makes it from its slots (and puts back what it must after the call).
/// </summary>
public static class SpanInvokers
{
    public const int MaxPositions = 8;

    public static string Render(string header)
    {
        var sb = new StringBuilder(header);
        sb.Append("""
            using Ordane.Interpreter.TypeSystem;

            namespace Ordane.Interpreter.Interop;

            /// <summary>
            /// The calls of the span path, one per number of positions (receiver first, then the parameters),
            /// with and without a result. Each is closed once per call site over the exact parameter types of
            /// the host method and over the kinds that make each value from its slots, so the call through the
            /// function pointer is typed exactly as the method is and nothing is boxed or copied that need not be.
            /// By-reference positions travel as the address of a cell of the frame (a pointer is what the
            /// callee receives for them); everything else has its own type.
            /// </summary>
            internal static unsafe class HostSpanInvokers
            {

            """);
        sb.Append($"    public const int MaxPositions = {MaxPositions};\n");
        for (int n = 0; n <= MaxPositions; n++)
        {
            Method(sb, n, result: true);
            Method(sb, n, result: false);
        }
        return sb.Append("}\n").ToString();
    }

    private static void Method(StringBuilder sb, int n, bool result)
    {
        var typeParams = new List<string>();
        for (int k = 0; k < n; k++) typeParams.AddRange([$"P{k}", $"A{k}"]);
        if (result) typeParams.AddRange(["R", "AR"]);
        string name = (result ? "Func" : "Action") + n;
        sb.Append("\n    public static void ").Append(name);
        if (typeParams.Count > 0) sb.Append('<').Append(string.Join(", ", typeParams)).Append('>');
        sb.Append("(nint fn, ref HostSpanFrame f)\n");
        for (int k = 0; k < n; k++)
            sb.Append($"        where P{k} : allows ref struct\n        where A{k} : IHostSpanArg<P{k}>\n");
        if (result) sb.Append("        where R : allows ref struct\n        where AR : IHostSpanResult<R>\n");
        sb.Append("    {\n");
        string pointer = "delegate*<" + string.Concat(Enumerable.Range(0, n).Select(k => $"P{k}, ")) + (result ? "R" : "void") + ">";
        string args = string.Join(", ", Enumerable.Range(0, n).Select(k => $"A{k}.Get(ref f, {k})"));
        string call = $"(({pointer})fn)({args})";
        if (result) sb.Append("        var result = default(Slot);\n");
        if (n == 0)
        {
            sb.Append(result ? $"        R r = {call};\n        AR.Write(in f, r, ref result);\n" : $"        {call};\n");
        }
        else
        {
            sb.Append("        try\n        {\n");
            sb.Append(result ? $"            R r = {call};\n            AR.Write(in f, r, ref result);\n" : $"            {call};\n");
            sb.Append("        }\n        finally\n        {\n            ");
            sb.Append(string.Join(" ", Enumerable.Range(0, n).Select(k => $"A{k}.After(ref f, {k});")));
            sb.Append("\n        }\n");
        }
        if (result) sb.Append("        f.S[f.Pos] = result;\n");
        sb.Append("    }\n");
    }
}