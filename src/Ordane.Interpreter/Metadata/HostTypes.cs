using System.Reflection;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Metadata;

/// <summary>Finds host types referenced by hot assemblies among the host's assemblies.</summary>
internal sealed class HostTypes
{
    private readonly Dictionary<string, Assembly?> _assemblies = new(StringComparer.OrdinalIgnoreCase);

    public Assembly? FindAssembly(AssemblyName name)
    {
        var key = name.Name ?? "";
        lock (_assemblies)
        {
            if (_assemblies.TryGetValue(key, out var cached)) return cached;
        }
        Assembly? found = null;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (string.Equals(a.GetName().Name, key, StringComparison.OrdinalIgnoreCase)) { found = a; break; }
        if (found is null)
        {
            try { found = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { found = null; }
        }
        lock (_assemblies) _assemblies[key] = found;
        return found;
    }

    public Type? FindType(AssemblyName? assembly, string fullName)
    {
        if (assembly is not null && FindAssembly(assembly) is { } asm)
        {
            var t = asm.GetType(fullName, false);
            if (t is not null) return t;
        }
        // Reference assemblies forward their types; when the forward cannot be followed, any loaded
        // assembly that defines the name will do.
        var core = typeof(object).Assembly.GetType(fullName, false);
        if (core is not null) return core;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            var t = a.GetType(fullName, false);
            if (t is not null) return t;
        }
        return null;
    }

    public RType MakeGeneric(Type definition, RType[] args)
    {
        if (definition == typeof(Nullable<>) && args.Length == 1 && args[0].Hot is { IsValueType: true })
            return args[0].NullableOfHot;
        var hostArgs = new Type[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            hostArgs[i] = a.IsByRef || a.IsPointer || a.HostType == typeof(void) ? typeof(object) : a.HostType;
            if (a.GenericParam >= 0) return RType.Object;
        }
        try
        {
            return RType.FromHost(definition.MakeGenericType(hostArgs));
        }
        catch (ArgumentException e)
        {
            throw new TypeLoadException($"Cannot instantiate host type {definition.FullName} over [{string.Join(", ", args.Select(a => a.Name))}]: {e.Message}");
        }
    }
}