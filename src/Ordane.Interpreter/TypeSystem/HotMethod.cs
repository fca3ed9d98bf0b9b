using System.Reflection;
using System.Reflection.Metadata;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

using MethodBody = Ordane.Interpreter.Execution.MethodBody;

namespace Ordane.Interpreter;

public sealed partial class HotMethod
{
    private readonly Dictionary<string, HotMethod>? _instantiations;
    private MethodBody? _body;

    internal HotMethod(HotType declaringType, MethodDefinitionHandle handle, RType[] methodArgs, HotMethod? definition = null)
    {
        DeclaringType = declaringType;
        Handle = handle;
        MethodArgs = methodArgs;
        Definition = definition ?? this;
        var reader = declaringType.Module.Reader;
        var md = reader.GetMethodDefinition(handle);
        Name = reader.GetString(md.Name);
        Attributes = md.Attributes;
        ImplAttributes = md.ImplAttributes;
        GenericParameterCount = md.GetGenericParameters().Count;
        Rva = md.RelativeVirtualAddress;
        var ctx = Context;
        var sig = md.DecodeSignature(declaringType.Module.Types, ctx);
        Params = sig.ParameterTypes.ToArray();
        ReturnType = sig.ReturnType;
        SignatureKey = string.Join(",", Params.Select(p => p.Name)) + "->" + ReturnType.Name;
        HostSignatureKey = string.Join(",", Params.Select(p => HostName(p))) + "->" + HostName(ReturnType);
        if (GenericParameterCount > 0 && methodArgs.Length == 0) _instantiations = new Dictionary<string, HotMethod>();
    }

    private static string HostName(RType t) => t.IsByRef ? HostName(t.Element!) + "&" : (t.HostType.FullName ?? t.HostType.Name);

    internal MethodDefinitionHandle Handle { get; }
    internal RType[] MethodArgs { get; }
    internal HotMethod Definition { get; }
    internal MethodAttributes Attributes { get; }
    internal MethodImplAttributes ImplAttributes { get; }
    internal int GenericParameterCount { get; }
    internal int Rva { get; }
    internal RType[] Params { get; }
    internal RType ReturnType { get; }
    internal string SignatureKey { get; }
    internal string HostSignatureKey { get; }
    internal int VTableSlot { get; set; } = -1;
    internal GenericContext Context => new(DeclaringType.TypeArgs, MethodArgs);

    internal bool IsVirtual => (Attributes & MethodAttributes.Virtual) != 0;
    internal bool IsAbstract => (Attributes & MethodAttributes.Abstract) != 0;
    internal bool IsNewSlot => (Attributes & MethodAttributes.NewSlot) != 0;
    internal bool IsPublicMember => (Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public;
    internal bool IsConstructor => Name == ".ctor";
    internal bool IsStaticConstructor => Name == ".cctor";
    internal bool HasBody => Rva != 0;
    internal bool IsOpenGeneric => (GenericParameterCount > 0 && MethodArgs.Length == 0) || DeclaringType.IsOpenDefinition;
    /// <summary>Number of argument slots including <c>this</c>.</summary>
    internal int ArgCount => Params.Length + (IsStatic ? 0 : 1);
    /// <summary>The type of <c>this</c> as seen inside the method: a byref for value types.</summary>
    internal RType ThisType => DeclaringType.IsValueType ? DeclaringType.Self.ByRefType : DeclaringType.Self;

    internal HotMethod Instantiate(RType[] args)
    {
        if (_instantiations is null)
            throw new BadImageFormatException($"{this} is not a generic method definition.");
        if (args.Length != GenericParameterCount)
            throw new BadImageFormatException($"{this} takes {GenericParameterCount} type arguments, not {args.Length}.");
        var key = string.Join("|", args.Select(a => a.Name + "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a)));
        lock (_instantiations)
        {
            if (!_instantiations.TryGetValue(key, out var m))
                _instantiations[key] = m = new HotMethod(DeclaringType, Handle, args, this);
            return m;
        }
    }

    /// <summary>The decoded body, decoded on first use. Read on every call: the decoded case stays small enough to inline.</summary>
    internal MethodBody Body => _body ?? DecodeBody();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private MethodBody DecodeBody()
    {
        lock (this)
        {
            return _body ??= Decoder.Decode(this);
        }
    }

    internal bool IsDecoded => _body is not null;

    /// <summary>
    /// Replaces the decoded body by one that extends it (same instructions at the same indices,
    /// more after them), so frames running either may move to the new one. The caller holds
    /// this method's lock.
    /// </summary>
    internal void ExtendBody(MethodBody extended)
    {
        System.Diagnostics.Debug.Assert(System.Threading.Monitor.IsEntered(this) && _body is not null && extended.Code.Length >= _body.Code.Length);
        _body = extended;
    }

    /// <summary>
    /// The decoded body for copying into a caller that is being decoded. Never waits for another
    /// thread's decoding of this method (two threads decoding callers of each other's callees
    /// would deadlock): if the method is busy, it is decoded once more, privately.
    /// </summary>
    internal MethodBody BodyForInlining()
    {
        if (_body is { } b) return b;
        if (!System.Threading.Monitor.TryEnter(this)) return Decoder.Decode(this);
        try
        {
            return _body ??= Decoder.Decode(this);
        }
        finally
        {
            System.Threading.Monitor.Exit(this);
        }
    }
}

/// <summary>A method of a hot type.</summary>
public sealed partial class HotMethod
{
    public string Name { get; }
    public HotType DeclaringType { get; }
    public int ParameterCount => Params.Length;
    public bool IsStatic => (Attributes & MethodAttributes.Static) != 0;

    public override string ToString() => DeclaringType.ReflectionFullName + "::" + Name
        + (MethodArgs.Length > 0 ? "<" + string.Join(",", MethodArgs.Select(a => a.Name)) + ">" : "")
        + "(" + string.Join(", ", Params.Select(p => p.Name)) + ")";
}