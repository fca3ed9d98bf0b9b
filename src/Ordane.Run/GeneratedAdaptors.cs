using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

using Ordane.Interpreter;
using Ordane.Interpreter.Generation;

namespace Ordane.Run;

/// <summary>
/// Hot classes deriving from host classes need a cross-binding adaptor. The runner writes them
/// with the bindings generator, compiles them and registers them before the program starts, so a
/// program runs as it does under the JIT without hand-written adaptors.
/// </summary>
internal static class GeneratedAdaptors
{
    /// <summary>Base classes that never need a generated adaptor: checked first, so most programs never start the compiler.</summary>
    private static readonly HashSet<string> Plain = new(StringComparer.Ordinal)
    {
        "System.Object", "System.ValueType", "System.Enum", "System.MulticastDelegate", "System.Delegate", "System.Attribute", "System.EventArgs",
    };

    /// <summary>Registers the adaptors the program needs; returns a note when they could not be built, else null.</summary>
    public static string? Register(InterpreterDomain domain, byte[] image)
    {
        if (!DerivesFromHostClasses(image))
        {
            return null;
        }
        IReadOnlyList<GeneratedFile> files;
        try
        {
            files = BindingGenerator.Generate(new MemoryStream(image, writable: false), [new AdaptorBindingEmitter()]);
        }
        catch (Exception e) when (e is BadImageFormatException or IOException or TypeLoadException or MissingMemberException or NotSupportedException)
        {
            return "the adaptors were not generated: " + e.Message;
        }
        if (!files.Any(f => f.Text.Contains("RegisterCrossBindingAdaptor(", StringComparison.Ordinal)))
        {
            return null;
        }
        return Compile(files, out Assembly? built) is { } failure ? failure : Initialize(built!, domain);
    }

    private static string? Initialize(Assembly built, InterpreterDomain domain)
    {
        built.GetType("Ordane.Generated.HostBindings", throwOnError: true)!.GetMethod("Initialize")!.Invoke(null, [domain]);
        return null;
    }

    private static bool DerivesFromHostClasses(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            MetadataReader reader = pe.GetMetadataReader();
            foreach (TypeDefinitionHandle h in reader.TypeDefinitions)
            {
                EntityHandle b = reader.GetTypeDefinition(h).BaseType;
                if (b.IsNil || b.Kind == HandleKind.TypeDefinition)
                {
                    continue;
                }
                if (b.Kind != HandleKind.TypeReference)
                {
                    return true;
                }
                TypeReference r = reader.GetTypeReference((TypeReferenceHandle)b);
                string name = reader.GetString(r.Namespace) + "." + reader.GetString(r.Name);
                if (!Plain.Contains(name) && !name.EndsWith("Exception", StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string? Compile(IReadOnlyList<GeneratedFile> files, out Assembly? built)
    {
        built = null;
        var references = new List<MetadataReference>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string tpa = AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "";
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (string path in tpa.Split(Path.PathSeparator).Where(p => p.Length > 0 && Path.GetDirectoryName(p) == runtime && p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)))
        {
            if (seen.Add(Path.GetFileName(path)))
            {
                references.Add(MetadataReference.CreateFromFile(path));
            }
        }
        // The interpreter, and the program's own libraries loaded beside it.
        foreach (Assembly a in AssemblyLoadContext.Default.Assemblies)
        {
            if (!a.IsDynamic && a.Location.Length > 0 && File.Exists(a.Location) && seen.Add(Path.GetFileName(a.Location)))
            {
                references.Add(MetadataReference.CreateFromFile(a.Location));
            }
        }
        var compilation = CSharpCompilation.Create("Ordane.Generated.Adaptors." + Guid.NewGuid().ToString("N"),
            files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), path: f.Name)),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, optimizationLevel: OptimizationLevel.Release));
        using var pe = new MemoryStream();
        var emitted = compilation.Emit(pe);
        if (!emitted.Success)
        {
            return "the generated adaptors do not compile: " + string.Join("; ", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Take(3));
        }
        built = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(pe.ToArray()));
        return null;
    }
}