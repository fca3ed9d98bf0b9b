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

    /// <summary>
    /// The interpreted frames an exception carried out of hot code, innermost first, as they were
    /// when it was first thrown or first passed through hot code; null when it never did.
    /// </summary>
    public IReadOnlyList<HotStackFrame>? GetFrames(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return HotStackTrace.FramesOf(exception);
    }

    /// <summary>
    /// An exception as the runtime's own report of an unhandled exception shows it: type and
    /// message, inner exceptions, then the frames it was thrown through, the interpreted ones named
    /// as the runtime names them (with file and line when symbols were loaded) and none of the
    /// interpreter's own.
    /// </summary>
    public string FormatException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return ExceptionReport.Format(exception);
    }
}