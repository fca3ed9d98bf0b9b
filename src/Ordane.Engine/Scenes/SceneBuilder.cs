/*
 * Builds live objects from a SceneDocument in two passes. Create makes the hierarchy, records ids
 * in _ids and queues field values in _fills; Run then turns the queued values into real ones
 * through Materialize and stores them. Keeping the passes apart lets a field refer to an object
 * that comes later in the document. Fill skips the first pass and writes to an object that already
 * exists. Both maps belong to a single build, so each call makes its own builder.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ordane.Engine;

/// <summary>
/// Turns a checked document into detached objects (in no scene, no callbacks run), then fills their fields,
/// resolving local references and asset paths. If anything fails, the objects made so far are discarded.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly SceneDocument _document;
    private readonly EnginePlayer _player;
    private readonly IAssetResolver? _resolver;
    /// <summary>
    /// Holds GameObjects, transforms and components alike, by their id in the document. If an id is
    /// recorded twice, the later object replaces the earlier.
    /// </summary>
    private readonly Dictionary<long, EngineObject> _ids = [];
    private readonly List<(object Target, List<(FieldInfo Field, PendingValue Value)> Fields)> _fills = [];

    private SceneBuilder(SceneDocument document, EnginePlayer player, IAssetResolver? resolver)
    {
        _document = document;
        _player = player;
        _resolver = resolver;
    }

    public static List<GameObject> Build(SceneDocument document, EnginePlayer player, IAssetResolver? resolver) =>
        new SceneBuilder(document, player, resolver).Run();

    /// <summary>Sets fields of an existing object; every value is built before the first one is set.</summary>
    public static void Fill(SceneDocument document, EnginePlayer player, IAssetResolver? resolver, object target, List<(FieldInfo Field, PendingValue Value)> fields)
    {
        // Create does not run here, so _ids stays empty: a value with a local id throws at the
        // lookup, before the target is touched.
        var builder = new SceneBuilder(document, player, resolver);
        foreach (string warning in document.Warnings)
        {
            Debug.LogWarning(warning);
        }

        var values = new List<(FieldInfo, object?)>(fields.Count);
        foreach ((FieldInfo field, PendingValue value) in fields)
        {
            values.Add((field, builder.Materialize(value, field.FieldType)));
        }

        foreach ((FieldInfo field, object? value) in values)
        {
            field.SetValue(target, value);
        }
    }

    private List<GameObject> Run()
    {
        // Logged before anything is built, so the notes appear even when the build then fails.
        foreach (string warning in _document.Warnings)
        {
            Debug.LogWarning(warning);
        }

        var roots = new List<GameObject>();
        try
        {
            foreach (ObjectEntry entry in _document.Roots)
            {
                roots.Add(Create(entry));
            }

            // If the first root has a field referring to id 7 on the second root, Create has
            // already put 7 into _ids by now. Values are set one by one, unlike in Fill, because a
            // failure throws the new objects away anyway.
            foreach ((object target, List<(FieldInfo Field, PendingValue Value)> fields) in _fills)
            {
                foreach ((FieldInfo field, PendingValue value) in fields)
                {
                    field.SetValue(target, Materialize(value, field.FieldType));
                }
            }
        }
        catch (Exception e) when (e is not SceneFormatException)
        {
            // Wraps the failure with the document's origin and keeps the cause as inner exception.
            Discard(roots);
            throw new SceneFormatException(_document.Origin, "", "the objects could not be built: " + e.Message, e);
        }
        catch
        {
            // Only a SceneFormatException gets here; it is passed on unwrapped after the same
            // cleanup.
            Discard(roots);
            throw;
        }

        return roots;
    }

    private static void Discard(List<GameObject> roots)
    {
        foreach (GameObject root in roots)
        {
            root.DestroyHierarchy(detach: false);
        }
    }

    /// <summary>
    /// Makes one object with its components and, by recursion, its children. Field values are only
    /// queued, since the objects they refer to may not exist yet.
    /// </summary>
    private GameObject Create(ObjectEntry entry)
    {
        var go = new GameObject(entry.Name, (SceneData?)null)
        {
            ActiveSelfRaw = entry.Active,
            tag = entry.Tag,
            layer = entry.Layer,
        };
        _ids[entry.Id] = go;
        // Must come before go._transform is read, so that the position, id and fields below go to
        // the transform the object has after this step.
        if (entry.TransformType != typeof(Transform))
        {
            go.AddComponentDetached(entry.TransformType);
        }

        Transform t = go._transform;
        t._localPosition = entry.Position;
        t._localRotation = entry.Rotation;
        t._localScale = entry.Scale;
        // An id of 0 counts as no id: the transform is not recorded and no local reference can
        // reach it.
        if (entry.TransformId != 0)
        {
            _ids[entry.TransformId] = t;
        }

        if (entry.TransformFields.Count > 0)
        {
            _fills.Add((t, entry.TransformFields));
        }

        foreach (ComponentEntry componentEntry in entry.Components)
        {
            Component c = go.AddComponentDetached(componentEntry.Type);
            // Only a Behaviour has an enabled flag; for other components the entry's value is
            // ignored.
            if (c is Behaviour b)
            {
                b.EnabledRaw = componentEntry.Enabled;
            }

            if (componentEntry.Id != 0)
            {
                _ids[componentEntry.Id] = c;
            }

            if (componentEntry.Fields.Count > 0)
            {
                _fills.Add((c, componentEntry.Fields));
            }
        }

        foreach (ObjectEntry child in entry.Children)
        {
            // The child's own subtree is complete before it is attached, and siblings are attached
            // in document order.
            t.AttachChildRaw(Create(child)._transform);
        }

        return go;
    }

    /// <summary>
    /// Turns a pending value into the object to store, calling itself for list items and record
    /// fields. Each kind carries the types it needs; the type parameter serves only the error
    /// message. A leaf is returned as it is, so it must already fit its field.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TypeResolver.NamedBySceneFiles)]
    private object? Materialize(PendingValue value, Type type)
    {
        switch (value)
        {
            case LeafValue leaf:
                return leaf.Value;
            // A local id takes precedence; the next case sees only references without one. An id
            // missing from _ids throws, which ends the build.
            case RefValue r when r.LocalId is { } id:
                return Adapt(_ids[id], r.TargetType);
            case RefValue r:
                return ResolveAsset(r);
            case ListValue list when list.CollectionType.IsArray:
                {
                    // Takes the array type itself, such as int[], not its element type. Three
                    // items give a length of 3, filled by index.
                    var array = Array.CreateInstanceFromArrayType(list.CollectionType, list.Items.Count);
                    for (int i = 0; i < list.Items.Count; i++)
                    {
                        array.SetValue(Materialize(list.Items[i], list.ElementType), i);
                    }

                    return array;
                }

            case ListValue list:
                {
                    // The collection type needs a constructor taking an int and must implement
                    // IList. For List<T> the count is only the capacity, so the list starts empty
                    // and Add appends.
                    var l = (IList)Activator.CreateInstance(list.CollectionType, list.Items.Count)!;
                    foreach (PendingValue item in list.Items)
                    {
                        l.Add(Materialize(item, list.ElementType));
                    }

                    return l;
                }

            case RecordValue record:
                {
                    // Held as object so that a struct stays in one box: SetValue writes into that
                    // box, and the same box is returned with its fields filled.
                    object instance = ObjectFactory.CreateInstance(record.Type);
                    foreach ((FieldInfo field, PendingValue v) in record.Fields)
                    {
                        field.SetValue(instance, Materialize(v, field.FieldType));
                    }

                    return instance;
                }

            default:
                throw new InvalidOperationException($"Unexpected value for a field of type {type.Name}.");
        }
    }

    /// <summary>A GameObject id in a component-typed field means that object's component of the type, and the other way round.</summary>
    private static EngineObject? Adapt(EngineObject target, Type fieldType)
    {
        if (fieldType.IsInstanceOfType(target))
        {
            return target;
        }

        // A GameObject gives its first component that fits, in list order. A component asked for
        // another component type gives null; its siblings are not searched.
        return target switch
        {
            Component c when fieldType == typeof(GameObject) => c._gameObject,
            GameObject go => go._components.FirstOrDefault(fieldType.IsInstanceOfType),
            _ => null,
        };
    }

    private EngineObject? ResolveAsset(RefValue r)
    {
        string path = r.AssetPath!;
        EngineObject? asset = _resolver?.ResolveAsset(path, r.TargetType);
        IReadOnlyList<IAssetResolver> resolvers = _player.AssetResolvers;
        // The build's own resolver was asked first; the player's follow from last to first until
        // one returns an asset, so a later entry in the list takes precedence over an earlier one.
        for (int i = resolvers.Count - 1; asset is null && i >= 0; i--)
        {
            asset = resolvers[i].ResolveAsset(path, r.TargetType);
        }

        // A resolver may return a GameObject where a component is wanted, or the reverse. If Adapt
        // finds no match, the asset counts as not found below.
        if (asset is not null && !r.TargetType.IsInstanceOfType(asset))
        {
            asset = Adapt(asset, r.TargetType);
        }

        // A missing asset costs only a warning and a null reference; the build goes on.
        if (asset is null)
        {
            Debug.LogWarning($"Scene file '{_document.Origin}', at {r.Element}: asset '{path}' ({r.TargetType.Name}) was not found; the reference is null.");
            return null;
        }

        // Set only while empty, so an asset reached through a second path keeps the first.
        asset._assetPath ??= path;
        return asset;
    }
}
