using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

using Ordane.Interpreter.Delegates;
using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Generation;

public static partial class DelegateRegistrations
{
    /// <summary>Walks every method body once; delegate constructions are adjacent to their method pointer.</summary>
    private sealed class Scanner(PEReader pe, MetadataReader reader)
    {
        private readonly HostTypes _hostTypes = new();
        private readonly List<Type> _found = [];
        private readonly HashSet<Type> _seen = [];
        private readonly List<(string, string)> _notes = [];
        private readonly HostSignatureProvider _provider = new(reader);
        private readonly List<(MethodDefinitionHandle Method, EntityHandle Ctor, string Where)> _generic = [];

        private const string DependsOnGenericParameter = "a delegate type that depends on a generic parameter";

        // Instantiations multiply (type arguments times method arguments); past this many the rest are left to a note.
        private const int MaxInstantiations = 256;

        public DelegateScanResult Run()
        {
            _provider.Resolve = ResolveTypeRef;
            foreach (var h in reader.MethodDefinitions)
            {
                var md = reader.GetMethodDefinition(h);
                if (md.RelativeVirtualAddress == 0) continue;
                string where = MethodName(md);
                MethodBodyBlock body;
                try
                {
                    body = pe.GetMethodBody(md.RelativeVirtualAddress);
                }
                catch (BadImageFormatException e)
                {
                    throw new BadImageFormatException($"{where}: the method body at RVA 0x{md.RelativeVirtualAddress:X} is damaged ({e.Message}).", e);
                }
                ScanBody(h, body.GetILReader(), where);
            }
            foreach (var (method, ctor, where) in _generic) Instantiate(method, ctor, where);
            return new DelegateScanResult(_found, _notes);
        }

        private void ScanBody(MethodDefinitionHandle method, BlobReader il, string where)
        {
            int previousToken = 0;
            while (il.RemainingBytes > 0)
            {
                int offset = il.Offset;
                ILOpCode op;
                int token = 0;
                try
                {
                    int b = il.ReadByte();
                    op = b == 0xFE ? (ILOpCode)(0xFE00 | il.ReadByte()) : (ILOpCode)b;
                    int size = OperandSize(op);
                    if (size == 4 && IsTokenOperand(op)) token = il.ReadInt32();
                    else if (size == -1)
                    {
                        uint n = il.ReadUInt32();
                        if (n > (uint)il.RemainingBytes / 4)
                            throw new BadImageFormatException($"switch claims {n} targets, more than the body holds");
                        il.Offset += (int)n * 4;
                    }
                    else if (size < 0) throw new BadImageFormatException($"unknown opcode 0x{(int)op:X}");
                    else if (size > il.RemainingBytes) throw new BadImageFormatException("operand runs past the end of the body");
                    else il.Offset += size;
                }
                catch (BadImageFormatException e)
                {
                    throw new BadImageFormatException($"{where}: damaged IL at IL_{offset:X4}: {e.Message}.", e);
                }
                if (op == ILOpCode.Newobj && previousToken != 0)
                {
                    try
                    {
                        if (IsHotMethod(MetadataTokens.EntityHandle(previousToken))) Consider(method, MetadataTokens.EntityHandle(token), where, offset);
                    }
                    catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidOperationException)
                    {
                        throw new BadImageFormatException($"{where}: the delegate construction at IL_{offset:X4} refers to damaged metadata: {e.Message}", e);
                    }
                }
                previousToken = op is ILOpCode.Ldftn or ILOpCode.Ldvirtftn ? token : 0;
            }
        }

        private void Consider(MethodDefinitionHandle method, EntityHandle ctor, string where, int offset)
        {
            var type = DelegateTypeOf(ctor, null, out var reason);
            if (type is not null) Add(type);
            else if (reason == DependsOnGenericParameter) _generic.Add((method, ctor, $"{where} at IL_{offset:X4}"));
            else if (reason is not null) _notes.Add(($"{where} at IL_{offset:X4}", reason));
        }

        private void Add(Type type)
        {
            if (_seen.Add(type)) _found.Add(type);
        }

