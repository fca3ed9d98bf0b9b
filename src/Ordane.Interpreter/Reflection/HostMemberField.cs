using System.Globalization;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>
/// A field a hot type inherits from its host base class, listed among the hot type's fields. On a
/// hot instance it reads and writes the instance's host face; on a host object, that object.
/// </summary>
public sealed class HostMemberField : FieldInfo
{
    internal HostMemberField(FieldInfo field, Type reflectedType)
    {
        HostField = field;
        ReflectedType = reflectedType;
    }

    /// <summary>The host field.</summary>
    public FieldInfo HostField { get; }

    public override string Name => HostField.Name;
    public override Type FieldType => HostField.FieldType;
    public override Type? DeclaringType => HostField.DeclaringType;
    public override Type? ReflectedType { get; }
    public override FieldAttributes Attributes => HostField.Attributes;
    public override RuntimeFieldHandle FieldHandle => HostField.FieldHandle;
    public override object? GetValue(object? obj) => HostField.GetValue(HostMember.Target(obj, HostField));

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
        => HostField.SetValue(HostMember.Target(obj, HostField), value, invokeAttr, binder, culture);

    public override object[] GetCustomAttributes(bool inherit) => HostField.GetCustomAttributes(inherit);
    // A host member carries no attribute of a hot type, and the runtime refuses types it did not make.
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => attributeType is HotTypeInfo ? [] : HostField.GetCustomAttributes(attributeType, inherit);
    public override bool IsDefined(Type attributeType, bool inherit) => attributeType is not HotTypeInfo && HostField.IsDefined(attributeType, inherit);
    public override string ToString() => HostField.ToString() ?? Name;
}