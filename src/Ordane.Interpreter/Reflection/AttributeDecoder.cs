using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>
/// Custom attributes as the hot assembly declares them, made into objects: host attribute types
/// are constructed with their constructor and named arguments; hot attribute types become hot
/// instances, built by running their hot constructor in the interpreter.
/// </summary>
internal static class AttributeDecoder
{
    /// <summary>
    /// The result follows the order of the handles. One attribute that cannot be decoded makes the
    /// whole call throw, so a caller never gets a partial list; owner is used only in error
    /// messages.
    /// </summary>
    public static List<object> Decode(HotModule module, CustomAttributeHandleCollection handles, string owner)
    {
        var list = new List<object>();
        foreach (var h in handles)
            list.Add(DecodeOne(module, h, owner));
        return list;
    }

    /// <summary>
    /// Only metadata work sits inside the try. Building the attribute comes after it, so an
    /// ArgumentException thrown by an attribute's own constructor is not mistaken for a damaged
    /// blob.
    /// </summary>
    private static object DecodeOne(HotModule module, CustomAttributeHandle h, string owner)
    {
        var reader = module.Reader;
        object ctor;
        CustomAttributeValue<RType> value;
        try
        {
            var ca = reader.GetCustomAttribute(h);
            ctor = module.ResolveMethod(ca.Constructor, default);
            // Decoding calls back into the provider for type names and enum sizes, so the
            // BadImageFormatException it throws for an unknown type is caught just below.
            value = ca.DecodeValue(new AttributeTypeProvider(module));
        }
        catch (Exception e) when (e is BadImageFormatException or TypeLoadException or MissingMemberException or InvalidOperationException or ArgumentException)
        {
            throw new CustomAttributeFormatException($"Custom attribute 0x{System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(h):X8} on {owner} cannot be decoded: {e.Message}", e);
        }
        // A host constructor resolves to a ConstructorInfo and a hot one to a HotMethod; a hot
        // method that is not a constructor falls through to the error.
        return ctor switch
        {
            ConstructorInfo ci => CreateHost(ci, value, owner),
            HotMethod hm when hm.IsConstructor => CreateHot(hm, value),
            _ => throw new CustomAttributeFormatException($"Custom attribute 0x{System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(h):X8} on {owner} does not name a constructor."),
        };
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    private static object CreateHost(ConstructorInfo ctor, CustomAttributeValue<RType> value, string owner)
    {
        var ps = ctor.GetParameters();
        // The argument count follows the signature in the hot module's metadata, the parameter
        // count the host constructor that was resolved. They must agree before the arguments are
        // paired by index.
        if (ps.Length != value.FixedArguments.Length)
            throw new CustomAttributeFormatException($"An attribute {ctor.DeclaringType} on {owner} gives {value.FixedArguments.Length} arguments to a constructor taking {ps.Length}.");
        var args = new object?[ps.Length];
        for (int i = 0; i < args.Length; i++) args[i] = ToHost(value.FixedArguments[i], ps[i].ParameterType);
        var attribute = ctor.Invoke(args);
        var type = ctor.DeclaringType!;
        foreach (var n in value.NamedArguments)
        {
            var name = n.Name ?? "";
            if (n.Kind == CustomAttributeNamedArgumentKind.Field)
            {
                var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new CustomAttributeFormatException($"Attribute {type} on {owner} sets the field {name}, which it does not have.");
                // The target is the member's own type, and the blob's type goes along as a
                // fallback for members declared as object.
                f.SetValue(attribute, ToHost(n.Value, f.FieldType, n.Type));
            }
            else
            {
                var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new CustomAttributeFormatException($"Attribute {type} on {owner} sets the property {name}, which it does not have.");
                p.SetValue(attribute, ToHost(n.Value, p.PropertyType, n.Type));
            }
        }
        return attribute;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotViews)]
    private static object CreateHot(HotMethod ctor, CustomAttributeValue<RType> value)
    {
        var args = new object?[value.FixedArguments.Length];
        for (int i = 0; i < args.Length; i++) args[i] = ToHot(value.FixedArguments[i].Value, i < ctor.Params.Length ? ctor.Params[i] : value.FixedArguments[i].Type);
        // DoNotWrapExceptions asks for an exception from the hot constructor to arrive as thrown,
        // whereas the host path's plain Invoke wraps it in TargetInvocationException.
        var attribute = HotConstructorInfo.Of(ctor).Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        var view = HotTypeInfo.Of(ctor.DeclaringType);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var n in value.NamedArguments)
        {
            var name = n.Name ?? "";
            if (n.Kind == CustomAttributeNamedArgumentKind.Field)
            {
                var f = view.GetField(name, flags) ?? throw new CustomAttributeFormatException($"Attribute {view} sets the field {name}, which it does not have.");
                // A hot attribute class can inherit members from a host base class, and the view
                // finds both. The kind of member found picks the conversion: a hot field takes hot
                // values, an inherited host field takes host ones. Properties below follow the
                // same rule.
                f.SetValue(attribute, f is HotFieldInfo ? ToHot(n.Value, n.Type) : ToHost(n.Value, f.FieldType, n.Type));
            }
            else
            {
                var p = view.GetProperty(name, flags) ?? throw new CustomAttributeFormatException($"Attribute {view} sets the property {name}, which it does not have.");
                p.SetValue(attribute, p is HotPropertyInfo ? ToHot(n.Value, n.Type) : ToHost(n.Value, p.PropertyType, n.Type));
            }
        }
        return attribute;
    }

    private static object? ToHost(CustomAttributeTypedArgument<RType> arg, Type target) => ToHost(arg.Value, target, arg.Type);

    /// <summary>A decoded argument as the host parameter or member type wants it.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static object? ToHost(object? v, Type target, RType declared)
    {
        // Nulls, types and arrays are dealt with first, so what is left after the switch is a
        // primitive or a string, with enums still in the form of their underlying integer.
        switch (v)
        {
            case null:
                return null;
            case RType t:
                return Views.ToType(t);
            case ImmutableArray<CustomAttributeTypedArgument<RType>> items:
                {
                    // A target such as object names no element type, so the blob's does: an int[]
                    // given to an object parameter becomes an int[], not an object[]. Items are
                    // converted one by one, since each item of an object[] carries its own type.
                    var elem = target.IsArray ? target.GetElementType()! : declared.Element?.HostType ?? typeof(object);
                    var array = Array.CreateInstance(elem, items.Length);
                    for (int i = 0; i < items.Length; i++) array.SetValue(ToHost(items[i].Value, elem, items[i].Type), i);
                    return array;
                }
        }
        // The target's enum type wins. When the target is, say, object, a host enum named by the
        // blob is used instead, so the integer 2 declared as enum E arrives as a boxed E rather
        // than as a plain 2.
        var enumType = target.IsEnum ? target : declared.Hot is null && declared.HostType.IsEnum ? declared.HostType : null;
        return enumType is not null ? Enum.ToObject(enumType, v) : v;
    }

    /// <summary>A decoded argument as a hot location of type <paramref name="type"/> wants it: hot enums boxed as hot values.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static object? ToHot(object? v, RType type)
    {
        switch (v)
        {
            case null:
                return null;
            case RType t:
                return Views.ToType(t);
            case ImmutableArray<CustomAttributeTypedArgument<RType>> items:
                {
                    var elem = type.Element ?? RType.Object;
                    var array = Array.CreateInstance(elem.HostType, items.Length);
                    for (int i = 0; i < items.Length; i++)
                    {
                        var e = ToHot(items[i].Value, elem);
                        // ToHot gives a hot enum item as a HotInstance, but the host array stores
                        // the underlying primitive, so the value is taken from the instance's
                        // first field and boxed again as that primitive.
                        array.SetValue(e is HotInstance { HotType.IsEnum: true } he ? ValueOps.BoxPrim(ref he.Fields[0], he.HotType.EnumUnderlying!.Prim) : e, i);
                    }
                    return array;
                }
        }
        // The blob yields a hot enum as a plain boxed integer. It is read into a slot as the
        // enum's primitive kind, then boxed under the hot type so that the value keeps its enum
        // identity.
        if (type.Hot is { IsEnum: true } && v is IConvertible)
        {
            var slot = default(Slot);
            ValueOps.UnboxPrim(v, ref slot, type.Prim);
            return ValueOps.Box(ref slot, type);
        }
        if (type.Hot is null && type.HostType.IsEnum) return Enum.ToObject(type.HostType, v);
        return v;
    }

    /// <summary>
    /// Tests an attribute object against a requested type. A hot object is judged by its hot type
    /// in the interpreter's type system, since its host class does not tell hot types apart; a host
    /// attribute uses the ordinary instance check on the unwrapped type.
    /// </summary>
    public static bool IsOfType(object attribute, Type attributeType)
    {
        if (attributeType == typeof(object)) return true;
        if (attribute is IHotObject h) return h.HotType.IsAssignableTo(Views.ToRType(attributeType));
        return Views.Unwrap(attributeType)!.IsInstanceOfType(attribute);
    }

    /// <summary>Whether a base class's attribute applies to derived classes (its type's AttributeUsage.Inherited, true when not given).</summary>
    public static bool IsInherited(object attribute)
    {
        var usage = attribute is IHotObject h
            ? HotTypeInfo.Of(h.HotType).GetCustomAttributes(typeof(AttributeUsageAttribute), true).OfType<AttributeUsageAttribute>().FirstOrDefault()
            : attribute.GetType().GetCustomAttribute<AttributeUsageAttribute>(true);
        // Comparing with false makes a missing usage count as inherited: null != false is true,
        // and only an explicit Inherited = false gives false.
        return usage?.Inherited != false;
    }

    /// <summary>A parameter's default value from its constant row; DBNull when it has none.</summary>
    public static object? Constant(MetadataReader reader, ConstantHandle handle)
    {
        // DBNull means there is no default at all, which keeps it distinct from a default of null,
        // returned by the last case of the switch.
        if (handle.IsNil) return DBNull.Value;
        try
        {
            var c = reader.GetConstant(handle);
            var br = reader.GetBlobReader(c.Value);
            // An enum parameter's default comes back as its underlying integer, because the
            // constant row records only the primitive type. For a string the length is in bytes: a
            // blob of 6 bytes gives 3 characters.
            return c.TypeCode switch
            {
                ConstantTypeCode.Boolean => br.ReadBoolean(),
                ConstantTypeCode.Char => br.ReadChar(),
                ConstantTypeCode.SByte => br.ReadSByte(),
                ConstantTypeCode.Byte => br.ReadByte(),
                ConstantTypeCode.Int16 => br.ReadInt16(),
                ConstantTypeCode.UInt16 => br.ReadUInt16(),
                ConstantTypeCode.Int32 => br.ReadInt32(),
                ConstantTypeCode.UInt32 => br.ReadUInt32(),
                ConstantTypeCode.Int64 => br.ReadInt64(),
                ConstantTypeCode.UInt64 => br.ReadUInt64(),
                ConstantTypeCode.Single => br.ReadSingle(),
                ConstantTypeCode.Double => br.ReadDouble(),
                ConstantTypeCode.String => br.ReadUTF16(br.Length),
                _ => null,
            };
        }
        catch (BadImageFormatException e)
        {
            throw new BadImageFormatException($"The default value constant 0x{System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle):X8} is damaged: {e.Message}", e);
        }
    }

    /// <summary>Types inside attribute blobs, resolved like the rest of the module's types.</summary>
    private sealed class AttributeTypeProvider(HotModule module) : ICustomAttributeTypeProvider<RType>
    {
        public RType GetPrimitiveType(PrimitiveTypeCode typeCode) => module.Types.GetPrimitiveType(typeCode);
        public RType GetSystemType() => RType.FromHost(typeof(Type));
        public RType GetSZArrayType(RType elementType) => elementType.ArrayType;
        public RType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => module.ResolveType(handle, default);
        public RType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => module.ResolveTypeRef(handle);
        public bool IsSystemType(RType type) => type.Hot is null && type.HostType == typeof(Type);

        [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = TrimmingReasons.HostMembers)]
        public RType GetTypeFromSerializedName(string? name)
        {
            // A null System.Type argument has no name; its value is null whatever type is said here.
            if (string.IsNullOrEmpty(name)) return GetSystemType();
            // "Namespace.Type+Nested, Assembly, Version=..." or just the type name.
            var typeName = name.Split(',')[0].Trim();
            if (module.Domain.GetHotType(typeName) is { } hot) return hot.Self;
            var host = Type.GetType(name, throwOnError: false) ?? module.Domain.HostTypes.FindType(null, typeName)
                ?? throw new BadImageFormatException($"The type {name} named in an attribute was not found.");
            return RType.FromHost(host);
        }

        public PrimitiveTypeCode GetUnderlyingEnumType(RType type)
        {
            var under = type.Hot is { IsEnum: true } h ? h.EnumUnderlying!.HostType
                : type.Hot is null && type.HostType.IsEnum ? Enum.GetUnderlyingType(type.HostType)
                : throw new BadImageFormatException($"{type.Name} is used as an enum in an attribute but is not one.");
            // An enum's underlying type is an integer, bool or char: the codes Boolean to UInt64.
            return PrimitiveTypes.CodeOf(under) is { } code && code is >= PrimitiveTypeCode.Boolean and <= PrimitiveTypeCode.UInt64
                ? code
                : throw new BadImageFormatException($"The enum {type.Name} has an underlying type attributes cannot hold.");
        }
    }
}