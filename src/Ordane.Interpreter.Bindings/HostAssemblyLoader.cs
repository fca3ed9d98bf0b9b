using System.Reflection;
using System.Runtime.Loader;

namespace Ordane.Interpreter.Generation;

/// <summary>
/// Loads a host assembly the hot code calls, so the generator can resolve the hot code's references to
/// its members; the assembly's own folder serves its dependencies.
/// </summary>
public static class HostAssemblyLoader
{
    public static void Load(string path)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            string candidate = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(candidate) ? context.LoadFromAssemblyPath(candidate) : null;
        };
        string simple = AssemblyName.GetAssemblyName(full).Name ?? "";
        if (AppDomain.CurrentDomain.GetAssemblies().Any(a => string.Equals(a.GetName().Name, simple, StringComparison.OrdinalIgnoreCase)))
        {
            return;
        }
        AssemblyLoadContext.Default.LoadFromAssemblyPath(full);
    }
}