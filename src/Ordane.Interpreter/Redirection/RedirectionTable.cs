using System.Reflection;

namespace Ordane.Interpreter.Redirection;

/// <summary>
/// The domain's redirections, filed under the host method's declaring type definition and name so
/// that one entry for a generic definition (a generic method, or a method of a generic type) serves
/// every instantiation hot code calls. Entries are told apart by metadata definition, never by
/// <see cref="MemberInfo.MetadataToken"/>, which native builds do not provide. Entries the generated bindings add are kept apart: they stand in
/// for reflection only, after the interpreter's own handling of a member, and never hide a
/// hand-written entry.
/// </summary>
internal sealed class RedirectionTable
{
    private readonly Dictionary<(Type Definition, string Name), List<Entry>> _entries = new();
    private readonly Lock _lock = new();

    public sealed record Entry(MethodBase Method, RedirectionHandler Handler, bool Generated);

    private volatile bool _any;

    /// <summary>Whether anything was ever registered: most call sites of most domains need no lookup at all.</summary>
    public bool Any => _any;

    /// <summary>Adds or replaces the entry for <paramref name="method"/>. A generated entry is added only where no entry covers the method.</summary>
    public bool Add(MethodBase method, RedirectionHandler handler, bool generated)
    {
        var key = KeyOf(method) ?? throw new ArgumentException($"{method.Name} has no declaring type and cannot be redirected.", nameof(method));
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var list)) _entries[key] = list = new List<Entry>(1);
            _any = true;
            if (generated)
            {
                foreach (var e in list)
                    if (Covers(e.Method, method) || Covers(method, e.Method)) return false;
                list.Add(new Entry(method, handler, true));
                return true;
            }
            // A hand-written entry replaces an earlier one for the same method, and the generated
            // entries it covers, which would otherwise never be asked again.
            list.RemoveAll(e => e.Method.Equals(method) || (e.Generated && Covers(method, e.Method)));
            list.Add(new Entry(method, handler, false));
            return true;
        }
    }

    /// <summary>Whether some entry applies to calls of <paramref name="method"/>.</summary>
    public bool Contains(MethodBase method)
    {
        var key = KeyOf(method);
        if (key is null) return false;
        lock (_lock)
        {
            if (!_entries.TryGetValue(key.Value, out var list)) return false;
            foreach (var e in list)
                if (Covers(e.Method, method)) return true;
            return false;
        }
    }

    /// <summary>The entry for a called method: the exact one first, then one over a generic definition it instantiates.</summary>
    public Entry? Find(MethodBase called, bool generated)
    {
        var key = KeyOf(called);
        if (key is null) return null;
        lock (_lock)
        {
            if (!_entries.TryGetValue(key.Value, out var list)) return null;
            Entry? open = null;
            foreach (var e in list)
            {
                if (e.Generated != generated) continue;
                if (e.Method.Equals(called)) return e;
                if (open is null && Covers(e.Method, called)) open = e;
            }
            return open;
        }
    }

    /// <summary>Whether registered method <paramref name="entry"/> (possibly a generic definition) applies to calls of <paramref name="called"/>.</summary>
    private static bool Covers(MethodBase entry, MethodBase called)
    {
        if (entry.Equals(called)) return true;
        if (!entry.ContainsGenericParameters) return false;
        var et = entry.DeclaringType!;
        var ct = called.DeclaringType!;
        if (et != ct && !(et.IsGenericTypeDefinition && ct.IsGenericType && ct.GetGenericTypeDefinition() == et)) return false;
        if (entry.IsGenericMethodDefinition ? !called.IsGenericMethod : entry.IsGenericMethod != called.IsGenericMethod) return false;
        // Overloads share a name, so the definitions themselves must be the same.
        return SameDefinition(Definition(entry), Definition(called));
    }

    private static MethodBase Definition(MethodBase m)
        => m is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } mi ? mi.GetGenericMethodDefinition() : m;

    private static bool SameDefinition(MethodBase a, MethodBase b)
    {
        try
        {
            return a.HasSameMetadataDefinitionAs(b);
        }
        catch (NotImplementedException)
        {
            // A reflection view that does not say (not a runtime member) is the same only as itself.
            return a.Equals(b);
        }
    }

    private static (Type, string)? KeyOf(MethodBase m)
    {
        var t = m.DeclaringType;
        if (t is null) return null;
        return (t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t, m.Name);
    }
}