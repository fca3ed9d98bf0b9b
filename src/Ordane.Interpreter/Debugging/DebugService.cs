using System.Text;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Debugging;

/// <summary>
/// The interpreter's debug service: the interpreted call stack of the calling thread (innermost
/// first), and the interpreted trace an exception carried out of hot code. Host code that hot code
/// calls (a log call) sees the frames of the hot methods that led to it.
/// </summary>
public sealed class DebugService
{
    internal DebugService(InterpreterDomain domain) => Domain = domain;

    /// <summary>The domain this service belongs to; frames of every domain running on the thread are reported.</summary>
    public InterpreterDomain Domain { get; }

    /// <summary>The interpreted frames of the calling thread, innermost first; empty outside interpreted code.</summary>
    public IReadOnlyList<HotStackFrame> GetFrames() => HotStackTrace.Frames(ExecThread.Current, -1);

    /// <summary>The interpreted frames of the calling thread as text, one "   at ..." line per frame.</summary>
    public string GetStackTrace()
    {
        var sb = new StringBuilder();
        foreach (var f in GetFrames())
        {
            if (sb.Length > 0) sb.AppendLine();
            sb.Append("   ").Append(f);
        }
        return sb.ToString();
    }

    /// <summary>The interpreted stack trace an exception carried out of hot code, or null when it never passed through it.</summary>
    public string? GetStackTrace(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return HotStackTrace.Of(exception);
    }
}