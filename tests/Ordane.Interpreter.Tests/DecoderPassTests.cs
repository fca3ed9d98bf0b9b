/*
 * Checks decoder passes from two sides: by output, running each conformance case with passes
 * disabled and comparing transcripts, and by the decoded instructions of one small method. A bit
 * mask built from DecoderPasses selects what is disabled, so 0 leaves every pass on. Reference
 * transcripts are computed on first need and shared by all the variants.
 */
using System.Collections.Concurrent;
using System.Text;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests;

/// <summary>
/// Every decoder pass is a rewrite that keeps what a program does: the whole conformance suite,
/// interpreted with every pass off and with each pass off in turn, prints what the JIT prints
/// (or, for a case listed as a known difference, what the interpreter prints with every pass on).
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class DecoderPassTests
{
    /// <summary>
    /// Static because xUnit builds a new test object for each variant; keyed by configuration too,
    /// since a case is compiled separately for each.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, BuildConfiguration), string> s_expected = new();

    /// <summary>
    /// Names rather than enum values go into the data; the test parses them back, with "all"
    /// handled apart because it is no enum member.
    /// </summary>
    public static TheoryData<string> Variants()
    {
        var data = new TheoryData<string> { "all" };
        foreach (DecoderPasses.Entry entry in DecoderPasses.Order)
        {
            data.Add(entry.Pass.ToString());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void SuiteRunsAlikeWithPassesOff(string off)
    {
        // Mismatches are collected instead of asserted one by one, so a single run reports every
        // case that a disabled pass changes.
        ulong disabled = off == "all" ? DecoderPasses.All : DecoderPasses.Bit(Enum.Parse<DecoderPass>(off));
        var failures = new StringBuilder();
        foreach (ConformanceCase row in CaseCatalog.Rows())
        {
            CompiledProgram program = CaseCompiler.Compile(row.Name, CaseCatalog.Source(row.Name), row.Configuration);
            string expected = Expected(row, program);
            RunResult run = ProgramRunner.RunInterpreted(program, new InterpreterOptions { AllowDynamicCode = false, DisabledPasses = disabled });
            if (run.Transcript != expected)
            {
                failures.Append($"{row}\n--- expected ---\n{expected}--- with {off} off ---\n{run.Transcript}\n");
            }
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    [Fact]
    public void EveryPassIsInTheOrderOnce()
    {
        // Enum.GetValues returns values in ascending order, so this demands that the list be
        // complete, free of duplicates and in the enum's numeric order.
        DecoderPass[] listed = [.. DecoderPasses.Order.Select(e => e.Pass)];
        Assert.Equal(Enum.GetValues<DecoderPass>(), listed);
        Assert.Equal(DecoderPasses.All, listed.Aggregate(0UL, (set, pass) => set | DecoderPasses.Bit(pass)));
    }

    [Fact]
    public void ATurnedOffPassLeavesItsShapeAlone()
    {
        const string source = """
            public static class P
            {
                public static int Ratio(int a, int b) => a / b;
                public static int Divide(int a, int b) => Ratio(a, b) + 1;
                public static int Main() => Divide(7, 2);
            }
            """;
        CompiledProgram program = CaseCompiler.Compile("PassSwitchFixture", source, BuildConfiguration.Release);
        // Each call decodes in a new domain, so code decoded under one mask cannot be reused under
        // another.
        Instr[] Code(ulong disabled)
        {
            var domain = new InterpreterDomain(new InterpreterOptions { DisabledPasses = disabled });
            domain.LoadAssembly(program.OpenImage(), program.OpenPdb());
            return domain.GetHotType("P")!.Methods.Single(m => m.Name == "Divide").Body.Code;
        }

        // With inlining on, Divide holds no call to Ratio; with only that pass off the call
        // remains, and with all off the code is longer still.
        Assert.DoesNotContain(Code(0), i => i.Op == Op.CallHot);
        Assert.Contains(Code(DecoderPasses.Bit(DecoderPass.Inline)), i => i.Op == Op.CallHot);
        Assert.True(Code(DecoderPasses.All).Length > Code(DecoderPasses.Bit(DecoderPass.Inline)).Length);
    }

    /// <summary>
    /// A known difference takes the interpreter with all passes on as its reference, so such a case
    /// still shows whether a pass changes its output.
    /// </summary>
    private static string Expected(ConformanceCase row, CompiledProgram program)
        => s_expected.GetOrAdd((row.Name, row.Configuration), _ => KnownDifferences.TryGetReason(row.Name, out string _)
            ? ProgramRunner.RunInterpreted(program, new InterpreterOptions { AllowDynamicCode = false }).Transcript
            : ProgramRunner.RunNative(program).Transcript);
}
