/*
 * Compiles the game's hot-update sources in memory, adds a generated class that returns a release
 * number, and writes the resulting assembly to a path the caller chooses. The caller can then
 * build content from that assembly and call the generated class through the interpreter to prove
 * that the new code is the code running. Compile gathers sources and references, using IsManaged
 * to filter the runtime folder, and fails the running test if the compiler reports errors.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ordane.CardGame.Host.Tests;

/// <summary>
/// A new build of the game's code: the sources of samples/CardGame.Hot compiled by Roslyn with one
/// more file, so the test can tell the new assembly from the old one by calling what only it has.
/// </summary>
internal static class HotVariant
{
    /// <summary>
    /// Has to match the namespace and class name in the source text that Compile generates, because
    /// callers look the type up by this string.
    /// </summary>
    public const string Marker = "HotUpdateScripts.ReleaseInfo";

    public static void Compile(string path, int release)
    {
        string project = Path.Combine(HostRig.Repository, "samples", "CardGame.Hot");
        string sep = Path.DirectorySeparatorChar.ToString();
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        // Files under bin and obj are left out because generated sources there would clash with
        // the ones added below. The ordinal sort keeps the order independent of the file system.
        List<SyntaxTree> trees = [.. Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(sep + "bin" + sep, StringComparison.Ordinal) && !f.Contains(sep + "obj" + sep, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, path: f))];
        // The usings the SDK adds to every project.
        trees.Add(CSharpSyntaxTree.ParseText("global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse));
        trees.Add(CSharpSyntaxTree.ParseText("namespace HotUpdateScripts; public static class ReleaseInfo { public static int Number() => " + release + "; }", parse));

        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // The support libraries are looked up beside the tests, and an absent one is skipped, so
        // it shows up later as a compile error if the sources need it.
        IEnumerable<string> references = Directory.GetFiles(runtime, "*.dll").Where(IsManaged)
            .Concat(new[] { "Ordane.dll", "Ordane.Engine.dll", "LitJson.dll", "protobuf-net.dll", "protobuf-net.Core.dll" }
                .Select(n => Path.Combine(AppContext.BaseDirectory, n)).Where(File.Exists));
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable, deterministic: true);
        CSharpCompilation compilation = CSharpCompilation.Create("HotUpdateScripts", trees, references.Select(r => (MetadataReference)MetadataReference.CreateFromFile(r)), options);
        using FileStream output = File.Create(path);
        Microsoft.CodeAnalysis.Emit.EmitResult result = compilation.Emit(output);
        // Emit reports bad source through its result instead of throwing, so success has to be
        // checked here; ten errors are enough to find the cause.
        Assert.True(result.Success, "the new game code does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Take(10)));
    }

    /// <summary>
    /// The runtime folder also holds native libraries on some platforms. Reading an assembly name
    /// from one throws BadImageFormatException, which is the test used here.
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
