using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Ordane.Engine;

/// <summary>Finds component and data types by full name in every loaded assembly.</summary>
public static class TypeResolver
{
    /// <summary>Why reflection over component and data classes is sound in a trimmed or native build.</summary>
    internal const string NamedBySceneFiles = "Scene and prefab files name component and data classes and their fields by string, "
        + "which no analysis can follow; a trimmed or native host keeps the classes its content names with a root descriptor.";

    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);
    private static int s_referencesLoaded;

    /// <summary>
    /// The type with this full name ("Namespace.Outer+Nested"), or an assembly-qualified name; null when no
    /// loaded assembly has it. Assemblies loaded later are searched on the next call.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = NamedBySceneFiles)]
    public static Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        if (fullName.Length == 0)
        {
            return null;
        }

        if (s_found.TryGetValue(fullName, out Type? cached))
        {
            return cached;
        }

        Type? type = null;
        if (fullName.Contains(','))
        {
            try
            {
                type = Type.GetType(fullName, throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
            {
                type = null;
            }
        }

        type ??= SearchLoaded(fullName);
        if (type is null && LoadReferencedAssemblies())
        {
            type = SearchLoaded(fullName);
        }

        if (type is not null)
        {
            s_found[fullName] = type;
        }

        return type;
    }

    /// <summary>
    /// A component class can live in an assembly the application references but has not touched yet; on the
    /// first miss the entry assembly's references are loaded (once, transitively) so such types are found.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A native image has every assembly loaded already; the references are a JIT host's.")]
    private static bool LoadReferencedAssemblies()
    {
        if (Interlocked.Exchange(ref s_referencesLoaded, 1) == 1)
        {
            return false;
        }

        System.Reflection.Assembly? entry = System.Reflection.Assembly.GetEntryAssembly();
        if (entry is null)
        {
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<System.Reflection.Assembly>();
        pending.Push(entry);
        while (pending.Count > 0 && seen.Count < 512)
        {
            System.Reflection.AssemblyName[] references;
            try
            {
                references = pending.Pop().GetReferencedAssemblies();
            }
            catch (PlatformNotSupportedException)
            {
                // A native image: every assembly it has is loaded already, and searched.
                return false;
            }

            foreach (System.Reflection.AssemblyName reference in references)
            {
                if (reference.Name is null || !seen.Add(reference.Name) || reference.Name.StartsWith("System", StringComparison.Ordinal)
                    || reference.Name.StartsWith("Microsoft", StringComparison.Ordinal) || reference.Name == "netstandard" || reference.Name == "mscorlib")
                {
                    continue;
                }

                try
                {
                    pending.Push(System.Reflection.Assembly.Load(reference));
                }
                catch (Exception e) when (e is IOException or BadImageFormatException)
                {
                    // A reference that can't be loaded has no component types to offer.
                }
            }
        }

        return true;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NamedBySceneFiles)]
    private static Type? SearchLoaded(string fullName)
    {
        foreach (System.Reflection.Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try
            {
                type = assembly.GetType(fullName, throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
            {
                type = null;
            }

            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }
}