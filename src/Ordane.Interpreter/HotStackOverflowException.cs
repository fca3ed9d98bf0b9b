namespace Ordane.Interpreter;

/// <summary>Raised when interpreted calls nest deeper than <see cref="InterpreterOptions.MaxCallDepth"/>.</summary>
public sealed class HotStackOverflowException : InterpreterException
{
    public HotStackOverflowException(string message) : base(message) { }
}