/*
 * Reads method signatures out of an assembly image's metadata without loading the assembly. Find
 * looks static methods up by type and name, while EntryPoint follows the token in the CLR header;
 * both decode signatures through NameProvider, which turns each type into a short string. FullName
 * builds the type names that Find compares and EntryPoint reports. The caller owns the stream,
 * which stays open after either call.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Ordane.Run;

/// <summary>A static method's parameter and return types, by simple name ("Int32", "String[]", "Void").</summary>
internal sealed record MethodShape(string TypeName, string Name, ImmutableArray<string> Parameters, string Return);

/// <summary>
/// Reads parameter types straight from the metadata, because the interpreter's method handles
/// give only a parameter count and the runner must convert its string arguments first.
/// </summary>
internal static class MethodSignatures
{
    /// <summary>The static methods of that name on that type; empty when there is none. Null when the type is missing.</summary>
    public static IReadOnlyList<MethodShape>? Find(Stream image, string typeFullName, string methodName)
    {
        // LeaveOpen keeps disposing the reader from closing the caller's stream.
        using var pe = new PEReader(image, PEStreamOptions.LeaveOpen);
        MetadataReader md = pe.GetMetadataReader();
        foreach (TypeDefinitionHandle th in md.TypeDefinitions)
        {
            // The comparison is exact and case-sensitive, and a nested type must be written with a
            // slash, as in "N.Outer/Inner".
            if (FullName(md, th) != typeFullName)
            {
                continue;
            }
            // Overloads each add an entry, so the caller may get several shapes and has to choose.
            // Only methods declared on this type are listed, not inherited ones.
            var found = new List<MethodShape>();
            foreach (MethodDefinitionHandle mh in md.GetTypeDefinition(th).GetMethods())
            {
                MethodDefinition m = md.GetMethodDefinition(mh);
                if (md.GetString(m.Name) != methodName || (m.Attributes & System.Reflection.MethodAttributes.Static) == 0)
                {
                    continue;
                }
                // No generic context is needed because the provider names generic parameters by
                // their index.
                MethodSignature<string> sig = m.DecodeSignature(new NameProvider(), genericContext: null);
                found.Add(new MethodShape(typeFullName, methodName, sig.ParameterTypes, sig.ReturnType));
            }
            return found;
        }
        // Null tells a missing type apart from an existing type without a matching static method,
        // which gives an empty list.
        return null;
    }

    /// <summary>The entry point's shape, or null when the image has none.</summary>
    public static MethodShape? EntryPoint(Stream image)
    {
        using var pe = new PEReader(image, PEStreamOptions.LeaveOpen);
        MetadataReader md = pe.GetMetadataReader();
        int token = pe.PEHeaders.CorHeader?.EntryPointTokenOrRelativeVirtualAddress ?? 0;
        // The top byte of a metadata token is its table, and 0x06 is the method definition table.
        // Zero means no entry point, and any other table holds no method definition that could be
        // decoded here.
        if (token == 0 || (token >> 24) != 0x06)
        {
            return null;
        }
        // The low 24 bits are the row number: 0x06000001 selects row 1.
        var handle = MetadataTokens.MethodDefinitionHandle(token & 0xFFFFFF);
        MethodDefinition m = md.GetMethodDefinition(handle);
        MethodSignature<string> sig = m.DecodeSignature(new NameProvider(), genericContext: null);
        return new MethodShape(FullName(md, m.GetDeclaringType()), md.GetString(m.Name), sig.ParameterTypes, sig.ReturnType);
    }

    /// <summary>Namespace.Outer/Inner, the form the interpreter looks hot types up by.</summary>
    private static string FullName(MetadataReader md, TypeDefinitionHandle handle)
    {
        TypeDefinition t = md.GetTypeDefinition(handle);
        string name = md.GetString(t.Name);
        TypeDefinitionHandle outer = t.GetDeclaringType();
        // A nested type carries no namespace of its own in the metadata, so the recursion climbs
        // to the outermost type, whose namespace starts the name. Inner in N.Outer becomes
        // "N.Outer/Inner".
        if (!outer.IsNil)
        {
            return FullName(md, outer) + "/" + name;
        }
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// The decoder calls these methods from the inside out, passing the strings already built for
    /// the inner types. An array of List&lt;int&gt; goes from "Int32" to "List`1&lt;Int32&gt;" to
    /// "List`1&lt;Int32&gt;[]".
    /// </summary>
    private sealed class NameProvider : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// The enum member names, such as "Int32", "String" and "Void", are the spellings Arguments
        /// matches, so changing the format here breaks the conversion there.
        /// </summary>
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode.ToString();
        public string GetSZArrayType(string elementType) => elementType + "[]";
        /// <summary>
        /// The rank is one more than the number of commas: rank 2 gives "[,]".
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPinnedType(string elementType) => elementType;
        /// <summary>
        /// Custom modifiers are dropped, so a modified int still reads "Int32".
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType + "<" + string.Join(",", typeArguments) + ">";
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
        /// <summary>
        /// Only the simple name is kept, without namespace or enclosing type, so types that differ
        /// only in those give the same string.
        /// </summary>
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => reader.GetString(reader.GetTypeDefinition(handle).Name);
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => reader.GetString(reader.GetTypeReference(handle).Name);
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
