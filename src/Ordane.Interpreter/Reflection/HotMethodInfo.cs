using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>A method of a hot type. Invoking it runs the method in the interpreter (the target's override for virtual methods).</summary>
public sealed class HotMethodInfo : MethodInfo
{
    /// <summary>
    /// Nothing here overrides Equals, so two lookups of a method compare equal only because this
    /// table hands out one object. Its keys are weak: an entry does not keep the HotMethod alive,
    /// even though the view refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<HotMethod, HotMethodInfo> s_views = new();
    /// <summary>
    /// Null until GetParameters is first called. The array itself stays inside this object; callers
    /// get clones.
    /// </summary>
    private ParameterInfo[]? _parameters;

    /// <summary>
    /// Private so that views come only from Of; one built elsewhere would break the rule of one
    /// view per method.
    /// </summary>
    private HotMethodInfo(HotMethod method) => Method = method;

    /// <summary>The hot method.</summary>
    public HotMethod Method { get; }

    /// <summary>The view of a hot method (always the same object for the same method).</summary>
    public static HotMethodInfo Of(HotMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        // Threads racing on the same method may each run the factory, but the table stores one
        // view and returns that one to all of them.
        return s_views.GetValue(method, m => new HotMethodInfo(m));
    }

    public override string Name => Method.Name;
    public override Type? DeclaringType => HotTypeInfo.Of(Method.DeclaringType);
    public override Type? ReflectedType => DeclaringType;
    public override Type ReturnType => Views.ToType(Method.ReturnType);
    public override ParameterInfo ReturnParameter => HotParameterInfo.ForReturn(this, Method);
    public override MethodAttributes Attributes => Method.Attributes;
    public override CallingConventions CallingConvention => Method.IsStatic ? CallingConventions.Standard : CallingConventions.Standard | CallingConventions.HasThis;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Hot methods have no runtime handle.");
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => ReturnParameter;
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Method.Handle);
    public override MethodInfo GetBaseDefinition() => this;
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])(_parameters ??= HotParameterInfo.For(this, Method)).Clone();
    public override bool IsGenericMethod => Method.GenericParameterCount > 0;
    public override bool IsGenericMethodDefinition => Method.GenericParameterCount > 0 && Method.MethodArgs.Length == 0;
    public override bool ContainsGenericParameters => Method.IsOpenGeneric;
    public override Type[] GetGenericArguments() => IsGenericMethodDefinition ? (Type[])(_parameterTypes ??= GenericParameters()).Clone() : [.. Method.MethodArgs.Select(Views.ToType)];

    private Type[]? _parameterTypes;

    private Type[] GenericParameters()
    {
        var reader = Method.DeclaringType.Module.Reader;
        return [.. reader.GetMethodDefinition(Method.Handle).GetGenericParameters()
            .Select((h, i) => (Type)new HotGenericParameter(reader.GetString(reader.GetGenericParameter(h).Name), i, this, null))];
    }
    public override MethodInfo GetGenericMethodDefinition() => IsGenericMethod ? Of(Method.Definition) : throw new InvalidOperationException($"{Method} is not generic.");

    /// <summary>An instantiation of a generic hot method over hot views or host types.</summary>
    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("Hot generic methods over host types may need host code the trimmer cannot see.")]
    [System.Diagnostics.CodeAnalysis.RequiresDynamicCode("Hot generic methods over host value types may need host instantiations a native image lacks.")]
    public override MethodInfo MakeGenericMethod(params Type[] typeArguments)
    {
        ArgumentNullException.ThrowIfNull(typeArguments);
        if (!IsGenericMethodDefinition) throw new InvalidOperationException($"{Method} is not a generic method definition. MakeGenericMethod may only be called on a method for which MethodBase.IsGenericMethodDefinition is true.");
        if (typeArguments.Length != Method.GenericParameterCount)
            throw new ArgumentException($"The number of generic arguments provided doesn't equal the arity of the generic type definition. (Parameter 'methodInstantiation')");
        return Of(Method.Instantiate([.. typeArguments.Select(Views.ToRType)]));
    }

    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        // Tested before the call is handed on, so missing type arguments are reported as such and
        // not as a problem with the target or parameters. Binder and culture are not passed on.
        if (Method.IsOpenGeneric) throw new InvalidOperationException($"Cannot invoke the open generic method {Method}.");
        return Views.Run(Method, obj, parameters, invokeAttr);
    }

    public override Delegate CreateDelegate(Type delegateType) => CreateDelegate(delegateType, null, bound: false);

    public override Delegate CreateDelegate(Type delegateType, object? target) => CreateDelegate(delegateType, target, bound: true);

    /// <summary>
    /// A host delegate running this method, bound as the runtime binds one: an instance method over
    /// <paramref name="target"/> (the target's override of a virtual method), or open, taking the
    /// receiver as the delegate's first argument; a static method, or one closed over its first
    /// argument.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.DelegateInvoke)]
    private Delegate CreateDelegate(Type delegateType, object? target, bool bound)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException("Type must derive from Delegate. (Parameter 'delegateType')");
        if (Method.IsOpenGeneric)
            throw new ArgumentException($"Cannot bind to the target method because its signature is not compatible with that of the delegate type: {Method} is an open generic method.");
        var invoke = delegateType.GetMethod("Invoke")!;
        var dps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var mps = Method.Params.Select(Views.ToType).ToList();
        bool open = !Method.IsStatic && !bound;
        if (open) mps.Insert(0, HotTypeInfo.Of(Method.DeclaringType));
        else if (Method.IsStatic && bound && dps.Length == mps.Count - 1) mps.RemoveAt(0);
        bool fits = dps.Length == mps.Count && Fits(Views.ToType(Method.ReturnType), invoke.ReturnType);
        for (int i = 0; fits && i < dps.Length; i++) fits = Fits(dps[i], mps[i]);
        if (!fits) throw new ArgumentException("Cannot bind to the target method because its signature is not compatible with that of the delegate type.");
        var domain = Method.DeclaringType.Domain;
        if (open) return domain.DelegateManager.CreateOpenInstanceDelegate(delegateType, Method);
        var method = Method;
        if (!method.IsStatic && method.IsVirtual && Views.HotTarget(target) is { } hot && hot.HotType.FindImplementation(method) is { } impl) method = impl;
        return domain.DelegateManager.CreateHostDelegate(delegateType, method, Method.IsStatic ? target : Views.HotTarget(target) ?? target);
    }

    /// <summary>Whether a value of <paramref name="from"/> can be passed as <paramref name="to"/>; hot types are plain objects to host delegate types.</summary>
    private static bool Fits(Type from, Type to)
    {
        if (from == to || to.IsAssignableFrom(from)) return true;
        if (from is HotTypeInfo hf && to is HotTypeInfo ht) return ht.IsAssignableFrom(hf);
        if (from is HotTypeInfo f && !f.IsValueType) return to == typeof(object) || to.IsInterface || f.IsSubclassOf(to);
        if (to is HotTypeInfo t && !t.IsValueType) return from == typeof(object) || from.IsInterface;
        if (from is HotTypeInfo { IsEnum: true } fe) return fe.GetEnumUnderlyingType() == to;
        if (to is HotTypeInfo { IsEnum: true } te) return te.GetEnumUnderlyingType() == from;
        return (from is HotTypeInfo || to is HotTypeInfo) && (from == typeof(object) || to == typeof(object));
    }

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var m = Method.DeclaringType.Module;
        return [.. AttributeDecoder.Decode(m, m.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), Method.ToString()).Where(a => AttributeDecoder.IsOfType(a, attributeType))];
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => Method.ToString();
}