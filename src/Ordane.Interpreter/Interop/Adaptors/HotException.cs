/*
 * Carries a hot exception type's object as a real host exception, so host code can throw and catch
 * it. Message, ToString, Equals and GetHashCode first try the hot type's override through
 * HotDispatch, then fall back to host-style behaviour.
 */
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter;

/// <summary>An object of a hot type that derives from <see cref="System.Exception"/>.</summary>
internal sealed class HotException : Exception, IHotObject
{
    public HotException(HotType type, Slot[] fields)
    {
        HotType = type;
        Fields = fields;
    }

    public HotType HotType { get; }
    public Slot[] Fields { get; }
    internal string? HotStackTrace { get; set; }
    /// <summary>
    /// Reads the host message non-virtually; going through Message would dispatch to the hot
    /// override again.
    /// </summary>
    internal string? BaseMessage => base.Message;

    public override string Message
        => HotDispatch.TryObjectOverride(this, HotDispatch.ExceptionMessage, [], out var r) ? (string)r! : base.Message;

    public override string? StackTrace => HotStackTrace ?? base.StackTrace;

    public override string ToString()
        => HotDispatch.TryObjectOverride(this, HotDispatch.ObjectToString, [], out var r) ? (string)r! : BaseToString();

    /// <summary>
    /// Built by hand because Exception.ToString would print HotException as the type name. Type
    /// "A.B" with message "bad" starts "A.B: bad"; an empty message leaves just "A.B".
    /// </summary>
    internal string BaseToString()
    {
        var s = HotType.ReflectionFullName;
        var msg = Message;
        if (!string.IsNullOrEmpty(msg)) s += ": " + msg;
        if (InnerException is not null) s += " ---> " + InnerException + Environment.NewLine + "   --- End of inner exception stack trace ---";
        if (StackTrace is { } st) s += Environment.NewLine + st;
        return s;
    }

    public override bool Equals(object? obj)
        => HotDispatch.TryObjectOverride(this, HotDispatch.ObjectEquals, [obj], out var r) ? (bool)r! : ReferenceEquals(this, obj);

    /// <summary>
    /// The identity hash agrees with the reference comparison Equals falls back to.
    /// </summary>
    public override int GetHashCode()
        => HotDispatch.TryObjectOverride(this, HotDispatch.ObjectGetHashCode, [], out var r) ? (int)r! : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
