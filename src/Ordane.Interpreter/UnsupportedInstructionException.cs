namespace Ordane.Interpreter;

/// <summary>An opcode or construct the interpreter does not support; names the method and IL offset.</summary>
public sealed class UnsupportedInstructionException : InterpreterException
{
    public UnsupportedInstructionException(string message) : base(message) { }
}