using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;

using Ordane.Interpreter.Metadata;

namespace Ordane.Interpreter.Reflection;

/// <summary>
/// What a hot field or property was declared as, beyond its runtime type. Host generics over hot
/// types run as instantiations over <see cref="object"/> (<c>List&lt;Item&gt;</c> is a
/// <c>List&lt;object&gt;</c> at run time, and <c>Item[]</c> an <c>object[]</c>), so a serializer that
/// fills such a member asks here for the element type the hot code wrote.
/// </summary>
public static class DeclaredTypes
{
    /// <summary>
    /// The declared element type of a hot field or property: the element of an array, or the one
    /// argument of a generic type (<c>List&lt;Item&gt;</c>, <c>HashSet&lt;Item&gt;</c>), hot types as
    /// their views. Null for other members, and for members that are not a hot type's.
    /// </summary>
    public static Type? ElementTypeOf(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        Sig? sig = Declared(member);
        if (sig?.Element is { } element)
        {
            return element.ToType();
        }
        return sig?.Arguments is [var only] ? only.ToType() : null;
    }

    /// <summary>The declared generic arguments of a hot field's or property's type (empty when it is not generic), hot types as their views.</summary>
    public static Type[] GenericArgumentsOf(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        return Declared(member) is { } sig ? [.. sig.Arguments.Select(a => a.ToType())] : [];
    }

    private static Sig? Declared(MemberInfo member)
    {
        switch (member)
        {
            case HotFieldInfo field:
                {
                    TypeSystem.HotField f = field.Field;
                    MetadataReader reader = f.DeclaringType.Module.Reader;
                    return reader.GetFieldDefinition(f.Handle).DecodeSignature(new SigProvider(f.DeclaringType.Module), default);
                }
            case HotPropertyInfo property:
                {
                    HotType owner = property.Owner;
                    MetadataReader reader = owner.Module.Reader;
                    return reader.GetPropertyDefinition(property.Handle).DecodeSignature(new SigProvider(owner.Module), default).ReturnType;
                }
            default:
                return null;
        }
    }

    /// <summary>A decoded signature type: a type, or an array of an element, with generic arguments.</summary>
    private sealed class Sig(Type? type, Sig? element = null, ImmutableArray<Sig> arguments = default)
    {
        public Type? Type { get; } = type;
        public Sig? Element { get; } = element;
        public ImmutableArray<Sig> Arguments { get; } = arguments.IsDefault ? [] : arguments;

        // Arrays and generics over hot views are what the runtime runs them as: over object.
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
        [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.HostInstantiations)]
        public Type ToType()
        {
            if (Element is { } element)
            {
                Type elementType = element.ToType();
                return elementType is HotTypeInfo ? typeof(object[]) : elementType.MakeArrayType();
            }
            if (Type is not { } type)
            {
                return typeof(object);
            }
            if (Arguments.Length == 0 || !type.IsGenericTypeDefinition)
            {
                return type;
            }
            return type.MakeGenericType([.. Arguments.Select(a => a.ToType() is HotTypeInfo ? typeof(object) : a.ToType())]);
        }
    }

    private sealed class SigProvider(HotModule module) : ISignatureTypeProvider<Sig, object?>
    {
        public Sig GetPrimitiveType(PrimitiveTypeCode typeCode) => new(Views.ToType(new TypeProvider(module).GetPrimitiveType(typeCode)));
        public Sig GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => new(Views.ToType(module.TypeOf(module.GetTypeDef(handle))));
        public Sig GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => new(Views.ToType(module.ResolveTypeRef(handle)));
        public Sig GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public Sig GetSZArrayType(Sig elementType) => new(null, elementType);
        public Sig GetArrayType(Sig elementType, ArrayShape shape) => new(null, elementType);
        public Sig GetByReferenceType(Sig elementType) => elementType;
        public Sig GetPointerType(Sig elementType) => elementType;
        public Sig GetPinnedType(Sig elementType) => elementType;
        public Sig GetModifiedType(Sig modifier, Sig unmodifiedType, bool isRequired) => unmodifiedType;
        public Sig GetFunctionPointerType(MethodSignature<Sig> signature) => new(typeof(nint));
        public Sig GetGenericInstantiation(Sig genericType, ImmutableArray<Sig> typeArguments) => new(genericType.Type, null, typeArguments);
        public Sig GetGenericMethodParameter(object? genericContext, int index) => new(typeof(object));
        public Sig GetGenericTypeParameter(object? genericContext, int index) => new(typeof(object));
    }
}