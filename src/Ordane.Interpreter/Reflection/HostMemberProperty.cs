using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;

namespace Ordane.Interpreter.Reflection;

/// <summary>A property a hot type inherits from its host base class: on a hot instance its accessors run as <see cref="HostMemberMethod"/> do.</summary>
public sealed class HostMemberProperty : PropertyInfo
{
    private readonly HostMemberMethod? _getter;
    private readonly HostMemberMethod? _setter;

    internal HostMemberProperty(PropertyInfo property, Type reflectedType)
    {
        HostProperty = property;
        ReflectedType = reflectedType;
        _getter = property.GetMethod is { } g ? new HostMemberMethod(g, reflectedType) : null;
        _setter = property.SetMethod is { } s ? new HostMemberMethod(s, reflectedType) : null;
    }

    /// <summary>The host property.</summary>
    public PropertyInfo HostProperty { get; }

    public override string Name => HostProperty.Name;
    public override PropertyAttributes Attributes => HostProperty.Attributes;
    public override Type? DeclaringType => HostProperty.DeclaringType;
    public override Type? ReflectedType { get; }
    public override bool CanRead => HostProperty.CanRead;
    public override bool CanWrite => HostProperty.CanWrite;
    public override Type PropertyType => HostProperty.PropertyType;
    public override ParameterInfo[] GetIndexParameters() => HostProperty.GetIndexParameters();
    public override MethodInfo[] GetAccessors(bool nonPublic) => [.. new[] { _getter, _setter }.Where(m => m is not null && (nonPublic || m.IsPublic)).Select(m => (MethodInfo)m!)];
    public override MethodInfo? GetGetMethod(bool nonPublic) => _getter is not null && (nonPublic || _getter.IsPublic) ? _getter : null;
    public override MethodInfo? GetSetMethod(bool nonPublic) => _setter is not null && (nonPublic || _setter.IsPublic) ? _setter : null;

    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
        => (_getter ?? throw new ArgumentException($"Property {Name} has no get accessor.")).Invoke(obj, invokeAttr, binder, index ?? [], culture);

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
        => (_setter ?? throw new ArgumentException($"Property {Name} has no set accessor.")).Invoke(obj, invokeAttr, binder, [.. index ?? [], value], culture);

    public override object[] GetCustomAttributes(bool inherit) => HostProperty.GetCustomAttributes(inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => attributeType is HotTypeInfo ? [] : HostProperty.GetCustomAttributes(attributeType, inherit);
    public override bool IsDefined(Type attributeType, bool inherit) => attributeType is not HotTypeInfo && HostProperty.IsDefined(attributeType, inherit);
    public override string ToString() => HostProperty.ToString() ?? Name;
}