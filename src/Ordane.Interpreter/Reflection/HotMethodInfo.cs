/*
 * Presents interpreted methods, constructors and their parameters through the standard reflection
 * classes, so that host code can inspect and call them like ordinary members. Method and
 * constructor views are kept one per HotMethod, take their data from that method and its module's
 * metadata, and build their parameter views on first request. Calls end in Views.Run; a
 * constructor called without a target first has its type initialized and an instance made. Methods
 * inherited from a host class get a wrapper that forwards to the host method, unless the target's
 * hot type has an override, which then runs in the interpreter.
 */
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
    /// <summary>
    /// Built anew on each read, unlike the parameters, so two reads give two distinct objects.
    /// </summary>
    public override ParameterInfo ReturnParameter => HotParameterInfo.ForReturn(this, Method);
    public override MethodAttributes Attributes => Method.Attributes;
    public override CallingConventions CallingConvention => Method.IsStatic ? CallingConventions.Standard : CallingConventions.Standard | CallingConventions.HasThis;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Hot methods have no runtime handle.");
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => ReturnParameter;
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Method.Handle);
    public override MethodInfo GetBaseDefinition() => this;
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    /// <summary>
    /// The clone lets a caller overwrite elements of its array without changing the cached one. The
    /// parameter objects in it are shared, so they stay the same from call to call.
    /// </summary>
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])(_parameters ??= HotParameterInfo.For(this, Method)).Clone();
    public override bool IsGenericMethod => Method.GenericParameterCount > 0;
    /// <summary>
    /// Told apart by the arguments present: a method with two generic parameters and empty
    /// MethodArgs is a definition; once instantiated it has two MethodArgs, so it is still generic
    /// but no longer a definition.
    /// </summary>
    public override bool IsGenericMethodDefinition => Method.GenericParameterCount > 0 && Method.MethodArgs.Length == 0;
    public override bool ContainsGenericParameters => Method.IsOpenGeneric;
    public override Type[] GetGenericArguments() => [.. Method.MethodArgs.Select(Views.ToType)];
    public override MethodInfo GetGenericMethodDefinition() => IsGenericMethod ? Of(Method.Definition) : throw new InvalidOperationException($"{Method} is not generic.");

    /// <summary>An instantiation of a generic hot method over hot views or host types.</summary>
    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("Hot generic methods over host types may need host code the trimmer cannot see.")]
    public override MethodInfo MakeGenericMethod(params Type[] typeArguments)
    {
        ArgumentNullException.ThrowIfNull(typeArguments);
        // Type arguments can be supplied only to a definition. To instantiate a constructed method
        // differently, go back through GetGenericMethodDefinition first.
        if (!IsGenericMethodDefinition) throw new InvalidOperationException($"{Method} is not a generic method definition.");
        // Views are keyed by HotMethod, so equal type arguments give the same view only when
        // Instantiate returns the same HotMethod.
        return Of(Method.Instantiate([.. typeArguments.Select(Views.ToRType)]));
    }

    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        // Tested before the call is handed on, so missing type arguments are reported as such and
        // not as a problem with the target or parameters. Binder and culture are not passed on.
        if (Method.IsOpenGeneric) throw new InvalidOperationException($"Cannot invoke the open generic method {Method}.");
        return Views.Run(Method, obj, parameters, invokeAttr);
    }

    /// <summary>
    /// Asking for object as the attribute type stands for no filter.
    /// </summary>
    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    /// <summary>
    /// Reads the attributes from this method's own metadata row and keeps nothing between calls.
    /// The inherit flag is not consulted, so attributes of an overridden method are not added.
    /// </summary>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var m = Method.DeclaringType.Module;
        return [.. AttributeDecoder.Decode(m, m.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), Method.ToString()).Where(a => AttributeDecoder.IsOfType(a, attributeType))];
    }

    /// <summary>
    /// Costs as much as fetching the attributes, because they are decoded in order to be counted.
    /// </summary>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => Method.ToString();
}

/// <summary>A constructor of a hot type: invoked alone it creates an instance; invoked on an instance it runs on it.</summary>
public sealed class HotConstructorInfo : ConstructorInfo
{
    /// <summary>
    /// Separate from the table of method views, because the same kind of key maps to a different
    /// view class here.
    /// </summary>
    private static readonly ConditionalWeakTable<HotMethod, HotConstructorInfo> s_views = new();
    private ParameterInfo[]? _parameters;

    private HotConstructorInfo(HotMethod method) => Method = method;

    /// <summary>The hot constructor.</summary>
    public HotMethod Method { get; }

