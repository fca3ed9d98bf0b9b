using System.Text.Json;

namespace Ordane.Engine;

/// <summary>
/// Reads prefab and data files in the scene format (FORMAT.md) from a file, a string or bytes; bundles use
/// it for the prefabs and data assets they carry. Scenes themselves load through <see cref="SceneManager"/>.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Loads a prefab into a template object that belongs to no scene and runs no callbacks; Instantiate
    /// it to get live copies. <paramref name="resolver"/> is asked for asset paths before the registered ones.
    /// </summary>
    public static GameObject LoadPrefab(SceneSource source, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        SceneDocument document = SceneReader.Parse(source.ReadBytes(), source.origin, expectPrefab: true);
        GameObject root = SceneBuilder.Build(document, EnginePlayer.RequireCurrent(), resolver)[0];
        root._assetPath = source.path;
        return root;
    }

    public static GameObject LoadPrefabFromFile(string path, IAssetResolver? resolver = null) => LoadPrefab(SceneSource.FromFile(path), resolver);

    public static GameObject LoadPrefabFromText(string text, string origin, IAssetResolver? resolver = null) =>
        LoadPrefab(SceneSource.FromText(text, origin), resolver);

    public static GameObject LoadPrefabFromBytes(byte[] bytes, string origin, IAssetResolver? resolver = null) =>
        LoadPrefab(SceneSource.FromBytes(bytes, origin), resolver);

    /// <summary>Checks a scene or prefab file without loading it; throws <see cref="SceneFormatException"/> when it is bad.</summary>
    public static void Validate(SceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        SceneReader.Parse(source.ReadBytes(), source.origin);
    }

    /// <summary>
    /// Fills the saved fields of <paramref name="target"/> (a data asset, say) from a JSON object of fields,
    /// with the value rules of scene files. Local references are not allowed; asset paths resolve as in scenes.
    /// The whole object is checked before any field is set.
    /// </summary>
    public static void PopulateFields(object target, byte[] json, string origin, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);
        string wrapped;
        try
        {
            using JsonDocument probe = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            wrapped = probe.RootElement.GetRawText();
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(origin, e.LineNumber is { } l ? $"line {l + 1}" : "", "the file is not valid JSON: " + e.Message, e);
        }

        SceneDocument document = SceneReader.ParseFields(wrapped, target.GetType(), origin, out List<(System.Reflection.FieldInfo, PendingValue)> fields);
        SceneBuilder.Fill(document, EnginePlayer.RequireCurrent(), resolver, target, fields);
    }
}