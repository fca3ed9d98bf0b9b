/*
 * Decodes signatures through the wrapped provider while noting the type arguments of each generic
 * instantiation it meets. A caller decodes with an instance as the provider, then reads Last. The
 * decoder builds an instantiation's arguments before the instantiation itself, so the final write
 * belongs to the outermost one. Nothing clears Last, so an instance used for a second signature
 * may still show the first one's arguments.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Metadata;

/// <summary>Decodes like <see cref="TypeProvider"/> and remembers the arguments of the outermost instantiation.</summary>
internal sealed class ArgCapture(TypeProvider inner) : ISignatureTypeProvider<RType, GenericContext>
{
    /// <summary>
    /// Stays null when the signature holds no generic instantiation, as with int[].
    /// </summary>
    public RType[]? Last { get; private set; }

    public RType GetGenericInstantiation(RType genericType, ImmutableArray<RType> typeArguments)
    {
        // For List<Dictionary<int, string>> this stores [int, string] first, then replaces it with
        // [Dictionary<int, string>].
        Last = typeArguments.ToArray();
        return inner.GetGenericInstantiation(genericType, typeArguments);
    }

    public RType GetArrayType(RType elementType, ArrayShape shape) => inner.GetArrayType(elementType, shape);
    public RType GetByReferenceType(RType elementType) => inner.GetByReferenceType(elementType);
    public RType GetFunctionPointerType(MethodSignature<RType> signature) => inner.GetFunctionPointerType(signature);
    public RType GetGenericMethodParameter(GenericContext genericContext, int index) => inner.GetGenericMethodParameter(genericContext, index);
    public RType GetGenericTypeParameter(GenericContext genericContext, int index) => inner.GetGenericTypeParameter(genericContext, index);
    public RType GetModifiedType(RType modifier, RType unmodifiedType, bool isRequired) => unmodifiedType;
    public RType GetPinnedType(RType elementType) => elementType;
    public RType GetPointerType(RType elementType) => inner.GetPointerType(elementType);
    public RType GetPrimitiveType(PrimitiveTypeCode typeCode) => inner.GetPrimitiveType(typeCode);
    public RType GetSZArrayType(RType elementType) => inner.GetSZArrayType(elementType);
    public RType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => inner.GetTypeFromDefinition(reader, handle, rawTypeKind);
    public RType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => inner.GetTypeFromReference(reader, handle, rawTypeKind);
    /// <summary>
    /// Passing this rather than inner lets instantiations inside the specification be recorded too.
    /// </summary>
    public RType GetTypeFromSpecification(MetadataReader reader, GenericContext genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
}
