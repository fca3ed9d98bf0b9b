using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>A hot class derives from a host class for which no cross-binding adaptor is registered.</summary>
public sealed class MissingAdaptorException : InterpreterException
{
    public MissingAdaptorException(string message, Type hostType) : base(message) => HostType = hostType;

    /// <summary>The host class that needs an adaptor.</summary>
    public Type HostType { get; }
}