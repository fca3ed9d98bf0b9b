using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ordane.Core;

/// <summary>
/// Member lookups that binding repeats for every object of a scene: the same class on a thousand
/// objects asks the same questions a thousand times, and reflection over a type allocates its
/// member lists on each call. Kept per type object, so a new domain's types start afresh and an
/// old domain's go with it.
/// </summary>
internal static class MemberCache
{
    private sealed class Entry
    {
        public readonly Dictionary<string, MemberInfo?> Members = new(StringComparer.Ordinal);
        public bool AwakeFound;
        public MethodInfo? Awake;
    }

    private static readonly ConditionalWeakTable<Type, Entry> s_entries = [];

    /// <summary>A field of the class, then of its base, then a property of the class, then of its base (all members, public or not, instance or static).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HotMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    public static MemberInfo? Member(Type type, string name)
    {
        Entry entry = s_entries.GetValue(type, static _ => new Entry());
        lock (entry)
        {
            if (!entry.Members.TryGetValue(name, out MemberInfo? member))
            {
                Type? baseType = type.BaseType;
                member = (MemberInfo?)type.GetField(name, ClassBind.AllMembers)
                    ?? (MemberInfo?)baseType?.GetField(name, ClassBind.AllMembers)
                    ?? (MemberInfo?)type.GetProperty(name, ClassBind.AllMembers)
                    ?? baseType?.GetProperty(name, ClassBind.AllMembers);
                entry.Members[name] = member;
            }
            return member;
        }
    }

    /// <summary>"Awake" of a class: public or not, instance or static, inherited ones included.</summary>
    public static MethodInfo? Awake(Type type)
    {
        Entry entry = s_entries.GetValue(type, static _ => new Entry());
        lock (entry)
        {
            if (!entry.AwakeFound)
            {
                entry.Awake = FindAwake(type);
                entry.AwakeFound = true;
            }
            return entry.Awake;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HotMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    private static MethodInfo? FindAwake(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (t.GetMethods(ClassBind.AllMembers | BindingFlags.DeclaredOnly).FirstOrDefault(m => m.Name == "Awake" && m.GetParameters().Length == 0) is { } method)
            {
                return method;
            }
        }
        return null;
    }
}