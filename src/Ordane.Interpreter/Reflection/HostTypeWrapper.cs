using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>
/// Stands for a host class inside the reflection of hot types (the base type of a hot class that
/// derives from it). It answers as the wrapped type; <see cref="WrappedType"/> gives that type.
/// </summary>
/// <remarks>
/// The wrapper equals the host type through Equals, but the == operator on types compares host
/// types by reference: compare <see cref="WrappedType"/> (or use Equals) instead.
/// </remarks>
public sealed class HostTypeWrapper : TypeDelegator
{
    private static readonly ConditionalWeakTable<Type, HostTypeWrapper> s_wrappers = new();

    private HostTypeWrapper(Type wrapped) : base(wrapped) { }

    /// <summary>The host type this wrapper stands for.</summary>
    public Type WrappedType => typeImpl;

    /// <summary>The wrapper of a host type (always the same object for the same type).</summary>
    public static HostTypeWrapper Of(Type host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host is HostTypeWrapper w) return w;
        if (host is HotTypeInfo) throw new ArgumentException("A hot type's view needs no wrapper.", nameof(host));
        return s_wrappers.GetValue(host, h => new HostTypeWrapper(h));
    }

    public override bool IsSubclassOf(Type c) => typeImpl.IsSubclassOf(Views.Unwrap(c)!);
    public override bool IsAssignableFrom(Type? c) => c is HotTypeInfo h ? h.HotType.IsAssignableTo(TypeSystem.RType.FromHost(typeImpl)) : typeImpl.IsAssignableFrom(Views.Unwrap(c));
    public override bool IsInstanceOfType(object? o) => typeImpl.IsInstanceOfType(o) || (Views.HotTarget(o) is { } h && h.HotType.IsAssignableTo(TypeSystem.RType.FromHost(typeImpl)));
    public override string ToString() => typeImpl.ToString();
    public override bool Equals(object? o) => o is Type t && Equals(t);
    public override bool Equals(Type? o) => o is not null && (ReferenceEquals(this, o) || typeImpl == Views.Unwrap(o));
    public override int GetHashCode() => typeImpl.GetHashCode();
}