using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter.Delegates;

/// <summary>A delegate shape: parameter types and result type (<see cref="void"/> for none).</summary>
internal readonly struct SignatureKey : IEquatable<SignatureKey>
{
    public SignatureKey(Type[] parameters, Type result)
    {
        Parameters = parameters;
        Result = result;
    }

    public Type[] Parameters { get; }
    public Type Result { get; }

    public static SignatureKey Of(MethodInfo invoke)
        => new([.. invoke.GetParameters().Select(p => p.ParameterType)], invoke.ReturnType);

    public bool Equals(SignatureKey other) => Result == other.Result && Parameters.AsSpan().SequenceEqual(other.Parameters);
    public override bool Equals(object? obj) => obj is SignatureKey k && Equals(k);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(Result);
        foreach (var p in Parameters) h.Add(p);
        return h.ToHashCode();
    }

    private static readonly Type[] Actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>)];
    private static readonly Type[] Funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>)];

    /// <summary>The <c>Action&lt;…&gt;</c> / <c>Func&lt;…&gt;</c> of this shape (at most four parameters).</summary>
    public Type GeneralType
    {
        [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.HostInstantiations)]
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
        get
        {
            var ps = Parameters;
            if (Result == typeof(void)) return ps.Length == 0 ? typeof(Action) : Actions[ps.Length].MakeGenericType(ps);
            return Funcs[ps.Length].MakeGenericType([.. ps, Result]);
        }
    }

    /// <summary>The delegate manager call that registers this shape, e.g. <c>RegisterMethodDelegate&lt;int, string&gt;()</c>.</summary>
    public string RegistrationCall(bool qualified = false)
    {
        var types = Parameters.Select(p => CSharpTypeNames.Of(p, qualified)).ToList();
        bool function = Result != typeof(void);
        if (function) types.Add(CSharpTypeNames.Of(Result, qualified));
        var name = function ? "RegisterFunctionDelegate" : "RegisterMethodDelegate";
        return types.Count == 0 ? name + "()" : $"{name}<{string.Join(", ", types)}>()";
    }

    /// <summary>As C# reads it, e.g. <c>void (int, string)</c>.</summary>
    public override string ToString()
        => CSharpTypeNames.Of(Result) + " (" + string.Join(", ", Parameters.Select(p => CSharpTypeNames.Of(p))) + ")";
}

/// <summary>
/// One registered signature. Its factory is ordinary compiled code closed over the registration's
/// type arguments, so building a delegate of this shape needs no generic instantiation at run time
/// (which a runtime without a JIT cannot always do for value-type arguments).
/// </summary>
internal abstract class SignatureEntry(SignatureKey key, Type general)
{
    private MethodInfo? _entry;

    public SignatureKey Key { get; } = key;

    /// <summary>The <c>Action&lt;…&gt;</c> or <c>Func&lt;…&gt;</c> of this shape.</summary>
    public Type GeneralType { get; } = general;

    public abstract Delegate CreateGeneral(HotDelegateTarget target);

    /// <summary>
    /// A delegate of another type of this shape over <paramref name="target"/>: bound to the closed
    /// entry method taken from a delegate the factory made, so the generic entry method is never
    /// closed at run time.
    /// </summary>
    public Delegate CreateBound(Type delegateType, HotDelegateTarget target)
    {
        var entry = _entry ??= CreateGeneral(target).Method;
        return Delegate.CreateDelegate(delegateType, target, entry);
    }
}

internal sealed class ActionSignature0() : SignatureEntry(new([], typeof(void)), typeof(Action))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Action(target.A0);
}

internal sealed class ActionSignature<T1>() : SignatureEntry(new([typeof(T1)], typeof(void)), typeof(Action<T1>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Action<T1>(target.A1);
}

internal sealed class ActionSignature<T1, T2>() : SignatureEntry(new([typeof(T1), typeof(T2)], typeof(void)), typeof(Action<T1, T2>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Action<T1, T2>(target.A2);
}

internal sealed class ActionSignature<T1, T2, T3>() : SignatureEntry(new([typeof(T1), typeof(T2), typeof(T3)], typeof(void)), typeof(Action<T1, T2, T3>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Action<T1, T2, T3>(target.A3);
}

internal sealed class ActionSignature<T1, T2, T3, T4>() : SignatureEntry(new([typeof(T1), typeof(T2), typeof(T3), typeof(T4)], typeof(void)), typeof(Action<T1, T2, T3, T4>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Action<T1, T2, T3, T4>(target.A4);
}

internal sealed class FuncSignature<TResult>() : SignatureEntry(new([], typeof(TResult)), typeof(Func<TResult>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Func<TResult>(target.F0<TResult>);
}

internal sealed class FuncSignature<T1, TResult>() : SignatureEntry(new([typeof(T1)], typeof(TResult)), typeof(Func<T1, TResult>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Func<T1, TResult>(target.F1<T1, TResult>);
}

internal sealed class FuncSignature<T1, T2, TResult>() : SignatureEntry(new([typeof(T1), typeof(T2)], typeof(TResult)), typeof(Func<T1, T2, TResult>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Func<T1, T2, TResult>(target.F2<T1, T2, TResult>);
}

internal sealed class FuncSignature<T1, T2, T3, TResult>() : SignatureEntry(new([typeof(T1), typeof(T2), typeof(T3)], typeof(TResult)), typeof(Func<T1, T2, T3, TResult>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Func<T1, T2, T3, TResult>(target.F3<T1, T2, T3, TResult>);
}

internal sealed class FuncSignature<T1, T2, T3, T4, TResult>() : SignatureEntry(new([typeof(T1), typeof(T2), typeof(T3), typeof(T4)], typeof(TResult)), typeof(Func<T1, T2, T3, T4, TResult>))
{
    public override Delegate CreateGeneral(HotDelegateTarget target) => new Func<T1, T2, T3, T4, TResult>(target.F4<T1, T2, T3, T4, TResult>);
}