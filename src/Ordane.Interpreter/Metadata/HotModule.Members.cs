using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Metadata;

/// <summary>Method and field token resolution: to hot members, or to host reflection members.</summary>
internal sealed partial class HotModule
{
    /// <summary>
    /// DeclaredOnly limits a query to one type, so the searches below walk the base types
    /// themselves.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>A <see cref="HotMethod"/> or a host <see cref="MethodBase"/>.</summary>
    public object ResolveMethod(EntityHandle handle, GenericContext ctx)
    {
        int token = MetadataTokens.GetToken(handle);
        // With type arguments in force the same token can mean a different member for each
        // instantiation, so only results from an empty context are cached.
        bool cacheable = ctx.IsEmpty;
        if (cacheable)
        {
            lock (_members)
                if (_members.TryGetValue(token, out var c)) return c;
        }
        var r = ResolveMethodCore(handle, ctx);
        // The lookup above and this write are separate locks, so two threads may both resolve the
        // token and the later result stays.
        if (cacheable) lock (_members) _members[token] = r;
        return r;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private object ResolveMethodCore(EntityHandle handle, GenericContext ctx)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
                {
                    var mh = (MethodDefinitionHandle)handle;
                    var owner = GetTypeDef(Reader.GetMethodDefinition(mh).GetDeclaringType());
                    return MethodOn(owner, mh);
                }
            case HandleKind.MemberReference:
                {
                    var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
                    if (mr.GetKind() != MemberReferenceKind.Method) throw new BadImageFormatException("Member reference is not a method.");
                    var name = Reader.GetString(mr.Name);
                    if (mr.Parent.Kind == HandleKind.MethodDefinition)
                        return ResolveMethodCore(mr.Parent, ctx);
                    var parent = ResolveType(mr.Parent, ctx);
                    var shape = mr.DecodeMethodSignature(Shapes, null);
                    var key = ShapeKey(shape);
                    if (parent.Hot is { } hp)
                    {
                        var def = FindHotMethodByShape(hp.Definition, name, key)
                            ?? throw new MissingMethodException($"Method {hp.FullName}::{name} with signature {key} was not found.");
                        return MethodOn(hp, def);
                    }
                    if (parent.IsArray)
                        return new ArrayMember(parent, name);
                    // An instantiation of a hot generic delegate type runs as the host Func/Action of
                    // its shape; its members are that type's, whatever the hot signature says.
                    if (IsHotGenericInstance(mr.Parent) && parent.HostType.IsSubclassOf(typeof(MulticastDelegate)))
                        return DelegateMapping.HostMember(parent, name);
                    return FindHostMethod(parent, name, shape, key);
                }
            case HandleKind.MethodSpecification:
                {
                    var ms = Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    var generic = ResolveMethod(ms.Method, ctx);
                    var args = ms.DecodeSignature(Types, ctx).ToArray();
                    if (generic is HotMethod hm) return hm.Instantiate(args);
                    var mi = (MethodInfo)generic;
                    var hostArgs = args.Select(a => a.IsByRef || a.IsPointer ? typeof(object) : a.HostType).ToArray();
                    try { return mi.MakeGenericMethod(hostArgs); }
                    catch (ArgumentException)
                    {
                        // A hot type argument cannot meet the host constraint (an enum, a state
                        // machine struct): the open definition goes on to the redirections, which
                        // read the hot arguments from the signature.
                        return mi;
                    }
                }
            default:
                throw new BadImageFormatException($"Token 0x{MetadataTokens.GetToken(handle):X8} is not a method.");
        }
    }

    /// <summary>
    /// Finds the method of owner with the given row. A definition and its instantiations share the
    /// row, so owner decides which method object is returned.
    /// </summary>
    private object MethodOn(HotType owner, MethodDefinitionHandle mh)
    {
        // A null Hot on the mapped type means the delegate runs as a host delegate type, whose
        // members are found by name.
        if (owner.IsDelegate && !owner.IsOpenDefinition && TypeOf(owner).Hot is null)
        {
            var name = Reader.GetString(Reader.GetMethodDefinition(mh).Name);
            return DelegateMapping.HostMember(TypeOf(owner), name);
        }
        foreach (var m in owner.Methods)
            if (m.Handle == mh) return m;
        throw new MissingMethodException($"Method row {MetadataTokens.GetRowNumber(mh)} is not declared on {owner.FullName}.");
    }

    /// <summary>Whether a type specification instantiates a generic type defined in this assembly.</summary>
    private bool IsHotGenericInstance(EntityHandle parent)
    {
        if (parent.Kind != HandleKind.TypeSpecification) return false;
        // Reads the raw signature instead of decoding it, because decoding would already have
        // replaced a hot delegate with its host type.
        var blob = Reader.GetBlobReader(Reader.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
        if (blob.RemainingBytes < 2 || blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return false;
        // Skips the class or value type marker that stands between the instantiation code and the
        // type handle.
        blob.ReadSignatureTypeCode();
        return blob.ReadTypeHandle().Kind == HandleKind.TypeDefinition;
    }

    /// <summary>
    /// An instance method without type parameters, taking P and Q and returning R, gives
    /// "i0(P,Q)R". The return type takes part because IL permits overloads that differ only in it,
    /// as conversion operators do.
    /// </summary>
    private static string ShapeKey(MethodSignature<string> s)
        => (s.Header.IsInstance ? "i" : "s") + s.GenericParameterCount + "(" + string.Join(",", s.ParameterTypes) + ")" + s.ReturnType;

    /// <summary>
    /// Looks only at methods declared by def itself. A null result is not cached, and the caller
    /// turns it into MissingMethodException.
    /// </summary>
    private MethodDefinitionHandle? FindHotMethodByShape(HotType def, string name, string key)
    {
        lock (_methodShapes)
        {
            if (_methodShapes.TryGetValue((def.Handle, name + key), out var c)) return c;
        }
        var td = Reader.GetTypeDefinition(def.Handle);
        foreach (var mh in td.GetMethods())
        {
            var md = Reader.GetMethodDefinition(mh);
            // The name is compared first so that signatures are decoded only for overloads.
            if (Reader.GetString(md.Name) != name) continue;
            if (ShapeKey(md.DecodeSignature(Shapes, null)) != key) continue;
            lock (_methodShapes) _methodShapes[(def.Handle, name + key)] = mh;
            return mh;
        }
        return null;
    }

    private object MethodOn(HotType owner, MethodDefinitionHandle? mh) => MethodOn(owner, mh!.Value);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    private static MethodBase FindHostMethod(RType parent, string name, MethodSignature<string> shape, string key)
    {
        // A nullable of a hot struct has no host instantiation: its members are those of the open definition.
        var closed = parent.IsNullable && parent.Hot is null && parent.HostType == typeof(object) ? typeof(Nullable<>) : parent.HostType;
        // Shapes describe unsubstituted signatures, so List<int> is searched as List<>; each base
        // type in the loop is opened in the same way.
        var def = closed.IsGenericType && !closed.IsGenericTypeDefinition ? closed.GetGenericTypeDefinition() : closed;
        bool isCtor = name is ".ctor" or ".cctor";
        for (var t = def; t is not null; t = t.BaseType is { } b ? (b.IsGenericType ? b.GetGenericTypeDefinition() : b) : null)
        {
            IEnumerable<MethodBase> candidates = isCtor ? t.GetConstructors(All) : t.GetMethods(All).Where(m => m.Name == name);
            foreach (var m in candidates)
            {
                // The two flags have opposite senses, so equal values mean that one side is static
                // and the other is not.
                if (m.IsStatic == shape.Header.IsInstance) continue;
                var ps = m.GetParameters();
                if (ps.Length != shape.ParameterTypes.Length) continue;
                // A non-generic candidate fits only when the reference has zero generic
                // parameters.
                if (m.IsGenericMethodDefinition ? m.GetGenericArguments().Length != shape.GenericParameterCount : shape.GenericParameterCount != 0) continue;
                bool ok = true;
                for (int i = 0; i < ps.Length && ok; i++)
                    ok = ShapeProvider.Of(ps[i].ParameterType) == shape.ParameterTypes[i];
                if (!ok) continue;
                // Constructors have no ReturnType in reflection, so the return is compared for
                // ordinary methods only.
                if (m is MethodInfo mi && ShapeProvider.Of(mi.ReturnType) != shape.ReturnType) continue;
                return ToClosed(m, t, closed);
            }
            // Constructors are not inherited, so a base type's constructor must not be taken for a
            // missing one.
            if (isCtor) break;
        }
        throw new MissingMethodException($"Host method {closed.FullName}::{name} {key} was not found.");
    }

    /// <summary>Maps a member found on an open definition to the same member of the closed type that references it.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    private static MethodBase ToClosed(MethodBase open, Type openOwner, Type closed)
    {
        // Climbs from the closed type to the ancestor built from openOwner. If a method declared
        // by List<> was found for a class derived from List<int>, this stops at List<int>.
        var owner = closed;
        while (owner is not null && (owner.IsGenericType ? owner.GetGenericTypeDefinition() : owner) != openOwner) owner = owner.BaseType;
        // When the owner is not generic, or closed is itself an open definition, the found member
        // already is the right one.
        if (owner is null || owner == openOwner) return open;
        // Compares metadata identity rather than signatures, since List<int>.Add and List<>.Add
        // share a definition but not their parameter types.
        foreach (var m in open is ConstructorInfo ? owner.GetConstructors(All).Cast<MethodBase>() : owner.GetMethods(All))
            if (m.HasSameMetadataDefinitionAs(open)) return m;
        return open;
    }

    /// <summary>A <see cref="HotField"/> or a host <see cref="FieldInfo"/>.</summary>
    public object ResolveField(EntityHandle handle, GenericContext ctx)
    {
        int token = MetadataTokens.GetToken(handle);
        bool cacheable = ctx.IsEmpty;
        if (cacheable)
        {
            lock (_fields)
                if (_fields.TryGetValue(token, out var c)) return c;
        }
        var r = ResolveFieldCore(handle, ctx);
        if (cacheable) lock (_fields) _fields[token] = r;
        return r;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    private object ResolveFieldCore(EntityHandle handle, GenericContext ctx)
    {
        switch (handle.Kind)
        {
            case HandleKind.FieldDefinition:
                {
                    var fh = (FieldDefinitionHandle)handle;
                    var owner = GetTypeDef(Reader.GetFieldDefinition(fh).GetDeclaringType());
                    return FieldOn(owner, fh, null);
                }
            case HandleKind.MemberReference:
                {
                    var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
                    if (mr.GetKind() != MemberReferenceKind.Field) throw new BadImageFormatException("Member reference is not a field.");
                    var name = Reader.GetString(mr.Name);
                    var parent = ResolveType(mr.Parent, ctx);
                    // A reference carries no field row, so the hot field is found by name and the
                    // default handle is ignored.
                    if (parent.Hot is { } hp) return FieldOn(hp, default, name);
                    // Goes from the most derived type upwards, so a field that hides a base field
                    // of the same name is found first.
                    for (var t = parent.HostType; t is not null; t = t.BaseType)
                    {
                        var f = t.GetField(name, All);
                        if (f is not null) return f;
                    }
                    throw new MissingFieldException($"Host field {parent.Name}::{name} was not found.");
                }
            default:
                throw new BadImageFormatException($"Token 0x{MetadataTokens.GetToken(handle):X8} is not a field.");
        }
    }

    private static HotField FieldOn(HotType owner, FieldDefinitionHandle fh, string? name)
    {
        // Matches by row when name is null and by name otherwise. The check on the declaring
        // definition keeps a base type's field of the same name from being returned.
        foreach (var f in owner.InstanceFields)
            if (f.DeclaringType.Definition == owner.Definition && (name is null ? f.Handle == fh : f.Name == name)) return f;
        foreach (var f in owner.StaticFields)
            if (name is null ? f.Handle == fh : f.Name == name) return f;
        throw new MissingFieldException($"Field {(name ?? "#" + MetadataTokens.GetRowNumber(fh))} is not declared on {owner.FullName} (constants have no storage).");
    }

    /// <summary>What <c>ldtoken</c> names: an <see cref="RType"/>, a method or a field.</summary>
    public object ResolveToken(EntityHandle handle, GenericContext ctx) => handle.Kind switch
    {
        HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => ResolveType(handle, ctx),
        HandleKind.FieldDefinition => ResolveField(handle, ctx),
        HandleKind.MemberReference when Reader.GetMemberReference((MemberReferenceHandle)handle).GetKind() == MemberReferenceKind.Field => ResolveField(handle, ctx),
        _ => ResolveMethod(handle, ctx),
    };
}