/*
 * Ties a component to its owning GameObject and forwards most of its public members there. Lookups
 * and messages go through the gameObject property, so they throw on a destroyed or detached
 * component before reaching the owner. Destruction runs from DestroyNow to the owner's
 * RemoveComponentNow, which calls back into FinishDestroy and then drops the component from its
 * list. Derived classes hook into activation and destruction through the virtual Engine methods.
 */
namespace Ordane.Engine;

/// <summary>Base of everything attached to a <see cref="GameObject"/>.</summary>
public partial class Component : EngineObject
{
    /// <summary>
    /// Assigned by the owner once the constructor has returned, so it is still null while a
    /// component's constructor runs.
    /// </summary>
    internal GameObject? _gameObject;

    /// <summary>True for a component made with <c>new</c>: it belongs to no object and acts as a dead reference.</summary>
    internal readonly bool _detached;

    protected Component()
    {
        // GetType gives the most derived class even in this base constructor, so the claim is
        // checked against the class really being built. The result is fixed for the component's
        // life.
        _detached = !ObjectFactory.ClaimConstruction(GetType());
    }

    /// <summary>
    /// ThrowIfDestroyed and the equality operators rely on this, so a detached component also
    /// throws on use and equals null.
    /// </summary>
    internal override bool IsAlive => !_destroyed && !_detached;

    public GameObject gameObject
    {
        get
        {
            ThrowIfDestroyed();
            return _gameObject!;
        }
    }

    public Transform transform
    {
        get
        {
            ThrowIfDestroyed();
            return _gameObject!.transform;
        }
    }

    /// <summary>
    /// A component has no name of its own while it has an owner: it reports the object's name, and
    /// renaming it renames the object. The base field serves only when there is no owner.
    /// </summary>
    internal override string GetNameCore() => _gameObject?.GetNameCore() ?? base.GetNameCore();

    internal override void SetNameCore(string value)
    {
        if (_gameObject is not null)
        {
            _gameObject.SetNameCore(value);
        }
        else
        {
            base.SetNameCore(value);
        }
    }

    public T? GetComponent<T>() => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public Component? GetComponent(string type) => gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T? component) => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) => gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName) => gameObject.SendMessage(methodName);

    public void SendMessage(string methodName, object? value) => gameObject.SendMessage(methodName, value);

    public void SendMessage(string methodName, object? value, SendMessageOptions options) => gameObject.SendMessage(methodName, value, options);

    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, options);

    public void SendMessageUpwards(string methodName) => gameObject.SendMessageUpwards(methodName);

    public void SendMessageUpwards(string methodName, object? value) => gameObject.SendMessageUpwards(methodName, value);

    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions options) => gameObject.SendMessageUpwards(methodName, value, options);

    public void SendMessageUpwards(string methodName, SendMessageOptions options) => gameObject.SendMessageUpwards(methodName, options);

    public void BroadcastMessage(string methodName) => gameObject.BroadcastMessage(methodName);

    public void BroadcastMessage(string methodName, object? value) => gameObject.BroadcastMessage(methodName, value);

    public void BroadcastMessage(string methodName, object? value, SendMessageOptions options) => gameObject.BroadcastMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => gameObject.BroadcastMessage(methodName, options);

    // Lifecycle hooks the engine drives; behaviours turn them into the callbacks by name.
    internal virtual void EngineActivate()
    {
    }

    internal virtual void EngineDeactivate()
    {
    }

    /// <summary>
    /// Runs before the component is marked destroyed, so an override can still reach gameObject and
    /// its neighbours.
    /// </summary>
    internal virtual void EngineBeforeDestroy()
    {
    }

    internal override void DestroyNow()
    {
        // With a live owner, the owner must do the work so that its list stays in step. Without
        // one there is no list to update, and the base only marks the component dead, without
        // calling EngineBeforeDestroy.
        if (_gameObject is { } go && go.IsAlive)
        {
            go.RemoveComponentNow(this);
            return;
        }

        base.DestroyNow();
    }

    /// <summary>Runs the destruction callbacks and marks the component dead, without touching the owner's list.</summary>
    internal void FinishDestroy()
    {
        // An exception from the callbacks still reaches the caller, but the finally block ensures
        // the component ends up dead and its engine data gets its release call.
        try
        {
            EngineBeforeDestroy();
        }
        finally
        {
            _destroyed = true;
            RunEngineDestroy();
        }
    }
}
