using System.Collections.Concurrent;

namespace Ordane.Interpreter.Delegates;

/// <summary>
/// What the interpreter needs to hand hot methods and lambdas to host code as host delegates:
/// the delegate signatures hot code passes across (so the general <see cref="Action"/> /
/// <see cref="Func{TResult}"/> of each shape is built by compiled code, which a runtime without a
/// JIT requires), and the convertors that turn such a general delegate into each specific host
/// delegate type (a game's or engine's own delegate types).
/// </summary>
/// <remarks>
/// <para>When hot code turns a hot method into a host delegate of type <c>D</c>:</para>
/// <list type="number">
/// <item>a convertor registered for <c>D</c> receives the general delegate built from the
/// signature registered for <c>D</c>'s shape, and its result is the delegate host code gets;</item>
/// <item><c>D</c> an <c>Action&lt;…&gt;</c> / <c>Func&lt;…&gt;</c>, or another delegate type of the
/// base library, whose shape is registered is built from the registration;</item>
/// <item>any other delegate type of the base library (<c>Predicate&lt;T&gt;</c>,
/// <c>Comparison&lt;T&gt;</c>, <c>EventHandler</c>, thread and timer callbacks, …) is built
/// without registration, from its shape's factory instantiated at run time (a runtime without a
/// JIT may be unable to do that for value-type arguments, and then asks for the registration);</item>
/// <item>any other host delegate type fails with a <see cref="DelegateRegistrationException"/>
/// naming the registrations to add. This holds whether or not dynamic code is allowed, so the
/// editor fails where a device would.</item>
/// </list>
/// <para>Registrations are made once, before hot code runs; lookups may come from any thread.</para>
/// </remarks>
public sealed partial class DelegateManager
{
    private readonly InterpreterDomain _domain;
    private readonly ConcurrentDictionary<SignatureKey, SignatureEntry> _signatures = new();
    private readonly ConcurrentDictionary<Type, Func<Delegate, Delegate>> _convertors = new();

    internal DelegateManager(InterpreterDomain domain) => _domain = domain;

    /// <summary>Registers the delegate signature with no parameters and no result (<see cref="Action"/>).</summary>
    public void RegisterMethodDelegate() => Add(new ActionSignature0());

    /// <summary>Registers the delegate signature <c>void (T1)</c>, whose general form is <see cref="Action{T1}"/>.</summary>
    public void RegisterMethodDelegate<T1>() => Add(new ActionSignature<T1>());

    /// <summary>Registers the delegate signature <c>void (T1, T2)</c>, whose general form is <see cref="Action{T1, T2}"/>.</summary>
    public void RegisterMethodDelegate<T1, T2>() => Add(new ActionSignature<T1, T2>());

    /// <summary>Registers the delegate signature <c>void (T1, T2, T3)</c>, whose general form is <see cref="Action{T1, T2, T3}"/>.</summary>
    public void RegisterMethodDelegate<T1, T2, T3>() => Add(new ActionSignature<T1, T2, T3>());

    /// <summary>Registers the delegate signature <c>void (T1, T2, T3, T4)</c>, whose general form is <see cref="Action{T1, T2, T3, T4}"/>.</summary>
    public void RegisterMethodDelegate<T1, T2, T3, T4>() => Add(new ActionSignature<T1, T2, T3, T4>());

    /// <summary>Registers the delegate signature <c>TResult ()</c>, whose general form is <see cref="Func{TResult}"/>.</summary>
    public void RegisterFunctionDelegate<TResult>() => Add(new FuncSignature<TResult>());

    /// <summary>Registers the delegate signature <c>TResult (T1)</c>, whose general form is <see cref="Func{T1, TResult}"/>.</summary>
    public void RegisterFunctionDelegate<T1, TResult>() => Add(new FuncSignature<T1, TResult>());

