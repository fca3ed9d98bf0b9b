using System.Globalization;

using Ordane.Content;
using Ordane.Engine;

namespace Ordane.Core;

/// <summary>
/// The process-wide string table: texts by language and key, read once from "Localization.csv", with a
/// current language remembered across runs. The first lookup starts the loading; until the table has
/// arrived every lookup gives an empty text, and the registered labels refresh themselves when it does.
/// Main thread only.
/// </summary>
public static class Localization
{
    public const string CsvLoc = "Localization.csv";

    internal const string LanguagePreference = "Ordane.Core.Localization.language";

    private const string FallbackLanguage = "zh-cn";

    private static List<LocalizedText>? _texts;
    private static Dictionary<string, Dictionary<string, string>>? _phrases;
    private static string? _language;

    // True once the table has arrived with at least one language. Before that (still loading, no
    // asset, or a table whose first language already failed) lookups give an empty text and never
    // take the fallback path, which would replace the player's language because of a missing file.
    private static bool _ready;

    // Bumped by the test reset, so a loading left over from an earlier player drops its result.
    private static int _generation;

    /// <summary>The name of the system's user-interface culture, used while no language is stored.</summary>
    internal static Func<string> systemLanguage = static () => CultureInfo.InstalledUICulture.Name;

    public static string? CurrentLanguage => _language;

    public static void ChangeLanguage(string lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        SetLanguage(lang, store: true);
    }

    public static void AddText(LocalizedText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        (_texts ??= []).Add(text);
    }

    public static string GetString(string key)
    {
        if (_phrases == null)
        {
            StartLoading();
        }
        if (!_ready)
        {
            return string.Empty;
        }

        Dictionary<string, Dictionary<string, string>> phrases = _phrases!;
        string language = _language!;
        if (!phrases.TryGetValue(language, out Dictionary<string, string>? texts))
        {
            string family = Family(language);
            if (language == FallbackLanguage || phrases.Keys.Any(l => Family(l) == family))
            {
                return "[invalid language: " + language + "]";
            }

            Log.PrintError("不存在语言" + language + "，自动替换为" + FallbackLanguage);
            // The switch is for this run only when the player has a language stored: a language the
            // table lacks today may be shipped tomorrow, and the player's choice must survive until then.
            SetLanguage(FallbackLanguage, store: string.IsNullOrEmpty(PlayerPrefs.GetString(LanguagePreference)));
            if (!phrases.TryGetValue(FallbackLanguage, out texts))
            {
                throw new KeyNotFoundException("The language \"" + FallbackLanguage + "\" is not in " + CsvLoc + "; every table must have it.");
            }
        }

        return texts.TryGetValue(key, out string? text) ? text : "[invalid key: " + key + "]";
    }

    private static void SetLanguage(string lang, bool store)
    {
        _language = lang.ToLowerInvariant();
        if (store)
        {
            PlayerPrefs.SetString(LanguagePreference, _language);
        }
        if (_phrases == null || _texts == null)
        {
            return;
        }
        // A copy: a label started by a refresh registers itself while this loop runs.
        foreach (LocalizedText text in _texts.ToArray())
        {
            text.SetText();
        }
    }

    private static string Family(string language)
    {
        int dash = language.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? language : language[..dash];
    }

    private static void StartLoading()
    {
        _phrases = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        string stored = PlayerPrefs.GetString(LanguagePreference);
        ChangeLanguage(string.IsNullOrEmpty(stored) ? systemLanguage() : stored);
        _ = LoadTableAsync(_phrases, _generation);
    }

    private static async Task LoadTableAsync(Dictionary<string, Dictionary<string, string>> phrases, int generation)
    {
        MainThreadContext.Enter();
        try
        {
            EngineObject? asset = await AssetMgr.LoadAsync(CsvLoc, typeof(TextAsset));
            if (generation != _generation)
            {
                return;
            }
            if (asset is not TextAsset table)
            {
                Log.PrintError("Localization模块无效，因为没有获取到表格文件");
                return;
            }

            try
            {
                LocalizationTable.Read(CsvLoc, table.text, phrases);
            }
            finally
            {
                // What was read before a fault is served; the fault itself goes to the log below.
                _ready = phrases.Count > 0;
                if (_ready)
                {
                    RefreshLabels();
                }
            }
        }
        catch (Exception e)
        {
            // Nobody awaits the loading: its faults go where unhandled errors of background work go.
            Debug.LogException(e);
        }
    }

    private static void RefreshLabels()
    {
        if (_texts == null)
        {
            return;
        }
        foreach (LocalizedText text in _texts.ToArray())
        {
            try
            {
                text.Refresh();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetForTests()
    {
        _texts = null;
        _phrases = null;
        _language = null;
        _ready = false;
        _generation++;
        systemLanguage = static () => CultureInfo.InstalledUICulture.Name;
    }
}