using System.Text.Json.Nodes;

namespace Ordane.Engine;

/// <summary>
/// Persistent preferences of the current player: strings, ints and floats by key, in one file in the
/// persistent data folder. Changes are written at the end of the frame in which they were made, on
/// <see cref="Save"/> and on quit. Reading a key as another type than it was stored gives the default.
/// </summary>
public static class PlayerPrefs
{
    private static PrefsStore Store => EnginePlayer.RequireCurrent().Prefs;

    public static void SetString(string key, string value) => Store.Set(key, "string", JsonValue.Create(value ?? ""));

    public static void SetInt(string key, int value) => Store.Set(key, "int", JsonValue.Create(value));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored as preferences.");
        }

        Store.Set(key, "float", JsonValue.Create(value));
    }

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGet(key, "string", out JsonValue? v) && v!.TryGetValue(out string? s) ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, "int", out JsonValue? v) && v!.TryGetValue(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (Store.TryGet(key, "float", out JsonValue? v))
        {
            if (v!.TryGetValue(out float f))
            {
                return f;
            }

            if (v.TryGetValue(out double d))
            {
                return (float)d;
            }
        }

        return defaultValue;
    }

    public static bool HasKey(string key) => Store.Has(key);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}