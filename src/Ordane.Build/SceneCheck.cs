using System.Text.Json;

namespace Ordane.Build;

/// <summary>What the build reads out of a scene, prefab or data asset: the scene's name and the assets it
/// refers to by path (which decide the bundle's dependencies).</summary>
internal sealed record DocumentInfo(string? SceneName, IReadOnlyList<string> References);

/// <summary>
/// Checks the JSON documents of the content (scenes, prefabs, data assets) before anything is written, so
/// a file that would fail on the player's device fails the build instead, with its name and position.
/// </summary>
internal static class SceneCheck
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static bool IsDocument(string path) => KindOf(path) is not null;

    /// <summary>"scene", "prefab" or "asset" for the documents the engine parses; null for anything else.</summary>
    private static string? KindOf(string path)
    {
        string name = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;
        string ext = Path.GetExtension(name).ToLowerInvariant();
        return ext switch
        {
            ".scene" => "scene",
            ".prefab" => "prefab",
            ".asset" => "asset",
            _ => null,
        };
    }

    public static DocumentInfo Read(SourceFile file)
    {
        string kind = KindOf(file.AssetPath) ?? throw new ArgumentException("not a document", nameof(file));
        byte[] bytes = File.ReadAllBytes(file.FullPath);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            throw new BuildError(file.FullPath, $"the {kind} does not parse (line {line}, column {column}): {FirstSentence(e.Message)}");
        }
        using (document)
        {
            JsonElement top = document.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
            {
                throw new BuildError(file.FullPath, $"the {kind} does not parse: the file must hold one JSON object.");
            }
            string expected = "ordane." + kind;
            if (!top.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String || format.GetString() != expected)
            {
                throw new BuildError(file.FullPath, $"the {kind} does not parse: \"format\" must be \"{expected}\".");
            }
            if (!top.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != 1)
            {
                throw new BuildError(file.FullPath, $"the {kind} does not parse: \"version\" must be 1.");
            }
            if (kind != "asset" && (!top.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array))
            {
                throw new BuildError(file.FullPath, $"the {kind} does not parse: \"objects\" must be an array.");
            }
            string? sceneName = null;
            if (kind == "scene")
            {
                sceneName = top.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s
                    ? s
                    : ContentLayout.SceneName(file.AssetPath);
            }
            var references = new List<string>();
            CollectReferences(top, references);
            return new DocumentInfo(sceneName, references);
        }
    }

    /// <summary>Asset references are objects of the one property "asset" holding a path.</summary>
    private static void CollectReferences(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.String && e.EnumerateObject().Count() == 1)
                {
                    into.Add(a.GetString()!);
                    return;
                }
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    CollectReferences(p.Value, into);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    CollectReferences(item, into);
                }
                break;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}