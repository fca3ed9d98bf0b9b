using System.Collections.Concurrent;
using System.Collections.Immutable;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Ordane.Interpreter.Tests.Harness;

public enum BuildConfiguration
{
    Debug,
    Release,
}

/// <summary>The image and portable PDB of one compiled program.</summary>
public sealed record CompiledProgram(string Name, ImmutableArray<byte> Image, ImmutableArray<byte> Pdb)
{
    public MemoryStream OpenImage() => new([.. Image], writable: false);
    public MemoryStream OpenPdb() => new([.. Pdb], writable: false);
}

/// <summary>
/// Compiles C# programs with Roslyn against the assemblies of the running runtime, the same
/// ones the interpreter resolves host references against. Results are cached per source and
/// configuration because Debug and Release rows and the API tests reuse the same programs.
/// </summary>
public static class CaseCompiler
{
    private static readonly Lazy<ImmutableArray<MetadataReference>> s_references = new(LoadReferences);
    private static readonly ConcurrentDictionary<(string Name, string Source, BuildConfiguration Config, bool Exe), Lazy<CompiledProgram>> s_cache = new();

    public static CompiledProgram Compile(string name, string source, BuildConfiguration configuration, bool executable = true)
        => s_cache.GetOrAdd((name, source, configuration, executable),
            key => new Lazy<CompiledProgram>(() => CompileCore(key.Name, key.Source, key.Config, key.Exe))).Value;

    /// <summary>Compiles a program against the runtime and the given libraries (not cached: each call names its own assembly).</summary>
    public static CompiledProgram CompileAgainst(string name, string source, bool executable, params CompiledProgram[] libraries)
        => CompileCore(name, source, BuildConfiguration.Release, executable, [.. libraries.Select(l => (MetadataReference)MetadataReference.CreateFromImage(l.Image))]);

    private static CompiledProgram CompileCore(string name, string source, BuildConfiguration configuration, bool executable, MetadataReference[]? extra = null)
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest, preprocessorSymbols: configuration == BuildConfiguration.Debug ? ["DEBUG"] : []);
        var tree = CSharpSyntaxTree.ParseText(source, parseOptions, path: name + ".cs", encoding: System.Text.Encoding.UTF8);
        var options = new CSharpCompilationOptions(
                executable ? OutputKind.ConsoleApplication : OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: configuration == BuildConfiguration.Release ? OptimizationLevel.Release : OptimizationLevel.Debug,
                allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable,
                deterministic: true);
        string assemblyName = "Case_" + new string([.. name.Select(c => char.IsLetterOrDigit(c) ? c : '_')]) + "_" + configuration;
        var compilation = CSharpCompilation.Create(assemblyName, [tree], extra is null ? s_references.Value : [.. s_references.Value, .. extra], options);

        using var pe = new MemoryStream();
        using var pdb = new MemoryStream();
        EmitResult result = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString());
            throw new InvalidOperationException($"Case {name} ({configuration}) does not compile:\n" + string.Join("\n", errors));
        }
        return new CompiledProgram(name, [.. pe.ToArray()], [.. pdb.ToArray()]);
    }

    private static ImmutableArray<MetadataReference> LoadReferences()
    {
        // The framework's own directory holds exactly the shared runtime; the rest of the trusted
        // list (test adapters, this assembly) must not leak into what the cases can see.
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        string tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        return [.. tpa.Split(Path.PathSeparator)
            .Where(p => p.Length > 0 && string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal))
            .Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    }
}