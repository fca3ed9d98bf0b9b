namespace Ordane.Engine;

public partial class EngineObject
{
    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="t"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }

        EnginePlayer player = EnginePlayer.RequireCurrent();
        if (t > 0f)
        {
            player.ScheduleDelayedDestroy(obj, t);
            return;
        }

        if (obj is Transform)
        {
            Debug.LogError($"Destroying the Transform of '{obj.DebugName}' is not allowed; destroy the GameObject instead.");
            return;
        }

        if (!obj._destroyPending)
        {
            obj._destroyPending = true;
            player.QueueDestroy(obj);
        }
    }

    /// <summary>Destroys the object at once, running its destruction callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }

        if (obj is Transform t && !t._beingReplaced)
        {
            Debug.LogError($"Destroying the Transform of '{obj.DebugName}' is not allowed; destroy the GameObject instead.");
            return;
        }

        obj.DestroyNow();
    }

    internal virtual void DestroyNow()
    {
        _destroyed = true;
        RunEngineDestroy();
    }

    /// <summary>Keeps a root object (and its hierarchy) alive when single scene loads replace the loaded scenes.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.ThrowIfDestroyed();
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null)
        {
            return;
        }

        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.");
            return;
        }

        EnginePlayer.RequireCurrent().MoveToDontDestroyOnLoad(go);
    }

    /// <summary>Every live object of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : EngineObject => [.. EnginePlayer.RequireCurrent().FindObjects(typeof(T), includeInactive).Cast<T>()];

    public static EngineObject[] FindObjectsOfType(Type type, bool includeInactive = false) =>
        [.. EnginePlayer.RequireCurrent().FindObjects(type, includeInactive)];

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : EngineObject => (T?)EnginePlayer.RequireCurrent().FindObjects(typeof(T), includeInactive).FirstOrDefault();

    public static EngineObject? FindObjectOfType(Type type, bool includeInactive = false) =>
        EnginePlayer.RequireCurrent().FindObjects(type, includeInactive).FirstOrDefault();
}