/*
 * Checks the exact text and log type that Print, PrintWarning and PrintError send to the engine
 * log. A row of Lines names the method to call. The test then compares the whole log captured by a
 * fresh TestPlayer with one expected entry, so an additional line fails it as well.
 */
using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Tests.Services;

[Collection(FrameworkCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// A null message must still give the prefix with its trailing space.
    /// </summary>
    public static TheoryData<string, object?, LogType, string> Lines => new()
    {
        { "print", null, LogType.Log, "[Ordane] " },
        { "print", 5, LogType.Log, "[Ordane] 5" },
        { "print", "文本：x", LogType.Log, "[Ordane] 文本：x" },
        { "warning", "x", LogType.Warning, "<color=#ffa673>[Ordane Warnning]</color> x" },
        { "error", "x", LogType.Error, "<color=#db4259>[Ordane Error]</color> x" },
        { "error", null, LogType.Error, "<color=#db4259>[Ordane Error]</color> " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachLevelWritesItsPrefixAndTheMessageText(string level, object? message, LogType type, string expected)
    {
        switch (level)
        {
            case "print":
                Log.Print(message);
                break;
            case "warning":
                Log.PrintWarning(message);
                break;
            default:
                Log.PrintError(message);
                break;
        }
        Assert.Equal([(type, expected)], _player.Log);
    }
}
