using System.Text;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Debugging;

/// <summary>
/// An exception written the way the runtime's <see cref="Exception.ToString"/> writes it, with the
/// interpreted frames in place of the interpreter's own: the type (a hot exception's hot type) and
/// message, each inner exception, then the host frames the exception was thrown in above hot code
/// (a base library method that failed) and the interpreted frames, named as the runtime names
/// them, with file and line where symbols were loaded.
/// </summary>
internal static class ExceptionReport
{
    public static string Format(Exception e)
    {
        var sb = new StringBuilder();
        Append(sb, e);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, Exception e)
    {
        // The runtime's report is the exception's ToString: a hot type's own override is that text.
        if (e is HotException hot && HotDispatch.TryObjectOverride(hot, HotDispatch.ObjectToString, [], out var text))
        {
            sb.Append(text as string);
            return;
        }
        sb.Append(e is IHotObject hotObject ? hotObject.HotType.ReflectionFullName : e.GetType().FullName ?? e.GetType().Name);
        string message;
        try
        {
            message = e.Message;
        }
        catch (Exception inner)
        {
            message = $"(its Message threw {inner.GetType().FullName})";
        }
        if (!string.IsNullOrEmpty(message)) sb.Append(": ").Append(message);
        if (e.InnerException is { } innerException)
        {
            sb.AppendLine().Append(" ---> ");
            Append(sb, innerException);
            sb.AppendLine().Append("   --- End of inner exception stack trace ---");
        }
        AppendFrames(sb, e);
    }

    private static void AppendFrames(StringBuilder sb, Exception e)
    {
        var frames = HotStackTrace.FramesOf(e);
        if (e is not IHotObject && (e.StackTrace is { } hostTrace))
        {
            // The host frames above the first of the interpreter's own (or of the reflection call
            // into the host method); without interpreted frames the exception never left host code.
            foreach (var line in hostTrace.Split('\n'))
            {
                string l = line.TrimEnd('\r');
                if (l.Length == 0) continue;
                if (frames is not null && IsMachinery(l)) break;
                sb.AppendLine().Append(l);
            }
        }
        if (frames is null) return;
        foreach (var f in frames)
        {
            sb.AppendLine().Append("   at ").Append(f.RuntimeName);
            if (f.FileName is not null) sb.Append(" in ").Append(f.FileName).Append(":line ").Append(f.Line);
        }
    }

    private static bool IsMachinery(string line)
    {
        string at = line.TrimStart();
        return at.StartsWith("at Ordane.Interpreter.", StringComparison.Ordinal)
            || at.StartsWith("at System.Reflection.", StringComparison.Ordinal)
            || at.StartsWith("at System.RuntimeMethodHandle.", StringComparison.Ordinal)
            || at.StartsWith("at InvokeStub_", StringComparison.Ordinal)
            // The compiled invokers of host calls, and generated binding stubs.
            || at.StartsWith("at lambda_method", StringComparison.Ordinal)
            || at.StartsWith("at Ordane.Generated.", StringComparison.Ordinal)
            || at.StartsWith("--- End of stack trace from previous location", StringComparison.Ordinal);
    }
}