/*
 * Checks how preferences are stored as JSON in the persistent folder under a player's root: across
 * a restart, with damaged files and entries, with leftover temporary files and with values that
 * cannot be stored. Each test starts its own TestPlayer, because most have to prepare the folder
 * before the player exists. The static PlayerPrefs calls then act on the player that is running.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class PlayerPrefsTests
{
    /// <summary>
    /// A new random folder for each call keeps tests from reading each other's preferences.
    /// </summary>
    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "ordane-engine-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void ValuesSurviveARestartAndTypesAreKeptApart()
    {
        string root = NewRoot();
        using (var first = new TestPlayer(root: root))
        {
            PlayerPrefs.SetString("name", "玩家");
            PlayerPrefs.SetInt("level", 7);
            PlayerPrefs.SetFloat("volume", 0.25f);
            first.Frame();
            // One frame has been enough to write the values, and the temporary file used for it
            // must be gone again. GetFiles would throw if the folder had not been made.
            Assert.Empty(Directory.GetFiles(Path.Combine(root, "persistent"), "*.tmp"));
        }

        using (var second = new TestPlayer(root: root) { OwnsRoot = true })
        {
            Assert.Equal("玩家", PlayerPrefs.GetString("name"));
            Assert.Equal(7, PlayerPrefs.GetInt("level"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            // A key asked for as another type acts as if it were missing and gives the caller's
            // default: "name" holds a string, "level" an integer.
            Assert.Equal(-1, PlayerPrefs.GetInt("name", -1));
            Assert.Equal("dflt", PlayerPrefs.GetString("level", "dflt"));
            Assert.True(PlayerPrefs.HasKey("level"));
            PlayerPrefs.DeleteKey("level");
            Assert.False(PlayerPrefs.HasKey("level"));
        }
    }

    /// <summary>
    /// One file is broken JSON; the other parses but holds the same key twice, which also counts as
    /// corrupt and is not settled by taking one of the two.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "x": { "t": "int", "v": 1 }, "x": { "t": "int", "v": 2 } }""")]
    public void ACorruptFileIsKeptAsideAndPreferencesStartEmpty(string content)
    {
        string root = NewRoot();
        Directory.CreateDirectory(Path.Combine(root, "persistent"));
        string file = Path.Combine(root, "persistent", "playerprefs.json");
        File.WriteAllText(file, content);
        using var t = new TestPlayer(root: root) { OwnsRoot = true };
        Assert.Equal(0, PlayerPrefs.GetInt("x"));
        Assert.Contains(t.Warnings, w => w.Contains("could not be read"));
        // The unreadable text is kept unchanged beside the original, so the save below can write a
        // new file without losing it.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();
        Assert.Contains("\"x\"", File.ReadAllText(file));
    }

    [Fact]
    public void TemporaryFilesLeftByKilledProcessesAreRemovedAndThoseOfRunningOnesKept()
    {
        string root = NewRoot();
        string folder = Path.Combine(root, "persistent");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "playerprefs.json"), """{ "x": { "t": "int", "v": 4 } }""");
        // Process ids beyond the largest one possible are never running; process 1 always is.
        string dead = Path.Combine(folder, "playerprefs.json.2147483646.tmp");
        string running = Path.Combine(folder, "playerprefs.json.1.tmp");
        // "backup" is not a process id, so nothing shows that the file is a leftover and it has to
        // stay.
        string other = Path.Combine(folder, "playerprefs.json.backup.tmp");
        foreach (string file in (string[])[dead, running, other])
        {
            // Cut-off JSON, as an interrupted write would leave it. The value 4 read below must
            // therefore come from the main file.
            File.WriteAllText(file, "{ \"x\": { \"t\"");
        }

        using var t = new TestPlayer(root: root) { OwnsRoot = true };
        Assert.Equal(4, PlayerPrefs.GetInt("x"));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void MalformedEntriesAreNamedAndTheRestLoads()
    {
        string root = NewRoot();
        Directory.CreateDirectory(Path.Combine(root, "persistent"));
        File.WriteAllText(
            Path.Combine(root, "persistent", "playerprefs.json"),
            """{ "good": { "t": "int", "v": 3 }, "bare": 5, "odd": { "t": "blob", "v": 1 } }""");
        using var t = new TestPlayer(root: root) { OwnsRoot = true };
        Assert.Equal(3, PlayerPrefs.GetInt("good"));
        Assert.False(PlayerPrefs.HasKey("bare"));
        // "bare" is a number where an object is needed and "odd" has an unknown type tag; one
        // warning names both, while "good" loads.
        Assert.Contains(t.Warnings, w => w.Contains("'bare', 'odd'"));
    }

    [Fact]
    public void NonFiniteFloatsAreRejected()
    {
        using var t = new TestPlayer();
        // JSON has no number for NaN. The value is refused when set, so the key does not come into
        // being either.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefs.SetFloat("f", float.NaN));
        Assert.False(PlayerPrefs.HasKey("f"));
    }
}
