using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Defines how hot classes that derive from a host class, or implement host interfaces, appear
/// to host code: the host base (<see cref="BaseType"/>, or the interfaces of <see cref="BaseTypes"/>),
/// the adaptor class that stands for them, and how to make one adaptor object for a new hot
/// instance. Register a definition with <see cref="InterpreterDomain.RegisterCrossBindingAdaptor"/>.
/// </summary>
/// <remarks>
/// The adaptor class derives from the host base class (or implements the interfaces) and
/// <see cref="IHotAdaptor"/>; each overridable member forwards to the hot method of the same name
/// and parameter count through an <see cref="AdaptorMethod"/>, and falls back to the base
/// implementation when the hot class does not define it.
/// </remarks>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host class (or the one host interface) the adaptor stands for; null when <see cref="BaseTypes"/> lists several interfaces.</summary>
    public virtual Type? BaseType => null;

    /// <summary>The host interfaces the adaptor stands for, all of which a hot type must implement to use it. Defaults to <see cref="BaseType"/> alone.</summary>
    public virtual Type[] BaseTypes => BaseType is { } t ? [t] : [];

    /// <summary>The adaptor class: derives from (or implements) the base types and implements <see cref="IHotAdaptor"/>.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Makes the adaptor object of a new hot instance; it must carry <paramref name="instance"/>.</summary>
    public abstract object CreateAdaptor(InterpreterDomain domain, HotInstance instance);
}