/*
 * Turns the raw bytes of a scene or prefab into a SceneDocument of plain entries, in two passes
 * over the parsed JSON. The first pass walks the object tree through ReadObject and ReadComponent,
 * registers local ids and queues each "fields" element; the second, at the end of ReadDocument,
 * reads the queued elements once the id table is complete. Both passes must finish while the
 * JsonDocument is open, because the queued elements point into it. Ids, queue and warnings are
 * instance state, so each parse makes its own reader. ParseFields skips the tree and reads one
 * bare set of fields.
 */
using System.Reflection;
using System.Text.Json;

namespace Ordane.Engine;

/// <summary>
/// Reads and checks scene and prefab files (the format is described in FORMAT.md). Everything is checked
/// before any object exists: a problem raises <see cref="SceneFormatException"/> naming the file and the
/// element, and nothing is loaded.
/// </summary>
internal sealed partial class SceneReader
{
    internal const string SceneFormat = "ordane.scene";
    internal const string PrefabFormat = "ordane.prefab";
    /// <summary>
    /// The highest version ReadDocument accepts; it takes 1 up to this number, so raising it sends
    /// the older versions through the same code.
    /// </summary>
    internal const int CurrentVersion = 1;

    /// <summary>
    /// MaxDepth also bounds the recursion of ReadObject. A root object sits at depth 3 (top level,
    /// "objects" array, object) and each level of children adds 2, so the tenth level down is at
    /// depth 23. The library's default of 64 would refuse trees that 256 lets through.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    private readonly string _origin;
    /// <summary>
    /// One id space for objects, transforms and components of the file. ReadDocument fills it
    /// completely before any queued fields are read; under ParseFields it stays empty.
    /// </summary>
    private readonly Dictionary<long, IdTarget> _ids = [];
    /// <summary>
    /// Fields put off until the ids are known. Store writes the finished list back into the entry
    /// that queued it, and Path keeps the place in the file for error messages.
    /// </summary>
    private readonly List<(string Path, JsonElement Fields, Type Type, Action<List<(FieldInfo, PendingValue)>> Store)> _fieldWork = [];
    private readonly List<string> _warnings = [];

    private SceneReader(string origin)
    {
        _origin = origin;
    }

    /// <summary>What a local id names: an object (with the types of its transform and components) or a component.</summary>
    private sealed record IdTarget(bool IsObject, Type Type, ObjectEntry? Object, List<Type> ObjectComponentTypes);

    /// <summary>
    /// A null expectPrefab accepts either kind of file; true or false makes ReadDocument reject the
    /// other kind.
    /// </summary>
    public static SceneDocument Parse(byte[] bytes, string origin) => Parse(bytes, origin, expectPrefab: null);

    public static SceneDocument Parse(byte[] bytes, string origin, bool? expectPrefab)
    {
        // The JSON reader checks the encoding of a string only when the string is read, which would
        // surface as an InvalidOperationException deep in the reading: check it once, up front.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new SceneFormatException(origin, "", $"the file is not valid UTF-8 (from byte {FirstInvalidUtf8(bytes)} on)");
        }
        JsonDocument doc;
        try
        {
            // The document reads from this array without copying it, so the bytes must not change
            // until it is disposed.
            doc = JsonDocument.Parse(bytes, s_options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $"line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new SceneFormatException(origin, where, "the file is not valid JSON: " + FirstSentence(e.Message), e);
        }

        // Elements throw once their document is disposed, so ReadDocument has to empty the field
        // queue before it returns.
        using (doc)
        {
            return new SceneReader(origin).ReadDocument(doc.RootElement, expectPrefab);
        }
    }

