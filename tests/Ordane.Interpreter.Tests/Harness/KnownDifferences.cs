namespace Ordane.Interpreter.Tests.Harness;

/// <summary>
/// Case programs the interpreter does not yet run like the JIT, each with the reason, read from
/// KnownDifferences.txt. Such a row must still differ: once the interpreter matches the JIT the
/// row fails and asks for its line to be removed, so the list can only shrink.
/// </summary>
public static class KnownDifferences
{
    private static readonly Lazy<IReadOnlyDictionary<string, string>> s_entries = new(Load);

    public static string FileName => "KnownDifferences.txt";

    public static IReadOnlyDictionary<string, string> Entries => s_entries.Value;

    public static bool TryGetReason(string caseName, out string reason)
        => Entries.TryGetValue(caseName, out reason!);

    private static Dictionary<string, string> Load()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        int lineNumber = 0;
        foreach (string raw in File.ReadAllLines(path))
        {
            lineNumber++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            int split = line.IndexOfAny([' ', '\t']);
            if (split <= 0 || line[(split + 1)..].Trim().Length == 0)
            {
                throw new InvalidDataException($"{FileName} line {lineNumber}: expected \"Group/Name reason\", found \"{raw}\".");
            }
            if (!entries.TryAdd(line[..split], line[(split + 1)..].Trim()))
            {
                throw new InvalidDataException($"{FileName} line {lineNumber}: {line[..split]} is listed twice.");
            }
        }
        return entries;
    }
}