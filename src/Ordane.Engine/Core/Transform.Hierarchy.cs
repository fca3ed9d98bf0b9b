/*
 * Keeps the parent and child links of transforms and the sibling order. A link is stored on both
 * sides, in _parent and in the parent's _children, while a parentless object is listed in its
 * scene's root list instead, so both places must change together. SetParent is the full path: it
 * checks, relinks, restores the pose, refreshes activation and then notifies scripts. The Raw
 * methods only change links, and their callers do the rest.
 */
namespace Ordane.Engine;

public partial class Transform
{
    /// <summary>
    /// Null for a root, and also for an object that is still being built outside any scene.
    /// </summary>
    internal Transform? _parent;
    /// <summary>
    /// List order is sibling order. Code that may run callbacks or relink children while looping
    /// must loop over a copy.
    /// </summary>
    internal readonly List<Transform> _children = [];

    public Transform? parent
    {
        get
        {
            ThrowIfDestroyed();
            return _parent;
        }
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform root
    {
        get
        {
            ThrowIfDestroyed();
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int childCount
    {
        get
        {
            ThrowIfDestroyed();
            return _children.Count;
        }
    }

    public Transform GetChild(int index)
    {
        ThrowIfDestroyed();
        // The cast turns a negative index into a huge value (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Transform child out of bounds: {index} of {_children.Count} on '{DebugName}'.");
        }

        return _children[index];
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, worldPositionStays: true);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (last child) or to the root of its scene. With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        ThrowIfDestroyed();
        if (newParent is not null)
        {
            newParent.ThrowIfDestroyed();
            // Starts at newParent itself, so parenting to self is refused too. With A over B over
            // C, A.SetParent(C) visits C, B, then A and throws; a cycle would make the upward
            // walks here endless.
            for (Transform? t = newParent; t is not null; t = t._parent)
            {
                if (t == this)
                {
                    throw new InvalidOperationException($"Can't make '{DebugName}' a child of its own descendant '{newParent.DebugName}'.");
                }
            }
        }

        // Setting the current parent again does nothing: the sibling position stays and no
        // callbacks run.
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        // World values are computed through _parent, so they must be read before the detach below.
        if (worldPositionStays)
        {
            worldPosition = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }

        GameObject go = _gameObject!;
        SceneData? oldScene = go._scene;
        Transform? oldParent = _parent;
        DetachFromParentRaw();
        // An object that loses its parent stays in the scene it was in; one that gains a parent
        // joins the parent's scene, together with its subtree.
        SceneData? newScene = newParent is null ? oldScene : newParent._gameObject!._scene;
        if (newParent is null)
        {
            oldScene?.AddRoot(go);
        }
        else
        {
            _parent = newParent;
            newParent._children.Add(this);
            if (!ReferenceEquals(newScene, oldScene))
            {
                go.SetSceneRecursive(newScene);
            }
        }

        if (worldPositionStays)
        {
            // These setters convert to local space through the new _parent, so the links must
            // already be in place.
            position = worldPosition;
            rotation = worldRotation;
            // Local scale is the world scale divided by the parent's: world 6 under a parent of 2
            // gives 3. On an axis where the parent's scale is 0, the world value is stored as it
            // is, which avoids dividing by zero.
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.one;
            _localScale = new Vector3(
                parentScale.x == 0 ? worldScale.x : worldScale.x / parentScale.x,
                parentScale.y == 0 ? worldScale.y : worldScale.y / parentScale.y,
                parentScale.z == 0 ? worldScale.z : worldScale.z / parentScale.z);
        }

        // The scale above was written straight to its field, and without worldPositionStays no
        // setter ran, so the hook is called here for both cases.
        OnTransformChanged();
        go.RefreshActiveInHierarchy();
        // Notifications come last, when links, pose and active state are settled. Scripts run here
        // can destroy objects, so each notify method checks IsAlive first.
        NotifyParentChanged(this);
        oldParent?.NotifyChildrenChanged();
        newParent?.NotifyChildrenChanged();
    }

    /// <summary>OnTransformParentChanged reaches the moved object and everything under it.</summary>
    private static void NotifyParentChanged(Transform t)
    {
        if (!t.IsAlive)
        {
            return;
        }

        // Loops over a snapshot because a callback may add or remove components; the IsAlive test
        // skips those destroyed along the way.
        foreach (Component c in t._gameObject!._components.ToArray())
        {
            if (c is MonoBehaviour b && b.IsAlive)
            {
                b.DeliverParentChanged();
            }
        }

        foreach (Transform child in t._children.ToArray())
        {
            NotifyParentChanged(child);
        }
    }

    private void NotifyChildrenChanged()
    {
        if (!IsAlive)
        {
            return;
        }

        // Reaches scripts on this object only, not those on its ancestors or children.
        foreach (Component c in _gameObject!._components.ToArray())
        {
            if (c is MonoBehaviour b && b.IsAlive)
            {
                b.DeliverChildrenChanged();
            }
        }
    }

    /// <summary>Unlinks from the parent or the scene's root list, leaving the object parentless and callback-free.</summary>
    internal void DetachFromParentRaw()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            // Does nothing when the object has no scene, as during construction.
            _gameObject?._scene?.RemoveRoot(_gameObject);
        }
    }

    /// <summary>Links a child during construction of a detached hierarchy (loader, cloner); no callbacks run.</summary>
    internal void AttachChildRaw(Transform child)
    {
        // Does not unlink the child from an earlier parent or root list and does not change its
        // scene, so the child must be unlinked when passed in.
        child._parent = this;
        _children.Add(child);
    }

    public bool IsChildOf(Transform parentCandidate)
    {
        ThrowIfDestroyed();
        // The walk starts at this transform, so a transform counts as a child of itself.
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == parentCandidate)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A descendant by relative path ("Child/Grandchild"); inactive children are found too.</summary>
    public Transform? Find(string n)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(n);
        Transform? current = this;
        foreach (string part in n.Split('/'))
        {
            // Empty parts are skipped, so "A//B" equals "A/B" and an empty path returns this
            // transform.
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (Transform child in current._children)
            {
                // The first sibling with a matching name wins and there is no backtracking: if two
                // children are named "A" and only the second holds "B", "A/B" gives null.
                if (child.GetNameCore() == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public int GetSiblingIndex()
    {
        ThrowIfDestroyed();
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }

        return _gameObject!._scene?.IndexOfRoot(_gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (_parent is not null)
        {
            List<Transform> list = _parent._children;
            // Removal comes first, so the clamp uses the shortened list and its Count means the
            // end. In A, B, C, moving A to index 1 gives B, A, C, and int.MaxValue clamps to 2 and
            // gives B, C, A.
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            _gameObject!._scene?.MoveRoot(_gameObject, index);
        }

        OnTransformChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        ThrowIfDestroyed();
        // SetParent removes each child from _children, so the loop needs a copy.
        foreach (Transform child in _children.ToArray())
        {
            child.SetParent(null, worldPositionStays: true);
        }
    }
}
