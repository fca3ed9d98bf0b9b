using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>
/// A hot type as a <see cref="Type"/>: what hot code gets from typeof and GetType(), and what host
/// code reflects over. It answers with the hot type's names, base type, interfaces and members;
/// a host base class appears as a <see cref="HostTypeWrapper"/>, and its fields, properties and
/// methods are listed with the hot type's own (they act on the instance's host face).
/// </summary>
/// <remarks>
/// One view per hot type, so views compare by reference like host types. Only members that hot
/// types really have are answered: no events, nested types or constant fields; the assembly and
/// module are those of System.Object, since a hot assembly has no host-side assembly.
/// </remarks>
public sealed class HotTypeInfo : TypeDelegator
{
    private static readonly ConditionalWeakTable<HotType, HotTypeInfo> s_views = new();

    private FieldInfo[]? _fields;
    private HotPropertyInfo[]? _properties;
    private HotMethodInfo[]? _methods;
    private HotConstructorInfo[]? _constructors;

    private HotTypeInfo(HotType hot) : base(typeof(object)) => HotType = hot;

    /// <summary>The hot type this view stands for.</summary>
    public HotType HotType { get; }

    /// <summary>The view of a hot type (always the same object for the same type).</summary>
    public static HotTypeInfo Of(HotType hot)
    {
        ArgumentNullException.ThrowIfNull(hot);
        return s_views.GetValue(hot, h => new HotTypeInfo(h));
    }

    public override string Name => HotType.Name;
    public override string? FullName => HotType.ReflectionFullName;
    public override string? Namespace => HotType.Namespace.Length == 0 ? null : HotType.Namespace;
    public override string? AssemblyQualifiedName => HotType.ReflectionFullName + ", " + HotType.Module.Name;

    /// <summary>The hot base's view, or for a host base class its <see cref="HostTypeWrapper"/>; System.Object and the value-type roots are answered as themselves.</summary>
    public override Type? BaseType => HotType.BaseType is not { } b ? null
        : b.Hot is { } bh ? Of(bh)
        : b.HostType == typeof(object) || b.HostType == typeof(ValueType) || b.HostType == typeof(Enum) ? b.HostType
        : HostTypeWrapper.Of(b.HostType);

    public override Type? DeclaringType => HotType.DeclaringTypeDef is { } d ? Of(d) : null;
    public override Type? ReflectedType => DeclaringType;
    public override bool IsEnum => HotType.IsEnum;
    public override Type GetEnumUnderlyingType() => HotType.EnumUnderlying?.HostType ?? throw new ArgumentException("Type provided must be an Enum.");
    public override string[] GetEnumNames() => HotEnums.Names(EnumType);
    [RequiresDynamicCode("Type.GetEnumValues requires it of every override; a hot enum's values need no dynamic code.")]
    public override Array GetEnumValues() => HotEnums.Values(EnumType);

    /// <summary>The boxed value of this hot enum for a number (what <see cref="Enum.ToObject(Type, long)"/> gives for a host enum), for host code that fills hot enum members.</summary>
    /// <exception cref="ArgumentException">This type is not an enum.</exception>
    public object ToEnumValue(long value) => HotEnums.Box(EnumType, value);
    public override Array GetEnumValuesAsUnderlyingType() => HotEnums.Values(EnumType);
    public override string? GetEnumName(object value) => HotEnums.NameOf(EnumType, HotEnums.ValueOf(EnumType, value, exactUnderlying: false));
    public override bool IsEnumDefined(object value) => HotEnums.IsDefined(EnumType, value);

    private HotType EnumType => HotType.IsEnum ? HotType : throw new ArgumentException("Type provided must be an Enum. (Parameter 'enumType')");
    public override bool IsGenericType => HotType.GenericParameterCount > 0;
    public override bool IsGenericTypeDefinition => HotType.IsOpenDefinition;
    public override bool IsConstructedGenericType => HotType.TypeArgs.Length > 0;
    public override bool ContainsGenericParameters => HotType.IsOpenDefinition;
    public override Type[] GetGenericArguments() => HotType.IsOpenDefinition ? GenericParameters() : [.. HotType.TypeArgs.Select(Views.ToType)];

    private Type[]? _genericParameters;

    private Type[] GenericParameters()
    {
        var reader = HotType.Module.Reader;
        _genericParameters ??= [.. reader.GetTypeDefinition(HotType.Handle).GetGenericParameters()
            .Select((h, i) => (Type)new HotGenericParameter(reader.GetString(reader.GetGenericParameter(h).Name), i, null, this))];
        return (Type[])_genericParameters.Clone();
    }

