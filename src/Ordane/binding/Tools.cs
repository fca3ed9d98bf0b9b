using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Reflection;
using Ordane.Interpreter.TypeSystem;

using Component = Ordane.Engine.Component;

namespace Ordane.Core;

/// <summary>Lookups of the hot instances behind scene objects, and small conversions.</summary>
public static partial class Tools
{
    /// <summary>The shared empty argument list for reflective calls without arguments.</summary>
    public static readonly object[] Param0 = [];

    /// <summary>
    /// Converts a value to a destination type through the platform's type converters. A failed
    /// conversion is logged and gives the destination's default.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimmingReasons.NamedHostTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimmingReasons.NamedHostTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimmingReasons.NamedHostTypes)]
    public static object? ConvertSimpleType(object? value, Type destinationType)
    {
        ArgumentNullException.ThrowIfNull(destinationType);
        if (value == null)
        {
            return null;
        }
        if (destinationType.IsInstanceOfType(value))
        {
            return value;
        }
        if (value is string { Length: 0 })
        {
            return DefaultOf(destinationType);
        }
        try
        {
            TypeConverter converter = TypeDescriptor.GetConverter(destinationType);
            if (converter.CanConvertFrom(value.GetType()))
            {
                return converter.ConvertFrom(null, System.Globalization.CultureInfo.InvariantCulture, value);
            }
            converter = TypeDescriptor.GetConverter(value.GetType());
            if (!converter.CanConvertTo(destinationType))
            {
                Log.PrintError("无法转换成类型：'" + value + "' ==> " + destinationType);
            }
            return converter.ConvertTo(null, System.Globalization.CultureInfo.InvariantCulture, value, destinationType);
        }
        catch (Exception e)
        {
            Log.PrintError("类型转换出错：'" + value + "' ==> " + destinationType + "\n" + e.Message);
            return DefaultOf(destinationType);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimmingReasons.NamedHostTypes)]
    private static object? DefaultOf(Type type) => type.IsValueType && type is not HotTypeInfo ? Activator.CreateInstance(type) : null;

    /// <summary>The scene object behind any object: itself, a hot behaviour's object, a component's object; else nothing.</summary>
    public static GameObject? GetSceneObject(object? obj) => obj switch
    {
        GameObject go => go,
        HotInstance instance => FindSceneObjectForHotClass(instance),
        Component component => component.gameObject,
        _ => null,
    };

    /// <summary>The scene object a hot behaviour lives on, read through the "gameObject" of its host base on its adaptor.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    public static GameObject? FindSceneObjectForHotClass(HotInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        Type type = instance.ReflectionType;
        if (!type.IsSubclassOf(typeof(MonoBehaviour)) || type.BaseType is not { } baseType)
        {
            throw new ArgumentException($"{type.FullName} is not a behaviour class: it has no scene object.", nameof(instance));
        }
        PropertyInfo property = ClassBind.Unwrap(HostBase(baseType))!.GetProperty("gameObject", BindingFlags.Public | BindingFlags.Instance)
            ?? throw new MissingMemberException(baseType.FullName, "gameObject");
        return property.GetValue(instance.HostLink) as GameObject;
    }

    // A hot class derived from another hot class reads the property of the host class the chain ends in.
    private static Type HostBase(Type type)
    {
        while (type is HotTypeInfo && type.BaseType is { } next)
        {
            type = next;
        }
        return type;
    }

    /// <summary>
    /// Every component of type T in the scenes the binding manager tracks, active or not: scene by
    /// scene, root by root, depth first in hierarchy order.
    /// </summary>
    public static List<T> FindObjectsOfTypeAll<T>()
    {
        var found = new List<T>();
        foreach (Scene scene in ClassBindMgr.LoadedScenes.ToArray())
        {
            foreach (GameObject root in scene.GetRootGameObjects())
            {
                found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
            }
        }
        return found;
    }

    /// <summary>The hot instances on the object whose type matches the name (full, simple, or its direct base's).</summary>
    public static object[] GetHotComponent(GameObject sceneObject, string typeName)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return [.. Adaptors(sceneObject).Select(a => a.Instance).Where(i => NameMatches(i, typeName)).Cast<object>()];
    }

    /// <summary>The hot instances on the object of that hot type or of a class derived directly from it.</summary>
    public static object[] GetHotComponent(GameObject sceneObject, Type hotType)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return GetHotComponent(Adaptors(sceneObject), hotType);
    }

    public static object[] GetHotComponent(IHotAdaptor[] adaptors, Type hotType) => GetHotComponent((IEnumerable<IHotAdaptor>)adaptors, hotType);

    public static object[] GetHotComponent(List<IHotAdaptor> adaptors, Type hotType) => GetHotComponent((IEnumerable<IHotAdaptor>)adaptors, hotType);

    private static object[] GetHotComponent(IEnumerable<IHotAdaptor> adaptors, Type hotType)
    {
        ArgumentNullException.ThrowIfNull(adaptors);
        ArgumentNullException.ThrowIfNull(hotType);
        HotType? wanted = (hotType as HotTypeInfo)?.HotType;
        return [.. adaptors.Select(a => a.Instance).Where(i => i != null && wanted != null && (i.Type == wanted || i.Type.BaseHotType == wanted)).Cast<object>()];
    }

    /// <summary>Every active behaviour in the tracked scenes whose class is a cross-binding adaptor.</summary>
    public static List<IHotAdaptor> GetAllBehaviourAdaptors()
    {
        var found = new List<IHotAdaptor>();
        foreach (Scene scene in ClassBindMgr.LoadedScenes.ToArray())
        {
            foreach (GameObject root in scene.GetRootGameObjects())
            {
                found.AddRange(root.GetComponentsInChildren<Behaviour>().Where(b => b.isActiveAndEnabled).OfType<IHotAdaptor>());
            }
        }
        return found;
    }

    /// <summary>Schedules the destruction of every adaptor on the object that carries exactly that hot object.</summary>
    public static void DestroyHotComponent(GameObject sceneObject, object hotObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        foreach (IHotAdaptor adaptor in Adaptors(sceneObject))
        {
            if (ReferenceEquals(adaptor.Instance, hotObject) && adaptor is Component component)
            {
                EngineObject.Destroy(component);
            }
        }
    }

    /// <summary>Like the name form of <see cref="GetHotComponent(GameObject, string)"/>, over the object and all its descendants.</summary>
    public static object[] GetHotComponentInChildren(GameObject sceneObject, string typeName)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return [.. sceneObject.GetComponentsInChildren<IHotAdaptor>(includeInactive: true).Select(a => a.Instance).Where(i => NameMatches(i, typeName)).Cast<object>()];
    }

    internal static IHotAdaptor[] Adaptors(GameObject sceneObject) => sceneObject.GetComponents<IHotAdaptor>();

    private static bool NameMatches(HotInstance? instance, string name)
    {
        if (instance == null)
        {
            return false;
        }
        HotType type = instance.Type;
        Type view = instance.ReflectionType;
        return name == view.FullName || name == type.FullName || name == type.Name
            || (type.BaseHotType is { } b && name == b.FullName)
            || (view.BaseType is { } baseView && name == baseView.FullName);
    }

    /// <summary>A host type by its full name, in any loaded assembly.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimmingReasons.NamedHostTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = TrimmingReasons.NamedHostTypes)]
    internal static Type? ResolveHostType(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }
        if (Type.GetType(fullName) is { } direct)
        {
            return direct;
        }
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.GetType(fullName) is { } type)
            {
                return type;
            }
        }
        return null;
    }
}