    /// <summary>Registers the delegate signature <c>TResult (T1, T2)</c>, whose general form is <see cref="Func{T1, T2, TResult}"/>.</summary>
    public void RegisterFunctionDelegate<T1, T2, TResult>() => Add(new FuncSignature<T1, T2, TResult>());

    /// <summary>Registers the delegate signature <c>TResult (T1, T2, T3)</c>, whose general form is <see cref="Func{T1, T2, T3, TResult}"/>.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => Add(new FuncSignature<T1, T2, T3, TResult>());

    /// <summary>Registers the delegate signature <c>TResult (T1, T2, T3, T4)</c>, whose general form is <see cref="Func{T1, T2, T3, T4, TResult}"/>.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() => Add(new FuncSignature<T1, T2, T3, T4, TResult>());

    /// <summary>
    /// Registers how a hot method becomes a <typeparamref name="TDelegate"/>: <paramref name="convert"/>
    /// receives the general <c>Action&lt;…&gt;</c> / <c>Func&lt;…&gt;</c> built for the hot method from the
    /// signature registered for <typeparamref name="TDelegate"/>'s shape, and returns a
    /// <typeparamref name="TDelegate"/> that calls it with the same arguments and returns its result.
    /// A later convertor for the same type replaces the earlier one.
    /// </summary>
    /// <example><code>
    /// domain.DelegateManager.RegisterMethodDelegate&lt;int, string&gt;();
    /// domain.DelegateManager.RegisterDelegateConvertor&lt;ScoreChanged&gt;(d =&gt; new ScoreChanged((a, b) =&gt; ((Action&lt;int, string&gt;)d)(a, b)));
    /// </code></example>
    /// <exception cref="ArgumentException"><typeparamref name="TDelegate"/> is not a concrete delegate
    /// type, or its shape (by-ref or pointer parameters, more than four parameters) cannot be built
    /// for a hot method.</exception>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convert)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        var type = typeof(TDelegate);
        if (type == typeof(Delegate) || type == typeof(MulticastDelegate))
            throw new ArgumentException($"A convertor needs a concrete delegate type, not {type.FullName}.", nameof(TDelegate));
        if (ShapeProblem(type) is { } problem)
            throw new ArgumentException($"A hot method cannot become a {CSharpTypeNames.Of(type)} ({SignatureKey.Of(InvokeOf(type))}): {problem}.", nameof(TDelegate));
        _convertors[type] = convert;
        Invalidate();
    }

    /// <summary>Whether the shape of <paramref name="delegateType"/>'s <c>Invoke</c> is registered.</summary>
    /// <exception cref="ArgumentException"><paramref name="delegateType"/> is not a concrete delegate type.</exception>
    public bool IsSignatureRegistered(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException($"{delegateType.FullName} is not a concrete delegate type.", nameof(delegateType));
        return _signatures.ContainsKey(SignatureKey.Of(InvokeOf(delegateType)));
    }

    /// <summary>
    /// Whether the signature with these parameter types and this result type is registered; pass
    /// <c>typeof(void)</c> as <paramref name="resultType"/> for a method delegate.
    /// </summary>
    public bool IsSignatureRegistered(Type[] parameterTypes, Type resultType)
    {
        ArgumentNullException.ThrowIfNull(parameterTypes);
        ArgumentNullException.ThrowIfNull(resultType);
        return _signatures.ContainsKey(new SignatureKey([.. parameterTypes], resultType));
    }

    /// <summary>Whether a convertor to <paramref name="delegateType"/> is registered.</summary>
    public bool IsConvertorRegistered(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        return _convertors.ContainsKey(delegateType);
    }

    /// <summary>Whether a convertor to <typeparamref name="TDelegate"/> is registered.</summary>
    public bool IsConvertorRegistered<TDelegate>()
        where TDelegate : Delegate
        => _convertors.ContainsKey(typeof(TDelegate));

    private void Add(SignatureEntry entry)
    {
        // Registering a shape again keeps the first entry: both would build the same delegates.
        if (_signatures.TryAdd(entry.Key, entry)) Invalidate();
    }
}