namespace Ordane.Interpreter;

/// <summary>Base of the errors the interpreter itself raises (as opposed to exceptions thrown by hot code).</summary>
public class InterpreterException : Exception
{
    public InterpreterException(string message) : base(message) { }
    public InterpreterException(string message, Exception? inner) : base(message, inner) { }
}