    public static HotConstructorInfo Of(HotMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        // Type initializers are let in as well, which is why both Invoke overloads have to treat
        // them separately.
        if (!method.IsConstructor && !method.IsStaticConstructor) throw new ArgumentException($"{method} is not a constructor.", nameof(method));
        return s_views.GetValue(method, m => new HotConstructorInfo(m));
    }

    public override string Name => Method.Name;
    public override Type? DeclaringType => HotTypeInfo.Of(Method.DeclaringType);
    public override Type? ReflectedType => DeclaringType;
    public override MethodAttributes Attributes => Method.Attributes;
    public override CallingConventions CallingConvention => CallingConventions.Standard | CallingConventions.HasThis;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Hot methods have no runtime handle.");
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Method.Handle);
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])(_parameters ??= HotParameterInfo.For(this, Method)).Clone();

    /// <summary>Creates a new instance and runs this constructor on it.</summary>
    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        var type = Method.DeclaringType;
        if (Method.IsStaticConstructor) throw new MemberAccessException($"The type initializer of {type.ReflectionFullName} creates no instance; it runs when the type is first used.");
        // The abstract flag is disregarded for value types, which are created by their own route
        // below.
        if (type.IsAbstract && !type.IsValueType) throw new MemberAccessException($"Cannot create an instance of the abstract type {type.ReflectionFullName}.");
        // Done before the type initializer and the allocation, so a failure here leaves neither of
        // them behind.
        var args = Views.Arguments(parameters, Method.ParameterCount, Method);
        var executor = type.Domain.Executor;
        // Statics must be set up before the constructor body runs, since it may read them.
        executor.EnsureTypeInit(type);
        // This same object is returned at the end, so the constructor has to write into it in
        // place; for a value type that means into the default value made here, not into a copy.
        var obj = type.IsValueType ? type.CreateDefaultValue() : type.Allocate();
        Views.Run(Method, obj, args, invokeAttr);
        return obj;
    }

    /// <summary>Runs this constructor on an existing instance (one created without running a constructor).</summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        // A type initializer works on no instance, so the target and the parameters are ignored.
        if (Method.IsStaticConstructor)
        {
            // Runs once, as the runtime runs a type initializer: asking again does nothing.
            Method.DeclaringType.Domain.Executor.EnsureTypeInit(Method.DeclaringType);
            return null;
        }
        // The result depends on the target: with null, a new instance is made and returned; with
        // an existing object, that object is changed and the result is null.
        if (obj is null) return Invoke(invokeAttr, binder, parameters, culture);
        // The abstract check of the other overload is not repeated, because nothing is allocated
        // here.
        Views.Run(Method, obj, parameters, invokeAttr);
        return null;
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

/// <summary>A parameter (or the return value) of a hot method: name, type, position, default value.</summary>
public sealed class HotParameterInfo : ParameterInfo
{
    private readonly HotMethod _method;
    /// <summary>
    /// Nil when metadata has no row for this position. Rows are optional: they carry the name,
    /// flags, default and attributes, while the type comes from the signature.
    /// </summary>
    private readonly ParameterHandle _handle;

    private HotParameterInfo(MemberInfo member, HotMethod method, RType type, int position, ParameterHandle handle)
    {
        _method = method;
        _handle = handle;
        // These are the base class's protected fields, which its Member, ParameterType, Position,
        // Name and Attributes properties read, so those need no overrides here.
        MemberImpl = member;
        ClassImpl = Views.ToType(type);
        PositionImpl = position;
        var reader = method.DeclaringType.Module.Reader;
        // Without a row the name stays null and the flags stay empty, but type and position are
        // still right. DBNull then marks the lack of a default, which keeps it apart from a
        // default of null.
        if (!handle.IsNil)
        {
            var p = reader.GetParameter(handle);
            NameImpl = reader.GetString(p.Name);
            AttrsImpl = p.Attributes;
            DefaultValueImpl = AttributeDecoder.Constant(reader, p.GetDefaultValue());
        }
        else DefaultValueImpl = DBNull.Value;
    }

