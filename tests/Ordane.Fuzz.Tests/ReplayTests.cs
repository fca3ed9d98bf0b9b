using Ordane.Fuzz;

namespace Ordane.Fuzz.Tests;

/// <summary>
/// Every seed and every input the fuzzers found goes through its target again: a reader that starts
/// failing with an undocumented exception, or giving an impossible result, fails here.
/// </summary>
public sealed class ReplayTests
{
    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (string folder in new[] { "Corpus", "Fixtures" })
        {
            string root = Path.Combine(AppContext.BaseDirectory, folder);
            foreach (string dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                foreach (string file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                {
                    data.Add(Path.GetFileName(dir), Path.GetRelativePath(AppContext.BaseDirectory, file));
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void InputFailsOnlyWithTheReadersDocumentedErrors(string target, string file)
    {
        Assert.True(Targets.All.TryGetValue(target, out Action<byte[]>? run), $"no target '{target}'");
        Targets.Run(run, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file)));
    }

    [Fact]
    public void EveryTargetHasSeeds()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "Corpus");
        Assert.All(Targets.All.Keys, t => Assert.NotEmpty(Directory.GetFiles(Path.Combine(root, t))));
    }
}