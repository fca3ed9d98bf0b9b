namespace Ordane.Engine;

public sealed partial class GameObject
{
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. On an active object its Awake and OnEnable run before this returns. Adding a type
    /// derived from <see cref="Transform"/> replaces the plain transform, keeping parent, children and pose.
    /// </summary>
    public Component AddComponent(Type componentType)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(componentType);
        // Rejects abstract classes and open generics before anything is created, so a bad type
        // leaves the object unchanged.
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType.ContainsGenericParameters)
        {
            throw new ArgumentException($"'{componentType.FullName}' is not a concrete component type.", nameof(componentType));
        }

        // Transform types branch off here, because an object holds exactly one: they replace it
        // rather than being appended, and the steps below don't apply to them.
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            return AddTransform(componentType);
        }

        // Required components go in first, so on an active object they have been activated before
        // this component's own Awake. The recursive call also brings in their requirements.
        // GetComponent accepts derived types, so a subclass already present satisfies a
        // requirement.
        foreach (RequireComponent require in RequireComponent.For(componentType))
        {
            foreach (Type needed in require.Types)
            {
                if (GetComponent(needed) is null)
                {
                    AddComponent(needed);
                }
            }
        }

        if (DisallowMultipleComponent.AppliesTo(componentType) && GetComponent(componentType) is { } existing)
        {
            Debug.LogWarning($"Can't add component '{componentType.Name}' to '{name}': it already has one and the type allows only one.");
            return existing;
        }

        Component c = ObjectFactory.CreateComponent(componentType);
        // Owner and list entry must be in place before activation, since Awake may use gameObject
        // or look the component up.
        c._gameObject = this;
        _components.Add(c);
        // On an inactive object no callbacks run here. Activation happens inside the player's
        // callback scope, which is disposed even if it throws.
        if (_activeInHierarchy)
        {
            using EnginePlayer.ContextScope scope = _scene!.Player.EnterCallbackScope();
            c.EngineActivate();
        }

        return c;
    }

    /// <summary>Attaches a component while a loader or the cloner builds a detached object; no callbacks run.</summary>
    internal Component AddComponentDetached(Type componentType)
    {
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            // Asking for exactly the current transform type returns the existing one without the
            // warning AddTransform would log, as a loader may list the transform like any other
            // component.
            return componentType == _transform.GetType() ? _transform : AddTransform(componentType);
        }

        // Requirements and the one-per-object rule are not applied on this path, so the caller
        // decides the full set of components.
        Component c = ObjectFactory.CreateComponent(componentType);
        c._gameObject = this;
        _components.Add(c);
        return c;
    }

    private Transform AddTransform(Type transformType)
    {
        // Also true when the current transform is more derived than the requested type, so an
        // object is never taken back to a plainer transform.
        if (transformType.IsInstanceOfType(_transform))
        {
            Debug.LogWarning($"'{DebugName}' already has a {_transform.GetType().Name}; a second transform can't be added.");
            return _transform;
        }

        // Only a type derived from the current one may take over. If A and B both derive from
        // Transform, an object holding A refuses B.
        if (!_transform.GetType().IsAssignableFrom(transformType))
        {
            throw new InvalidOperationException(
                $"Can't replace the {_transform.GetType().Name} of '{DebugName}' with a {transformType.Name}.");
        }

        var replacement = (Transform)ObjectFactory.CreateComponent(transformType);
        ReplaceTransform(replacement);
        return replacement;
    }

    /// <summary>
    /// Swaps the transform for a more derived one: the new one takes over the pose, the parent link and the
    /// children in order, then gets to copy whatever else it wants from the old one, which ends up destroyed.
    /// </summary>
    internal void ReplaceTransform(Transform replacement)
    {
        Transform old = _transform;
        replacement._gameObject = this;
        // The takeover comes while the old transform is still alive and current; only then are the
        // list slot and the field switched.
        replacement.TakeOverFrom(old);
        _components[0] = replacement;
        _transform = replacement;
        old._beingReplaced = true;
        // Set before the hook below, so code there sees the old transform as equal to null
        // although the reference is still passed in.
        old._destroyed = true;
        replacement.CallReplacedTransform(old);
    }

    /// <summary>Removes and destroys one component now (DestroyImmediate on a component).</summary>
    internal void RemoveComponentNow(Component c)
    {
        // Taking the transform out would leave index 0 and _transform out of step, so the request
        // is ignored.
        if (c is Transform)
        {
            return;
        }

        // The component stays listed while its callbacks run and is removed even if they throw.
        // Remove finds it although it is dead by then, because Equals compares by identity.
        try
        {
            c.FinishDestroy();
        }
        finally
        {
            _components.Remove(c);
        }
    }

    public T? GetComponent<T>()
    {
        ThrowIfDestroyed();
        // T has no constraint, so an interface works too. The earliest match in list order wins.
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return default;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component whose class has this name (simple or full).</summary>
    public Component? GetComponent(string type)
    {
        ThrowIfDestroyed();
        foreach (Component c in _components)
        {
            // Compares the exact class, so unlike the typed lookups the name of a base class does
            // not match.
            Type t = c.GetType();
            if (c.IsAlive && (t.Name == type || t.FullName == type))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    public Component[] GetComponents(Type type)
    {
        ThrowIfDestroyed();
        return [.. _components.Where(c => c.IsAlive && type.IsInstanceOfType(c))];
    }

    public void GetComponents<T>(List<T> results)
    {
        ThrowIfDestroyed();
        // Cleared after the destroyed check, so a call on a dead object throws and leaves the
        // caller's list as it was.
        results.Clear();
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// The first component in this object or its descendants, depth first in child order. This object is
    /// always searched; its descendants only while active in the hierarchy, unless
    /// <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        return SearchChildren<T>(this, includeInactive, isRoot: true, all: null);
    }

    /// <summary>Components of this object and its descendants, depth first in child order (searched as by GetComponentInChildren).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        SearchChildren(this, includeInactive, isRoot: true, list);
        return [.. list];
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        ThrowIfDestroyed();
        var list = new List<Component>();
        SearchChildren(this, includeInactive, isRoot: true, list);
        return [.. list.Where(type.IsInstanceOfType)];
    }

    /// <summary>Returns the first match, or, given a list, adds every match to it.</summary>
    private static T? SearchChildren<T>(GameObject go, bool includeInactive, bool isRoot, List<T>? all)
    {
        if (!isRoot && !includeInactive && !go._activeInHierarchy)
        {
            return default;
        }

        foreach (Component c in go._components)
        {
            if (c is T t && c.IsAlive)
            {
                if (all is null)
                {
                    return t;
                }

                all.Add(t);
            }
        }

        foreach (Transform child in go._transform._children)
        {
            if (SearchChildren(child._gameObject!, includeInactive, isRoot: false, all) is { } found)
            {
                return found;
            }
        }

        return default;
    }

    /// <summary>
    /// The first component in this object or its ancestors, nearest first. This object is always searched;
    /// its ancestors only while active in the hierarchy, unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        return SearchParents<T>(includeInactive, all: null);
    }

    /// <summary>Components of this object and its ancestors, nearest first (searched as by GetComponentInParent).</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        SearchParents(includeInactive, list);
        return [.. list];
    }

    /// <summary>Returns the first match, or, given a list, adds every match to it. No allocation: UI asks per frame.</summary>
    private T? SearchParents<T>(bool includeInactive, List<T>? all)
    {
        for (Transform? t = _transform; t is not null; t = t._parent)
        {
            GameObject go = t._gameObject!;
            if (!includeInactive && !go._activeInHierarchy && !ReferenceEquals(go, this))
            {
                continue;
            }

            foreach (Component c in go._components)
            {
                if (c is T match && c.IsAlive)
                {
                    if (all is null)
                    {
                        return match;
                    }

                    all.Add(match);
                }
            }
        }

        return default;
    }
}