    /// <summary>
    /// Joins two sources: the signature gives the count and types, the metadata rows give the rest.
    /// The member passed in becomes each parameter's Member.
    /// </summary>
    internal static ParameterInfo[] For(MemberInfo member, HotMethod method)
    {
        var reader = method.DeclaringType.Module.Reader;
        // Starts out all nil, so a position that no row claims stays nil.
        var handles = new ParameterHandle[method.ParameterCount];
        foreach (var h in reader.GetMethodDefinition(method.Handle).GetParameters())
        {
            // Rows are placed by number, not by the order they are listed in. With two parameters,
            // number 1 goes to index 0 and number 2 to index 1, while 0 and 3 are skipped. If two
            // rows share a number, the later one wins.
            int seq = reader.GetParameter(h).SequenceNumber;
            // Sequence 0 is the return value; a number past the signature is damaged metadata, left out.
            if (seq >= 1 && seq <= handles.Length) handles[seq - 1] = h;
        }
        var result = new ParameterInfo[method.ParameterCount];
        for (int i = 0; i < result.Length; i++) result[i] = new HotParameterInfo(member, method, method.Params[i], i, handles[i]);
        return result;
    }

    /// <summary>
    /// Looks for the row numbered 0. There often is none, and the handle then stays nil. Position
    /// -1 is how reflection marks a return value.
    /// </summary>
    internal static ParameterInfo ForReturn(MemberInfo member, HotMethod method)
    {
        var reader = method.DeclaringType.Module.Reader;
        var ret = default(ParameterHandle);
        foreach (var h in reader.GetMethodDefinition(method.Handle).GetParameters())
            if (reader.GetParameter(h).SequenceNumber == 0) ret = h;
        return new HotParameterInfo(member, method, method.ReturnType, -1, ret);
    }

    /// <summary>
    /// Goes by the metadata flag and not by the value, so a default of null still counts as a
    /// default.
    /// </summary>
    public override bool HasDefaultValue => (Attributes & ParameterAttributes.HasDefault) != 0;
    public override object? DefaultValue => DefaultValueImpl;
    public override object? RawDefaultValue => DefaultValueImpl;

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        // Attributes hang on the metadata row, so without one there are none; returning here also
        // keeps a nil handle away from the reader.
        if (_handle.IsNil) return [];
        var m = _method.DeclaringType.Module;
        return [.. AttributeDecoder.Decode(m, m.Reader.GetParameter(_handle).GetCustomAttributes(), _method + " parameter " + Name).Where(a => AttributeDecoder.IsOfType(a, attributeType))];
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}

/// <summary>A method a hot type inherits from its host base class, listed among the hot type's methods.</summary>
public sealed class HostMemberMethod : MethodInfo
{
    /// <summary>
    /// The reflected type is passed in because the host method would report the host type it was
    /// looked up on, not the hot type that lists it.
    /// </summary>
    internal HostMemberMethod(MethodInfo method, Type reflectedType)
    {
        HostMethod = method;
        ReflectedType = reflectedType;
    }

    /// <summary>The host method.</summary>
    public MethodInfo HostMethod { get; }

    public override string Name => HostMethod.Name;
    public override Type? DeclaringType => HostMethod.DeclaringType;
    public override Type? ReflectedType { get; }
    public override Type ReturnType => HostMethod.ReturnType;
    public override MethodAttributes Attributes => HostMethod.Attributes;
    public override RuntimeMethodHandle MethodHandle => HostMethod.MethodHandle;
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => HostMethod.ReturnTypeCustomAttributes;
    /// <summary>
    /// Leads out of the wrapper: the result is a plain host method, and invoking it skips the
    /// override lookup done in Invoke below.
    /// </summary>
    public override MethodInfo GetBaseDefinition() => HostMethod.GetBaseDefinition();
    public override MethodImplAttributes GetMethodImplementationFlags() => HostMethod.GetMethodImplementationFlags();
    public override ParameterInfo[] GetParameters() => HostMethod.GetParameters();

    /// <summary>On a hot instance: its override when the hot class overrides the method, else the method on its host face.</summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        // The lookup uses the target's own hot type, not ReflectedType, and the override receives
        // the hot object itself, not its host face. Static methods are excluded explicitly because
        // an interface's static method can also be virtual.
        if (obj is IHotObject h && HostMethod.IsVirtual && !HostMethod.IsStatic && h.HotType.FindImplementation(HostMethod) is { } impl)
            return Views.Run(impl, obj, parameters, invokeAttr);
        // Reached for null, for host objects, for static methods and when no hot override is
        // found. Here the host runtime does the call, so binder and culture do take effect.
        return HostMethod.Invoke(HostMember.Target(obj, HostMethod), invokeAttr, binder, parameters, culture);
    }

    public override object[] GetCustomAttributes(bool inherit) => HostMethod.GetCustomAttributes(inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => HostMethod.GetCustomAttributes(attributeType, inherit);
    public override bool IsDefined(Type attributeType, bool inherit) => HostMethod.IsDefined(attributeType, inherit);
    public override string ToString() => HostMethod.ToString() ?? Name;
}