    /// <summary>
    /// Decodes again with a strict decoder just to learn where it stops: the bytes 41 42 FF give 2,
    /// counted from 0. The 0 after the call is reached only if the decoder finds no fault, which
    /// Parse has ruled out before calling.
    /// </summary>
    private static int FirstInvalidUtf8(byte[] bytes)
    {
        try
        {
            _ = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes);
            return 0;
        }
        catch (System.Text.DecoderFallbackException e)
        {
            return e.Index;
        }
    }

    /// <summary>Reads a bare JSON object of saved fields for <paramref name="type"/> (data assets).</summary>
    public static SceneDocument ParseFields(string json, Type type, string origin, out List<(FieldInfo, PendingValue)> fields)
    {
        // Expects text that is already valid JSON: a JsonException from here is not turned into a
        // SceneFormatException. PopulateFields parses the input first and does that conversion
        // itself.
        var reader = new SceneReader(origin);
        using JsonDocument doc = JsonDocument.Parse(json, s_options);
        fields = reader.ReadFields(doc.RootElement, type, "fields");
        // The document carries just the origin and the warnings; the values travel in the out
        // parameter.
        return new SceneDocument { Origin = origin, Roots = [], Warnings = reader._warnings };
    }

    private static string FirstSentence(string message)
    {
        // Cuts at the " Path:" marker, not at a full stop. A message without the marker, or one
        // that starts with it, is returned whole, so the result is not emptied by the cut.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Error(...)" and can use it
    /// inside expressions. An empty element leaves the "at ..." part out of the message.
    /// </summary>
    private SceneFormatException Error(string element, string problem) => new(_origin, element, problem);

    private SceneDocument ReadDocument(JsonElement root, bool? expectPrefab)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Error("", $"the top level must be a JSON object, not {Describe(root)}.");
        }

        WarnUnknown(root, "the top level", "format", "version", "name", "objects");
        string format = RequireString(root, "format", "");
        bool isPrefab = format switch
        {
            SceneFormat => false,
            PrefabFormat => true,
            _ => throw Error("format", $"unknown format '{format}'; expected '{SceneFormat}' or '{PrefabFormat}'."),
        };
        if (expectPrefab is { } want && want != isPrefab)
        {
            throw Error("format", want ? "a prefab was expected but this is a scene file." : "a scene was expected but this is a prefab file.");
        }

        // The kind is tested before TryGetInt32 because that call throws on anything but a number.
        // For a number that is no Int32, such as 1.5, it returns false and ends in the same error.
        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
        {
            throw Error("version", "a whole-number 'version' is required.");
        }

        if (v < 1 || v > CurrentVersion)
        {
            throw Error("version", $"version {v} is not supported; this engine reads version {CurrentVersion}.");
        }

        string? name = OptionalString(root, "name", "name");
        if (!root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw Error("objects", "an 'objects' array is required.");
        }

        var roots = new List<ObjectEntry>();
        int index = 0;
        foreach (JsonElement o in objects.EnumerateArray())
        {
            roots.Add(ReadObject(o, $"objects[{index++}]"));
        }

        // LoadPrefab takes the first root without looking further, so the count is settled here. A
        // scene may have any number of roots, including none.
        if (isPrefab && roots.Count != 1)
        {
            throw Error("objects", $"a prefab has exactly one root object, this one has {roots.Count}.");
        }

        // By now every object, transform and component id is registered, so fields can be checked
        // against entries that come later in the file. Nothing may be added to the queue during
        // this loop, or the enumeration throws.
        foreach ((string path, JsonElement fields, Type type, Action<List<(FieldInfo, PendingValue)>> store) in _fieldWork)
        {
            store(ReadFields(fields, type, path));
        }

        return new SceneDocument { Origin = _origin, Name = name, IsPrefab = isPrefab, Roots = roots, Warnings = _warnings };
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The object's own id is required, while ids
    /// of transforms and components are optional and stored as 0 when absent.
    /// </summary>
    private ObjectEntry ReadObject(JsonElement o, string path)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"an object entry must be a JSON object, not {Describe(o)}.");
        }

        WarnUnknown(o, path, "id", "name", "active", "tag", "layer", "transform", "components", "children");
        long id = ReadId(o, path);
        // A missing or null name or tag takes the default, but "active": null is an error, because
        // OptionalBool treats only a missing property as absent.
        string name = OptionalString(o, "name", path + ".name") ?? "";
        bool active = OptionalBool(o, "active", path + ".active") ?? true;
        string tag = OptionalString(o, "tag", path + ".tag") ?? "Untagged";
        int layer = o.TryGetProperty("layer", out JsonElement le) ? ReadInt32(le, path + ".layer") : 0;

        // 0 stands for "no id"; ReadId refuses 0 and negative numbers, so it can't clash with an
        // id from the file.
        long transformId = 0;
        Type transformType = typeof(Transform);
        Vector3 position = Vector3.zero;
        Quaternion rotation = Quaternion.identity;
        Vector3 scale = Vector3.one;
        JsonElement? transformFields = null;
        if (o.TryGetProperty("transform", out JsonElement t))
        {
            string tp = path + ".transform";
            if (t.ValueKind != JsonValueKind.Object)
            {
                throw Error(tp, $"'transform' must be a JSON object, not {Describe(t)}.");
            }

            WarnUnknown(t, tp, "id", "type", "position", "rotation", "scale", "fields");
            if (t.TryGetProperty("id", out _))
            {
                transformId = ReadId(t, tp);
            }

            if (OptionalString(t, "type", tp + ".type") is { } typeName)
            {
                transformType = ResolveComponentType(typeName, tp + ".type");
                if (!typeof(Transform).IsAssignableFrom(transformType))
                {
                    throw Error(tp + ".type", $"'{typeName}' is not a transform type.");
                }
            }

            if (t.TryGetProperty("position", out JsonElement p))
            {
                position = (Vector3)ReadLeaf(p, typeof(Vector3), tp + ".position")!;
            }

            if (t.TryGetProperty("rotation", out JsonElement r))
            {
                rotation = ((Quaternion)ReadLeaf(r, typeof(Quaternion), tp + ".rotation")!).Normalized();
            }

            if (t.TryGetProperty("scale", out JsonElement s))
            {
                scale = (Vector3)ReadLeaf(s, typeof(Vector3), tp + ".scale")!;
            }

            if (t.TryGetProperty("fields", out JsonElement tf))
            {
                transformFields = tf;
            }
        }

        // This one list is shared by the id targets of the object, its transform and its
        // components. It starts with the transform type and grows as components are read, so a
        // target registered early still shows the full set in the second pass.
        var componentTypes = new List<Type> { transformType };
        var components = new List<ComponentEntry>();
        var children = new List<ObjectEntry>();
        // The entry holds the two lists while they are still empty, and the loops below fill them.
        // It has to exist first, since the id targets and the queued store action refer to it.
        var entry = new ObjectEntry
        {
            Id = id,
            Name = name,
            Active = active,
            Tag = tag,
            Layer = layer,
            TransformId = transformId,
            TransformType = transformType,
            Position = position,
            Rotation = rotation,
            Scale = scale,
            Components = components,
            Children = children,
        };
        // Registered before the children are read, so an id shared by a parent and its child is
        // reported at the child, for example at objects[0].children[0].id.
        Register(id, new IdTarget(true, typeof(GameObject), entry, componentTypes), path + ".id");
        if (transformId != 0)
        {
            Register(transformId, new IdTarget(false, transformType, entry, componentTypes), path + ".transform.id");
        }

        if (transformFields is { } tfs)
        {
            _fieldWork.Add((path + ".transform.fields", tfs, transformType, list => entry.TransformFields = list));
        }

        if (o.TryGetProperty("components", out JsonElement componentEntry))
        {
            if (componentEntry.ValueKind != JsonValueKind.Array)
            {
                throw Error(path + ".components", $"'components' must be an array, not {Describe(componentEntry)}.");
            }

            int ci = 0;
            foreach (JsonElement c in componentEntry.EnumerateArray())
            {
                components.Add(ReadComponent(c, $"{path}.components[{ci++}]", componentTypes));
            }
        }

        if (o.TryGetProperty("children", out JsonElement ch))
        {
            if (ch.ValueKind != JsonValueKind.Array)
            {
                throw Error(path + ".children", $"'children' must be an array, not {Describe(ch)}.");
            }

            int ki = 0;
            foreach (JsonElement k in ch.EnumerateArray())
            {
                children.Add(ReadObject(k, $"{path}.children[{ki++}]"));
            }
        }

        return entry;
    }

    private ComponentEntry ReadComponent(JsonElement c, string path, List<Type> componentTypes)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"a component entry must be a JSON object, not {Describe(c)}.");
        }

        WarnUnknown(c, path, "id", "type", "enabled", "fields");
        long id = c.TryGetProperty("id", out _) ? ReadId(c, path) : 0;
        string typeName = RequireString(c, "type", path + ".type");
        Type type = ResolveComponentType(typeName, path + ".type");
        // An object has exactly one transform, which comes from its "transform" entry or defaults
        // to Transform; accepting one here would give it a second.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw Error(path + ".type", $"'{typeName}' is a transform; put it in the object's 'transform' entry.");
        }

        bool enabled = OptionalBool(c, "enabled", path + ".enabled") ?? true;
        var entry = new ComponentEntry { Id = id, Type = type, Enabled = enabled };
        // Adds to the owning object's shared list, with or without an id, so components that have
        // no id are still counted among the object's types.
        componentTypes.Add(type);
        if (id != 0)
        {
            // Object is null for a component target; the targets of objects and transforms carry
            // their entry.
            Register(id, new IdTarget(false, type, null, componentTypes), path + ".id");
        }

        if (c.TryGetProperty("fields", out JsonElement fields))
        {
            _fieldWork.Add((path + ".fields", fields, type, list => entry.Fields = list));
        }

        return entry;
    }

    private Type ResolveComponentType(string typeName, string path)
    {
        Type? type = TypeResolver.FindType(typeName)
            ?? throw Error(path, $"unknown component type '{typeName}': no loaded assembly defines it.");
        // Abstract types and open generic types can't be instantiated, so they are refused here,
        // before any object is built.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw Error(path, $"'{typeName}' is not a concrete component type.");
        }

        return type;
    }

    private long ReadId(JsonElement o, string path)
    {
        if (!o.TryGetProperty("id", out JsonElement idElement) || idElement.ValueKind != JsonValueKind.Number
            || !idElement.TryGetInt64(out long id) || id <= 0)
        {
            throw Error(path + ".id", "a positive whole-number 'id' is required.");
        }

        return id;
    }

    private void Register(long id, IdTarget target, string path)
    {
        // The first use of an id keeps its entry and the second raises the error, whichever kinds
        // of element the two belong to.
        if (!_ids.TryAdd(id, target))
        {
            throw Error(path, $"id {id} is used twice in this file.");
        }
    }

    private string RequireString(JsonElement o, string property, string path)
    {
        if (!o.TryGetProperty(property, out JsonElement e) || e.ValueKind != JsonValueKind.String)
        {
            // Top-level callers pass an empty path, and the property name then serves as the
            // element in the message.
            throw Error(path.Length == 0 ? property : path, $"a string '{property}' is required.");
        }

        return e.GetString()!;
    }

    private string? OptionalString(JsonElement o, string property, string path)
    {
        if (!o.TryGetProperty(property, out JsonElement e) || e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Error(path, $"'{property}' must be a string, not {Describe(e)}.");
    }

    private bool? OptionalBool(JsonElement o, string property, string path)
    {
        if (!o.TryGetProperty(property, out JsonElement e))
        {
            return null;
        }

        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(path, $"'{property}' must be true or false, not {Describe(e)}."),
        };
    }

    /// <summary>
    /// Looks at the direct properties of one element, which must already be known to be an object,
    /// or EnumerateObject throws. Names are compared exactly, so "Name" is warned about and ignored
    /// where "name" is known.
    /// </summary>
    private void WarnUnknown(JsonElement o, string path, params string[] known)
    {
        foreach (JsonProperty p in o.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
            {
                _warnings.Add($"Scene file '{_origin}', at {path}: unknown property '{p.Name}' was ignored.");
            }
        }
    }

    /// <summary>
    /// Words a value for "must be X, not ..." messages. Strings are shortened, while numbers appear
    /// as written in the file.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Up to 40 characters pass unchanged; a string of 50 becomes its first 40 plus the ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
