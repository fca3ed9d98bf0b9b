namespace Ordane.Engine;

public sealed partial class EnginePlayer
{
    private bool _quitRequested;
    private bool _focused = true;
    private bool _paused;

    public bool isQuitting { get; private set; }

    public bool isFocused => _focused;

    public bool isPaused => _paused;

    /// <summary>Raised once when the player quits, after OnApplicationQuit reached the behaviours.</summary>
    public event Action? quitting;

    public event Action<bool>? focusChanged;

    /// <summary>Asks the player to quit at the end of the current frame (at once when no frame is running).</summary>
    public void Quit()
    {
        if (isQuitting)
        {
            return;
        }

        _quitRequested = true;
        if (!_inFrame)
        {
            QuitNow();
        }
    }

    private void QuitNow()
    {
        if (isQuitting)
        {
            return;
        }

        isQuitting = true;
        using ContextScope scope = EnterCallbackScope();
        foreach (MonoBehaviour b in AllBehaviours())
        {
            try
            {
                b.DeliverApplicationQuit();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        Handlers.Raise(quitting, static h => h());

        ForEachSystem(static (s, p) => s.OnQuit(p));
        Prefs.FlushIfDirty();
        SynchronizationContext.Stop();
    }

    /// <summary>The window gained or lost focus: OnApplicationFocus reaches every enabled behaviour.</summary>
    public void SetFocus(bool focus)
    {
        if (_focused == focus)
        {
            return;
        }

        _focused = focus;
        using ContextScope scope = EnterCallbackScope();
        DeliverToAllBehaviours(b => b.DeliverApplicationFocus(focus));
        Handlers.Raise(focusChanged, h => h(focus));
    }

    /// <summary>The application was paused or resumed (a phone sent to the background): OnApplicationPause.</summary>
    public void SetPause(bool pause)
    {
        if (_paused == pause)
        {
            return;
        }

        _paused = pause;
        using ContextScope scope = EnterCallbackScope();
        DeliverToAllBehaviours(b => b.DeliverApplicationPause(pause));
    }

    // One behaviour's failing callback is logged and does not keep the message from the others.
    private void DeliverToAllBehaviours(Action<MonoBehaviour> deliver)
    {
        foreach (MonoBehaviour b in AllBehaviours())
        {
            try
            {
                deliver(b);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private MonoBehaviour[] AllBehaviours() =>
        [.. AllRootObjects(includeDontDestroy: true).SelectMany(r => r.GetComponentsInChildren<MonoBehaviour>(includeInactive: true))];

    /// <summary>Live objects of a type in the loaded scenes (components, or GameObjects when asked for).</summary>
    internal IEnumerable<EngineObject> FindObjects(Type type, bool includeInactive)
    {
        var found = new List<EngineObject>();
        foreach (GameObject root in AllRootObjects(includeDontDestroy: true))
        {
            Collect(root, type, includeInactive, found);
        }

        return found;
    }

    private static void Collect(GameObject go, Type type, bool includeInactive, List<EngineObject> found)
    {
        if (!includeInactive && !go._activeInHierarchy)
        {
            return;
        }

        if (type.IsInstanceOfType(go))
        {
            found.Add(go);
        }

        foreach (Component c in go._components)
        {
            if (c.IsAlive && type.IsInstanceOfType(c))
            {
                found.Add(c);
            }
        }

        foreach (Transform child in go._transform._children)
        {
            Collect(child._gameObject!, type, includeInactive, found);
        }
    }

    private void DestroyEverything()
    {
        foreach (SceneData scene in _scenes.ToArray())
        {
            DestroySceneObjects(scene);
        }

        if (_dontDestroyScene is not null)
        {
            DestroySceneObjects(_dontDestroyScene);
        }
    }
}