using System.Reflection;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Redirection;

/// <summary>
/// The host method a redirected call site names, as hot code wrote it: the host method itself and
/// its generic arguments with hot types kept (a host instantiation stands hot types in as
/// <see cref="object"/>, so the host method alone cannot tell <c>Get&lt;Enemy&gt;</c> from
/// <c>Get&lt;Item&gt;</c>). Made once per call site when the calling method is decoded.
/// </summary>
public sealed class RedirectedMethod
{
    private readonly RType[] _genericArgs;
    private Type[]? _genericArgTypes;

    internal RedirectedMethod(MemberInfo member, RType[] genericArgs)
    {
        Member = member;
        _genericArgs = genericArgs;
    }

    /// <summary>The host member: a method or constructor, or, for a generated field accessor, the field.</summary>
    public MemberInfo Member { get; }

    /// <summary>
    /// The host method called. For generic methods this is the instantiation the host sees (hot
    /// types as <see cref="object"/>), or the generic definition when no host instantiation over
    /// the hot arguments exists (a hot type cannot meet a host constraint).
    /// </summary>
    /// <exception cref="InvalidOperationException">The call is a field access (see <see cref="Field"/>).</exception>
    public MethodBase Method => Member as MethodBase ?? throw new InvalidOperationException($"{this} is a field access, not a method call.");

    /// <summary>The host field a generated field accessor reads or writes, or null for a method call.</summary>
    public FieldInfo? Field => Member as FieldInfo;

    /// <summary>The member's name, as in metadata (<c>.ctor</c> for constructors).</summary>
    public string Name => Member.Name;

    /// <summary>The host type that declares the member.</summary>
    public Type DeclaringType => Member.DeclaringType!;

    /// <summary>Number of generic arguments of the method itself (not of its declaring type).</summary>
    public int GenericArgumentCount => _genericArgs.Length;

    /// <summary>
    /// The method's generic arguments. A hot type argument is its reflection view (a
    /// <see cref="Type"/> whose <see cref="Type.FullName"/> is the hot type's); host types are themselves.
    /// </summary>
    public IReadOnlyList<Type> GenericArguments
        => _genericArgTypes ??= [.. _genericArgs.Select(a => a.Hot is { } h ? (Type)Reflection.HotTypeInfo.Of(h) : a.HostType)];

    /// <summary>The hot type given as generic argument <paramref name="index"/>, or null when that argument is a host type.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The method has no generic argument at that index.</exception>
    public HotType? GetHotGenericArgument(int index)
    {
        if ((uint)index >= (uint)_genericArgs.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_genericArgs.Length} generic arguments.");
        return _genericArgs[index].Hot;
    }

    public override string ToString()
        => DeclaringType.FullName + "::" + Name + (_genericArgs.Length == 0 ? "" : "<" + string.Join(", ", _genericArgs.Select(a => a.Name)) + ">");
}