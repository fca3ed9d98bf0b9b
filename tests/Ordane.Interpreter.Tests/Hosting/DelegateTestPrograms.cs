/*
 * Turns C# source text into assembly bytes for the delegate tests and loads them into new
 * interpreter domains. Load goes through the single-source Compile, which caches by name and
 * source and hands the work to the multi-file Compile; that one does the Roslyn emit and throws on
 * any warning or error. The metadata references are gathered once and shared by all compilations.
 */
using System.Collections.Concurrent;
using System.Collections.Immutable;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// Compiles the delegate tests' programs with Roslyn against the runtime, this test assembly (the
/// host API) and the interpreter, with every warning an error, and loads hot ones into domains.
/// </summary>
internal static class DelegateTestPrograms
{
    private static readonly Lazy<ImmutableArray<MetadataReference>> s_references = new(LoadReferences);
    /// <summary>
    /// The Lazy value makes racing callers share one compilation, since GetOrAdd alone may run its
    /// factory more than once. The cached array itself is returned, so callers must copy it before
    /// changing it.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, string), Lazy<byte[]>> s_cache = new();

    public static byte[] Compile(string name, string source)
        => s_cache.GetOrAdd((name, source), key => new Lazy<byte[]>(() => Compile(key.Item1, [(key.Item1 + ".cs", key.Item2)]))).Value;

    public static InterpreterDomain Load(string name, string source, bool dynamicCode)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(new MemoryStream(Compile(name, source), writable: false));
        return domain;
    }

    /// <summary>Compiles several files (generated ones, for example) into one library.</summary>
    public static byte[] Compile(string name, IEnumerable<(string Path, string Text)> files)
    {
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), path: f.Path));
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: OptimizationLevel.Release,
                nullableContextOptions: NullableContextOptions.Enable,
                generalDiagnosticOption: ReportDiagnostic.Error,
                deterministic: true);
        var compilation = CSharpCompilation.Create(name, trees, s_references.Value, options);
        using var pe = new MemoryStream();
        var result = compilation.Emit(pe);
        // Info and hidden diagnostics are dropped; anything from warning up is kept for the
        // exception text, even when Emit reports success.
        var problems = result.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning || d.IsWarningAsError).ToList();
        if (!result.Success || problems.Count > 0)
            throw new InvalidOperationException($"{name} does not compile cleanly:\n" + string.Join("\n", problems));
        return pe.ToArray();
    }

    private static ImmutableArray<MetadataReference> LoadReferences()
    {
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // This list can also hold the application's own assemblies, so the filter below keeps only
        // the DLLs that lie beside the core library. The host API and interpreter are then
        // appended by location.
        string tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        return [.. tpa.Split(Path.PathSeparator)
            .Where(p => p.Length > 0 && string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal))
            .Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .Append(typeof(DelegateHost.Api).Assembly.Location)
            .Append(typeof(InterpreterDomain).Assembly.Location)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    }
}
