using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

using Ordane.Interpreter.Metadata;

namespace Ordane.Interpreter.Generation;

/// <summary>
/// The hot assembly a generation reads, with its references already resolved against the host
/// assemblies: every host method it references, and those references that name no host method
/// the generator could bind (with the reason).
/// </summary>
public sealed class BindingContext
{
    private readonly HotModule _module;
    private readonly List<MethodBase> _hostMethods = new();
    private readonly List<FieldInfo> _hostFields = new();
    private readonly List<(string Member, string Reason)> _unresolved = new();

    internal BindingContext(HotModule module)
    {
        _module = module;
        var seen = new HashSet<MethodBase>();
        // Attribute constructors are metadata the hot code never calls.
        var attributeCtors = new HashSet<EntityHandle>();
        foreach (var ca in module.Reader.CustomAttributes) attributeCtors.Add(module.Reader.GetCustomAttribute(ca).Constructor);
        foreach (var h in module.Reader.MemberReferences)
        {
            if (attributeCtors.Contains(h)) continue;
            var mr = module.Reader.GetMemberReference(h);
            if (mr.GetKind() == MemberReferenceKind.Field)
            {
                CollectField(h, mr.Parent.Kind == HandleKind.TypeSpecification && GenericProbe.Mentions(module.Reader, (TypeSpecificationHandle)mr.Parent));
                continue;
            }
            if (mr.GetKind() != MemberReferenceKind.Method) continue;
            // A generic method's own reference is only called through its instantiations.
            if (mr.DecodeMethodSignature(new ShapeOnly(), null).GenericParameterCount > 0) continue;
            Collect(h, mr.Parent.Kind == HandleKind.TypeSpecification && GenericProbe.Mentions(module.Reader, (TypeSpecificationHandle)mr.Parent), seen);
        }
        for (int row = 1, rows = module.Reader.GetTableRowCount(TableIndex.MethodSpec); row <= rows; row++)
        {
            var h = MetadataTokens.MethodSpecificationHandle(row);
            var ms = module.Reader.GetMethodSpecification(h);
            if (ms.Method.Kind != HandleKind.MemberReference) continue;
            var parent = module.Reader.GetMemberReference((MemberReferenceHandle)ms.Method).Parent;
            bool open = GenericProbe.Mentions(module.Reader, ms.Signature)
                || (parent.Kind == HandleKind.TypeSpecification && GenericProbe.Mentions(module.Reader, (TypeSpecificationHandle)parent));
            Collect(h, open, seen);
        }
    }

    /// <summary>The hot assembly's metadata.</summary>
    public MetadataReader Reader => _module.Reader;

    /// <summary>The hot assembly's image (method bodies are read through it).</summary>
    public PEReader Image => _module.Pe;

    /// <summary>The hot assembly's simple name.</summary>
    public string AssemblyName => _module.Name;

    /// <summary>Every host method or constructor the hot assembly references, once each, in metadata order.</summary>
    public IReadOnlyList<MethodBase> HostMethods => _hostMethods;

    /// <summary>Every host field the hot assembly references, once each, in metadata order.</summary>
    public IReadOnlyList<FieldInfo> HostFields => _hostFields;

    /// <summary>Method references that name no bindable host method, with the reason.</summary>
    public IReadOnlyList<(string Member, string Reason)> UnresolvedReferences => _unresolved;