        /// <summary>The host delegate type a delegate constructor builds, or null with the reason (none when it is not a host delegate).</summary>
        private Type? DelegateTypeOf(EntityHandle ctor, GenericArgs? ctx, out string? reason)
        {
            reason = null;
            EntityHandle parent;
            switch (ctor.Kind)
            {
                case HandleKind.MethodDefinition:
                    return HotDelegateAsHost(reader.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType(), [], out reason);
                case HandleKind.MemberReference:
                    parent = reader.GetMemberReference((MemberReferenceHandle)ctor).Parent;
                    break;
                default:
                    throw new BadImageFormatException($"newobj operand {ctor.Kind} is not a constructor reference");
            }
            if (parent.Kind == HandleKind.TypeDefinition) return HotDelegateAsHost((TypeDefinitionHandle)parent, [], out reason);
            if (parent.Kind == HandleKind.TypeSpecification)
            {
                var inst = reader.GetTypeSpecification((TypeSpecificationHandle)parent);
                if (HotGenericDefinition(inst) is { } hotDef)
                {
                    var args = HotGenericArguments(inst, ctx);
                    return HotDelegateAsHost(hotDef, args, out reason);
                }
                var t = inst.DecodeSignature(_provider, ctx);
                if (t is null) reason = DependsOnGenericParameter;
                return IsHostDelegate(t) ? t : null;
            }
            if (parent.Kind == HandleKind.TypeReference)
            {
                var t = ResolveTypeRef((TypeReferenceHandle)parent);
                if (t is null) reason = $"the host type {TypeRefName((TypeReferenceHandle)parent)} was not found";
                return IsHostDelegate(t) ? t : null;
            }
            return null;
        }

        /// <summary>
        /// A delegate construction inside generic hot code: its delegate type is found for every
        /// closed instantiation of the method (and of its declaring type) that the hot assembly
        /// itself makes; instantiations made only from other generic code cannot be known here.
        /// </summary>
        private void Instantiate(MethodDefinitionHandle method, EntityHandle ctor, string where)
        {
            var md = reader.GetMethodDefinition(method);
            var declaring = md.GetDeclaringType();
            bool open = false;
            List<Type?[]> typeInsts = reader.GetTypeDefinition(declaring).GetGenericParameters().Count == 0 ? [[]] : TypeInstantiations(declaring, ref open);
            List<Type?[]> methodInsts = md.GetGenericParameters().Count == 0 ? [[]] : MethodInstantiations(method, declaring, ref open);
            int tried = 0;
            foreach (var ta in typeInsts)
            {
                foreach (var ma in methodInsts)
                {
                    if (tried++ == MaxInstantiations)
                    {
                        _notes.Add((where, $"{DependsOnGenericParameter}, instantiated more than {MaxInstantiations} ways; only the first {MaxInstantiations} are registered"));
                        return;
                    }
                    if (DelegateTypeOf(ctor, new GenericArgs(ta, ma), out _) is { } t) Add(t);
                }
            }
            if (tried == 0)
                _notes.Add((where, $"{DependsOnGenericParameter}, and this assembly never instantiates the code around it with closed types; register the delegate types its callers need by hand"));
            else if (open)
                _notes.Add((where, $"{DependsOnGenericParameter}; the code around it is also instantiated over generic parameters of other generic code, whose delegate types must be registered by hand"));
        }

