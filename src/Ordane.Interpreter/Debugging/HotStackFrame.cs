using System.Text;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Debugging;

/// <summary>One interpreted frame: the hot method, where it is in its IL and, with symbols, in its source.</summary>
public sealed class HotStackFrame
{
    internal HotStackFrame(HotMethod method, int ilOffset, string? fileName, int line)
    {
        Method = method;
        ILOffset = ilOffset;
        FileName = fileName;
        Line = line;
    }

    /// <summary>The hot type that declares the method.</summary>
    public HotType Type => Method.DeclaringType;

    public HotMethod Method { get; }

    /// <summary>Offset in the method's IL of the instruction the frame is at.</summary>
    public int ILOffset { get; }

    /// <summary>Source file of that instruction, when the assembly was loaded with its portable PDB.</summary>
    public string? FileName { get; }

    /// <summary>Source line of that instruction, or 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>
    /// The method as the runtime's own stack traces name it ("Namespace.Type.Method(Int32 x)",
    /// an async method's state machine by the method's name, an iterator's as "Method()+MoveNext()").
    /// </summary>
    public string RuntimeName => _runtimeName ??= RuntimeFrameNames.Of(Method);

    private string? _runtimeName;

    /// <summary>"at Type::Method(params) [IL_xxxx] in file:line N", the form interpreted traces use.</summary>
    public override string ToString()
    {
        var s = "at " + Method + " [IL_" + ILOffset.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + "]";
        return FileName is null ? s : s + " in " + FileName + ":line " + Line;
    }
}