    /// <summary>An instantiation of a generic hot type over views or host types, checked against the parameters' special constraints.</summary>
    [RequiresUnreferencedCode("Hot generic types over host types may need host code the trimmer cannot see.")]
    [RequiresDynamicCode("Hot generic types over host value types may need host instantiations a native image lacks.")]
    public override Type MakeGenericType(params Type[] typeArguments)
    {
        ArgumentNullException.ThrowIfNull(typeArguments);
        if (!HotType.IsOpenDefinition)
            throw new InvalidOperationException($"{FullName} is not a GenericTypeDefinition. MakeGenericType may only be called on a type for which Type.IsGenericTypeDefinition is true.");
        if (typeArguments.Length != HotType.GenericParameterCount)
            throw new ArgumentException("The number of generic arguments provided doesn't equal the arity of the generic type definition. (Parameter 'instantiation')");
        var reader = HotType.Module.Reader;
        var parameters = reader.GetTypeDefinition(HotType.Handle).GetGenericParameters();
        for (int i = 0; i < typeArguments.Length; i++)
        {
            var arg = typeArguments[i] ?? throw new ArgumentNullException(nameof(typeArguments));
            var gp = reader.GetGenericParameter(parameters[i]);
            var special = gp.Attributes & GenericParameterAttributes.SpecialConstraintMask;
            bool isValue = arg.IsValueType && Nullable.GetUnderlyingType(arg) is null;
            if (((special & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0 && !isValue)
                || ((special & GenericParameterAttributes.ReferenceTypeConstraint) != 0 && arg.IsValueType))
                throw new ArgumentException($"GenericArguments[{i}], '{arg}', on '{FullName}[{string.Join(",", GenericParameters().Select(p => p.Name))}]' violates the constraint of type '{reader.GetString(gp.Name)}'.");
        }
        return Of(HotType.Module.Instantiate(HotType.Definition, [.. typeArguments.Select(Views.ToRType)]));
    }

    public override Type GetGenericTypeDefinition()
        => IsGenericType ? Of(HotType.Definition) : throw new InvalidOperationException($"{FullName} is not a generic type.");

    protected override bool IsValueTypeImpl() => HotType.IsValueType;
    protected override TypeAttributes GetAttributeFlagsImpl() => HotType.Attributes;
    protected override bool IsArrayImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    protected override bool IsCOMObjectImpl() => false;
    protected override bool HasElementTypeImpl() => false;
    public override Type? GetElementType() => null;
    public override string ToString() => HotType.ReflectionFullName;
    public override Type UnderlyingSystemType => this;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(HotType);

    /// <summary>Hot interfaces as views, host ones (a host base class's included) as themselves.</summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    public override Type[] GetInterfaces()
    {
        var list = new List<Type>();
        foreach (var i in HotType.Interfaces)
        {
            var t = Views.ToType(i);
            if (!list.Contains(t)) list.Add(t);
        }
        var hostBase = HotType.HostBaseType;
        if (hostBase != typeof(object))
            foreach (var i in hostBase.GetInterfaces())
                if (!list.Contains(i)) list.Add(i);
        return [.. list];
    }

    [return: System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.Interfaces)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Interfaces of hot types are views or host types hot code already uses.")]
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.Interfaces)]
    public override Type? GetInterface(string name, bool ignoreCase)
        => GetInterfaces().FirstOrDefault(i => string.Equals(i.FullName, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
            || string.Equals(i.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));

    public override bool IsAssignableFrom(Type? c) => c switch
    {
        HotTypeInfo v => v.HotType.IsAssignableTo(HotType.Self),
        _ => false,
    };

    public override bool IsInstanceOfType(object? o) => Views.HotTarget(o) is { } h && h.HotType.IsAssignableTo(HotType.Self);

    /// <summary>True for a hot base, or for the host base class (given as itself or its wrapper) and its bases.</summary>
    public override bool IsSubclassOf(Type c)
    {
        ArgumentNullException.ThrowIfNull(c);
        c = Views.Unwrap(c)!;
        for (var b = HotType.BaseType; b is not null; b = b.Hot?.BaseType)
        {
            if (b.Hot is { } h)
            {
                if (ReferenceEquals(c, Of(h))) return true;
                continue;
            }
            return b.HostType == c || b.HostType.IsSubclassOf(c);
        }
        return false;
    }

    // ---- members ----

    /// <summary>The fields this type declares, in metadata order, constants included.</summary>
    internal FieldInfo[] OwnFields => _fields ??= DeclareFields();

    private FieldInfo[] DeclareFields()
    {
        var byHandle = HotType.InstanceFields.Where(f => f.DeclaringType == HotType).Concat(HotType.StaticFields).ToDictionary(f => f.Handle);
        var list = new List<FieldInfo>();
        foreach (var h in HotType.Module.Reader.GetTypeDefinition(HotType.Handle).GetFields())
        {
            if (byHandle.TryGetValue(h, out var f)) list.Add(new HotFieldInfo(f));
            else if ((HotType.Module.Reader.GetFieldDefinition(h).Attributes & FieldAttributes.Literal) != 0) list.Add(new HotConstantFieldInfo(HotType, h));
        }
        return [.. list];
    }

    internal HotPropertyInfo[] OwnProperties => _properties ??= HotPropertyInfo.Declared(HotType);

    internal HotMethodInfo[] OwnMethods => _methods ??= [.. HotType.Methods.Where(m => !m.IsConstructor && !m.IsStaticConstructor).Select(HotMethodInfo.Of)];

    internal HotConstructorInfo[] OwnConstructors => _constructors ??= [.. HotType.Methods.Where(m => m.IsConstructor || m.IsStaticConstructor).OrderBy(m => m.IsStatic).Select(HotConstructorInfo.Of)];

    /// <summary>The hot classes of the hierarchy, this one first, with their distance from it.</summary>
    private IEnumerable<(HotTypeInfo View, int Level)> HotChain()
    {
        int level = 0;
        for (HotType? t = HotType; t is not null; t = t.BaseType?.Hot)
            yield return (Of(t), level++);
    }

    /// <summary>The host class whose members hot instances inherit (System.Object, ValueType or Enum at least), or null for interfaces.</summary>
    private Type? InheritedHostBase(BindingFlags flags)
    {
        if ((flags & BindingFlags.DeclaredOnly) != 0 || HotType.IsInterface) return null;
        var b = HotType.BaseType;
        while (b?.Hot is { } h) b = h.BaseType;
        return b?.HostType;
    }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    public override FieldInfo[] GetFields(BindingFlags bindingAttr)
    {
        var list = new List<FieldInfo>();
        foreach (var (view, level) in HotChain())
            foreach (var f in view.OwnFields)
                if (Views.Matches(bindingAttr, f.IsPublic, f.IsStatic) && Views.Inherited(bindingAttr, level, f.IsPrivate, f.IsStatic))
                    list.Add(f);
        if (InheritedHostBase(bindingAttr) is { } hb)
            foreach (var f in hb.GetFields(bindingAttr))
            {
                // Statics as host reflection inherits them; instance fields all, private ones
                // included, since a host that made the base class sets them on the host face.
                if (f.IsStatic && !Views.Inherited(bindingAttr, 1, f.IsPrivate, true)) continue;
                list.Add(new HostMemberField(f, this));
            }
        return [.. list];
    }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    public override FieldInfo? GetField(string name, BindingFlags bindingAttr)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The most derived field of that name, as host reflection answers.
        return GetFields(bindingAttr).FirstOrDefault(f => Views.NameIs(f.Name, name, bindingAttr));
    }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    public override PropertyInfo[] GetProperties(BindingFlags bindingAttr)
    {
        var list = new List<PropertyInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (view, level) in HotChain())
            foreach (var p in view.OwnProperties)
            {
                if (!Views.Matches(bindingAttr, p.IsPublicMember, p.IsStaticMember) || !Views.Inherited(bindingAttr, level, p.IsPrivateMember, p.IsStaticMember)) continue;
                // An override in a derived class hides the property it overrides.
                if (seen.Add(p.Name + "|" + p.GetIndexParameters().Length)) list.Add(p);
            }
        if (InheritedHostBase(bindingAttr) is { } hb)
            foreach (var p in hb.GetProperties(bindingAttr))
                if (Views.Inherited(bindingAttr, 1, p.GetAccessors(true).All(a => a.IsPrivate), p.GetAccessors(true).Any(a => a.IsStatic)) && seen.Add(p.Name + "|" + p.GetIndexParameters().Length)) list.Add(new HostMemberProperty(p, this));
        return [.. list];
    }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties)]
    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags bindingAttr, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers)
    {
        ArgumentNullException.ThrowIfNull(name);
        var found = GetProperties(bindingAttr).Where(p => Views.NameIs(p.Name, name, bindingAttr)
            && (returnType is null || p.PropertyType.Equals(returnType))
            && (types is null || SameTypes(p.GetIndexParameters().Select(x => x.ParameterType), types))).ToArray();
        if (found.Length > 1 && types is null)
        {
            // Several indexers or hidden properties: the most derived declaration wins, as a hiding member would.
            var first = found[0];
            if (found.Skip(1).Any(p => p.DeclaringType == first.DeclaringType))
                throw new AmbiguousMatchException($"More than one property named {name} was found on {FullName}.");
        }
        return found.FirstOrDefault();
    }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    public override MethodInfo[] GetMethods(BindingFlags bindingAttr)
    {
        var list = new List<MethodInfo>();
        // A derived override or hiding method of the same signature hides the base one. Hot
        // signatures compare by hot names (two overloads over different hot types differ), host
        // members by the host names a hot override of them has.
        var seenHot = new HashSet<string>(StringComparer.Ordinal);
        var seenHost = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (view, level) in HotChain())
            foreach (var m in view.OwnMethods)
            {
                if (!Views.Matches(bindingAttr, m.IsPublic, m.IsStatic) || !Views.Inherited(bindingAttr, level, m.IsPrivate, m.IsStatic)) continue;
                if (!seenHot.Add(m.Name + "(" + m.Method.SignatureKey)) continue;
                seenHost.Add(m.Name + "(" + m.Method.HostSignatureKey);
                list.Add(m);
            }
        if (InheritedHostBase(bindingAttr) is { } hb)
            foreach (var m in hb.GetMethods(bindingAttr))
                if (Views.Inherited(bindingAttr, 1, m.IsPrivate, m.IsStatic) && seenHost.Add(m.Name + "(" + HotType.HostSignatureKey(m))) list.Add(new HostMemberMethod(m, this));
        return [.. list];
    }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        ArgumentNullException.ThrowIfNull(name);
        var found = GetMethods(bindingAttr).Where(m => Views.NameIs(m.Name, name, bindingAttr)
            && (types is null || SameTypes(m.GetParameters().Select(p => p.ParameterType), types))).ToArray();
        if (found.Length > 1 && types is null)
            throw new AmbiguousMatchException($"More than one method named {name} was found on {FullName}; give the parameter types.");
        return found.FirstOrDefault();
    }

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)]
    public override ConstructorInfo[] GetConstructors(BindingFlags bindingAttr)
        => [.. OwnConstructors.Where(c => Views.Matches(bindingAttr, c.IsPublic, c.IsStatic))];

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)]
    protected override ConstructorInfo? GetConstructorImpl(BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[] types, ParameterModifier[]? modifiers)
        => GetConstructors(bindingAttr).FirstOrDefault(c => SameTypes(c.GetParameters().Select(p => p.ParameterType), types));

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties | DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override MemberInfo[] GetMembers(BindingFlags bindingAttr)
        => [.. GetFields(bindingAttr), .. GetProperties(bindingAttr), .. GetMethods(bindingAttr), .. GetConstructors(bindingAttr)];

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties | DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override MemberInfo[] GetMember(string name, MemberTypes type, BindingFlags bindingAttr)
        => [.. GetMembers(bindingAttr).Where(m => (m.MemberType & type) != 0 && Views.NameIs(m.Name, name, bindingAttr))];

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties | DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override MemberInfo[] GetMember(string name, BindingFlags bindingAttr) => GetMember(name, MemberTypes.All, bindingAttr);

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override EventInfo[] GetEvents(BindingFlags bindingAttr) => [];
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents)]
    public override EventInfo? GetEvent(string name, BindingFlags bindingAttr) => null;
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override Type[] GetNestedTypes(BindingFlags bindingAttr) => [];
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.NonPublicNestedTypes)]
    public override Type? GetNestedType(string name, BindingFlags bindingAttr) => null;

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties)]
    public override object? InvokeMember(string name, BindingFlags invokeAttr, Binder? binder, object? target, object?[]? args, ParameterModifier[]? modifiers, CultureInfo? culture, string[]? namedParameters)
        => throw new NotSupportedException($"InvokeMember is not supported on the hot type {FullName}; look the member up and invoke it.");

    // ---- attributes ----

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        ArgumentNullException.ThrowIfNull(attributeType);
        var list = new List<object>();
        for (HotType? t = HotType; t is not null; t = inherit ? t.BaseType?.Hot : null)
        {
            var reader = t.Module.Reader;
            foreach (var a in AttributeDecoder.Decode(t.Module, reader.GetTypeDefinition(t.Definition.Handle).GetCustomAttributes(), t.FullName))
                if (AttributeDecoder.IsOfType(a, attributeType) && (t == HotType || AttributeDecoder.IsInherited(a))) list.Add(a);
        }
        return [.. list];
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;

    private static bool SameTypes(IEnumerable<Type> actual, Type[] wanted)
    {
        var a = actual.ToArray();
        if (a.Length != wanted.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(Views.Unwrap(wanted[i]))) return false;
        return true;
    }
}