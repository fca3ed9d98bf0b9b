using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter;

/// <summary>A hot instance's fields for host code, read and written through the reflection views' conversions.</summary>
public partial class HotInstance
{
    /// <summary>The reflection view of the instance's type (what GetType() gives hot code).</summary>
    public Reflection.HotTypeInfo ReflectionType => Reflection.HotTypeInfo.Of(HotType);

    /// <summary>Number of instance fields, numbered as <see cref="HotType.FieldNames"/> lists them.</summary>
    public int FieldCount => HotType.InstanceFields.Length;

    /// <summary>A field's value by name (the most derived field of that name); structs come back as copies.</summary>
    /// <exception cref="MissingFieldException">The type has no instance field of that name.</exception>
    public object? GetFieldValue(string name) => FieldValue(FieldByName(name));

    /// <summary>A field's value by its number in <see cref="HotType.FieldNames"/>.</summary>
    public object? GetFieldValue(int index) => FieldValue(FieldAt(index));

    /// <summary>Sets a field by name; the value must be of the field's type (null gives a value type's default).</summary>
    public void SetFieldValue(string name, object? value) => SetField(FieldByName(name), value);

    /// <summary>Sets a field by its number in <see cref="HotType.FieldNames"/>.</summary>
    public void SetFieldValue(int index, object? value) => SetField(FieldAt(index), value);

    /// <summary>A field's value by name, read and written as <see cref="GetFieldValue(string)"/> and <see cref="SetFieldValue(string, object?)"/> do.</summary>
    public object? this[string name]
    {
        get => GetFieldValue(name);
        set => SetFieldValue(name, value);
    }

    private HotField FieldByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var fields = HotType.InstanceFields;
        for (int i = fields.Length - 1; i >= 0; i--)
            if (fields[i].Name == name) return fields[i];
        throw new MissingFieldException($"Hot type {HotType.FullName} has no instance field {name}.");
    }

    private HotField FieldAt(int index)
    {
        var fields = HotType.InstanceFields;
        if ((uint)index >= (uint)fields.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Hot type {HotType.FullName} has {fields.Length} instance fields.");
        return fields[index];
    }

    private object? FieldValue(HotField f) => Reflection.Views.Load(ref Fields[f.Index], f.FieldType);

    private void SetField(HotField f, object? value) => Reflection.Views.Store(value, ref Fields[f.Index], f.FieldType, "field " + f);
}