/*
 * Turns changes of active state, enabled state and lifetime into lifecycle callbacks.
 * EngineActivate runs Awake once, then EnterEnabled runs OnEnable and either queues the behaviour
 * for Start or, if it has started before, puts it back in the player's tick lists. RunStart,
 * called from the player's start phase, runs Start and joins those lists; ExitEnabled leaves them
 * and runs OnDisable. Callbacks may disable or destroy their own object, so flags are set before
 * each call and state is tested again after it.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Ordane.Engine;

/// <summary>
/// The base class of game scripts. The engine calls the lifecycle methods a subclass defines, by name
/// (Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy, OnApplicationFocus,
/// OnApplicationPause, OnApplicationQuit), and only those it defines.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public partial class MonoBehaviour : Behaviour
{
    internal const string NewKeywordWarning =
        "You are trying to create a MonoBehaviour using the 'new' keyword.  This is not allowed.  " +
        "MonoBehaviours can only be added using AddComponent(). Alternatively, your script can inherit from " +
        "ScriptableObject or no base class at all";

    private readonly BehaviourCallbacks _callbacks;
    /// <summary>
    /// Also gates OnDestroy: a behaviour whose object was never active gets neither Awake nor
    /// OnDestroy.
    /// </summary>
    internal bool _awoken;
    /// <summary>
    /// Stays set through disabling, so enabling again goes straight to the ticks without a second
    /// Start.
    /// </summary>
    internal bool _started;

    /// <summary>True between the OnEnable and OnDisable the engine delivered.</summary>
    internal bool _enabledState;

    // Index of this behaviour in each tick list, or -1 while it is not in that list.
    private int _updateIndex = -1;
    private int _lateUpdateIndex = -1;
    private int _fixedUpdateIndex = -1;

    protected MonoBehaviour()
    {
        // GetType() gives the concrete script class even in this base constructor, so the
        // subclass's methods are found.
        _callbacks = BehaviourCallbacks.For(GetType());
        if (_detached)
        {
            Debug.LogWarning(NewKeywordWarning);
        }
    }

    /// <summary>Logs like <see cref="Debug.Log(object?)"/>.</summary>
    public static void print(object? message) => Debug.Log(message);

    /// <summary>
    /// Falls back to the current player while the object is in no scene.
    /// </summary>
    internal EnginePlayer Player => _gameObject?._scene?.Player ?? EnginePlayer.RequireCurrent();

    internal BehaviourCallbacks Callbacks => _callbacks;

    /// <summary>Calls one lifecycle callback; an exception in it is logged, as it would be from a frame tick.</summary>
    private object? Run(Callback? callback, bool argument = false)
    {
        if (callback is null)
        {
            return null;
        }

        try
        {
            return callback.Invoke(this, argument);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            // Looks the same to the caller as an undefined callback, so a Start that threw starts
            // no coroutine.
            return null;
        }
    }

    internal override void EngineActivate()
    {
        if (!_awoken)
        {
            _awoken = true;
            Run(_callbacks.Awake);
            // Awake may have destroyed or deactivated the object; OnEnable then waits for the next
            // activation.
            if (!IsAlive || !_gameObject!._activeInHierarchy)
            {
                return;
            }
        }

        // Testing _enabledState prevents a second OnEnable if OnEnabledChanged already entered the
        // enabled state during Awake.
        if (EnabledRaw && !_enabledState)
        {
            EnterEnabled();
        }
    }

    internal override void EngineDeactivate()
    {
        if (_enabledState)
        {
            ExitEnabled();
        }

        // Runs for disabled behaviours too. Deactivating the object stops coroutines, while
        // OnEnabledChanged leaves them running.
        StopAllCoroutines();
    }

    internal override void OnEnabledChanged()
    {
        // Before Awake or on an inactive object, no callback runs; EngineActivate reads EnabledRaw
        // later.
        if (!_awoken || !_gameObject!._activeInHierarchy)
        {
            return;
        }

        if (EnabledRaw && !_enabledState)
        {
            EnterEnabled();
        }
        else if (!EnabledRaw && _enabledState)
        {
            ExitEnabled();
        }
    }

    internal override void EngineBeforeDestroy()
    {
        if (_enabledState)
        {
            ExitEnabled();
        }

        // Comes after OnDisable, so coroutines started there are stopped as well.
        StopAllCoroutines();
        CancelInvoke();
        if (_awoken)
        {
            Run(_callbacks.OnDestroy);
        }
    }

    private void EnterEnabled()
    {
        _enabledState = true;
        Run(_callbacks.OnEnable);
        // OnEnable may have disabled or destroyed this behaviour. Going on would queue it or add
        // ticks after ExitEnabled had already cleaned up.
        if (!IsAlive || !_enabledState)
        {
            return;
        }

        if (_started)
        {
            RegisterTicks();
        }
        else
        {
            Player.QueueStart(this);
        }
    }

    private void ExitEnabled()
    {
        // Cleared before OnDisable runs, so a nested call can't deliver OnDisable twice.
        _enabledState = false;
        UnregisterTicks();
        Run(_callbacks.OnDisable);
    }

    /// <summary>Runs Start once (from the player's start phase) and joins the frame ticks.</summary>
    internal void RunStart()
    {
        // The state may have changed since queuing. If disabled, _started stays false and the next
        // EnterEnabled queues it again; if queued twice, the second run does nothing.
        if (_started || !IsAlive || !_enabledState)
        {
            return;
        }

        // Set before the call, so a Start that disables and enables its own behaviour rejoins the
        // ticks instead of queuing another Start.
        _started = true;
        object? result = Run(_callbacks.Start);
        // Calling an iterator method only creates the routine; its body runs through
        // StartCoroutine.
        if (result is IEnumerator routine && IsAlive && _gameObject!._activeInHierarchy)
        {
            StartCoroutine(routine);
        }

        if (IsAlive && _enabledState)
        {
            RegisterTicks();
        }
    }

    /// <summary>
    /// Adds entries just for the callbacks the class defines. The index tests make a repeated call
    /// harmless, as when Start itself toggled the behaviour.
    /// </summary>
    private void RegisterTicks()
    {
        EnginePlayer player = Player;
        if (_callbacks.Update is { } u && _updateIndex < 0)
        {
            _updateIndex = player.UpdateTicks.Add(this, BehaviourCallbacks.BindTick(u, this));
        }

        if (_callbacks.LateUpdate is { } l && _lateUpdateIndex < 0)
        {
            _lateUpdateIndex = player.LateUpdateTicks.Add(this, BehaviourCallbacks.BindTick(l, this));
        }

        if (_callbacks.FixedUpdate is { } f && _fixedUpdateIndex < 0)
        {
            _fixedUpdateIndex = player.FixedUpdateTicks.Add(this, BehaviourCallbacks.BindTick(f, this));
        }
    }

    private void UnregisterTicks()
    {
        EnginePlayer player = Player;
        if (_updateIndex >= 0)
        {
            player.UpdateTicks.Remove(_updateIndex);
        }

        if (_lateUpdateIndex >= 0)
        {
            player.LateUpdateTicks.Remove(_lateUpdateIndex);
        }

        if (_fixedUpdateIndex >= 0)
        {
            player.FixedUpdateTicks.Remove(_fixedUpdateIndex);
        }

        // Back to -1, which RegisterTicks needs to add the entries again.
        _updateIndex = _lateUpdateIndex = _fixedUpdateIndex = -1;
    }

    /// <summary>Called by a tick list that compacted and moved this behaviour's entry.</summary>
    internal void MoveTick(TickKind kind, int index)
    {
        // UnregisterTicks removes by index, so the stored one must follow the entry: after a move
        // from 7 to 4, removing 7 would hit the wrong slot.
        switch (kind)
        {
            case TickKind.Update:
                _updateIndex = index;
                break;
            case TickKind.LateUpdate:
                _lateUpdateIndex = index;
                break;
            default:
                _fixedUpdateIndex = index;
                break;
        }
    }

    internal void DeliverParentChanged()
    {
        // Needs only Awake, so disabled behaviours are told as well.
        if (_awoken)
        {
            Run(_callbacks.OnTransformParentChanged);
        }
    }

    internal void DeliverChildrenChanged()
    {
        if (_awoken)
        {
            Run(_callbacks.OnTransformChildrenChanged);
        }
    }

    internal void DeliverApplicationFocus(bool focus)
    {
        // Unlike the parent and children messages, this needs the enabled state.
        if (_enabledState)
        {
            Run(_callbacks.OnApplicationFocus, focus);
        }
    }

    internal void DeliverApplicationPause(bool pause)
    {
        if (_enabledState)
        {
            Run(_callbacks.OnApplicationPause, pause);
        }
    }

    internal void DeliverApplicationQuit()
    {
        // Reaches disabled behaviours too, provided they have had Awake.
        if (_awoken)
        {
            Run(_callbacks.OnApplicationQuit);
        }
    }
}
