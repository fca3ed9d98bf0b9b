using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Metadata;

/// <summary>One loaded hot assembly: its metadata, its type definitions and the resolution of its tokens.</summary>
internal sealed partial class HotModule
{
    private readonly HotType[] _defs;
    private readonly Dictionary<string, HotType> _instantiations = new();
    private readonly Dictionary<TypeReferenceHandle, RType> _typeRefs = new();
    // Fields and methods are cached apart: a member reference token can name either, and a
    // damaged body that uses a method's token as a field's must not get the method back.
    private readonly Dictionary<int, object> _members = new();
    private readonly Dictionary<int, object> _fields = new();
    private readonly Dictionary<HotType, RType> _delegateTypes = new();
    private readonly Dictionary<(TypeDefinitionHandle, string), MethodDefinitionHandle> _methodShapes = new();

    public HotModule(InterpreterDomain domain, byte[] image, PEReader pe, MetadataReader reader)
    {
        Domain = domain;
        Image = image;
        Pe = pe;
        Reader = reader;
        Types = new TypeProvider(this);
        Shapes = new ShapeProvider(this);
        Name = reader.GetString(reader.GetAssemblyDefinition().Name);
        // Must be allocated before the loop below, since GetTypeDef checks rows against its length
        // and fills its slots.
        _defs = new HotType[reader.TypeDefinitions.Count];
        // Nested types name their enclosing type, which may come later in the table: create on demand.
        foreach (var h in reader.TypeDefinitions) GetTypeDef(h);
        // Runs after all definitions exist. Assigning through the indexer means that a later type
        // with the same full name replaces the earlier one.
        foreach (var t in _defs) ByName[t.FullName] = t;
    }

    public InterpreterDomain Domain { get; }
    public byte[] Image { get; }
    public PEReader Pe { get; }
    public MetadataReader Reader { get; }
    public TypeProvider Types { get; }
    public ShapeProvider Shapes { get; }
    public string Name { get; }
    public Dictionary<string, HotType> ByName { get; } = new(StringComparer.Ordinal);
    public IEnumerable<HotType> Definitions => _defs;

    public HotType GetTypeDef(TypeDefinitionHandle handle)
    {
        int row = MetadataTokens.GetRowNumber(handle);
        // Rejects row 0, the nil handle, as well as rows past the end of the table.
        if (row < 1 || row > _defs.Length) throw new BadImageFormatException($"Type definition row {row} is out of range (1..{_defs.Length}).");
        // May run while the constructor is still filling the table, when a nested type asks for an
        // enclosing type from a later row.
        return _defs[row - 1] ??= new HotType(this, handle, [], null);
    }

    /// <summary>The type a hot definition stands for in signatures: itself, or the host delegate type a hot delegate maps to.</summary>
    public RType TypeOf(HotType t)
    {
        // An open generic delegate has no arguments yet to choose a host delegate with, so it
        // stands for itself.
        if (!t.IsDelegate || t.IsOpenDefinition) return t.Self;
        lock (_delegateTypes)
        {
            if (_delegateTypes.TryGetValue(t, out var r)) return r;
        }
        // A delegate for which no host type is found keeps its hot identity, and that outcome is
        // cached too.
        var mapped = DelegateMapping.MapHotDelegate(t) ?? t.Self;
        lock (_delegateTypes) _delegateTypes[t] = mapped;
        return mapped;
    }

