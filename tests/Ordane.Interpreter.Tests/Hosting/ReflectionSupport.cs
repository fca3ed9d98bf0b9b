/*
 * Compiles C# source text in memory with Roslyn and hands the result to the interpreter or to the
 * runtime itself, so a test can put the same bytes through both. Compile looks in a cache and
 * falls through to CompileCore on a miss, which emits an image and a portable PDB against a shared
 * reference list. Load puts a compiled program into a new domain, while RunNative runs one static
 * method in a short-lived load context.
 */
using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// Hot programs that use host classes of this test assembly: compiled by Roslyn like the
/// conformance cases (with a portable PDB), but also against this assembly, so they can derive
/// from the hosting tests' host classes. Each one can be loaded into a domain or run natively.
/// </summary>
internal static class HostedPrograms
{
    /// <summary>
    /// Entries of the platform assembly list outside the core library's directory are dropped, and
    /// this assembly and the interpreter's are then added by name. The ordinal sort keeps the
    /// reference order the same from run to run.
    /// </summary>
    private static readonly Lazy<ImmutableArray<MetadataReference>> s_references = new(() =>
    {
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        string tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        return [.. tpa.Split(Path.PathSeparator)
            .Where(p => p.Length > 0 && p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
                && string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)),
            MetadataReference.CreateFromFile(typeof(HostedPrograms).Assembly.Location),
            MetadataReference.CreateFromFile(typeof(InterpreterDomain).Assembly.Location)];
    });

    /// <summary>
    /// GetOrAdd may call its factory twice when threads race, but one Lazy is stored, so a key
    /// compiles once. A failed compile is kept too: later calls with that key rethrow the same
    /// exception.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, string), Lazy<CompiledProgram>> s_cache = new();

    public static CompiledProgram Compile(string name, string source, BuildConfiguration configuration = BuildConfiguration.Debug)
        => s_cache.GetOrAdd((name + "/" + configuration, source), _ => new Lazy<CompiledProgram>(() => CompileCore(name, source, configuration))).Value;

    private static CompiledProgram CompileCore(string name, string source, BuildConfiguration configuration)
    {
        // The path is what the PDB records, so traces show name + ".cs". Roslyn needs the encoding
        // to emit debug information for source parsed from a string.
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: name + ".cs", encoding: System.Text.Encoding.UTF8);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
            optimizationLevel: configuration == BuildConfiguration.Release ? OptimizationLevel.Release : OptimizationLevel.Debug,
            nullableContextOptions: NullableContextOptions.Enable, deterministic: true);
        var compilation = CSharpCompilation.Create("Hosted_" + name + "_" + configuration, [tree], s_references.Value, options);
        using var pe = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException($"{name} does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new CompiledProgram(name, [.. pe.ToArray()], [.. pdb.ToArray()]);
    }

    public static InterpreterDomain Load(CompiledProgram program, bool withPdb = true, bool allowDynamicCode = false)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = allowDynamicCode });
        domain.LoadAssembly(program.OpenImage(), withPdb ? program.OpenPdb() : null);
        return domain;
    }

    /// <summary>Runs a static method of the program natively (a collectible context that sees this assembly's host classes).</summary>
    public static object? RunNative(CompiledProgram program, string typeName, string method, params object?[] args)
    {
        // Host assemblies are not loaded here, so they resolve through the default context and the
        // program sees the same BoundComponent type as the tests do.
        var context = new AssemblyLoadContext("hosted:" + program.Name, isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(program.OpenImage());
            var m = assembly.GetType(typeName, throwOnError: true)!.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!;
            try
            {
                return m.Invoke(null, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Rethrows the program's own exception with its stack trace, so callers see what
                // the interpreter run would throw. The throw below is unreachable and satisfies
                // the compiler's flow analysis.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }
        finally
        {
            context.Unload();
        }
    }
}
