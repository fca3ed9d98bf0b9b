using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Ordane.Run;

/// <summary>
/// The program's own libraries: the assemblies beside it and those named with --reference load as
/// host assemblies, as the runtime would load them for the program itself, so the interpreter
/// finds their types. A reference found nowhere is refused before anything runs, by name.
/// </summary>
internal static class HostReferences
{
    /// <summary>Makes the references loadable and checks that each one the program names loads; returns the failure, or null.</summary>
    public static string? Prepare(string assemblyPath, IReadOnlyList<string> references)
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string r in references)
        {
            if (!File.Exists(r))
            {
                return $"no such reference: {r}";
            }
            try
            {
                byName[AssemblyName.GetAssemblyName(Path.GetFullPath(r)).Name ?? ""] = Path.GetFullPath(r);
            }
            catch (Exception e) when (e is BadImageFormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                return $"cannot load the reference {r}: {e.Message}";
            }
        }
        string beside = Path.GetDirectoryName(Path.GetFullPath(assemblyPath))!;
        var folders = new List<string> { beside };
        folders.AddRange(byName.Values.Select(p => Path.GetDirectoryName(p)!).Where(f => !folders.Contains(f)));
        AssemblyLoadContext.Default.Resolving += (context, name) => Find(name, byName, folders) is { } path ? context.LoadFromAssemblyPath(path) : null;

        AssemblyName[] wanted;
        try
        {
            using var stream = File.OpenRead(assemblyPath);
            using var pe = new PEReader(stream);
            MetadataReader reader = pe.GetMetadataReader();
            wanted = [.. reader.AssemblyReferences.Select(h => reader.GetAssemblyReference(h).GetAssemblyName())];
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // The interpreter's own load reports a damaged image with its reason.
            return null;
        }
        foreach (AssemblyName name in wanted)
        {
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }
            try
            {
                AssemblyLoadContext.Default.LoadFromAssemblyName(name);
            }
            catch (FileNotFoundException)
            {
                return $"{Path.GetFileName(assemblyPath)} references {name.FullName}, which was found neither beside it nor among the runtime's assemblies; put {name.Name}.dll beside it or pass it with --reference.";
            }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException)
            {
                return $"cannot load {name.Name}, which {Path.GetFileName(assemblyPath)} references: {e.Message}";
            }
        }
        return null;
    }

    /// <summary>A named reference first, then a file of that name in the program's folder or a reference's folder.</summary>
    public static string? Find(AssemblyName name, Dictionary<string, string> byName, List<string> folders)
    {
        if (name.Name is null)
        {
            return null;
        }
        if (byName.TryGetValue(name.Name, out string? named) && File.Exists(named))
        {
            return named;
        }
        return folders.Select(f => Path.Combine(f, name.Name + ".dll")).FirstOrDefault(File.Exists);
    }
}