        private List<Type?[]> TypeInstantiations(TypeDefinitionHandle type, ref bool open)
        {
            var result = new List<Type?[]>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int row = 1, rows = reader.GetTableRowCount(TableIndex.TypeSpec); row <= rows; row++)
            {
                var inst = reader.GetTypeSpecification(MetadataTokens.TypeSpecificationHandle(row));
                if (HotGenericDefinition(inst) != type || IsOwnParameters(reader.GetBlobReader(inst.Signature), SignatureTypeCode.GenericTypeParameter, skipHeader: true)) continue;
                AddClosed(HotGenericArguments(inst, null), result, seen, ref open);
            }
            return result;
        }

        private List<Type?[]> MethodInstantiations(MethodDefinitionHandle method, TypeDefinitionHandle declaring, ref bool open)
        {
            var result = new List<Type?[]>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var name = reader.GetMethodDefinition(method).Name;
            for (int row = 1, rows = reader.GetTableRowCount(TableIndex.MethodSpec); row <= rows; row++)
            {
                var inst = reader.GetMethodSpecification(MetadataTokens.MethodSpecificationHandle(row));
                bool same = inst.Method.Kind switch
                {
                    HandleKind.MethodDefinition => (MethodDefinitionHandle)inst.Method == method,
                    // A method of a generic type is called through its instantiated type; the name is
                    // enough here, as an overload's instantiation only adds a registration.
                    HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)inst.Method) is var mr
                        && mr.Parent.Kind == HandleKind.TypeSpecification
                        && HotGenericDefinition(reader.GetTypeSpecification((TypeSpecificationHandle)mr.Parent)) == declaring
                        && reader.StringComparer.Equals(mr.Name, reader.GetString(name)),
                    _ => false,
                };
                if (same && !IsOwnParameters(reader.GetBlobReader(inst.Signature), SignatureTypeCode.GenericMethodParameter, skipHeader: false))
                    AddClosed([.. inst.DecodeSignature(_provider, null)], result, seen, ref open);
            }
            return result;
        }

        /// <summary>
        /// Whether an instantiation is <c>&lt;!0, !1, …&gt;</c> (or <c>&lt;!!0, …&gt;</c>): generic code
        /// naming itself, which every generic type does for its own members. Generic code passing
        /// its own parameters on to other generic code looks the same and is not followed.
        /// </summary>
        private static bool IsOwnParameters(BlobReader blob, SignatureTypeCode parameterKind, bool skipHeader)
        {
            if (skipHeader)
            {
                if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return false;
                blob.ReadCompressedInteger();
                blob.ReadTypeHandle();
            }
            else if (blob.ReadSignatureHeader().Kind != SignatureKind.MethodSpecification)
            {
                return false;
            }
            int n = blob.ReadCompressedInteger();
            for (int i = 0; i < n; i++)
                if (blob.ReadSignatureTypeCode() != parameterKind || blob.ReadCompressedInteger() != i) return false;
            return true;
        }

        private static void AddClosed(Type?[] args, List<Type?[]> result, HashSet<string> seen, ref bool open)
        {
            if (args.Any(a => a is null)) { open = true; return; }
            if (seen.Add(string.Join(",", args.Select(a => a!.AssemblyQualifiedName)))) result.Add(args);
        }

        private static bool IsHostDelegate(Type? t) => t is not null && typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);

        /// <summary>The Action/Func a hot delegate type stands for in host code; none when a parameter is by reference (then it never leaves hot code).</summary>
        private Type? HotDelegateAsHost(TypeDefinitionHandle type, Type?[] typeArgs, out string? reason)
        {
            reason = null;
            var td = reader.GetTypeDefinition(type);
            foreach (var mh in td.GetMethods())
            {
                var m = reader.GetMethodDefinition(mh);
                if (reader.GetString(m.Name) != "Invoke") continue;
                var sig = m.DecodeSignature(_provider, new GenericArgs(typeArgs, []));
                if (sig.ParameterTypes.Any(p => p is null) || sig.ReturnType is null)
                {
                    reason = $"the hot delegate type {reader.GetString(td.Name)} has a parameter that depends on a generic parameter or an unknown type";
                    return null;
                }
                if (sig.ParameterTypes.Length > 4 || sig.ParameterTypes.Any(p => p!.IsByRef || p.IsPointer || p.IsByRefLike) || sig.ReturnType.IsByRef || sig.ReturnType.IsByRefLike)
                    return null;
                var key = new SignatureKey([.. sig.ParameterTypes!], sig.ReturnType);
                return key.GeneralType;
            }
            return null;
        }

        private TypeDefinitionHandle? HotGenericDefinition(TypeSpecification inst)
        {
            var blob = reader.GetBlobReader(inst.Signature);
            if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return null;
            blob.ReadCompressedInteger(); // CLASS or VALUETYPE
            var h = blob.ReadTypeHandle();
            return h.Kind == HandleKind.TypeDefinition ? (TypeDefinitionHandle)h : null;
        }

        private Type?[] HotGenericArguments(TypeSpecification inst, GenericArgs? ctx)
        {
            var blob = reader.GetBlobReader(inst.Signature);
            blob.ReadSignatureTypeCode();
            blob.ReadCompressedInteger();
            blob.ReadTypeHandle();
            int n = blob.ReadCompressedInteger();
            if (n > blob.RemainingBytes) throw new BadImageFormatException($"a generic instantiation claims {n} arguments, more than its signature holds");
            var decoder = new SignatureDecoder<Type?, GenericArgs?>(_provider, reader, ctx);
            var args = new Type?[n];
            for (int i = 0; i < n; i++) args[i] = decoder.DecodeType(ref blob);
            return args;
        }

        private bool IsHotMethod(EntityHandle h)
        {
            switch (h.Kind)
            {
                case HandleKind.MethodDefinition:
                    return true;
                case HandleKind.MethodSpecification:
                    return IsHotMethod(reader.GetMethodSpecification((MethodSpecificationHandle)h).Method);
                case HandleKind.MemberReference:
                    var parent = reader.GetMemberReference((MemberReferenceHandle)h).Parent;
                    return parent.Kind switch
                    {
                        HandleKind.TypeDefinition or HandleKind.MethodDefinition => true,
                        HandleKind.TypeSpecification => HotGenericDefinition(reader.GetTypeSpecification((TypeSpecificationHandle)parent)) is not null,
                        _ => false,
                    };
                default:
                    return false;
            }
        }

        private Type? ResolveTypeRef(TypeReferenceHandle h)
        {
            var tr = reader.GetTypeReference(h);
            var scope = tr.ResolutionScope;
            switch (scope.Kind)
            {
                case HandleKind.AssemblyReference:
                    var name = reader.GetAssemblyReference((AssemblyReferenceHandle)scope).GetAssemblyName();
                    return _hostTypes.FindType(name, TypeRefName(h));
                case HandleKind.TypeReference:
                    var outer = ResolveTypeRef((TypeReferenceHandle)scope);
                    return outer?.GetNestedType(reader.GetString(tr.Name), BindingFlags.Public | BindingFlags.NonPublic);
                default:
                    // A reference into this module is a hot type.
                    return typeof(object);
            }
        }

        private string TypeRefName(TypeReferenceHandle h)
        {
            var tr = reader.GetTypeReference(h);
            var ns = reader.GetString(tr.Namespace);
            var name = reader.GetString(tr.Name);
            if (tr.ResolutionScope.Kind == HandleKind.TypeReference) return TypeRefName((TypeReferenceHandle)tr.ResolutionScope) + "+" + name;
            return ns.Length == 0 ? name : ns + "." + name;
        }

        private string MethodName(MethodDefinition md)
        {
            var td = reader.GetTypeDefinition(md.GetDeclaringType());
            var ns = reader.GetString(td.Namespace);
            var type = (ns.Length == 0 ? "" : ns + ".") + reader.GetString(td.Name);
            return type + "::" + reader.GetString(md.Name);
        }

        private static bool IsTokenOperand(ILOpCode op) => op is not (ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4)
            && !(op is >= ILOpCode.Br and <= ILOpCode.Blt_un) && op != ILOpCode.Leave;

        private static int OperandSize(ILOpCode op)
        {
            switch (op)
            {
                case ILOpCode.Ldarg_s or ILOpCode.Ldarga_s or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s or ILOpCode.Stloc_s
                    or ILOpCode.Ldc_i4_s or ILOpCode.Unaligned or ILOpCode.Leave_s:
                case >= ILOpCode.Br_s and <= ILOpCode.Blt_un_s:
                    return 1;
                case ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or ILOpCode.Stloc:
                    return 2;
                case ILOpCode.Ldc_i8 or ILOpCode.Ldc_r8:
                    return 8;
                case ILOpCode.Switch:
                    return -1;
                case ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4 or ILOpCode.Jmp or ILOpCode.Call or ILOpCode.Calli or ILOpCode.Callvirt
                    or ILOpCode.Cpobj or ILOpCode.Ldobj or ILOpCode.Ldstr or ILOpCode.Newobj or ILOpCode.Castclass or ILOpCode.Isinst
                    or ILOpCode.Unbox or ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda
                    or ILOpCode.Stsfld or ILOpCode.Stobj or ILOpCode.Box or ILOpCode.Newarr or ILOpCode.Ldelema or ILOpCode.Ldelem
                    or ILOpCode.Stelem or ILOpCode.Unbox_any or ILOpCode.Refanyval or ILOpCode.Mkrefany or ILOpCode.Ldtoken
                    or ILOpCode.Leave or ILOpCode.Ldftn or ILOpCode.Ldvirtftn or ILOpCode.Initobj or ILOpCode.Constrained
                    or ILOpCode.Sizeof:
                case >= ILOpCode.Br and <= ILOpCode.Blt_un:
                    return 4;
                default:
                    return Enum.IsDefined(op) ? 0 : -2;
            }
        }
    }

    /// <summary>The type arguments and method arguments a signature is read under; null entries are unknown.</summary>
    private sealed record GenericArgs(Type?[] TypeArgs, Type?[] MethodArgs);

    /// <summary>
    /// Decodes signatures into the host types hot code hands to host code: a hot class or struct is
    /// <see cref="object"/>, a hot enum its underlying type, and anything that depends on a generic
    /// parameter is null.
    /// </summary>
    private sealed class HostSignatureProvider(MetadataReader reader) : ISignatureTypeProvider<Type?, GenericArgs?>
    {
        public Func<TypeReferenceHandle, Type?> Resolve { get; set; } = _ => null;

        public Type? GetPrimitiveType(PrimitiveTypeCode typeCode) => PrimitiveTypes.HostType(typeCode);

        public Type? GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            var td = reader.GetTypeDefinition(handle);
            if (td.BaseType.Kind == HandleKind.TypeReference)
            {
                var b = reader.GetTypeReference((TypeReferenceHandle)td.BaseType);
                if (reader.GetString(b.Name) == "Enum" && reader.GetString(b.Namespace) == "System")
                {
                    foreach (var fh in td.GetFields())
                    {
                        var f = reader.GetFieldDefinition(fh);
                        if ((f.Attributes & FieldAttributes.Static) == 0) return f.DecodeSignature(this, null);
                    }
                }
            }
            return typeof(object);
        }

        public Type? GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind) => Resolve(handle);

        public Type? GetTypeFromSpecification(MetadataReader r, GenericArgs? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public Type? GetSZArrayType(Type? elementType) => elementType?.MakeArrayType();
        public Type? GetArrayType(Type? elementType, ArrayShape shape) => elementType?.MakeArrayType(Math.Max(1, shape.Rank));
        public Type? GetByReferenceType(Type? elementType) => elementType?.MakeByRefType();
        public Type? GetPointerType(Type? elementType) => elementType?.MakePointerType();
        public Type? GetPinnedType(Type? elementType) => elementType;
        public Type? GetModifiedType(Type? modifier, Type? unmodifiedType, bool isRequired) => unmodifiedType;
        public Type? GetFunctionPointerType(MethodSignature<Type?> signature) => typeof(nint);
        public Type? GetGenericMethodParameter(GenericArgs? genericContext, int index)
            => genericContext is not null && index < genericContext.MethodArgs.Length ? genericContext.MethodArgs[index] : null;
        public Type? GetGenericTypeParameter(GenericArgs? genericContext, int index)
            => genericContext is not null && index < genericContext.TypeArgs.Length ? genericContext.TypeArgs[index] : null;

        public Type? GetGenericInstantiation(Type? genericType, ImmutableArray<Type?> typeArguments)
        {
            if (genericType is null || typeArguments.Any(a => a is null)) return null;
            // An instantiation of a hot generic type is a hot type.
            if (!genericType.IsGenericTypeDefinition) return genericType;
            try
            {
                return genericType.MakeGenericType([.. typeArguments!]);
            }
            catch (ArgumentException)
            {
                return null;
            }
        }
    }
}