using System.Collections.Immutable;
using System.Reflection.Metadata;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Metadata;

/// <summary>Decodes signatures into resolved <see cref="RType"/>s under a generic context.</summary>
internal sealed class TypeProvider(HotModule module) : ISignatureTypeProvider<RType, GenericContext>
{
    public RType GetPrimitiveType(PrimitiveTypeCode typeCode) => RType.FromHost(PrimitiveTypes.HostType(typeCode));

    public RType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        => module.TypeOf(module.GetTypeDef(handle));

    public RType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        => module.ResolveTypeRef(handle);

    public RType GetTypeFromSpecification(MetadataReader reader, GenericContext genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public RType GetSZArrayType(RType elementType) => elementType.ArrayType;
    public RType GetArrayType(RType elementType, ArrayShape shape) => elementType.MakeMdArray(Math.Max(1, shape.Rank));
    public RType GetByReferenceType(RType elementType) => elementType.ByRefType;
    public RType GetPointerType(RType elementType) => elementType.PointerType;
    public RType GetPinnedType(RType elementType) => elementType;
    public RType GetModifiedType(RType modifier, RType unmodifiedType, bool isRequired) => unmodifiedType;
    public RType GetFunctionPointerType(MethodSignature<RType> signature) => RType.IntPtr;

    public RType GetGenericInstantiation(RType genericType, ImmutableArray<RType> typeArguments)
    {
        if (genericType.Hot is { } hot)
            return module.TypeOf(module.Instantiate(hot.Definition, typeArguments.ToArray()));
        return module.Domain.HostTypes.MakeGeneric(genericType.HostType, typeArguments.ToArray());
    }

    public RType GetGenericMethodParameter(GenericContext genericContext, int index)
        => genericContext.MethodArgs is { } a && index < a.Length ? a[index] : RType.Placeholder(index, true);

    public RType GetGenericTypeParameter(GenericContext genericContext, int index)
        => genericContext.TypeArgs is { } a && index < a.Length ? a[index] : RType.Placeholder(index, false);
}

/// <summary>
/// Decodes signatures into canonical text ("System.Collections.Generic.List`1&lt;!0&gt;") so member
/// references can be matched against host reflection and hot definitions without resolving anything.
/// </summary>
internal sealed class ShapeProvider(HotModule module) : ISignatureTypeProvider<string, object?>
{
    public string GetPrimitiveType(PrimitiveTypeCode typeCode) => PrimitiveTypes.HostType(typeCode).FullName!;

    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        => "hot:" + module.GetTypeDef(handle).FullName;

    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var tr = reader.GetTypeReference(handle);
        var name = reader.GetString(tr.Name);
        if (tr.ResolutionScope.Kind == HandleKind.TypeReference)
            return GetTypeFromReference(reader, (TypeReferenceHandle)tr.ResolutionScope, rawTypeKind) + "+" + name;
        var ns = reader.GetString(tr.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public string GetSZArrayType(string elementType) => elementType + "[]";
    public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', Math.Max(0, shape.Rank - 1)) + "]";
    public string GetByReferenceType(string elementType) => elementType + "&";
    public string GetPointerType(string elementType) => elementType + "*";
    public string GetPinnedType(string elementType) => elementType;
    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    public string GetFunctionPointerType(MethodSignature<string> signature) => "System.IntPtr";
    public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments)
        => genericType + "<" + string.Join(",", typeArguments) + ">";
    public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
    public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

    /// <summary>The same canonical text for a host reflection type.</summary>
    public static string Of(Type t)
    {
        if (t.IsGenericParameter) return (t.DeclaringMethod is not null ? "!!" : "!") + t.GenericParameterPosition;
        if (t.IsByRef) return Of(t.GetElementType()!) + "&";
        if (t.IsPointer) return Of(t.GetElementType()!) + "*";
        if (t.IsArray) return Of(t.GetElementType()!) + (t.IsSZArray ? "[]" : "[" + new string(',', t.GetArrayRank() - 1) + "]");
        if (t.IsGenericType)
            return Name(t.IsGenericTypeDefinition ? t : t.GetGenericTypeDefinition()) + "<" + string.Join(",", t.GetGenericArguments().Select(Of)) + ">";
        return Name(t);
    }

    private static string Name(Type t)
    {
        if (t.IsNested) return Name(t.DeclaringType!) + "+" + t.Name;
        return string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
    }
}