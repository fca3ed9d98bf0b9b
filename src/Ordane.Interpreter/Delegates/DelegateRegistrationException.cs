namespace Ordane.Interpreter.Delegates;

/// <summary>
/// A hot method could not become the host delegate type host code asked for: a registration is
/// missing (the message names the call to add), a convertor failed, or the delegate type's shape
/// cannot stand for a hot method.
/// </summary>
public sealed class DelegateRegistrationException : InterpreterException
{
    public DelegateRegistrationException(string message) : base(message) { }
    public DelegateRegistrationException(string message, Exception? inner) : base(message, inner) { }
}