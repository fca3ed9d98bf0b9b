/*
 * Fills the members of a hot instance from the value texts stored in its ClassData. SetVal takes
 * the fields one by one: TryGetValue turns the text into a number, string, bool, scene object,
 * component or loaded asset, and the member found by FindMember is then set through reflection.
 * Scene lookups go through SearchObject, which falls back to FindSubSceneObject. A field that
 * fails is skipped, so the rest still get their values. Some conversions also rewrite field.value,
 * so the stored text can change during a pass.
 */
using System.Globalization;
using System.Reflection;

using Ordane.Engine;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Reflection;

namespace Ordane.Core;

public sealed partial class ClassBind
{
    private const string ThisObject = "${this}";

    /// <summary>Converts each declared value text to its member's type and assigns it to the hot instance.</summary>
    public void SetVal(ClassData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string typeName = data.FullName;
        // Becomes true at the first field that yields a value, even if assigning that value then
        // fails.
        data.BoundData = false;
        if (data.ClrInstance is not { } adaptor || data.ClassType is not { } classType)
        {
            return;
        }
        // Iterates over a copy, because a property setter called below may run code that changes
        // the list, which would break the enumeration.
        foreach (ClassField field in data.fields.items.ToArray())
        {
            if (field.fieldType == FieldType.NotSupported)
            {
                continue;
            }
            object? value;
            try
            {
                // False means there is nothing to assign, and the member keeps its current value.
                if (!TryGetValue(data, classType, field, out value))
                {
                    continue;
                }
            }
            catch (Exception e)
            {
                Log.PrintError(Prefix + typeName + "." + field.fieldName + "获取值" + field.value + "出错：" + e.Message + "，已跳过");
                continue;
            }
            data.BoundData = true;
            try
            {
                switch (FindMember(classType, field.fieldName))
                {
                    case FieldInfo f:
                        f.SetValue(adaptor.Instance, value);
                        break;
                    case PropertyInfo p:
                        p.SetValue(adaptor.Instance, value);
                        break;
                    default:
                        throw new MissingMemberException(typeName, field.fieldName);
                }
            }
            catch (Exception e)
            {
                // Reflection wraps what a property setter throws, so the inner exception carries
                // the useful message.
                Exception shown = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                Log.PrintError(Prefix + typeName + "." + field.fieldName + "赋值出错：" + shown.Message + "，已跳过");
            }
        }
    }

    private bool TryGetValue(ClassData data, Type classType, ClassField field, out object? value)
    {
        value = null;
        switch (field.fieldType)
        {
            case FieldType.Number:
                Type numberType = MemberType(classType, field.fieldName) ?? throw new MissingMemberException(data.FullName, field.fieldName);
                value = ParseNumber(field.value, numberType);
                return value != null;
            case FieldType.String:
                value = field.value;
                return true;
            case FieldType.Bool:
                // The lowered text is stored back. "True" and "TRUE" give true; other text, empty
                // included, gives false without an error.
                field.value = field.value.ToLowerInvariant();
                value = field.value == "true";
                return true;
            case FieldType.SceneObject:
                value = field.sceneObject != null ? field.sceneObject : SearchObject(field);
                return value != null;
            case FieldType.SceneComponent:
                return TryGetComponent(data, classType, field, out value);
            case FieldType.HotUpdateResource:
                // A null from the load still counts as a value, so the member is set to null,
                // whereas a scene object that is not found leaves it alone.
                value = Ordane.Content.AssetMgr.Load(field.value);
                return true;
            default:
                return false;
        }
    }

