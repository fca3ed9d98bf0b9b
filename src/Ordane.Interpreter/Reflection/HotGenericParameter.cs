using System.Reflection;

namespace Ordane.Interpreter.Reflection;

/// <summary>
/// A generic parameter of an open hot method or type, as <c>GetGenericArguments()</c> of a
/// definition lists it: its name and position, nothing to instantiate.
/// </summary>
internal sealed class HotGenericParameter(string name, int position, MethodBase? declaringMethod, Type? declaringType) : TypeDelegator(typeof(object))
{
    public override string Name => name;
    public override string? FullName => null;
    public override string? Namespace => declaringType?.Namespace ?? declaringMethod?.DeclaringType?.Namespace;
    public override string? AssemblyQualifiedName => null;
    public override bool IsGenericParameter => true;
    public override bool IsGenericTypeParameter => declaringMethod is null;
    public override bool IsGenericMethodParameter => declaringMethod is not null;
    public override int GenericParameterPosition => position;
    public override MethodBase? DeclaringMethod => declaringMethod;
    public override Type? DeclaringType => declaringType ?? declaringMethod?.DeclaringType;
    public override bool ContainsGenericParameters => true;
    public override Type UnderlyingSystemType => this;
    public override string ToString() => name;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}