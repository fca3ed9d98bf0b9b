using System.Reflection;
using System.Reflection.Metadata;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>A field of a hot type; <see cref="Index"/> is its slot in the instance's or type's field array.</summary>
internal sealed class HotField
{
    public HotField(HotType declaringType, FieldDefinitionHandle handle, string name, RType fieldType, bool isStatic, int index, FieldDefinition def)
    {
        DeclaringType = declaringType;
        Handle = handle;
        Name = name;
        FieldType = fieldType;
        IsStatic = isStatic;
        Index = index;
        HasRva = (def.Attributes & FieldAttributes.HasFieldRVA) != 0;
        Rva = HasRva ? def.GetRelativeVirtualAddress() : 0;
    }

    public HotType DeclaringType { get; }
    public FieldDefinitionHandle Handle { get; }
    public string Name { get; }
    public RType FieldType { get; }
    public bool IsStatic { get; }
    public int Index { get; }
    public bool HasRva { get; }
    /// <summary>A [ThreadStatic] field: each thread sees its own value.</summary>
    public bool IsThreadStatic { get; init; }
    public int Rva { get; }

    public override string ToString() => DeclaringType.FullName + "::" + Name;
}