using System.Globalization;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>A field of a hot type. Values are read and written in the hot instance's slots (or the type's statics).</summary>
public sealed class HotFieldInfo : FieldInfo
{
    private readonly HotField _field;
    private readonly FieldAttributes _attributes;

    internal HotFieldInfo(HotField field)
    {
        _field = field;
        var module = field.DeclaringType.Module;
        _attributes = module.Reader.GetFieldDefinition(field.Handle).Attributes;
    }

    internal HotField Field => _field;

    public override string Name => _field.Name;
    public override Type FieldType => Views.ToType(_field.FieldType);
    public override Type? DeclaringType => HotTypeInfo.Of(_field.DeclaringType);
    public override Type? ReflectedType => DeclaringType;
    public override FieldAttributes Attributes => _attributes;
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException("Hot fields have no runtime handle.");
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(_field.Handle);

    /// <summary>Reads the field of a hot instance (or an adaptor carrying one); static fields ignore <paramref name="obj"/>.</summary>
    public override object? GetValue(object? obj)
    {
        ref var slot = ref Location(obj);
        return Views.Load(ref slot, _field.FieldType);
    }

    /// <summary>Writes the field; the value must be of the field's type (null gives a value type's default).</summary>
    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        ref var slot = ref Location(obj);
        Views.Store(value, ref slot, _field.FieldType, "field " + _field);
    }

    private ref Slot Location(object? obj)
    {
        var owner = _field.DeclaringType;
        if (_field.IsStatic)
        {
            owner.Domain.Executor.EnsureTypeInit(owner);
            return ref (_field.IsThreadStatic ? owner.ThreadStatics : owner.Statics)[_field.Index];
        }
        var target = Views.HotTarget(obj) ?? throw (obj is null
            ? new TargetException($"Field {_field} is an instance field and needs a target.")
            : new ArgumentException($"An object of type {obj.GetType().FullName} has no field {_field}."));
        if (!target.HotType.IsAssignableTo(owner.Self))
            throw new ArgumentException($"An object of type {target.HotType.ReflectionFullName} has no field {_field}.");
        return ref target.Fields[_field.Index];
    }

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var m = _field.DeclaringType.Module;
        return [.. AttributeDecoder.Decode(m, m.Reader.GetFieldDefinition(_field.Handle).GetCustomAttributes(), _field.ToString()).Where(a => AttributeDecoder.IsOfType(a, attributeType))];
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => FieldType.Name + " " + Name;
}

internal static class HostMember
{
    /// <summary>The object a host member runs on: a hot instance's host face, anything else as given.</summary>
    public static object? Target(object? obj, MemberInfo member)
    {
        if (obj is null || member is FieldInfo { IsStatic: true } || member is MethodBase { IsStatic: true }) return obj;
        return obj is IHotObject ? Interop.Adaptors.HostFace(obj, member.DeclaringType!) : obj;
    }
}