using System.Collections.Concurrent;

namespace Ordane.Engine;

/// <summary>Finds component and data types by full name in every loaded assembly.</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);

    /// <summary>
    /// The type with this full name ("Namespace.Outer+Nested"), or an assembly-qualified name; null when no
    /// loaded assembly has it. Assemblies loaded later are searched on the next call.
    /// </summary>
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

        if (type is null)
        {
            foreach (System.Reflection.Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic && assembly.FullName?.StartsWith("System.Linq.Expressions", StringComparison.Ordinal) == true)
                {
                    continue;
                }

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
                    break;
                }
            }
        }

        if (type is not null)
        {
            s_found[fullName] = type;
        }

        return type;
    }
}