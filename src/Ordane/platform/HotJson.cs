using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using LitJson;

using Ordane.Interpreter;
using Ordane.Interpreter.Reflection;

namespace Ordane.Core;

/// <summary>
/// The JSON mapper over hot types: a hot object is written by its public fields and readable
/// properties, and read back into a new instance by its public fields and writable properties, as
/// the mapper does for host classes. Host values inside (numbers, text, lists, dictionaries and
/// whatever has an exporter or importer) go through the mapper itself.
/// </summary>
public static class HotJson
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>Whether a value needs this writer: a hot object, or a container that may hold one.</summary>
    public static bool NeedsHotWriter(object? value) => value is HotInstance or IList or IDictionary;

    public static string ToJson(object? value)
    {
        var writer = new JsonWriter();
        Write(value, writer);
        return writer.ToString();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    public static void Write(object? value, JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        switch (value)
        {
            case null:
                writer.Write((string?)null);
                break;
            case HotInstance { ReflectionType.IsEnum: true } boxedEnum:
                writer.Write(System.Convert.ToInt64(boxedEnum.GetFieldValue(0), System.Globalization.CultureInfo.InvariantCulture));
                break;
            case HotInstance instance:
                writer.WriteObjectStart();
                Type type = instance.ReflectionType;
                foreach (FieldInfo field in type.GetFields(Public))
                {
                    writer.WritePropertyName(field.Name);
                    Write(field.GetValue(instance), writer);
                }
                foreach (PropertyInfo property in type.GetProperties(Public))
                {
                    if (property.CanRead && property.GetIndexParameters().Length == 0)
                    {
                        writer.WritePropertyName(property.Name);
                        Write(property.GetValue(instance), writer);
                    }
                }
                writer.WriteObjectEnd();
                break;
            case IDictionary dictionary:
                writer.WriteObjectStart();
                foreach (DictionaryEntry entry in dictionary)
                {
                    writer.WritePropertyName(entry.Key as string ?? System.Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    Write(entry.Value, writer);
                }
                writer.WriteObjectEnd();
                break;
            case IList list when value is not JsonData:
                writer.WriteArrayStart();
                foreach (object? item in list)
                {
                    Write(item, writer);
                }
                writer.WriteArrayEnd();
                break;
            default:
                JsonMapper.ToJson(value, writer);
                break;
        }
    }

    /// <summary>Reads JSON text into an instance of a hot type (or anything holding hot types).</summary>
    public static object? ToObject(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Read(JsonMapper.ToObject(json), type);
    }

    public static object? ToObject(JsonReader reader, Type type) => Read(JsonMapper.ToObject(reader), type);

    public static object? ToObject(TextReader reader, Type type) => Read(JsonMapper.ToObject(reader), type);

    /// <summary>Whether a target type has hot types in it, so the mapper alone cannot read it.</summary>
    public static bool IsHot(Type? type) => type is HotTypeInfo || (type is { IsArray: true } && IsHot(type.GetElementType())) || (type is { IsGenericType: true } && type.GetGenericArguments().Any(IsHot));

    /// <summary>A member's type as declared: lists and arrays of hot types run over object, so they are rebuilt over the hot element.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static Type Declared(MemberInfo member, Type runtimeType)
    {
        if (typeof(IDictionary).IsAssignableFrom(runtimeType) && DeclaredTypes.GenericArgumentsOf(member) is [var key, HotTypeInfo value])
        {
            return typeof(Dictionary<,>).MakeGenericType(key, value);
        }
        if (DeclaredTypes.ElementTypeOf(member) is HotTypeInfo element)
        {
            return runtimeType.IsArray ? new HotArrayOf(element) : typeof(List<>).MakeGenericType(element);
        }
        return runtimeType;
    }

    // An array over a hot element, which the runtime cannot make as a Type of its own.
    private sealed class HotArrayOf(Type element) : TypeDelegator(typeof(object[]))
    {
        public override Type? GetElementType() => element;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HotMembers)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static object? Read(JsonData? data, Type type)
    {
        if (data == null)
        {
            return null;
        }
        if (type is HotTypeInfo hot)
        {
            if (hot.IsEnum)
            {
                return hot.ToEnumValue((long)data);
            }
            if (!data.IsObject)
            {
                throw new JsonException($"Can't assign a JSON {data.GetJsonType()} to an instance of {hot.FullName}: an object is expected.");
            }
            HotInstance instance = hot.HotType.CreateInstance(runConstructor: true);
            foreach (string key in data.Keys)
            {
                if (hot.GetField(key, Public) is { } field)
                {
                    field.SetValue(instance, Read(data[key], Declared(field, field.FieldType)));
                }
                else if (hot.GetProperty(key, Public) is { CanWrite: true } property)
                {
                    property.SetValue(instance, Read(data[key], Declared(property, property.PropertyType)));
                }
            }
            return instance;
        }
        if (type.IsArray && IsHot(type))
        {
            Type element = type.GetElementType()!;
            var array = Array.CreateInstance(element is HotTypeInfo ? typeof(object) : element, data.Count);
            for (int i = 0; i < data.Count; i++)
            {
                array.SetValue(Read(data[i], element), i);
            }
            return array;
        }
        if (type.IsGenericType && IsHot(type) && type.GetGenericArguments() is [var keyType, var valueType])
        {
            var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType is HotTypeInfo ? typeof(object) : valueType))!;
            foreach (string key in data.Keys)
            {
                dictionary[System.Convert.ChangeType(key, keyType, System.Globalization.CultureInfo.InvariantCulture)] = Read(data[key], valueType);
            }
            return dictionary;
        }
        if (type.IsGenericType && IsHot(type) && type.GetGenericArguments() is [var itemType])
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType is HotTypeInfo ? typeof(object) : itemType))!;
            for (int i = 0; i < data.Count; i++)
            {
                list.Add(Read(data[i], itemType));
            }
            return list;
        }
        if (data.IsObject || data.IsArray)
        {
            return JsonMapper.ToObject(data.ToJson(), type);
        }
        // The mapper reads a bare value only inside an array; this way its importers still apply.
        var one = (Array)JsonMapper.ToObject("[" + data.ToJson() + "]", type.MakeArrayType());
        return one.GetValue(0);
    }
}