    private bool TryGetComponent(ClassData data, Type classType, ClassField field, out object? value)
    {
        value = null;
        GameObject? target = field.sceneObject;
        if (target == null)
        {
            int dot = field.value.IndexOf('.', StringComparison.Ordinal);
            // Cuts at the first dot: "Root/Child.Button" leaves "Root/Child", and "${this}.Button"
            // leaves the marker SearchObject recognises. The part after the dot is not used; the
            // member's type picks the component.
            if (dot >= 0)
            {
                field.value = field.value[..dot];
            }
            target = SearchObject(field);
        }
        if (target == null)
        {
            return false;
        }
        if (MemberType(classType, field.fieldName) is not { } memberType)
        {
            Log.PrintError(Prefix + data.FullName + "." + field.fieldName + "赋值出错：" + field.fieldName + "不存在");
            return false;
        }
        if (memberType is HotTypeInfo hot)
        {
            // Hot types are matched through their adaptor component, by equal type, so an instance
            // of a derived class is passed over. The member receives the hot instance, not the
            // adaptor.
            foreach (Component component in target.GetComponents<Component>())
            {
                if (component is IHotAdaptor { Instance: { } instance } && instance.Type == hot.HotType)
                {
                    value = instance;
                    return true;
                }
            }
            return false;
        }
        value = target.GetComponent(memberType);
        return value != null;
    }

    /// <summary>Parses a number as the member's declared type. Scene text is stored data, so it is read in the invariant culture.</summary>
    internal static object? ParseNumber(string text, Type type)
    {
        // An enum reports the type code of its underlying integer, so without this test an
        // int-based enum would be parsed as Int32.
        if (type.IsEnum || type is HotTypeInfo)
        {
            return null;
        }
        CultureInfo c = CultureInfo.InvariantCulture;
        // "1.5" parses for Single but throws for Int32, and "300" overflows Byte; SetVal logs such
        // exceptions and skips the field. Types outside the list give null, which skips it without
        // a log.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => sbyte.Parse(text, c),
            TypeCode.Byte => byte.Parse(text, c),
            TypeCode.Int16 => short.Parse(text, c),
            TypeCode.UInt16 => ushort.Parse(text, c),
            TypeCode.Int32 => int.Parse(text, c),
            TypeCode.UInt32 => uint.Parse(text, c),
            TypeCode.Int64 => long.Parse(text, c),
            TypeCode.UInt64 => ulong.Parse(text, c),
            TypeCode.Single => float.Parse(text, c),
            TypeCode.Decimal => decimal.Parse(text, c),
            TypeCode.Double => double.Parse(text, c),
            _ => null,
        };
    }

    /// <summary>A field of the class, then of its base, then a property of the class, then of its base.</summary>
    internal static MemberInfo? FindMember(Type classType, string name) => MemberCache.Member(classType, name);

    /// <summary>
    /// Uses the same lookup as the assignment in SetVal, so a text is parsed for the member that
    /// will receive it.
    /// </summary>
    private static Type? MemberType(Type classType, string name) => Unwrap(FindMember(classType, name) switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => null,
    });

    private GameObject? SearchObject(ClassField field)
    {
        try
        {
            if (field.value == ThisObject)
            {
                return gameObject;
            }
            GameObject? found = GameObject.Find(field.value);
            return found != null ? found : FindSubSceneObject(field);
        }
        catch (Exception)
        {
            return FindSubSceneObject(field);
        }
    }

    /// <summary>"Root/rel/path": the active root found globally, then a descendant below it, inactive ones included.</summary>
    private GameObject? FindSubSceneObject(ClassField field)
    {
        string missing = Prefix + field.value + "对象被隐藏或不存在，无法获取，已跳过";
        int slash = field.value.IndexOf('/', StringComparison.Ordinal);
        // "Canvas/Panel/Button" is split into root "Canvas" and path "Panel/Button". Without a
        // slash there is no path to descend, and SearchObject has already tried the full name.
        if (slash < 0)
        {
            Log.PrintError(missing);
            return null;
        }
        try
        {
            GameObject? root = GameObject.Find(field.value[..slash]);
            Transform? child = root != null ? root.transform.Find(field.value[(slash + 1)..]) : null;
            if (child != null)
            {
                return child.gameObject;
            }
        }
        catch (Exception)
        {
            // reported below, like a missing object
        }
        Log.PrintError(missing);
        return null;
    }
}
