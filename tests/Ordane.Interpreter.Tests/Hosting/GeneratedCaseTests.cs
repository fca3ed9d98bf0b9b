/*
 * Checks that generated bindings leave program output unchanged, with native execution as the
 * reference. Cases feeds program names to the theory, which compiles one program, records its
 * native transcript, generates binding sources from the same image and compiles them in memory.
 * The bindings are then loaded into a collectible context and attached to a domain before Run
 * produces the interpreted transcript. Run swaps the process-wide Console.Out, so the class
 * belongs to the console test collection.
 */
using System.Globalization;
using System.Runtime.Loader;
using System.Text;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

using Ordane.Interpreter.Generation;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// The conformance programs again, each run with its generated bindings registered: the stubs
/// that replace the interpreter's host calls must not change what any program prints.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class GeneratedCaseTests
{
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (string name in CaseCatalog.Names())
        {
            // A program with a recorded reason to differ is left out, since its transcripts are
            // not expected to match.
            if (!KnownDifferences.TryGetReason(name, out _)) data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void CaseRunsLikeTheJitWithItsGeneratedBindings(string name)
    {
        CompiledProgram program = CaseCompiler.Compile(name, CaseCatalog.Source(name), BuildConfiguration.Release);
        string native = ProgramRunner.RunNative(program).Transcript;

        var files = BindingGenerator.Generate(program.OpenImage());
        // Characters other than letters and digits become underscores, so a name like "a-b/1"
        // gives "Bindings_a_b_1". Warnings count as errors here, so a binding that merely warns
        // fails the case.
        var compilation = CSharpCompilation.Create("Bindings_" + new string([.. name.Select(c => char.IsLetterOrDigit(c) ? c : '_')]),
            files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), path: f.Name)),
            HostedProgram.RuntimeReferences.Add(MetadataReference.CreateFromFile(typeof(InterpreterDomain).Assembly.Location)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, generalDiagnosticOption: ReportDiagnostic.Error));
        using var pe = new MemoryStream();
        var emitted = compilation.Emit(pe);
        Assert.True(emitted.Success, $"The bindings of {name} do not compile:\n" + string.Join("\n", emitted.Diagnostics.Take(20)));
        var context = new AssemblyLoadContext("bindings " + name, isCollectible: true);
        try
        {
            // Emit leaves the stream at its end, and loading reads from the current position.
            pe.Position = 0;
            var initialize = context.LoadFromStream(pe).GetType("Ordane.Generated.HostBindings", throwOnError: true)!.GetMethod("Initialize")!;
            var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = false });
            domain.LoadAssembly(program.OpenImage(), program.OpenPdb());
            // The target is null because Initialize is static. It runs after the program is loaded
            // and before its entry point, so the bindings are in place for the first host call.
            initialize.Invoke(null, [domain]);
            Assert.Equal(native, Run(domain));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Runs the entry point with the console captured, in the transcript form of the conformance runs.</summary>
    private static string Run(InterpreterDomain domain)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        TextWriter original = Console.Out;
        object? returned = null;
        Exception? escaped = null;
        try
        {
            Console.SetOut(output);
            // The cultures are set on this thread alone, leaving the test runner's own untouched.
            // Exceptions are kept in a local because one that escaped a thread would end the
            // process.
            var thread = new Thread(() =>
            {
                CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
                CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
                try
                {
                    var entry = domain.EntryPoint!;
                    returned = domain.Invoke(entry, null, entry.ParameterCount == 1 ? [Array.Empty<string>()] : []);
                }
                catch (Exception e)
                {
                    escaped = e;
                }
            });
            thread.Start();
            Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the program did not finish");
        }
        finally
        {
            Console.Out.Flush();
            Console.SetOut(original);
        }
        var transcript = new StringBuilder(output.ToString());
        // An exception line takes the place of a result line, and a null result adds neither. An
        // entry point returning 3 ends the transcript with "[returned] 3".
        if (escaped is not null) transcript.Append("[exception] ").Append(ProgramRunner.TypeName(escaped)).Append(": ").Append(escaped.Message).Append('\n');
        else if (returned is not null) transcript.Append("[returned] ").Append(Convert.ToString(returned, CultureInfo.InvariantCulture)).Append('\n');
        return transcript.ToString();
    }
}