    /// <summary>
    /// Returns one HotType for each definition and argument list.
    /// </summary>
    public HotType Instantiate(HotType definition, RType[] args)
    {
        if (args.Length != definition.GenericParameterCount)
            throw new BadImageFormatException($"{definition.FullName} takes {definition.GenericParameterCount} type arguments, not {args.Length}.");
        // A type without parameters is its own instantiation, so no second object is made for it.
        if (args.Length == 0) return definition;
        // Row 5 over types A and B gives a key like "5<A#11|B#22>". The hash belongs to the RType
        // object, so arguments must be the same objects, not merely types of the same name, to
        // find an existing instantiation.
        var key = MetadataTokens.GetRowNumber(definition.Handle) + "<" + string.Join("|", args.Select(a => a.Name + "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a))) + ">";
        lock (_instantiations)
        {
            // Lookup and creation share one lock so that threads cannot receive two different
            // HotType objects for one instantiation.
            if (!_instantiations.TryGetValue(key, out var t))
                _instantiations[key] = t = new HotType(this, definition.Handle, args, definition);
            return t;
        }
    }

    /// <summary>
    /// Gives namespace and name without enclosing types. Kinds other than references and
    /// definitions, such as a type specification, give an empty string.
    /// </summary>
    public string GetTypeRefName(EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeReference:
                var tr = Reader.GetTypeReference((TypeReferenceHandle)h);
                var ns = Reader.GetString(tr.Namespace);
                var n = Reader.GetString(tr.Name);
                return ns.Length == 0 ? n : ns + "." + n;
            case HandleKind.TypeDefinition:
                var td = Reader.GetTypeDefinition((TypeDefinitionHandle)h);
                var dns = Reader.GetString(td.Namespace);
                var dn = Reader.GetString(td.Name);
                return dns.Length == 0 ? dn : dns + "." + dn;
            default:
                return "";
        }
    }

    public string GetAttributeTypeName(CustomAttributeHandle h)
    {
        var ca = Reader.GetCustomAttribute(h);
        // An attribute type from elsewhere is reached through a member reference's parent, and one
        // defined here through its constructor's declaring type.
        EntityHandle ctorType = ca.Constructor.Kind switch
        {
            HandleKind.MemberReference => Reader.GetMemberReference((MemberReferenceHandle)ca.Constructor).Parent,
            HandleKind.MethodDefinition => Reader.GetMethodDefinition((MethodDefinitionHandle)ca.Constructor).GetDeclaringType(),
            _ => default,
        };
        return ctorType.IsNil ? "" : GetTypeRefName(ctorType);
    }

    /// <summary>
    /// The handle alone is a sufficient key, because a type reference carries no type arguments.
    /// </summary>
    public RType ResolveTypeRef(TypeReferenceHandle handle)
    {
        lock (_typeRefs)
        {
            if (_typeRefs.TryGetValue(handle, out var cached)) return cached;
        }
        var r = ResolveTypeRefCore(handle);
        lock (_typeRefs) _typeRefs[handle] = r;
        return r;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    private RType ResolveTypeRefCore(TypeReferenceHandle handle)
    {
        var tr = Reader.GetTypeReference(handle);
        var name = Reader.GetString(tr.Name);
        var ns = Reader.GetString(tr.Namespace);
        var full = ns.Length == 0 ? name : ns + "." + name;
        var scope = tr.ResolutionScope;
        switch (scope.Kind)
        {
            case HandleKind.TypeReference:
                CheckScopeChain(handle, scope);
                var outer = ResolveTypeRef((TypeReferenceHandle)scope);
                if (outer.Hot is { } ho)
                {
                    var nestedName = ho.Definition.FullName + "/" + name;
                    if (ByName.TryGetValue(nestedName, out var hn)) return TypeOf(hn);
                    throw new TypeLoadException($"Nested type {nestedName} is not defined in {Name}.");
                }
                var nested = outer.HostType.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw new TypeLoadException($"Host type {outer.HostType.FullName}+{name} was not found.");
                return RType.FromHost(nested);
            case HandleKind.AssemblyReference:
                var ar = Reader.GetAssemblyReference((AssemblyReferenceHandle)scope);
                AssemblyName an;
                try { an = ar.GetAssemblyName(); }
                catch (ArgumentException e)
                {
                    // A damaged reference: an unknown culture name, a bad version or key.
                    throw new BadImageFormatException($"The assembly reference of type {full} is damaged: {e.Message}", e);
                }
                var t = Domain.HostTypes.FindType(an, full);
                if (t is not null) return RType.FromHost(t);
                if (Domain.FindHotType(full) is { } other) return other.Module.TypeOf(other);
                throw new TypeLoadException($"Host type {full} (from {an.Name}) was not found among the host's assemblies.");
            default:
                if (ByName.TryGetValue(full, out var own)) return TypeOf(own);
                var ht = Domain.HostTypes.FindType(null, full);
                if (ht is not null) return RType.FromHost(ht);
                throw new TypeLoadException($"Type {full} was not found.");
        }
    }

    // A nested reference names its outer type by reference; a damaged table can make that chain loop,
    // which would recurse until the host's stack is gone. No sound chain is longer than the table.
    private void CheckScopeChain(TypeReferenceHandle handle, EntityHandle scope)
    {
        int depth = 0;
        while (scope.Kind == HandleKind.TypeReference)
        {
            if (++depth > Reader.TypeReferences.Count)
                throw new BadImageFormatException($"The type reference 0x{MetadataTokens.GetToken(handle):X8} is nested in itself: its chain of outer types loops.");
            scope = Reader.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
        }
    }

    public RType ResolveType(EntityHandle handle, GenericContext ctx)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition: return TypeOf(GetTypeDef((TypeDefinitionHandle)handle));
            case HandleKind.TypeReference: return ResolveTypeRef((TypeReferenceHandle)handle);
            case HandleKind.TypeSpecification:
                // Only specifications can mention type parameters, so ctx matters for this case
                // alone.
                return Reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(Types, ctx);
            default:
                throw new BadImageFormatException($"Token 0x{MetadataTokens.GetToken(handle):X8} is not a type.");
        }
    }

