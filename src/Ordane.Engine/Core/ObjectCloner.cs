/*
 * Clones engine objects in two passes that share one identity map. Clone picks the path by type.
 * For hierarchies, CopyTree first builds the whole tree, filling the map and a list of component
 * pairs, and CloneGameObject then copies fields pair by pair. The new tree has no scene or parent
 * until its fields are in, and activation comes last.
 */
namespace Ordane.Engine;

/// <summary>
/// Deep copies of hierarchies for Instantiate. The copy is built detached (no callbacks), its saved fields
/// are copied with references into the source hierarchy pointed at the matching copies, and only then is
/// it placed and activated, so Awake sees a complete object.
/// </summary>
internal static class ObjectCloner
{
    public static EngineObject Clone(EngineObject original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        parent?.ThrowIfDestroyed();
        switch (original)
        {
            case GameObject go:
                return CloneGameObject(go, parent, worldSpace, position, rotation, out _);
            case Component c:
                {
                    // A component is cloned along with its whole object, and the map then gives
                    // its counterpart. The new object is returned instead when the component has
                    // no copy or the copy did not survive activation.
                    GameObject copy = CloneGameObject(c.gameObject, parent, worldSpace, position, rotation, out Dictionary<EngineObject, EngineObject> map);
                    return map.TryGetValue(c, out EngineObject? mapped) && mapped.IsAlive ? mapped : copy;
                }

            default:
                return original.CloneAsset();
        }
    }

    private static GameObject CloneGameObject(
        GameObject source,
        Transform? parent,
        bool worldSpace,
        Vector3? position,
        Quaternion? rotation,
        out Dictionary<EngineObject, EngineObject> map)
    {
        EnginePlayer player = EnginePlayer.RequireCurrent();
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject root = CopyTree(source, map, pairs);
        root.SetNameCore(source.GetNameCore() + "(Clone)");

        try
        {
            // Fields wait for the complete tree: a reference to an object that CopyTree had not
            // reached yet would find no map entry and keep pointing into the source.
            foreach ((Component src, Component copy) in pairs)
            {
                SerializedFieldCopier.CopyFields(src, copy, map);
            }
        }
        catch
        {
            root.DestroyHierarchy(detach: false);
            throw;
        }

        Vector3 worldPosition = position ?? source._transform.position;
        Quaternion worldRotation = rotation ?? source._transform.rotation;
        SceneData scene = parent?._gameObject!._scene ?? player.ActiveSceneForNewObjects();
        root.SetSceneRecursive(scene);
        Transform t = root._transform;
        if (parent is not null)
        {
            parent.AttachChildRaw(t);
            // The setters convert through the parent, so the link must exist first. With neither a
            // position nor worldSpace, the copied local pose is kept relative to the new parent.
            if (position.HasValue || worldSpace)
            {
                t.position = worldPosition;
                t.rotation = worldRotation;
            }
        }
        else
        {
            scene.AddRoot(root);
            // A root's local pose is its world pose: a source at local x 1 under an unrotated,
            // unscaled parent at x 10 gives a root at x 11.
            t._localPosition = worldPosition;
            t._localRotation = worldRotation;
        }

        root.RefreshActiveInHierarchy();
        return root;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.GetNameCore(), (SceneData?)null)
        {
            ActiveSelfRaw = source.ActiveSelfRaw,
            tag = source.tag,
            layer = source.layer,
            isStatic = source.isStatic,
        };
        map[source] = copy;

        Transform srcT = source._transform;
        if (srcT.GetType() != typeof(Transform))
        {
            // Adding a derived transform replaces the plain one, so copy._transform must be read
            // after this step.
            copy.AddComponentDetached(srcT.GetType());
        }

        Transform copyT = copy._transform;
        // The pose is copied by hand because SerializedFields leaves out Transform's own fields;
        // the pair added below covers fields of derived types.
        copyT._localPosition = srcT._localPosition;
        copyT._localRotation = srcT._localRotation;
        copyT._localScale = srcT._localScale;
        map[srcT] = copyT;
        pairs.Add((srcT, copyT));

        foreach (Component c in source._components)
        {
            // A dead component gets no map entry, so copied references to it still point at the
            // source's component.
            if (c is Transform || !c.IsAlive)
            {
                continue;
            }

            Component cc = copy.AddComponentDetached(c.GetType());
            if (c is Behaviour b)
            {
                ((Behaviour)cc).EnabledRaw = b.EnabledRaw;
            }

            map[c] = cc;
            pairs.Add((c, cc));
        }

        foreach (Transform child in srcT._children)
        {
            if (child.IsAlive)
            {
                GameObject childCopy = CopyTree(child._gameObject!, map, pairs);
                copyT.AttachChildRaw(childCopy._transform);
            }
        }

        return copy;
    }
}
