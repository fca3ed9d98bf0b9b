using System.Text;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Debugging;

/// <summary>The interpreted call stack, as text, attached to exceptions as they are first seen.</summary>
internal static class HotStackTrace
{
    /// <summary>Key of the interpreted stack trace in <see cref="Exception.Data"/> of host exceptions.</summary>
    public const string DataKey = "Ordane.HotStackTrace";

    public static string Capture(ExecThread t, int topIl)
    {
        var sb = new StringBuilder();
        for (int d = t.Depth, n = 0; d >= 0 && n < 200; d--, n++)
        {
            var f = t.Frames[d];
            int idx = d == t.Depth ? topIl : f.Pc - 1;
            var offsets = f.Body.ILOffsets;
            int il = idx >= 0 && idx < offsets.Length ? offsets[idx] : 0;
            if (sb.Length > 0) sb.AppendLine();
            sb.Append("   at ").Append(f.Body.Method).Append(" [IL_").Append(il.ToString("X4")).Append(']');
            if (SourceLine(f.Body.Method, il) is { } where) sb.Append(" in ").Append(where);
        }
        return sb.ToString();
    }

    /// <summary>"file:line N" of an IL offset, from the portable PDB when one was loaded.</summary>
    public static string? SourceLine(HotMethod method, int il)
    {
        var symbols = method.DeclaringType.Module.Symbols;
        if (symbols is null) return null;
        try
        {
            var row = System.Reflection.Metadata.Ecma335.MetadataTokens.GetRowNumber(method.Handle);
            var info = symbols.GetMethodDebugInformation(System.Reflection.Metadata.Ecma335.MetadataTokens.MethodDebugInformationHandle(row));
            System.Reflection.Metadata.SequencePoint? best = null;
            foreach (var sp in info.GetSequencePoints())
            {
                if (sp.IsHidden) continue;
                if (sp.Offset > il) break;
                best = sp;
            }
            if (best is not { } b) return null;
            var doc = symbols.GetDocument(b.Document);
            return symbols.GetString(doc.Name) + ":line " + b.StartLine;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    public static void Attach(Exception ex, ExecThread t, int topIl)
    {
        if (ex is HotException he)
        {
            he.HotStackTrace ??= Capture(t, topIl);
            return;
        }
        try
        {
            if (!ex.Data.Contains(DataKey)) ex.Data[DataKey] = Capture(t, topIl);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException)
        {
            // Some exceptions keep a read-only data dictionary; they go without the trace.
        }
    }

    /// <summary>The interpreted stack trace carried by an exception that left hot code, or null.</summary>
    public static string? Of(Exception ex) => ex is HotException he ? he.HotStackTrace : ex.Data[DataKey] as string;
}