    public EntityHandle CheckedHandle(int token)
    {
        // The unsigned cast keeps a token such as 0x80000001 at table 128; a signed shift would
        // give -128 and pass the upper bound below.
        int table = (int)((uint)token >> 24);
        int row = token & 0xFFFFFF;
        if (row == 0) throw new BadImageFormatException($"Token 0x{token:X8} has a nil row.");
        var tableIndex = (TableIndex)table;
        // The table number is checked first because asking for the row count of an unknown table
        // would throw a different exception. Token 0x06000003 passes when table 6 has at least 3
        // rows.
        if (table > (int)TableIndex.GenericParamConstraint || Reader.GetTableRowCount(tableIndex) < row)
            throw new BadImageFormatException($"Token 0x{token:X8} is out of range.");
        return MetadataTokens.EntityHandle(token);
    }

    public string GetUserString(int token)
    {
        if ((token >> 24) != 0x70) throw new BadImageFormatException($"Token 0x{token:X8} is not a string token.");
        var h = MetadataTokens.UserStringHandle(token & 0xFFFFFF);
        if ((token & 0xFFFFFF) >= Reader.GetHeapSize(HeapIndex.UserString))
            throw new BadImageFormatException($"String token 0x{token:X8} is out of range.");
        if (!UserStringStarts.Contains(token & 0xFFFFFF))
            throw new BadImageFormatException($"String token 0x{token:X8} does not start a string.");
        return Reader.GetUserString(h);
    }

    private HashSet<int>? _userStringStarts;

    /// <summary>
    /// Where the strings of the string heap begin: a token into the middle of one would read part of
    /// it (or of its neighbour) as a string of its own.
    /// </summary>
    private HashSet<int> UserStringStarts
    {
        get
        {
            if (Volatile.Read(ref _userStringStarts) is { } known) return known;
            var starts = new HashSet<int>();
            for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = Reader.GetNextHandle(h))
                starts.Add(MetadataTokens.GetHeapOffset(h));
            return Interlocked.CompareExchange(ref _userStringStarts, starts, null) ?? starts;
        }
    }

    /// <summary>The bytes of a field's initial data (array initialisers).</summary>
    public ReadOnlySpan<byte> GetFieldData(HotField field, int size)
    {
        if (!field.HasRva) throw new BadImageFormatException($"Field {field} has no initial data.");
        // The block runs from the field's address to the end of its section, so its length is an
        // upper limit and not the field's size.
        var block = Pe.GetSectionData(field.Rva);
        if (block.Length < size) throw new BadImageFormatException($"Initial data of {field} is shorter ({block.Length}) than needed ({size}).");
        // The span points into memory owned by Pe and is not a copy, so it must not be used after
        // Pe is disposed.
        unsafe { return new ReadOnlySpan<byte>(block.Pointer, size); }
    }

    /// <summary>Explicit overrides (MethodImpl rows) of a type: what each overrides and the body that does it.</summary>
    public List<(object Declaration, HotMethod Body)> GetMethodImpls(TypeDefinitionHandle typeHandle, GenericContext ctx, HotMethod[] methods)
    {
        var list = new List<(object, HotMethod)>();
        var td = Reader.GetTypeDefinition(typeHandle);
        foreach (var ih in td.GetMethodImplementations())
        {
            var mi = Reader.GetMethodImplementation(ih);
            HotMethod? body = null;
            if (mi.MethodBody.Kind == HandleKind.MethodDefinition)
            {
                // ResolveMethod would return the open definition's method here; matching rows in
                // methods keeps the body on the type being built, which may be an instantiation.
                foreach (var m in methods)
                    if (m.Handle == (MethodDefinitionHandle)mi.MethodBody) { body = m; break; }
            }
            else if (ResolveMethod(mi.MethodBody, ctx) is HotMethod hb) body = hb;
            if (body is null) continue;
            object decl;
            // An override whose target type or member cannot be found is left out, and the
            // remaining ones still apply. Format errors are not caught.
            try { decl = ResolveMethod(mi.MethodDeclaration, ctx); }
            catch (Exception e) when (e is TypeLoadException or MissingMemberException) { continue; }
            list.Add((decl, body));
        }
        return list;
    }
}

internal sealed partial class HotModule
{
    /// <summary>The portable PDB's reader, when symbols were given.</summary>
    public MetadataReader? Symbols { get; set; }
}