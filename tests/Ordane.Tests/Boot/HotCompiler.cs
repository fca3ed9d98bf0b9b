/*
 * Turns C# source text into an in-memory assembly and its PDB. Compile looks up the source and its
 * two flags in a process-wide cache and runs CompileCore for a key it has not met. CompileCore
 * takes its references from a list built once on first use, emits into memory streams and returns
 * the bytes as a HotImage. Later callers with the same key get that same HotImage and its arrays,
 * so the arrays must not be modified.
 */
using System.Collections.Concurrent;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Ordane.Tests.Boot;

/// <summary>A hot-update assembly compiled from C# by Roslyn against the runtime, the engine, the framework and the JSON and protocol-buffer libraries it ships with.</summary>
internal sealed record HotImage(byte[] Dll, byte[] Pdb);

internal static class HotCompiler
{
    private static readonly Lazy<MetadataReference[]> s_references = new(LoadReferences);
    /// <summary>
    /// GetOrAdd may run its factory more than once under a race, but only the stored Lazy is read,
    /// so a key is compiled once. A failure is kept too: the same broken source throws again
    /// without a second compile.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, bool, bool), Lazy<HotImage>> s_cache = new();

    /// <summary>Compiles (once per source) a library named "HotUpdateScripts" with a portable PDB, optimised unless <paramref name="debug"/>; it may also use this test module's types.</summary>
    public static HotImage Compile(string source, bool referenceTests = false, bool debug = false)
        => s_cache.GetOrAdd((source, referenceTests, debug), k => new Lazy<HotImage>(() => CompileCore(k.Item1, k.Item2, k.Item3))).Value;

    private static HotImage CompileCore(string source, bool referenceTests, bool debug)
    {
        // Roslyn refuses to emit debug information for source text without an encoding, so UTF8 is
        // passed; Hot.cs becomes the file name in the PDB.
        SyntaxTree tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Hot.cs", encoding: System.Text.Encoding.UTF8);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: debug ? OptimizationLevel.Debug : OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Disable, deterministic: true);
        CSharpCompilation compilation = CSharpCompilation.Create("HotUpdateScripts", [tree], referenceTests ? [.. s_references.Value, MetadataReference.CreateFromFile(typeof(HotCompiler).Assembly.Location)] : s_references.Value, options);
        using var pe = new MemoryStream();
        using var pdb = new MemoryStream();
        EmitResult result = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
        {
            throw new InvalidOperationException("The hot assembly does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        return new HotImage(pe.ToArray(), pdb.ToArray());
    }

    private static MetadataReference[] LoadReferences()
    {
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        IEnumerable<string> runtime = Directory.GetFiles(runtimeDir, "*.dll").Where(IsManaged);
        string[] framework = [typeof(Ordane.Engine.GameObject).Assembly.Location, typeof(Ordane.Core.InitOrdane).Assembly.Location, typeof(LitJson.JsonData).Assembly.Location, typeof(ProtoBuf.Serializer).Assembly.Location, typeof(ProtoBuf.ProtoReader).Assembly.Location];
        return [.. runtime.Concat(framework).Order(StringComparer.Ordinal).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    }

    /// <summary>
    /// Reads the assembly identity without loading the file. Native libraries in the runtime folder
    /// raise BadImageFormatException and are left out, as they cannot serve as metadata references.
    /// </summary>
    private static bool IsManaged(string path)
    {
        try
        {
            System.Reflection.AssemblyName.GetAssemblyName(path);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }
}
