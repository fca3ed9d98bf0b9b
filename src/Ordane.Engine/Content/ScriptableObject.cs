/*
 * Creates data assets and converts them to and from a small JSON envelope. ToJson wraps the fields
 * written by SceneWriter with a format tag, a version and the class name. FromJson checks that
 * envelope in the same order, finds the class through TypeResolver, creates an instance and has
 * SceneLoader fill it. Both directions use the same two constants, so a change to either makes
 * files written earlier unreadable here.
 */
using System.Text;
using System.Text.Json;

namespace Ordane.Engine;

/// <summary>
/// A data asset: a class whose saved fields (the rules of scene files) are stored as JSON in a bundle or a
/// resource file, such as the content manifest.
/// </summary>
public class ScriptableObject : EngineObject
{
    internal const string Format = "ordane.asset";
    internal const int CurrentVersion = 1;

    public static T CreateInstance<T>()
        where T : ScriptableObject => (T)CreateInstance(typeof(T));

    public static ScriptableObject CreateInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Rejects types that can't be instantiated, including open generics such as a class whose
        // type parameter isn't filled in, before ObjectFactory is asked.
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete ScriptableObject type.", nameof(type));
        }

        var instance = (ScriptableObject)ObjectFactory.CreateInstance(type);
        // New instances are named after their class; FromJson instead uses the name its caller
        // passes.
        instance.name = type.Name;
        return instance;
    }

    /// <summary>The file form of a data asset: format tag, version, the type's full name and its saved fields.</summary>
    public static byte[] ToJson(ScriptableObject asset, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string fields = SceneWriter.WriteFields(asset, resolver);
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it into buffer; calling ToArray
        // before that could return incomplete JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", CurrentVersion);
            // Only the full name is stored, without the assembly, so TypeResolver must be able to
            // find the class by that name when the file is read.
            w.WriteString("type", asset.GetType().FullName);
            w.WritePropertyName("fields");
            // The fields are already JSON text and are inserted as they are; writing them as a
            // string would quote them, and FromJson requires an object here.
            w.WriteRawValue(fields);
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a data asset file; the whole file is checked before an instance is returned.</summary>
    internal static ScriptableObject FromJson(byte[] json, string origin, string name, IAssetResolver? resolver)
    {
        string typeName;
        byte[] fields;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFormatException(origin, "", "a data asset must be a JSON object.");
            }

            // The tag is checked first, so a JSON file of another kind is reported as that and not
            // as a bad version or an unknown type.
            if (!root.TryGetProperty("format", out JsonElement f) || f.ValueKind != JsonValueKind.String || f.GetString() != Format)
            {
                throw new SceneFormatException(origin, "format", $"a data asset needs \"format\": \"{Format}\".");
            }

            if (!root.TryGetProperty("version", out JsonElement v) || !v.TryGetInt32(out int version) || version != CurrentVersion)
            {
                throw new SceneFormatException(origin, "version", $"a data asset needs \"version\": {CurrentVersion}.");
            }

            if (!root.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
            {
                throw new SceneFormatException(origin, "type", "a data asset needs the \"type\" of its class.");
            }

            typeName = t.GetString()!;
            if (!root.TryGetProperty("fields", out JsonElement fe) || fe.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFormatException(origin, "fields", "a data asset needs a \"fields\" object.");
            }

            // Copied out as bytes because the JsonDocument, and every element taken from it, is
            // unusable once the try block disposes it.
            fields = Encoding.UTF8.GetBytes(fe.GetRawText());
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(origin, e.LineNumber is { } l ? $"line {l + 1}" : "", "the file is not valid JSON: " + e.Message, e);
        }

        Type type = TypeResolver.FindType(typeName) ?? throw new SceneFormatException(origin, "type", $"unknown data asset type '{typeName}': no loaded assembly defines it.");
        // The name comes from the file and could match any class, so this check must precede the
        // cast below.
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new SceneFormatException(origin, "type", $"'{typeName}' is not a concrete ScriptableObject type.");
        }

        var instance = (ScriptableObject)ObjectFactory.CreateInstance(type);
        SceneLoader.PopulateFields(instance, fields, origin, resolver);
        // Set after the fields are filled in, so the caller's name wins over anything loading may
        // have put there.
        instance.name = name;
        return instance;
    }
}
