namespace Ordane.Interpreter.Redirection;

/// <summary>
/// Runs in place of a host method when hot code calls it. The handler reads the call's arguments
/// from <paramref name="call"/> and, when the method returns a value (or the call constructs),
/// leaves exactly one result there through one of its <c>Return…</c> methods.
/// </summary>
/// <param name="call">The call being made: domain, arguments, the called method and its result slot.</param>
public delegate void RedirectionHandler(RedirectionContext call);