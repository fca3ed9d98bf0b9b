/*
 * Checks the interpreter against the JIT by comparing transcripts, and checks that the list of
 * cases is complete. The theory compiles one program per row and takes the native run as the
 * expected result. Rows listed in KnownDifferences are required to differ, while the others go
 * through Compare, which throws with both transcripts. The two facts guard the inputs: one rejects
 * entries for cases that do not exist, the other compares the source folder with the rows from
 * Cases.
 */
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Tests.Harness;

using Xunit.Sdk;

namespace Ordane.Interpreter.Tests;

/// <summary>
/// Each case program under Cases/ is compiled in Debug and Release, run by the JIT and by the
/// interpreter, and the two transcripts (printed output, then the escaping exception or the
/// returned exit code) must be identical.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class ConformanceTests
{
    public static TheoryData<ConformanceCase> Cases()
    {
        var data = new TheoryData<ConformanceCase>();
        foreach (ConformanceCase row in CaseCatalog.Rows())
        {
            data.Add(row);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void InterpreterMatchesJit(ConformanceCase row)
    {
        CompiledProgram program = CaseCompiler.Compile(row.Name, CaseCatalog.Source(row.Name), row.Configuration);
        RunResult native = ProgramRunner.RunNative(program);
        // An empty transcript would match an interpreter that did nothing, so such a case is
        // rejected before any comparison.
        Assert.False(string.IsNullOrWhiteSpace(native.Transcript), $"{row} prints nothing natively; a case must show what it computes.");

        // Entries are looked up by name without the configuration, so a listed case has to differ
        // in Debug and in Release. A difference in one of the two modes is enough.
        if (KnownDifferences.TryGetReason(row.Name, out string reason))
        {
            // A known difference is still run: it must go on differing, so a fix shows up here.
            bool differs = ProgramRunner.RunInterpreted(program, new InterpreterOptions { AllowDynamicCode = false }).Transcript != native.Transcript
                || (RuntimeFeature.IsDynamicCodeSupported
                    && ProgramRunner.RunInterpreted(program, new InterpreterOptions { AllowDynamicCode = true }).Transcript != native.Transcript);
            Assert.True(differs, $"{row} now matches the JIT; remove its line from {KnownDifferences.FileName} (it said: {reason}).");
            return;
        }

        // The path without dynamic code is the one shipped on platforms without a JIT, so it is
        // always checked; the faster invokers are checked too where this runtime can build them.
        Compare(row, native, ProgramRunner.RunInterpreted(program, new InterpreterOptions { AllowDynamicCode = false }), "without dynamic code");
        if (RuntimeFeature.IsDynamicCodeSupported)
        {
            Compare(row, native, ProgramRunner.RunInterpreted(program, new InterpreterOptions { AllowDynamicCode = true }), "with dynamic code");
        }
    }

    [Fact]
    public void EveryKnownDifferenceNamesAnExistingCase()
    {
        // A misspelt or stale key would never be looked up by the theory, so it is reported here.
        // The match is ordinal, so letter case counts.
        string[] unknown = [.. KnownDifferences.Entries.Keys.Except(CaseCatalog.Names(), StringComparer.Ordinal)];
        Assert.True(unknown.Length == 0, $"{KnownDifferences.FileName} lists cases that do not exist: " + string.Join(", ", unknown));
    }

    [Fact]
    public void EveryCaseFileIsDiscovered()
    {
        // The folder is listed from disk, apart from the catalogue's rows, so a file that the
        // catalogue misses shows up as a gap.
        string? project = CaseCatalog.SourceProjectDirectory();
        Assert.True(project is not null, "The test project's source folder was not found above " + AppContext.BaseDirectory);
        string sourceRoot = Path.Combine(project, "Cases");

        string[] sourceFiles = [.. Directory.EnumerateFiles(sourceRoot, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(sourceRoot, path).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)];
        // This check has to precede the f[..^3] below, which cuts three characters without looking
        // at them: "Structs/A.cs" becomes "Structs/A".
        string[] notPrograms = [.. sourceFiles.Where(f => !f.EndsWith(".cs", StringComparison.Ordinal))];
        Assert.True(notPrograms.Length == 0, "Files under Cases/ that are not case programs and would never run: " + string.Join(", ", notPrograms));

        string[] expected = [.. sourceFiles.Select(f => f[..^3])];
        // The comparison relies on ConformanceCase.ToString giving "name [configuration]", the
        // same text built for the expected rows.
        string[] rows = [.. ((IEnumerable<object[]>)Cases()).Select(r => ((ConformanceCase)r[0]).ToString())];
        string[] missing = [.. expected.SelectMany(name => Enum.GetValues<BuildConfiguration>().Select(c => $"{name} [{c}]")).Except(rows)];
        Assert.True(missing.Length == 0, "Case files without a test row: " + string.Join(", ", missing));
        // With no files found, nothing would be missing and the test would pass; requiring an
        // Arithmetic case rules that out.
        Assert.Contains(expected, name => name.StartsWith("Arithmetic/", StringComparison.Ordinal));
    }

    private static void Compare(ConformanceCase row, RunResult native, RunResult interpreted, string mode)
    {
        if (native.Transcript == interpreted.Transcript)
        {
            return;
        }
        string details = interpreted.Escaped is null ? "" : "\n--- interpreted exception ---\n" + interpreted.Escaped;
        throw new XunitException(
            $"{row} interpreted {mode} differs from the JIT.\n--- JIT ---\n{native.Transcript}--- interpreter ---\n{interpreted.Transcript}"
            + FirstDifference(native.Transcript, interpreted.Transcript) + details);
    }

    private static string FirstDifference(string expected, string actual)
    {
        string[] e = expected.Split('\n'), a = actual.Split('\n');
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            string el = i < e.Length ? e[i] : "<end>", al = i < a.Length ? a[i] : "<end>";
            if (el != al)
            {
                return $"--- first difference at line {i + 1} ---\nJIT:         {el}\ninterpreter: {al}";
            }
        }
        return "";
    }
}
