using Xunit.Abstractions;

namespace Ordane.Interpreter.Tests.Harness;

/// <summary>One row of the conformance table: a case program and the configuration it is built in.</summary>
public sealed class ConformanceCase : IXunitSerializable
{
    public ConformanceCase() { }

    public ConformanceCase(string name, BuildConfiguration configuration)
    {
        Name = name;
        Configuration = configuration;
    }

    /// <summary>Group and file name without extension, e.g. "Arithmetic/Overflow".</summary>
    public string Name { get; private set; } = "";
    public BuildConfiguration Configuration { get; private set; }

    public void Deserialize(IXunitSerializationInfo info)
    {
        Name = info.GetValue<string>(nameof(Name));
        Configuration = Enum.Parse<BuildConfiguration>(info.GetValue<string>(nameof(Configuration)));
    }

    public void Serialize(IXunitSerializationInfo info)
    {
        info.AddValue(nameof(Name), Name);
        info.AddValue(nameof(Configuration), Configuration.ToString());
    }

    public override string ToString() => $"{Name} [{Configuration}]";
}

/// <summary>Finds the case programs by enumerating the Cases folder copied next to the tests.</summary>
public static class CaseCatalog
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Cases");

    public static IReadOnlyList<string> Names() => NamesUnder(Root);

    public static IReadOnlyList<string> NamesUnder(string root)
        => Directory.Exists(root)
            ? [.. Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
                .Select(path => ToName(root, path))
                .Order(StringComparer.Ordinal)]
            : [];

    public static string ToName(string root, string path)
        => Path.ChangeExtension(Path.GetRelativePath(root, path), null).Replace(Path.DirectorySeparatorChar, '/');

    public static string Source(string name) => File.ReadAllText(Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar) + ".cs"));

    public static IEnumerable<ConformanceCase> Rows()
        => Names().SelectMany(name => Enum.GetValues<BuildConfiguration>().Select(config => new ConformanceCase(name, config)));

    /// <summary>The test project's source folder, found by walking up from the test binaries.</summary>
    public static string? SourceProjectDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ordane.Interpreter.Tests.csproj")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}