using System.Reflection;
using System.Reflection.Metadata;

using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter;

public sealed partial class HotMethod
{
    private readonly Dictionary<string, HotMethod>? _instantiations;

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