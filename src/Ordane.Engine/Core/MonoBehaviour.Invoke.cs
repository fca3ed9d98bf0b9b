/*
 * Schedules methods by name to run later in game time and lets a behaviour cancel or query what is
 * pending. Invoke and InvokeRepeating pass through Schedule, which resolves the method at once, so
 * a bad name is logged at the call and not when the time comes. The queue belongs to the player of
 * the object's scene.
 */
namespace Ordane.Engine;

public partial class MonoBehaviour
{
    /// <summary>Calls the parameterless method of that name after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time)
    {
        ThrowIfDestroyed();
        // The negative rate marks a single call; InvokeRepeating refuses such rates, so the two
        // cannot be confused.
        Schedule(methodName, time, -1f);
    }

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        ThrowIfDestroyed();
        // Written as a negated comparison so that NaN is rejected as well.
        if (!(repeatRate > 0.00001f))
        {
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "InvokeRepeating needs a repeat rate above zero.");
        }

        Schedule(methodName, time, repeatRate);
    }

    private void Schedule(string methodName, float time, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        MessageDispatch.Target? target = MessageDispatch.Find(GetType(), methodName);
        // Nothing could supply an argument later, so a method with a parameter is refused like a
        // missing one.
        if (target is null || target.ParameterType is not null)
        {
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        // A negative delay is raised to zero.
        Player.Invocations.Add(this, methodName, target, Math.Max(0f, time), repeatRate);
    }

    public void CancelInvoke()
    {
        // Goes through the scene and not the Player property, which would fall back to the current
        // player. Without an object or scene this quietly does nothing.
        if (_gameObject?._scene?.Player is { } player)
        {
            player.Invocations.Cancel(this, null);
        }
    }

    public void CancelInvoke(string methodName)
    {
        if (_gameObject?._scene?.Player is { } player)
        {
            player.Invocations.Cancel(this, methodName);
        }
    }

    public bool IsInvoking() => _gameObject?._scene?.Player is { } player && player.Invocations.IsPending(this, null);

    public bool IsInvoking(string methodName) => _gameObject?._scene?.Player is { } player && player.Invocations.IsPending(this, methodName);
}
