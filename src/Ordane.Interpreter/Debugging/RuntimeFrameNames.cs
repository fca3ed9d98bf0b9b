/*
 * Builds the text for one hot method in a runtime-style stack trace, reading it all from the
 * metadata of the module that declares the method. Of first maps a state machine's MoveNext back
 * to the method whose attribute names that machine, then reads the name, generic parameters and
 * signature of whichever method it settled on. The nested signature provider turns the signature
 * into strings and must get the generic parameters of that same type and method, since signatures
 * refer to them by index only. No result is kept here; HotStackFrame.RuntimeName caches it per
 * frame.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Text;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Debugging;

/// <summary>
/// Names a hot method the way the runtime's stack traces do: "Namespace.Outer.Inner`1.Method[U](T t, U u)",
/// with the parameter types and names of the method's definition, and a compiler-made state machine
/// named by the method it was made from (an async method by its own name, an iterator's as
/// "Method(...)+MoveNext()"). Lambdas and local functions keep their compiler-given names, as there.
/// </summary>
internal static class RuntimeFrameNames
{
    public static string Of(HotMethod method)
    {
        var module = method.DeclaringType.Module;
        var reader = module.Reader;
        var type = method.DeclaringType.Definition;
        var handle = method.Definition.Handle;
        string? suffix = null;
        // The name test comes first, so attributes are scanned only for a MoveNext in a nested
        // type. A hand-written enumerator's MoveNext has no origin and keeps its own name.
        if (method.Name == "MoveNext" && type.DeclaringTypeDef is { } outer && StateMachineOrigin(reader, outer, type) is { } origin)
        {
            suffix = origin.Async ? null : "+MoveNext()";
            // Type and handle must change together: the type gives the printed prefix and the
            // names of type parameters, the handle the rest. The MoveNext of "<Run>d__3" in N.A
            // then prints as "N.A.Run(Int32 x)" for an async Run.
            type = outer;
            handle = origin.Method;
        }
        var md = reader.GetMethodDefinition(handle);
        var sb = new StringBuilder(TypeName(reader, type.Handle)).Append('.').Append(reader.GetString(md.Name));
        var methodParams = md.GetGenericParameters();
        if (methodParams.Count > 0)
        {
            sb.Append('[');
            for (int i = 0; i < methodParams.Count; i++)
                sb.Append(i > 0 ? "," : "").Append(reader.GetString(reader.GetGenericParameter(methodParams[i]).Name));
            sb.Append(']');
        }
        var names = new Names(reader, reader.GetTypeDefinition(type.Handle).GetGenericParameters(), methodParams);
        ImmutableArray<string> types;
        try
        {
            types = md.DecodeSignature(names, null).ParameterTypes;
        }
        catch (BadImageFormatException)
        {
            // An unreadable signature costs only the parameter list: with no types, the loops
            // below store and print nothing, leaving "()".
            types = [];
        }
        var parameterNames = new string?[types.Length];
        foreach (var ph in md.GetParameters())
        {
            var p = reader.GetParameter(ph);
            // Sequence number 0 is the return value and parameters count from 1, so number 2 fills
            // slot 1. A parameter without a row keeps null and prints its type alone.
            if (p.SequenceNumber >= 1 && p.SequenceNumber <= types.Length) parameterNames[p.SequenceNumber - 1] = reader.GetString(p.Name);
        }
        sb.Append('(');
        for (int i = 0; i < types.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(types[i]);
            if (!string.IsNullOrEmpty(parameterNames[i])) sb.Append(' ').Append(parameterNames[i]);
        }
        return sb.Append(')').Append(suffix).ToString();
    }

    /// <summary>Namespace.Outer.Inner`1: the definition's full name with nested types joined by dots.</summary>
    private static string TypeName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var t = reader.GetTypeDefinition(handle);
        string name = reader.GetString(t.Name);
        var outer = t.GetDeclaringType();
        // A nested type's own namespace is empty in metadata, so the recursion takes it from the
        // outermost type.
        if (!outer.IsNil) return TypeName(reader, outer) + "." + name;
        string ns = reader.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>The method of <paramref name="outer"/> whose state machine attribute names <paramref name="machine"/>.</summary>
    private static (MethodDefinitionHandle Method, bool Async)? StateMachineOrigin(MetadataReader reader, HotType outer, HotType machine)
    {
        string machineName = machine.Name;
        foreach (var mh in reader.GetTypeDefinition(outer.Definition.Handle).GetMethods())
        {
            foreach (var ch in reader.GetMethodDefinition(mh).GetCustomAttributes())
            {
                string attribute = outer.Module.GetAttributeTypeName(ch);
                // Async iterators count as async here, so they get no "+MoveNext()" suffix.
                bool async = attribute is "System.Runtime.CompilerServices.AsyncStateMachineAttribute" or "System.Runtime.CompilerServices.AsyncIteratorStateMachineAttribute";
                if (!async && attribute != "System.Runtime.CompilerServices.IteratorStateMachineAttribute") continue;
                try
                {
                    // The attribute's one argument is the machine's type, serialised as its name.
                    var blob = reader.GetBlobReader(reader.GetCustomAttribute(ch).Value);
                    // A custom attribute value starts with the 16-bit prolog 1. A blob too short
                    // to read throws, and the catch inside the loop skips just that attribute.
                    if (blob.ReadUInt16() != 1) continue;
                    string? named = blob.ReadSerializedString();
                    // Nested types are serialised with their path, as in "N.A+<Run>d__3", so the
                    // end is compared; the plus sign keeps a longer name with the same ending from
                    // matching.
                    if (named is not null && (named == machineName || named.EndsWith("+" + machineName, StringComparison.Ordinal))) return (mh, async);
                }
                catch (BadImageFormatException)
                {
                }
            }
        }
        return null;
    }

    /// <summary>Parameter types as the runtime prints them: the type's own name, generic parameters by name.</summary>
    private sealed class Names(MetadataReader reader, GenericParameterHandleCollection typeParams, GenericParameterHandleCollection methodParams)
        : ISignatureTypeProvider<string, object?>
    {
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => PrimitiveTypes.HostType(typeCode).Name;

        public string GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind) => r.GetString(r.GetTypeDefinition(handle).Name);
        public string GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind) => r.GetString(r.GetTypeReference(handle).Name);
        public string GetTypeFromSpecification(MetadataReader r, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
            => r.GetTypeSpecification(handle).DecodeSignature(this, context);
        public string GetSZArrayType(string elementType) => elementType + "[]";
        /// <summary>
        /// Rank 2 gives "[,]": one comma fewer than the rank.
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPinnedType(string elementType) => elementType;
        /// <summary>
        /// Type arguments are dropped, so a list of integers prints as "List`1".
        /// </summary>
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType;
        /// <summary>
        /// An index beyond the declared parameters yields a placeholder such as "T0" instead of
        /// throwing.
        /// </summary>
        public string GetGenericTypeParameter(object? context, int index)
            => index < typeParams.Count ? reader.GetString(reader.GetGenericParameter(typeParams[index]).Name) : "T" + index;
        public string GetGenericMethodParameter(object? context, int index)
            => index < methodParams.Count ? reader.GetString(reader.GetGenericParameter(methodParams[index]).Name) : "M" + index;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "IntPtr";
        /// <summary>
        /// Modifiers are dropped, so an "in" parameter of int reads "Int32&amp;", like a "ref" one.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