    /// <summary>
    /// What a method token of the hot assembly stands for, outside any generic context: a host
    /// <see cref="MethodBase"/>, a <see cref="HotMethod"/>, or null when it cannot be resolved here.
    /// </summary>
    public object? ResolveMethod(EntityHandle handle)
    {
        try
        {
            return _module.ResolveMethod(handle, default) is var r and (MethodBase or HotMethod) ? r : null;
        }
        catch (Exception e) when (e is TypeLoadException or MissingMemberException or BadImageFormatException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// What a type token of the hot assembly stands for: the host <see cref="Type"/>, or null for a
    /// hot type or one that cannot be resolved here.
    /// </summary>
    public Type? ResolveHostType(EntityHandle handle)
    {
        try
        {
            var t = _module.ResolveType(handle, default);
            return t.Hot is null && t.GenericParam < 0 ? t.HostType : null;
        }
        catch (Exception e) when (e is TypeLoadException or BadImageFormatException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private void Collect(EntityHandle h, bool mentionsGenericParameter, HashSet<MethodBase> seen)
    {
        string name = Describe(h);
        if (mentionsGenericParameter)
        {
            _unresolved.Add((name, "depends on a generic parameter of the hot code; each instantiation is called through reflection"));
            return;
        }
        object? r;
        try
        {
            r = _module.ResolveMethod(h, default);
        }
        catch (Exception e) when (e is TypeLoadException or MissingMemberException or BadImageFormatException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            _unresolved.Add((name, "not found among the host assemblies: " + e.Message));
            return;
        }
        if (r is MethodBase mb && seen.Add(mb)) _hostMethods.Add(mb);
    }

    private void CollectField(MemberReferenceHandle h, bool mentionsGenericParameter)
    {
        if (mentionsGenericParameter)
        {
            _unresolved.Add((Describe(h), "depends on a generic parameter of the hot code; each instantiation is read through reflection"));
            return;
        }
        try
        {
            if (_module.ResolveField(h, default) is FieldInfo fi && !_hostFields.Contains(fi)) _hostFields.Add(fi);
        }
        catch (Exception e) when (e is TypeLoadException or MissingMemberException or BadImageFormatException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            _unresolved.Add((Describe(h), "not found among the host assemblies: " + e.Message));
        }
    }

    private string Describe(EntityHandle h)
    {
        var reader = _module.Reader;
        if (h.Kind == HandleKind.MethodSpecification) h = reader.GetMethodSpecification((MethodSpecificationHandle)h).Method;
        if (h.Kind != HandleKind.MemberReference) return $"token 0x{MetadataTokens.GetToken(h):X8}";
        var mr = reader.GetMemberReference((MemberReferenceHandle)h);
        string parent = mr.Parent.Kind switch
        {
            HandleKind.TypeReference => TypeRefName(reader, (TypeReferenceHandle)mr.Parent),
            HandleKind.TypeSpecification => "(generic instantiation)",
            _ => "?",
        };
        return parent + "::" + reader.GetString(mr.Name);
    }

    private static string TypeRefName(MetadataReader r, TypeReferenceHandle h)
    {
        var tr = r.GetTypeReference(h);
        string ns = r.GetString(tr.Namespace);
        string n = r.GetString(tr.Name);
        if (tr.ResolutionScope.Kind == HandleKind.TypeReference) return TypeRefName(r, (TypeReferenceHandle)tr.ResolutionScope) + "+" + n;
        return ns.Length == 0 ? n : ns + "." + n;
    }

    /// <summary>Decodes a signature for its header and arity only.</summary>
    private sealed class ShapeOnly : ISignatureTypeProvider<int, object?>
    {
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => 0;
    }

    /// <summary>Tells whether a signature mentions a generic parameter (type or method).</summary>
    private sealed class GenericProbe : ISignatureTypeProvider<bool, object?>
    {
        private static readonly GenericProbe Instance = new();

        public static bool Mentions(MetadataReader r, TypeSpecificationHandle h)
        {
            var blob = r.GetBlobReader(r.GetTypeSpecification(h).Signature);
            return new SignatureDecoder<bool, object?>(Instance, r, null).DecodeType(ref blob);
        }

        public static bool Mentions(MetadataReader r, BlobHandle methodSpecSignature)
        {
            var blob = r.GetBlobReader(methodSpecSignature);
            return new SignatureDecoder<bool, object?>(Instance, r, null).DecodeMethodSpecificationSignature(ref blob).Any(x => x);
        }

        public bool GetArrayType(bool elementType, ArrayShape shape) => elementType;
        public bool GetByReferenceType(bool elementType) => elementType;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => signature.ReturnType || signature.ParameterTypes.Any(p => p);
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => genericType || typeArguments.Any(a => a);
        public bool GetGenericMethodParameter(object? genericContext, int index) => true;
        public bool GetGenericTypeParameter(object? genericContext, int index) => true;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => unmodifiedType;
        public bool GetPinnedType(bool elementType) => elementType;
        public bool GetPointerType(bool elementType) => elementType;
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;
        public bool GetSZArrayType(bool elementType) => elementType;
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => false;
        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => false;
        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => Mentions(reader, handle);
    }
}