using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ordane.Engine;

/// <summary>
/// Deep copies of saved fields for Instantiate: arrays, lists and [Serializable] records are copied,
/// engine objects are shared except those found in the remap table (the copied hierarchy's own objects).
/// </summary>
internal static class SerializedFieldCopier
{
    private const int MaxDepth = 32;

    public static void CopyFields(object source, object target, IReadOnlyDictionary<EngineObject, EngineObject>? remap)
    {
        foreach (FieldInfo f in SerializedFields.For(source.GetType()))
        {
            f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType, remap, 0));
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TypeResolver.NamedBySceneFiles)]
    private static object? CopyValue(object? value, Type type, IReadOnlyDictionary<EngineObject, EngineObject>? remap, int depth)
    {
        if (value is null)
        {
            return null;
        }

        if (SerializedFields.IsLeaf(type))
        {
            return value;
        }

        if (value is EngineObject obj)
        {
            return remap is not null && remap.TryGetValue(obj, out EngineObject? mapped) ? mapped : obj;
        }

        if (depth >= MaxDepth)
        {
            // Records nested this deep are almost always a record that contains itself; the copy stops here.
            Debug.LogWarning($"Instantiate: saved data nested deeper than {MaxDepth} levels ({type.Name}) was not copied.");
            return null;
        }

        if (type.IsArray)
        {
            var source = (Array)value;
            Type element = type.GetElementType()!;
            var copy = Array.CreateInstanceFromArrayType(type, source.Length);
            for (int i = 0; i < source.Length; i++)
            {
                copy.SetValue(CopyValue(source.GetValue(i), element, remap, depth + 1), i);
            }

            return copy;
        }

        if (SerializedFields.ListElement(type) is { } listElement)
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (object? item in source)
            {
                copy.Add(CopyValue(item, listElement, remap, depth + 1));
            }

            return copy;
        }

        if (SerializedFields.IsRecord(type))
        {
            // A boxed struct is already a copy; a class gets a new instance.
            object copy = type.IsValueType ? value : ObjectFactory.CreateInstance(value.GetType());
            foreach (FieldInfo f in SerializedFields.For(value.GetType()))
            {
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, remap, depth + 1));
            }

            return copy;
        }

        return value;
    }
}