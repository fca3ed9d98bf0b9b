using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// Hot programs that call host classes of this test assembly: compiled with Roslyn against the
/// shared runtime and this assembly, run by the interpreter and, for comparison, by the JIT.
/// Each program has a static method returning a string, so no test needs the process console.
/// </summary>
internal static class HostedProgram
{
    private static readonly Lazy<ImmutableArray<MetadataReference>> s_runtime = new(() =>
    {
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        string tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        return [.. tpa.Split(Path.PathSeparator)
            .Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) && string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    });

    /// <summary>The shared runtime's assemblies as Roslyn references.</summary>
    public static ImmutableArray<MetadataReference> RuntimeReferences => s_runtime.Value;

    /// <summary>Compiles a library that may use this test assembly's host classes; fails the test on any diagnostic at warning level or above.</summary>
    public static byte[] Compile(string assemblyName, string source, bool optimize = true, params Assembly[] more)
    {
        var refs = RuntimeReferences.Add(MetadataReference.CreateFromFile(typeof(HostedProgram).Assembly.Location))
            .AddRange(more.Select(a => (MetadataReference)MetadataReference.CreateFromFile(a.Location)));
        var compilation = CSharpCompilation.Create(assemblyName,
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: optimize ? OptimizationLevel.Release : OptimizationLevel.Debug,
                nullableContextOptions: NullableContextOptions.Enable,
                generalDiagnosticOption: ReportDiagnostic.Error));
        using var pe = new MemoryStream();
        var result = compilation.Emit(pe);
        Assert.True(result.Success, $"{assemblyName} does not compile:\n" + string.Join("\n", result.Diagnostics));
        return pe.ToArray();
    }

    /// <summary>The generated bindings of a hot program, compiled and loaded: their HostBindings.Initialize.</summary>
    public static MethodInfo Bindings(byte[] image)
    {
        var files = Generation.BindingGenerator.Generate(new MemoryStream(image, writable: false));
        var compilation = CSharpCompilation.Create("Bindings_" + Guid.NewGuid().ToString("N"),
            files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), path: f.Name)),
            RuntimeReferences.Add(MetadataReference.CreateFromFile(typeof(HostedProgram).Assembly.Location))
                .Add(MetadataReference.CreateFromFile(typeof(InterpreterDomain).Assembly.Location)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, generalDiagnosticOption: ReportDiagnostic.Error));
        using var pe = new MemoryStream();
        var result = compilation.Emit(pe);
        Assert.True(result.Success, "The generated bindings do not compile:\n" + string.Join("\n", result.Diagnostics));
        pe.Position = 0;
        return new AssemblyLoadContext("bindings " + compilation.AssemblyName).LoadFromStream(pe)
            .GetType("Ordane.Generated.HostBindings", throwOnError: true)!.GetMethod("Initialize")!;
    }

    public static InterpreterDomain Load(byte[] image, bool dynamicCode = false)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(new MemoryStream(image, writable: false));
        return domain;
    }

    /// <summary>Runs a static parameterless method of the hot program in the interpreter.</summary>
    public static string? Run(InterpreterDomain domain, string type = "Hot.Program", string method = "Run")
        => (string?)domain.Invoke(type, method, null);

    /// <summary>Runs the same method of the same image natively.</summary>
    public static string? RunJit(byte[] image, string type = "Hot.Program", string method = "Run")
    {
        var context = new AssemblyLoadContext("jit:" + type, isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(new MemoryStream(image, writable: false));
            var m = assembly.GetType(type, throwOnError: true)!.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!;
            return (string?)m.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [], null);
        }
        finally
        {
            context.Unload();
        }
    }
}