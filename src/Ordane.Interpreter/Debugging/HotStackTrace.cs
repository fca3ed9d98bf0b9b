using System.Text;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Debugging;

/// <summary>The interpreted call stack, as text, attached to exceptions as they are first seen.</summary>
internal static class HotStackTrace
{
    /// <summary>Key of the interpreted stack trace in <see cref="Exception.Data"/> of host exceptions.</summary>
    public const string DataKey = "Ordane.HotStackTrace";

    /// <summary>Frames shown at most, innermost first: a runaway recursion must not make a trace of megabytes.</summary>
    private const int MaxFrames = 200;

    /// <summary>The frames behind each exception's trace, for reports that format them their own way.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Exception, List<HotStackFrame>> s_frames = new();

    public static string Capture(ExecThread t, int topIl) => Format(Frames(t, topIl));

    private static string Format(List<HotStackFrame> frames)
    {
        var sb = new StringBuilder();
        foreach (var f in frames)
        {
            if (sb.Length > 0) sb.AppendLine();
            sb.Append("   ").Append(f);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The thread's interpreted frames, innermost first. <paramref name="topIl"/> is the instruction
    /// index the innermost frame is at, or -1 for the one it recorded before calling out.
    /// </summary>
    public static List<Debugging.HotStackFrame> Frames(ExecThread t, int topIl)
    {
        var list = new List<Debugging.HotStackFrame>();
        for (int d = t.Depth; d >= 0 && list.Count < MaxFrames; d--)
        {
            var f = t.Frames[d];
            if (f.Body is null) continue;
            int idx = d == t.Depth ? (topIl >= 0 ? topIl : f.Pc) : CallIndex(f, t.Frames[d + 1]);
            var offsets = f.Body.ILOffsets;
            int il = idx >= 0 && idx < offsets.Length ? offsets[idx] : 0;
            var (file, line) = SourcePoint(f.Body.Method, il);
            list.Add(new Debugging.HotStackFrame(f.Body.Method, il, file, line));
        }
        return list;
    }

    /// <summary>
    /// The call an outer frame waits in. A hot call records the index after it (where the frame
    /// resumes), a host call its own index, and host code may call back into hot code (a hot
    /// override, a hot delegate, a log redirection's caller): the instruction before the recorded
    /// one is the call only when it is a hot call (or a callee's inlined code, whose frame an
    /// exception brought back) that made the frame above.
    /// </summary>
    private static int CallIndex(in Frame f, in Frame next)
    {
        int prev = f.Pc - 1;
        if (prev < 0) return f.Pc;
        var code = f.Body.Code;
        if (prev < code.Length && code[prev].Op is Op.CallHot or Op.CallVirtHot or Op.CallIface or Op.CallDelegate or Op.CallVirtHost or Op.NewObjHot or Op.GuardVirtual
            && f.Fp + code[prev].A == next.Fp)
            return prev;
        // A delegate's static target has its frame where the delegate was, or (its copied code's frame, brought back) one slot above.
        if (prev < code.Length && code[prev].Op is Op.CallDelegateLocal or Op.GuardDelegate or Op.GuardDelegateLocal
            && next.Fp - (f.Fp + code[prev].A) is 0 or 1)
            return prev;
        if (f.Body.Inlined is { } sites && prev < sites.Length && sites[prev] is { } site && f.Fp + site.Shift == next.Fp) return prev;
        return f.Pc;
    }

    /// <summary>"file:line N" of an IL offset, from the portable PDB when one was loaded.</summary>
    public static string? SourceLine(HotMethod method, int il)
        => SourcePoint(method, il) is (string file, int line) ? file + ":line " + line : null;

    /// <summary>File and line of the sequence point covering an IL offset, from the portable PDB when one was loaded.</summary>
    public static (string? File, int Line) SourcePoint(HotMethod method, int il)
    {
        var symbols = method.DeclaringType.Module.Symbols;
        if (symbols is null) return (null, 0);
        try
        {
            var row = System.Reflection.Metadata.Ecma335.MetadataTokens.GetRowNumber(method.Definition.Handle);
            if (row < 1 || row > symbols.MethodDebugInformation.Count) return (null, 0);
            var info = symbols.GetMethodDebugInformation(System.Reflection.Metadata.Ecma335.MetadataTokens.MethodDebugInformationHandle(row));
            System.Reflection.Metadata.SequencePoint? best = null;
            foreach (var sp in info.GetSequencePoints())
            {
                if (sp.IsHidden) continue;
                if (sp.Offset > il) break;
                best = sp;
            }
            if (best is not { } b) return (null, 0);
            var doc = symbols.GetDocument(b.Document);
            return (symbols.GetString(doc.Name), b.StartLine);
        }
        catch (BadImageFormatException)
        {
            // Symbols that do not match the assembly only cost the line numbers.
            return (null, 0);
        }
    }

    public static void Attach(Exception ex, ExecThread t, int topIl)
    {
        if (ex is HotException he)
        {
            if (he.HotStackTrace is null)
            {
                var frames = Frames(t, topIl);
                s_frames.AddOrUpdate(ex, frames);
                he.HotStackTrace = Format(frames);
            }
            return;
        }
        try
        {
            if (!ex.Data.Contains(DataKey))
            {
                var frames = Frames(t, topIl);
                s_frames.AddOrUpdate(ex, frames);
                ex.Data[DataKey] = Format(frames);
            }
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException)
        {
            // Some exceptions keep a read-only data dictionary; they go without the trace.
        }
    }

    /// <summary>The interpreted stack trace carried by an exception that left hot code, or null.</summary>
    public static string? Of(Exception ex) => ex is HotException he ? he.HotStackTrace : ex.Data[DataKey] as string;

    /// <summary>The interpreted frames an exception carried out of hot code, innermost first, or null.</summary>
    public static IReadOnlyList<HotStackFrame>? FramesOf(Exception ex) => s_frames.TryGetValue(ex, out var frames) ? frames : null;

    /// <summary>
    /// Ends an exception's interpreted frames at <paramref name="method"/>'s, where the runtime's
    /// trace of it ends when that frame caught it (a static constructor's exception, once wrapped in
    /// its TypeInitializationException, shows only the frames up to the constructor).
    /// </summary>
    public static void EndAt(Exception ex, HotMethod method)
    {
        if (!s_frames.TryGetValue(ex, out var frames)) return;
        int at = frames.FindIndex(f => f.Method == method);
        if (at < 0 || at == frames.Count - 1) return;
        frames.RemoveRange(at + 1, frames.Count - at - 1);
        if (ex is HotException he) he.HotStackTrace = Format(frames);
        else
        {
            try
            {
                ex.Data[DataKey] = Format(frames);
            }
            catch (Exception e) when (e is NotSupportedException or ArgumentException)
            {
                // A read-only data dictionary keeps the longer text.
            }
        }
    }
}