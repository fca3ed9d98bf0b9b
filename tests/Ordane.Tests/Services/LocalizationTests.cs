/*
 * Tests how Localization picks its language, loads its table, falls back and refreshes labels, and
 * how LocalizationTable reads the CSV text. The constructor clears the static state and lets the
 * asset system serve the table from the _csv field, so a test sets _csv and the stored preference
 * before the first lookup. That lookup chooses the language and starts the load, and a later frame
 * brings the table in. TableFormat needs none of this and calls the reader directly.
 */
using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Tests.Assets;

using AssetSystem = Ordane.Content.Assets;

namespace Ordane.Tests.Services;

[Collection(FrameworkCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    private const string Table = "key,zh-cn,en-us\r\nhello,你好,Hello\r\nbye,再见,Bye\r\n";
    /// <summary>
    /// The tests read and write this PlayerPrefs entry themselves, so it has to be the same key
    /// that Localization uses.
    /// </summary>
    private const string Preference = "Ordane.Core.Localization.language";
    private const string MissingTable = "<color=#db4259>[Ordane Error]</color> Localization模块无效，因为没有获取到表格文件";

    private readonly AssetWorld _world = new();
    /// <summary>
    /// The load delegate reads this field when it is called, not when it is set up, so a test can
    /// still replace the table before its first lookup. Null makes the load find nothing.
    /// </summary>
    private string? _csv = Table;

    public LocalizationTests()
    {
        // The language and the table are static, so whatever an earlier test left must go before
        // this one sets its own.
        Localization.ResetForTests();
        Localization.systemLanguage = () => "zh-CN";
        // The development-mode load serves the table from memory: it arrives in the asset system's
        // next frame tick, and holding that tick back holds the table back.
        AssetSystem.runtimeMode = false;
        AssetSystem.loadDelegate = (path, type) => path == Localization.CsvLoc && _csv != null ? new TextAsset(_csv) : null;
        _world.Initialize();
    }

    public void Dispose()
    {
        Localization.ResetForTests();
        _world.Dispose();
    }

    private TestPlayer Player => _world.Player;


    /// <summary>
    /// Keeps only the lines with the framework's coloured error prefix, so other error output does
    /// not disturb the exact comparisons.
    /// </summary>
    private IEnumerable<string> Errors => Player.Lines(LogType.Error).Where(l => l.StartsWith("<color=#db4259>", StringComparison.Ordinal));

    /// <summary>
    /// Returns the Text that the LocalizedText on the same object fills in; the tests watch only
    /// that text.
    /// </summary>
    private static Text Label(string key)
    {
        var holder = new GameObject("label-" + key);
        Text text = holder.AddComponent<Text>();
        holder.AddComponent<LocalizedText>().key = key;
        return text;
    }

    /// <summary>The first lookup starts the loading, then a frame brings the table in.</summary>
    private void LoadTable()
    {
        Localization.GetString("hello");
        Player.Frame();
    }

    /// <summary>
    /// The second row shows that the culture name is lower-cased to match the table's languages,
    /// the third that a stored language wins over the system's.
    /// </summary>
    public static TheoryData<string?, string, string, string> StartingLanguages => new()
    {
        // stored preference, system culture → current language, text of "hello"
        { null, "zh-CN", "zh-cn", "你好" },
        { null, "EN-us", "en-us", "Hello" },
        { "en-us", "zh-CN", "en-us", "Hello" },
    };

    [Theory]
    [MemberData(nameof(StartingLanguages))]
    public void FirstLookupTakesTheStoredLanguageOrTheSystemsAndStoresIt(string? stored, string culture, string language, string hello)
    {
        if (stored != null)
        {
            PlayerPrefs.SetString(Preference, stored);
        }
        Localization.systemLanguage = () => culture;
        Assert.Null(Localization.CurrentLanguage);

        // Before the table has arrived a lookup gives an empty text and leaves the language alone.
        Assert.Equal("", Localization.GetString("hello"));
        // The lookup that could only answer with an empty text has already chosen the language and
        // stored it.
        Assert.Equal(language, Localization.CurrentLanguage);
        Assert.Equal(language, PlayerPrefs.GetString(Preference));

        Player.Frame();
        Assert.Equal(hello, Localization.GetString("hello"));
        Assert.Equal("[invalid key: nope]", Localization.GetString("nope"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A relative is a language of the table with the same first part: en-gb has en-us, so it is
    /// kept and lookups return a marker text. fr-fr has none and is replaced by zh-cn.
    /// </summary>
    public static TheoryData<string, string, string, string, string[]> Fallbacks => new()
    {
        // stored language → text of "hello", current language after, stored language after, error lines
        { "en-gb", "[invalid language: en-gb]", "en-gb", "en-gb", [] },
        // A player's stored language is kept for the next run, when the table may have it.
        { "fr-fr", "你好", "zh-cn", "fr-fr", ["<color=#db4259>[Ordane Error]</color> 不存在语言fr-fr，自动替换为zh-cn"] },
        // Nothing stored (a system without a culture name): the fallback is stored.
        { "", "你好", "zh-cn", "zh-cn", ["<color=#db4259>[Ordane Error]</color> 不存在语言，自动替换为zh-cn"] },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void LanguageMissingFromTheTableFallsBackOnlyWithoutARelative(string stored, string hello, string language, string storedAfter, string[] errors)
    {
        // Without a system culture, the row with an empty preference really has no language to
        // start from.
        Localization.systemLanguage = () => "";
        PlayerPrefs.SetString(Preference, stored);
        LoadTable();
        // Drops what was logged while loading, so that the comparison below sees only the lines
        // the lookups write.
        Player.ClearLog();

        Assert.Equal(hello, Localization.GetString("hello"));
        // The second lookup finds the language already replaced, so it gives the same text and
        // adds no second error line.
        Assert.Equal(hello, Localization.GetString("hello"));
        Assert.Equal(language, Localization.CurrentLanguage);
        Assert.Equal(storedAfter, PlayerPrefs.GetString(Preference));
        Assert.Equal(errors, Errors);
    }

    [Fact]
    public void TableWithoutZhCnFailsTheFirstFallbackThenMarksTheLanguage()
    {
        _csv = "key,en-us\nhello,Hello\n";
        PlayerPrefs.SetString(Preference, "fr-fr");
        LoadTable();

        // The fallback makes zh-cn current before it reads from it, and the table has no such
        // column, so this lookup throws. The replacement stays, which is why the next lookup
        // returns the marker for zh-cn and not for fr-fr.
        Assert.Throws<KeyNotFoundException>(() => Localization.GetString("hello"));
        Assert.Equal("zh-cn", Localization.CurrentLanguage);
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("hello"));
    }

    [Fact]
    public void ChangeLanguageStoresItAndRefreshesEveryLabel100MsLaterOnTheEngineClock()
    {
        LoadTable();
        Text hello = Label("hello");
        Text bye = Label("bye");
        // Two frames of 0.2 s are well past the labels' 100 ms wait, so both show their first text
        // before the language changes.
        Player.Frame(0.2);
        Player.Frame(0.2);
        Assert.Equal(("你好", "再见"), (hello.text, bye.text));

        // Game time does not matter: the wait is on the real-time clock.
        Time.timeScale = 0;
        Localization.ChangeLanguage("EN-US");
        Assert.Equal("en-us", Localization.CurrentLanguage);
        Assert.Equal("en-us", PlayerPrefs.GetString(Preference));
        // The two frames add up to exactly 100 ms: at 99 ms the old texts must still stand, and
        // the last millisecond brings the new ones.
        Player.Frame(0.099);
        Assert.Equal(("你好", "再见"), (hello.text, bye.text));
        Player.Frame(0.001);
        Assert.Equal(("Hello", "Bye"), (hello.text, bye.text));
    }

    [Fact]
    public void LabelsShowTheirTextWhenTheTableArrivesLate()
    {
        PlayerPrefs.SetString(Preference, "en-us");
        GameObject assetDriver = EngineObject.FindObjectOfType<AssetSystem>()!.gameObject;
        // An inactive driver gets no tick, so the load that the label starts cannot finish until
        // it is active again.
        assetDriver.SetActive(false);
        Text hello = Label("hello");
        // These frames outlast the label's own 100 ms wait while there is still no table, so it
        // has nothing to show yet.
        Player.Frame(0.2);
        Player.Frame(0.2);
        Assert.Equal("", hello.text);
        Assert.Equal("en-us", Localization.CurrentLanguage);

        // The table comes in during the asset system's tick; the label is set in that same frame.
        assetDriver.SetActive(true);
        // One millisecond is too short for another 100 ms wait, so the text can only come from the
        // table's arrival.
        Player.Frame(0.001);
        Assert.Equal("Hello", hello.text);
    }

    [Fact]
    public void MissingTableLogsOnceAndNeverReplacesTheLanguage()
    {
        _csv = null;
        PlayerPrefs.SetString(Preference, "fr-fr");
        Text hello = Label("hello");
        // Half a second in steps of 100 ms gives the label several chances to look up again; the
        // missing table must still be reported once only.
        for (int i = 0; i < 5; i++)
        {
            Player.Frame(0.1);
        }

        Assert.Equal("", hello.text);
        Assert.Equal("", Localization.GetString("hello"));
        Assert.Equal("fr-fr", Localization.CurrentLanguage);
        Assert.Equal("fr-fr", PlayerPrefs.GetString(Preference));
        Assert.Single(Errors, l => l == MissingTable);
        // Without a table nobody can tell whether fr-fr is missing from it, so no fallback may
        // happen or be logged.
        Assert.DoesNotContain(Errors, l => l.Contains("不存在语言", StringComparison.Ordinal));
    }

    [Fact]
    public void FaultInTheTableKeepsTheLanguagesReadBeforeItAndNamesItsPlace()
    {
        _csv = "key,zh-cn,en-us\nhello,你好,Hello\nbye,再见,\n";
        LoadTable();

        Assert.Equal(("你好", "再见"), (Localization.GetString("hello"), Localization.GetString("bye")));
        string fault = Assert.Single(Player.Lines(LogType.Exception));
        Assert.StartsWith("System.FormatException: Localization.csv, line 3, column 3: the cell is empty", fault, StringComparison.Ordinal);
    }

    [Fact]
    public void TableComesFromTheContentBundlesThroughTheSearchPaths()
    {
        const string path = "Assets/HotUpdateResources/Text/Localization.csv";
        // The constructor has set the asset system up for loading from memory. It is reset and
        // initialized again only after both bundles are written, because the manifest has to be
        // there by then.
        AssetSystem.ResetForTests();
        AssetWorld.Write(_world.BuiltIn, "manifest.unity3d", AssetWorld.ManifestBundle(AssetWorld.MakeManifest([], ("text.unity3d", [], [path]))));
        AssetWorld.Write(_world.BuiltIn, "text.unity3d", AssetWorld.Bundle((path, Table)));
        _world.Initialize();
        // The bundle holds the table under its full path, and this folder lets the lookup find it
        // there. It must be added before the label starts the load.
        AssetSystem.AddSearchPath("Assets/HotUpdateResources/Text");

        Text label = Label("bye");
        _world.Until(() => label.text.Length > 0);
        Assert.Equal("再见", label.text);
        Assert.Equal("你好", Localization.GetString("hello"));
    }

    /// <summary>
    /// Faults in a single cell leave the earlier languages readable, while a blank line or an
    /// unclosed quote stops the reading before any language is stored. Cells beyond the header's
    /// are ignored, as in "a,A,B,extra,,", and a doubled quote becomes one quote even in an
    /// unquoted cell.
    /// </summary>
    public static TheoryData<string, string> Tables => new()
    {
        // table → what was read ("language: key=text, …" per language) or the fault
        { "k,zh-cn,EN-US\nhello,你好,Hello", "zh-cn: hello=你好 | en-us: hello=Hello" },
        { "k,zh-cn\r\na,A\rb,B\nc,C\r\n\r\n\n", "zh-cn: a=A, b=B, c=C" },
        { "\"k\",\"zh-cn\"\n\"a,b\",\"say \"\"hi\"\", then go\"\nq,x\"\"y", "zh-cn: a,b=say \"hi\", then go, q=x\"y" },
        { "k,zh-cn,en-us\na,A,B,extra,,", "zh-cn: a=A | en-us: a=B" },
        { "k,zh-cn\n", "zh-cn: " },
        { "k,zh-cn\na,A\n\nb,B\n", "line 3, column 1: the line is blank (empty lines may only end the file)" },
        { "k,zh-cn,en-us\na,A,B\nb,B", "zh-cn: a=A, b=B | line 3, column 3: the line has 2 cells, the header has 3" },
        { "k,zh-cn\na,\n", "line 2, column 2: the cell is empty" },
        { "k,zh-cn\na,A\na,B", "line 3, column 1: the key \"a\" is already on an earlier line" },
        { "k,zh-cn,ZH-CN\na,A,B", "zh-cn: a=A | line 1, column 3: the language \"zh-cn\" is already in an earlier column" },
        { "k,zh-cn\na,\"A,B\nc,C", "line 2: the double quote at character 3 is not closed (a quote inside a quoted cell is written twice)" },
        { "k,zh-cn\na,\"A\"B\"\"", "line 2, column 2: the quoted cell has a lone double quote at character 3 (write it twice)" },
        { "\n\r\n", "is empty: it needs a header line with the language names." },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void TableFormat(string csv, string expected)
    {
        // The caller owns the dictionary, so the languages stored before an exception can still be
        // inspected.
        var phrases = new Dictionary<string, Dictionary<string, string>>();
        string? fault = null;
        try
        {
            LocalizationTable.Read("Localization.csv", csv, phrases);
        }
        catch (FormatException e)
        {
            fault = e.Message;
        }

        string read = string.Join(" | ", phrases.Select(l => l.Key + ": " + string.Join(", ", l.Value.Select(t => t.Key + "=" + t.Value))));
        // Removes the file name from the message: a fault with a place has a comma after the name,
        // a fault of the whole file only a space. Empty parts are dropped, but a language without
        // keys still shows as "zh-cn: ".
        string[] parts = [.. new[] { read, fault == null ? "" : fault.Replace("Localization.csv, ", "", StringComparison.Ordinal).Replace("Localization.csv ", "", StringComparison.Ordinal) }.Where(p => p.Length > 0)];
        Assert.Equal(expected, string.Join(" | ", parts));
    }
}
