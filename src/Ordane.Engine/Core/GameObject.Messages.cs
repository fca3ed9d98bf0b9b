/*
 * Delivers a named call to one object, to its chain of ancestors or to its whole subtree. The
 * short overloads fill in a null value or RequireReceiver and end in the three-argument form,
 * which checks that this object is alive, hands each object visited to MessageDispatch.Deliver and
 * gathers whether anything received the call. ReportMissingReceiver then runs once per send, after
 * the full walk, so a single receiver anywhere on the route is enough to avoid the error.
 */
namespace Ordane.Engine;

public sealed partial class GameObject
{
    public void SendMessage(string methodName) => SendMessage(methodName, null, SendMessageOptions.RequireReceiver);

    public void SendMessage(string methodName, object? value) => SendMessage(methodName, value, SendMessageOptions.RequireReceiver);

    /// <summary>
    /// A SendMessageOptions second argument binds here and not to the object overload, so it is
    /// taken as the option and is not delivered as the value.
    /// </summary>
    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>Calls the method of that name on every behaviour of this object (enabled or not); skipped when the object is inactive.</summary>
    public void SendMessage(string methodName, object? value, SendMessageOptions options)
    {
        ThrowIfDestroyed();
        bool received = MessageDispatch.Deliver(this, methodName, value);
        ReportMissingReceiver(received, methodName, options);
    }

    public void SendMessageUpwards(string methodName) => SendMessageUpwards(methodName, null, SendMessageOptions.RequireReceiver);

    public void SendMessageUpwards(string methodName, object? value) => SendMessageUpwards(methodName, value, SendMessageOptions.RequireReceiver);

    public void SendMessageUpwards(string methodName, SendMessageOptions options) => SendMessageUpwards(methodName, null, options);

    /// <summary>Sends the message to this object and then to each ancestor in turn.</summary>
    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions options)
    {
        ThrowIfDestroyed();
        bool received = false;
        // The parent is read after delivery, so a receiver that reparents its object changes the
        // rest of the route. An inactive object receives nothing, but the walk goes on to its
        // ancestors.
        for (Transform? t = _transform; t is not null && t.IsAlive; t = t._parent)
        {
            received |= MessageDispatch.Deliver(t._gameObject!, methodName, value);
        }

        ReportMissingReceiver(received, methodName, options);
    }

    public void BroadcastMessage(string methodName) => BroadcastMessage(methodName, null, SendMessageOptions.RequireReceiver);

    public void BroadcastMessage(string methodName, object? value) => BroadcastMessage(methodName, value, SendMessageOptions.RequireReceiver);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => BroadcastMessage(methodName, null, options);

    /// <summary>Sends the message to this object and every descendant, depth first in child order.</summary>
    public void BroadcastMessage(string methodName, object? value, SendMessageOptions options)
    {
        ThrowIfDestroyed();
        bool received = Broadcast(this, methodName, value);
        ReportMissingReceiver(received, methodName, options);
    }

    private static bool Broadcast(GameObject go, string methodName, object? value)
    {
        // A receiver called earlier in the walk may have destroyed this object while it was still
        // in the copied child list.
        if (!go.IsAlive)
        {
            return false;
        }

        bool received = MessageDispatch.Deliver(go, methodName, value);
        foreach (Transform child in go._transform._children.ToArray())
        {
            // The non-short-circuiting |= matters: with || the remaining children would be skipped
            // after the first receiver.
            received |= Broadcast(child._gameObject!, methodName, value);
        }

        return received;
    }

    private void ReportMissingReceiver(bool received, string methodName, SendMessageOptions options)
    {
        // The active flag is read after delivery. An inactive object logs nothing, since Deliver
        // refuses inactive objects and a missing receiver is expected there.
        if (!received && options == SendMessageOptions.RequireReceiver && _activeInHierarchy)
        {
            Debug.LogError($"SendMessage {methodName} has no receiver on '{DebugName}'!");
        }
    }
}
