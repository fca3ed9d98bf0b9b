using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ordane.Interpreter.Redirection;

/// <summary>
/// Makes interpreted code compute with a host value type without boxing: registered with
/// <see cref="InterpreterDomain.RegisterValueTypeBinder(Type, ValueTypeBinder)"/>, a binder
/// redirects the type's members (operators, constructors, properties, methods) to handlers that
/// read the values straight off the interpreter's stack and leave their results there. Derive
/// from <see cref="ValueTypeBinder{T}"/>.
/// </summary>
public abstract class ValueTypeBinder
{
    private protected ValueTypeBinder() { }

    /// <summary>The host value type this binder serves.</summary>
    public abstract Type ValueType { get; }

    /// <summary>
    /// Registers the redirections of the value type's members with <paramref name="domain"/>.
    /// Called once by the domain when the binder is registered.
    /// </summary>
    public abstract void RegisterRedirections(InterpreterDomain domain);
}

/// <summary>
/// The base of a binder for host value type <typeparamref name="T"/>. Its handlers read values
/// with <see cref="Read"/> and leave results with <see cref="Return"/>: a value is copied between
/// the interpreter's stack and a <typeparamref name="T"/> field by field (one struct copy), never
/// boxed. Members registered with <see cref="RedirectReader"/> get their struct arguments without
/// a copy, and their results go into a box the interpreter already has (the first argument's copy,
/// the local the result is stored into, or a per-thread scratch box) where it can, so arithmetic
/// allocates nothing.
/// </summary>
public abstract class ValueTypeBinder<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicConstructors)] T> : ValueTypeBinder where T : struct
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <inheritdoc/>
    public sealed override Type ValueType => typeof(T);

    /// <summary>Argument <paramref name="index"/> of a call as a <typeparamref name="T"/> (by value or through a reference).</summary>
    // The context by reference: a copy of it per call costs more than the read itself.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(in RedirectionContext call, int index) => call.GetValue<T>(index);

    /// <summary>Leaves a <typeparamref name="T"/> result.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Return(in RedirectionContext call, in T value) => call.ReturnValue(in value);

    /// <summary>Replaces the instance of a call on a <typeparamref name="T"/> (argument 0) with <paramref name="value"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetInstance(in RedirectionContext call, in T value) => call.SetByRef(0, in value);

    /// <summary>The public method of <typeparamref name="T"/> with that name and parameter types.</summary>
    /// <exception cref="MissingMethodException">There is none.</exception>
    protected static MethodInfo Method(string name, params Type[] parameterTypes)
        => typeof(T).GetMethod(name, Members, parameterTypes)
            ?? throw new MissingMethodException($"{typeof(T).FullName} has no public method {name}({string.Join(", ", parameterTypes.Select(p => p.Name))}).");

    /// <summary>The public constructor of <typeparamref name="T"/> with those parameter types.</summary>
    /// <exception cref="MissingMethodException">There is none.</exception>
    protected static ConstructorInfo Constructor(params Type[] parameterTypes)
        => typeof(T).GetConstructor(Members, parameterTypes)
            ?? throw new MissingMethodException($"{typeof(T).FullName} has no public constructor ({string.Join(", ", parameterTypes.Select(p => p.Name))}).");

    /// <summary>
    /// Redirects <paramref name="method"/> to <paramref name="reader"/>, a handler that only reads
    /// its arguments: it reads every argument by value (with <see cref="Read"/> or the typed reads
    /// of its call) before it leaves its result, keeps no reference to an argument, changes none
    /// (no <see cref="SetInstance"/>, <c>SetByRef</c> or <c>GetInstanceRef</c> writes that should
    /// be seen) and runs no hot code. The interpreter then hands it struct arguments without
    /// copying them, and places its result without a new box where it can.
    /// A handler that does anything else must be registered with
    /// <see cref="InterpreterDomain.RegisterRedirection(MethodBase, RedirectionHandler)"/>.
    /// </summary>
    protected static void RedirectReader(InterpreterDomain domain, MethodBase method, RedirectionHandler reader)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(reader);
        BoundReaders.Add(reader);
        domain.RegisterRedirection(method, reader);
    }

    /// <summary>
    /// Redirects a constructor of <typeparamref name="T"/>: <paramref name="create"/> builds the value
    /// from the call's arguments (numbered from 0 whether the call creates a new value or
    /// initialises one in place), and the value is returned or stored into the instance.
    /// <paramref name="create"/> must only read its arguments, as a handler given to
    /// <see cref="RedirectReader"/> does.
    /// </summary>
    protected static void RedirectConstructor(InterpreterDomain domain, ConstructorInfo constructor, Func<RedirectionContext, int, T> create)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(create);
        // A reader: create only reads the arguments, and the in-place form writes through a
        // pointer, which the interpreter never lends in place of a copy.
        RedirectReader(domain, constructor, call =>
        {
            var value = create(call, call.IsConstructing ? 0 : 1);
            if (call.IsConstructing) call.ReturnValue(in value);
            else call.SetByRef(0, in value);
        });
    }
}