using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

// [Serializable] and [NonSerialized] are read as plain markers for the engine's own saved state; the
// obsolete formatter-based serialization they once served is not used.
#pragma warning disable SYSLIB0050

namespace Ordane.Engine;

/// <summary>
/// Which fields make up an object's saved state, shared by scene files and Instantiate: instance fields that
/// are public or marked [SerializeField], not readonly and not [NonSerialized], of a type that can be saved.
/// Fields of the engine's own base classes are not included (the transform's pose is saved on its own).
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_serializable = new();

    /// <summary>The saved fields of a type, base class fields first.</summary>
    public static FieldInfo[] For(Type type) => s_fields.GetOrAdd(type, static t => Discover(t));

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TypeResolver.NamedBySceneFiles)]
    private static FieldInfo[] Discover(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSaved(f))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }

    private static bool IsSaved(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || (f.Attributes & FieldAttributes.NotSerialized) != 0)
        {
            return false;
        }

        if (!f.IsPublic && !f.IsDefined(typeof(SerializeField), inherit: false))
        {
            return false;
        }

        if (f.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && !f.IsDefined(typeof(SerializeField), inherit: false))
        {
            return false;
        }

        return IsSerializableType(f.FieldType);
    }

    internal static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component)
        || t == typeof(Behaviour) || t == typeof(MonoBehaviour) || t == typeof(Transform);

    public static bool IsMathStruct(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color);

    public static bool IsLeaf(Type t) => t.IsPrimitive || t == typeof(string) || t.IsEnum || IsMathStruct(t);

    public static Type? ListElement(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>A [Serializable] class or struct whose fields are saved as a nested object.</summary>
    public static bool IsRecord(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive && !t.IsEnum)) && !t.IsAbstract && !t.ContainsGenericParameters
        && (t.Attributes & TypeAttributes.Serializable) != 0 && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && !IsLeaf(t) && ListElement(t) is null && !t.IsArray && t != typeof(decimal);

    public static bool IsSerializableType(Type t) => s_serializable.GetOrAdd(t, static type => Check(type, 0));

    private static bool Check(Type t, int depth)
    {
        if (depth > 8)
        {
            return false;
        }

        if (IsLeaf(t) || typeof(EngineObject).IsAssignableFrom(t))
        {
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        }

        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 && Check(t.GetElementType()!, depth + 1);
        }

        if (ListElement(t) is { } element)
        {
            return Check(element, depth + 1);
        }

        return IsRecord(t);
    }
}