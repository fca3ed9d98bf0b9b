/*
 * Compiles a fixed source text with Roslyn into a .dll and .pdb in the given folder and returns
 * the path of the .dll, which the tests pass to the build.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ordane.Build.Tests;

/// <summary>Compiles a small HotUpdateScripts.dll (with its .pdb) for the pipeline to pack.</summary>
internal static class HotAssembly
{
    /// <summary>
    /// The body uses System.Console and System.Math so that the assembly refers to host types,
    /// which the bindings and the root descriptor are made from.
    /// </summary>
    public const string Source = """
        namespace HotUpdateScripts
        {
            public static class Program
            {
                public static void RunGame() => System.Console.WriteLine(System.Math.Sqrt(2).ToString());
            }
        }
        """;

    public static string Compile(string folder)
    {
        // The runtime host sets this to the paths of its assemblies, joined by the platform's path
        // separator; three of them are enough for the source above.
        string trusted = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        MetadataReference[] references = [.. trusted.Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is "System.Runtime.dll" or "System.Console.dll" or "System.Private.CoreLib.dll")
            .Select(p => MetadataReference.CreateFromFile(p))];
        // The source text carries an encoding because Roslyn needs one to emit debug information.
        // Deterministic output makes equal input give equal bytes.
        CSharpCompilation compilation = CSharpCompilation.Create("HotUpdateScripts",
            [CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(Source, System.Text.Encoding.UTF8), path: "Program.cs")], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true));
        string dll = Path.Combine(folder, "HotUpdateScripts.dll");
        using (var peStream = File.Create(dll))
        using (var pdbStream = File.Create(Path.ChangeExtension(dll, ".pdb")))
        {
            var result = compilation.Emit(peStream, pdbStream, options: new Microsoft.CodeAnalysis.Emit.EmitOptions(debugInformationFormat: Microsoft.CodeAnalysis.Emit.DebugInformationFormat.PortablePdb));
            if (!result.Success)
            {
                // Emit reports errors in its result and does not throw, so a failure is raised
                // here with the diagnostics.
                throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
            }
        }
        return dll;
    }
}
