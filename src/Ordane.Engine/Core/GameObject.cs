namespace Ordane.Engine;

/// <summary>An object in a scene: a name, an active flag, a transform and a list of components.</summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal Transform _transform;
    private bool _activeSelf = true;

    /// <summary>Cached "active in hierarchy"; kept current by every change of active flag, parent or scene.</summary>
    internal bool _activeInHierarchy;

    /// <summary>The scene the object lives in; null while it is under construction or a prefab template.</summary>
    internal SceneData? _scene;

    public GameObject()
        : this("New Game Object")
    {
    }

    public GameObject(string name)
        : this(name, [])
    {
    }

    public GameObject(string name, params Type[] components)
        : this(name, EnginePlayer.RequireCurrent().ActiveSceneForNewObjects())
    {
        foreach (Type type in components)
        {
            AddComponent(type);
        }
    }

    /// <summary>Makes an object in <paramref name="scene"/>, or a detached one (loaders, clones, prefabs) when it is null.</summary>
    internal GameObject(string name, SceneData? scene)
    {
        SetNameCore(name ?? "");
        _transform = (Transform)ObjectFactory.CreateComponent(typeof(Transform));
        _transform._gameObject = this;
        _components.Add(_transform);
        if (scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public Transform transform
    {
        get
        {
            ThrowIfDestroyed();
            return _transform;
        }
    }

    public GameObject gameObject
    {
        get
        {
            ThrowIfDestroyed();
            return this;
        }
    }

    public bool activeSelf
    {
        get
        {
            ThrowIfDestroyed();
            return _activeSelf;
        }
    }

    public bool activeInHierarchy
    {
        get
        {
            ThrowIfDestroyed();
            return _activeInHierarchy;
        }
    }

    public Scene scene
    {
        get
        {
            ThrowIfDestroyed();
            return new Scene(_scene);
        }
    }

    public bool isStatic { get; set; }

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public bool CompareTag(string tagName) => tag == tagName;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal bool ActiveSelfRaw
    {
        get => _activeSelf;
        set => _activeSelf = value;
    }

    /// <summary>
    /// Recomputes the active state of this object and its subtree after a change, and runs the activation
    /// or deactivation callbacks on every object whose state flipped (parents before children).
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        Transform? parent = _transform._parent;
        bool now = _activeSelf && _scene is not null && (parent is null || parent._gameObject!._activeInHierarchy);
        if (now == _activeInHierarchy || _destroyed)
        {
            return;
        }

        _activeInHierarchy = now;
        using EnginePlayer.ContextScope scope = _scene?.Player.EnterCallbackScope() ?? default;
        foreach (Component c in _components.ToArray())
        {
            if (!c.IsAlive || c._gameObject != this || _activeInHierarchy != now)
            {
                continue;
            }

            try
            {
                if (now)
                {
                    c.EngineActivate();
                }
                else
                {
                    c.EngineDeactivate();
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        foreach (Transform child in _transform._children.ToArray())
        {
            if (child._parent == _transform && child.IsAlive)
            {
                child._gameObject!.RefreshActiveInHierarchy();
            }
        }
    }

    /// <summary>Moves this subtree into another scene (or out of every scene) without running callbacks.</summary>
    internal void SetSceneRecursive(SceneData? scene)
    {
        _scene = scene;
        foreach (Transform child in _transform._children)
        {
            child._gameObject!.SetSceneRecursive(scene);
        }
    }

    internal override void DestroyNow()
    {
        DestroyHierarchy(detach: true);
    }

    /// <summary>Destroys the subtree: children first, then the components (transform last), then the object.</summary>
    internal void DestroyHierarchy(bool detach)
    {
        if (_destroyed)
        {
            return;
        }

        foreach (Transform child in _transform._children.ToArray())
        {
            if (child.IsAlive)
            {
                child._gameObject!.DestroyHierarchy(detach: false);
            }
        }

        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (i >= _components.Count)
            {
                continue;
            }

            Component c = _components[i];
            if (!c.IsAlive)
            {
                continue;
            }

            try
            {
                c.FinishDestroy();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        if (detach)
        {
            _transform.DetachFromParentRaw();
        }

        _scene?.RemoveRoot(this);
        _activeInHierarchy = false;
        _destroyed = true;
        RunEngineDestroy();
    }
}