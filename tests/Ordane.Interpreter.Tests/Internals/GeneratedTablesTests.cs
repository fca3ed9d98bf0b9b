using Ordane.Interpreter.Tables;
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// The instruction set, the dispatch loop's uniform cases, the operand sizes and the host
/// invokers' arity copies are what their tables give: a hand edit of generated code, or a table
/// edit without regenerating, fails here.
/// </summary>
public sealed class GeneratedTablesTests
{
    [Fact]
    public void GeneratedSourcesMatchTheirTables()
    {
        string root = Program.RepositoryRoot(CaseCatalog.SourceProjectDirectory() ?? AppContext.BaseDirectory)
            ?? throw new Xunit.Sdk.XunitException("The repository root was not found above the test project.");
        foreach (var (path, text) in Generator.Render(root))
        {
            Assert.True(File.ReadAllText(Path.Combine(root, path)) == text,
                $"{path} differs from what its table gives; run: dotnet run --project tools/Ordane.Interpreter.Tables");
        }
    }

    public static TheoryData<string, string> BadTables() => new()
    {
        { "addI4 next", "'addI4' is not an instruction name" },
        { "AddI4 a.I = 1;", "a case ends in 'next' or starts with 'jump'" },
        { "AddI4 next\nAddI4", "AddI4 is listed twice" },
        { "AddI4 [binary next", "a tag list is not closed" },
        { "AddI4 [ternary] next", "unknown tag 'ternary'" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void AMalformedTableIsRefusedWithItsLine(string table, string message)
    {
        var e = Assert.Throws<FormatException>(() => Instruction.Parse(table.Split('\n')));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheTableShorthandExpandsToTheLoopsForms()
    {
        var parsed = Instruction.Parse(["/// <summary>Doc.</summary>", "AddI4 [binary] a.I = (int)({B}.I + {C}.I); next", "", "BeqI [intbranch] jump a.I == {C}.I", "LdFld"]);
        Assert.Equal("a.I = (int)(Unsafe.Add(ref fr, ins.B).I + Unsafe.Add(ref fr, ins.C).I); ip = ref Unsafe.Add(ref ip, 1); continue;", parsed[0].Case);
        Assert.Equal(["/// <summary>Doc.</summary>"], parsed[0].Doc);
        Assert.Equal("ip = ref (a.I == Unsafe.Add(ref fr, ins.C).I) ? ref Unsafe.Add(ref c0, ins.B) : ref Unsafe.Add(ref ip, 1); continue;", parsed[1].Case);
        Assert.True(parsed[1].GroupStart);
        Assert.Null(parsed[2].Case);
        Assert.Equal(["binary"], parsed[0].Tags);
        Assert.Empty(parsed[2].Tags);
    }
}