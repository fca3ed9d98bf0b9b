namespace Ordane.Interpreter;

/// <summary>Base of the errors the interpreter itself raises (as opposed to exceptions thrown by hot code).</summary>
public class InterpreterException : Exception
{
    public InterpreterException(string message) : base(message) { }
    public InterpreterException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>Raised when interpreted calls nest deeper than <see cref="InterpreterOptions.MaxCallDepth"/>.</summary>
public sealed class HotStackOverflowException : InterpreterException
{
    public HotStackOverflowException(string message) : base(message) { }
}

/// <summary>An opcode or construct the interpreter does not support; names the method and IL offset.</summary>
public sealed class UnsupportedInstructionException : InterpreterException
{
    public UnsupportedInstructionException(string message) : base(message) { }
}