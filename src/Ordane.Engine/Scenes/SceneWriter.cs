/*
 * Turns live object trees into indented JSON. Scenes and prefabs take two passes: AssignIds
 * numbers the objects and their live components, then WriteObject walks the same tree and looks
 * those numbers up, so a reference can point at something that appears later in the output. Field
 * values go through WriteValue, which sends engine objects to WriteReference, simple values to
 * WriteLeaf, and recurses into lists and nested objects. WriteFields skips the numbering pass, so
 * engine references there can only become asset paths or null. Each public call creates its own
 * writer, so ids and state are not shared between calls.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Ordane.Engine;

/// <summary>
/// Writes scenes and prefabs in the file format the loader reads (FORMAT.md). References inside what is
/// written become local ids; assets become their paths; anything else is written as null with a warning.
/// </summary>
public sealed class SceneWriter
{
    /// <summary>
    /// Nested plain objects are not tracked by identity, so this limit is what ends the recursion
    /// when saved data refers back to itself.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// Keyed by instance, whatever equality EngineObject defines. An entry here means the object is
    /// part of the current output.
    /// </summary>
    private readonly Dictionary<EngineObject, long> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly IAssetResolver? _resolver;
    /// <summary>
    /// Incremented before use, so the first id handed out is 1.
    /// </summary>
    private long _nextId;

    private SceneWriter(IAssetResolver? resolver)
    {
        _resolver = resolver;
    }

    public static string WriteScene(Scene scene, IAssetResolver? resolver = null)
    {
        if (!scene.IsValid())
        {
            throw new ArgumentException("The scene is not valid.", nameof(scene));
        }

        return new SceneWriter(resolver).Write(SceneReader.SceneFormat, scene.name, scene.GetRootGameObjects());
    }

    public static string WritePrefab(GameObject root, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.ThrowIfDestroyed();
        // The null name leaves the "name" property out of a prefab's header; the root's own name
        // is still written with the object.
        return new SceneWriter(resolver).Write(SceneReader.PrefabFormat, null, [root]);
    }

    /// <summary>The saved fields of any object (a data asset) as a JSON object, the form <see cref="SceneLoader.PopulateFields"/> reads.</summary>
    public static string WriteFields(object source, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var writer = new SceneWriter(resolver);
        return writer.Json(w => writer.WriteFieldObject(w, source, 0));
    }

    private string Write(string format, string? name, GameObject[] roots)
    {
        // All roots are numbered before any is written, so the first root can hold a reference to
        // something under the last one.
        foreach (GameObject root in roots)
        {
            AssignIds(root);
        }

        return Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("format", format);
            w.WriteNumber("version", SceneReader.CurrentVersion);
            if (name is not null)
            {
                w.WriteString("name", name);
            }

            w.WriteStartArray("objects");
            foreach (GameObject root in roots)
            {
                WriteObject(w, root);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private string Json(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The relaxed encoder keeps characters such as é, < and & as they are, while quotes and
        // control characters are still escaped. Disposing the writer at the end of this block
        // flushes its buffer, so it must happen before the stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            body(w);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Numbers depth first: the object, its live components in list order, then its children. A
    /// root with a transform and one other component takes ids 1 to 3, and its first child gets 4.
    /// WriteObject needs the transform's id too, so the transform has to be among the live
    /// components.
    /// </summary>
    private void AssignIds(GameObject go)
    {
        _ids[go] = ++_nextId;
        foreach (Component c in go._components)
        {
            // WriteObject skips dead components by the same test. The two must stay in step, or
            // its id lookup would throw for a missing key.
            if (c.IsAlive)
            {
                _ids[c] = ++_nextId;
            }
        }

        foreach (Transform child in go._transform._children)
        {
            AssignIds(child._gameObject!);
        }
    }

    private void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        w.WriteStartObject();
        w.WriteNumber("id", _ids[go]);
        w.WriteString("name", go.GetNameCore());
        // Active state, tag and layer are written only when they differ from true, "Untagged" and
        // 0, so an absent property stands for that value.
        if (!go.ActiveSelfRaw)
        {
            w.WriteBoolean("active", false);
        }

        if (go.tag != "Untagged")
        {
            w.WriteString("tag", go.tag);
        }

        if (go.layer != 0)
        {
            w.WriteNumber("layer", go.layer);
        }

        Transform t = go._transform;
        w.WriteStartObject("transform");
        w.WriteNumber("id", _ids[t]);
        // The type is named only for a class derived from Transform, such as RectTransform.
        if (t.GetType() != typeof(Transform))
        {
            w.WriteString("type", t.GetType().FullName);
        }

        w.WritePropertyName("position");
        WriteLeaf(w, t._localPosition);
        w.WritePropertyName("rotation");
        WriteLeaf(w, t._localRotation);
        w.WritePropertyName("scale");
        WriteLeaf(w, t._localScale);
        if (SerializedFields.For(t.GetType()).Length > 0)
        {
            w.WritePropertyName("fields");
            WriteFieldObject(w, t, 0);
        }

        w.WriteEndObject();

        w.WriteStartArray("components");
        foreach (Component c in go._components)
        {
            // The transform already has its own section above, so listing it here would write it
            // twice under one id.
            if (c is Transform || !c.IsAlive)
            {
                continue;
            }

            w.WriteStartObject();
            w.WriteNumber("id", _ids[c]);
            w.WriteString("type", c.GetType().FullName);
            if (c is Behaviour { EnabledRaw: false })
            {
                w.WriteBoolean("enabled", false);
            }

            w.WritePropertyName("fields");
            WriteFieldObject(w, c, 0);
            w.WriteEndObject();
        }

        w.WriteEndArray();

        if (t._children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (Transform child in t._children)
            {
                WriteObject(w, child._gameObject!);
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// The set of fields comes from the runtime type of the source, but each value is then written
    /// according to its field's declared type.
    /// </summary>
    private void WriteFieldObject(Utf8JsonWriter w, object source, int depth)
    {
        w.WriteStartObject();
        foreach (FieldInfo f in SerializedFields.For(source.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(source), f.FieldType, depth);
        }

        w.WriteEndObject();
    }

    private void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        // Tested before the null check because WriteReference also turns destroyed objects into
        // null, not just null references.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            WriteReference(w, value as EngineObject);
            return;
        }

        if (value is null)
        {
            w.WriteNullValue();
            return;
        }

        // Top-level fields start at depth 0, and each list or nested object adds one. Values at
        // depth 32 are still written; at 33 even a plain number becomes null, because this check
        // precedes the leaf check.
        if (depth > MaxDepth)
        {
            Debug.LogWarning($"Saved data nested deeper than {MaxDepth} levels ({type.Name}) was written as null.");
            w.WriteNullValue();
            return;
        }

        if (SerializedFields.IsLeaf(type))
        {
            WriteLeaf(w, value);
            return;
        }

        if (type.IsArray || SerializedFields.ListElement(type) is not null)
        {
            Type element = type.IsArray ? type.GetElementType()! : SerializedFields.ListElement(type)!;
            w.WriteStartArray();
            foreach (object? item in (IEnumerable)value)
            {
                WriteValue(w, item, element, depth + 1);
            }

            w.WriteEndArray();
            return;
        }

        WriteFieldObject(w, value, depth + 1);
    }

    /// <summary>
    /// Local ids win over asset paths, so an object that is being written and also has a path stays
    /// a local reference. Otherwise the object's own path is tried first, then the resolver given
    /// by the caller, then the current player's resolvers.
    /// </summary>
    private void WriteReference(Utf8JsonWriter w, EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive)
        {
            w.WriteNullValue();
            return;
        }

        if (_ids.TryGetValue(obj, out long id))
        {
            w.WriteStartObject();
            w.WriteNumber("ref", id);
            w.WriteEndObject();
            return;
        }

        string? path = obj._assetPath ?? _resolver?.GetAssetPath(obj);
        if (path is null && EnginePlayer.current is { } player)
        {
            IReadOnlyList<IAssetResolver> resolvers = player.AssetResolvers;
            // Runs from the end of the list, so later resolvers take precedence, and stops at the
            // first path found.
            for (int i = resolvers.Count - 1; path is null && i >= 0; i--)
            {
                path = resolvers[i].GetAssetPath(obj);
            }
        }

        if (path is null)
        {
            Debug.LogWarning($"'{obj.DebugName}' is neither part of what is being written nor an asset with a path; it is written as null.");
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        w.WriteString("asset", path);
        w.WriteEndObject();
    }

    /// <summary>
    /// Chooses by runtime type. Enum must come before the default case, which would store the
    /// number instead of the name. ulong has its own case because values above long.MaxValue would
    /// overflow in Convert.ToInt64; the remaining integer types fit.
    /// </summary>
    private static void WriteLeaf(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case float f: WriteFloat(w, f); break;
            case double d: WriteDouble(w, d); break;
            case Enum e: WriteEnum(w, e); break;
            case Vector2 v: WriteNumbers(w, v.x, v.y); break;
            case Vector3 v: WriteNumbers(w, v.x, v.y, v.z); break;
            case Quaternion q: WriteNumbers(w, q.x, q.y, q.z, q.w); break;
            case Color c: WriteNumbers(w, c.r, c.g, c.b, c.a); break;
            case ulong u: w.WriteNumberValue(u); break;
            default: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    private static void WriteEnum(Utf8JsonWriter w, Enum e)
    {
        string text = e.ToString();
        // ToString gives digits when no name matches the value, and a C# name cannot start with a
        // digit or a minus sign. RuntimePlatform.Android is saved as "Android", but an undefined
        // value 5 is saved as the number 5.
        if (text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-'))
        {
            w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            w.WriteStringValue(text);
        }
    }

    private static void WriteNumbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (float f in values)
        {
            // Vectors, rotations and colours are read back as plain numbers only, so a stray NaN is saved as 0
            // (with a warning) rather than writing a file the loader would refuse.
            if (!float.IsFinite(f))
            {
                Debug.LogWarning($"A non-finite component ({f}) of a vector, rotation or colour was written as 0.");
            }

            w.WriteNumberValue(float.IsFinite(f) ? f : 0f);
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// JSON has no number form for NaN or the infinities and Utf8JsonWriter throws on them, so they
    /// are saved as strings.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
    }

    /// <summary>
    /// Kept apart from WriteFloat so each type prints its own shortest form: a float 0.1 widened to
    /// double would be written as 0.10000000149011612.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d))
        {
            w.WriteNumberValue(d);
        }
        else
        {
            w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
        }
    }
}
