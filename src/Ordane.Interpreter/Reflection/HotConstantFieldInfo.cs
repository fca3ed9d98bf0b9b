using System.Globalization;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>A constant (const or enum member) of a hot type: its value comes from the metadata and cannot be set.</summary>
public sealed class HotConstantFieldInfo : FieldInfo
{
    private readonly HotType _declaring;
    private readonly System.Reflection.Metadata.FieldDefinitionHandle _handle;
    private readonly RType _type;
    private object? _value;
    private bool _decoded;

    internal HotConstantFieldInfo(HotType declaring, System.Reflection.Metadata.FieldDefinitionHandle handle)
    {
        _declaring = declaring;
        _handle = handle;
        var fd = declaring.Module.Reader.GetFieldDefinition(handle);
        Name = declaring.Module.Reader.GetString(fd.Name);
        Attributes = fd.Attributes;
        _type = fd.DecodeSignature(declaring.Module.Types, declaring.Context);
    }

    public override string Name { get; }
    public override FieldAttributes Attributes { get; }
    public override Type FieldType => Views.ToType(_type);
    public override Type? DeclaringType => HotTypeInfo.Of(_declaring);
    public override Type? ReflectedType => DeclaringType;
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException("Hot fields have no runtime handle.");
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(_handle);

    /// <summary>The constant; a hot enum's member comes back as a value of the hot enum.</summary>
    public override object? GetValue(object? obj)
    {
        if (!_decoded)
        {
            var reader = _declaring.Module.Reader;
            var raw = AttributeDecoder.Constant(reader, reader.GetFieldDefinition(_handle).GetDefaultValue());
            _value = raw is DBNull ? null : raw;
            if (_value is not null && _type.Hot is { IsEnum: true })
            {
                var slot = default(Slot);
                ValueOps.UnboxPrim(_value, ref slot, _type.Prim);
                _value = ValueOps.Box(ref slot, _type);
            }
            _decoded = true;
        }
        // A hot enum value is a box hot code may write through: hand out a copy.
        return _value is HotInstance { HotType.IsValueType: true } box ? box.CloneValue() : _value;
    }

    public override object? GetRawConstantValue() => AttributeDecoder.Constant(_declaring.Module.Reader, _declaring.Module.Reader.GetFieldDefinition(_handle).GetDefaultValue());

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
        => throw new FieldAccessException($"Cannot set the constant field {Name} of {_declaring.ReflectionFullName}.");

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var m = _declaring.Module;
        return [.. AttributeDecoder.Decode(m, m.Reader.GetFieldDefinition(_handle).GetCustomAttributes(), _declaring.FullName + "." + Name).Where(a => AttributeDecoder.IsOfType(a, attributeType))];
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => FieldType.Name + " " + Name;
}