/*
 * Turns C# source text into the DLL and PDB bytes of a hot-update assembly, in memory, through
 * Roslyn. Compile looks the source up in a cache and runs CompileCore on first request, which in
 * turn needs the references that LoadReferences gathers once.
 */
using System.Collections.Concurrent;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Ordane.Tests.Binding;

/// <summary>A hot-update assembly compiled by Roslyn from C# against the runtime, the engine, the framework and its libraries.</summary>
internal sealed record HotAssembly(byte[] Dll, byte[] Pdb)
{
    private static readonly Lazy<MetadataReference[]> s_references = new(LoadReferences);
    /// <summary>
    /// Keyed by the source text itself. GetOrAdd may run its factory twice when threads race, but
    /// one Lazy is stored and it compiles once. A failed compile is kept too, and its exception is
    /// thrown again for the same source. Callers with equal source share the byte arrays, so they
    /// must not change them.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<HotAssembly>> s_cache = new();

    /// <summary>Compiles (once per source) an optimised library named "HotUpdateScripts" with its portable PDB; the file is "Hot.cs".</summary>
    public static HotAssembly Compile(string source) => s_cache.GetOrAdd(source, s => new Lazy<HotAssembly>(() => CompileCore(s))).Value;

    private static HotAssembly CompileCore(string source)
    {
        // The encoding is required: Roslyn refuses to emit debug information for source text that
        // has none.
        SyntaxTree tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Hot.cs", encoding: System.Text.Encoding.UTF8);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Disable, deterministic: true);
        CSharpCompilation compilation = CSharpCompilation.Create("HotUpdateScripts", [tree], s_references.Value, options);
        using var pe = new MemoryStream();
        using var pdb = new MemoryStream();
        EmitResult result = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
        {
            throw new InvalidOperationException("The hot assembly does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        return new HotAssembly(pe.ToArray(), pdb.ToArray());
    }

    private static MetadataReference[] LoadReferences()
    {
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // The platform list also names the test's own packages, so it is narrowed to DLLs in the
        // runtime's folder.
        string tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        IEnumerable<string> runtime = tpa.Split(Path.PathSeparator)
            .Where(p => string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal) && p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));
        string[] libraries =
        [
            typeof(Ordane.Engine.GameObject).Assembly.Location,
            typeof(Ordane.Core.ClassBind).Assembly.Location,
            typeof(Ordane.Interpreter.InterpreterDomain).Assembly.Location,
            typeof(LitJson.JsonMapper).Assembly.Location,
            typeof(ProtoBuf.Serializer).Assembly.Location,
            typeof(ProtoBuf.ProtoReader).Assembly.Location,
        ];
        // Distinct matters because several of the types above may live in one assembly; the
        // ordinal sort keeps the reference order stable.
        return [.. runtime.Concat(libraries).Distinct().Order(StringComparer.Ordinal).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    }
}
