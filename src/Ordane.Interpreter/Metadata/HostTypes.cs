using System.Diagnostics.CodeAnalysis;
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
            // A damaged or hostile reference (a bad public key, a malformed name) finds nothing, as a missing one does.
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or System.Security.SecurityException or ArgumentException) { found = null; }
        }
        lock (_assemblies) _assemblies[key] = found;
        return found;
    }

    public Type? FindType(AssemblyName? assembly, string fullName)
    {
        if (assembly is not null && FindAssembly(assembly) is { } asm)
        {
            var t = TypeOf(asm, fullName);
            if (t is not null) return t;
        }
        // Reference assemblies forward their types; when the forward cannot be followed, any loaded
        // assembly that defines the name will do.
        var core = TypeOf(typeof(object).Assembly, fullName);
        if (core is not null) return core;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            var t = TypeOf(a, fullName);
            if (t is not null) return t;
        }
        return null;
    }

    // A name from a damaged image may be empty or not parse as a type name; either way no type has it.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimmingReasons.HostMembers)]
    private static Type? TypeOf(Assembly assembly, string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        try { return assembly.GetType(fullName, false); }
        catch (Exception e) when (e is ArgumentException or FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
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
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // InvalidOperationException: a damaged signature instantiates a type that is not generic.
            throw new TypeLoadException($"Cannot instantiate host type {definition.FullName} over [{string.Join(", ", args.Select(a => a.Name))}]: {e.Message}");
        }
    }
}