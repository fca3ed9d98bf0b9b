/*
 * Signals use of an engine object that is no longer usable, or of a component that never was. It
 * derives from InvalidOperationException, so handlers for that type catch it too, and For chooses
 * the message from the object's state.
 */
namespace Ordane.Engine;

/// <summary>Raised when code touches an engine object that was destroyed, or a component that was never attached.</summary>
public class MissingReferenceException : InvalidOperationException
{
    public MissingReferenceException()
    {
    }

    public MissingReferenceException(string message)
        : base(message)
    {
    }

    public MissingReferenceException(string message, Exception inner)
        : base(message, inner)
    {
    }

    internal static MissingReferenceException For(EngineObject obj)
    {
        string type = obj.GetType().Name;
        // Tested first because a detached component needs different advice: it was never attached,
        // so the destroyed message would mislead.
        if (obj is Component { _detached: true })
        {
            return new MissingReferenceException(
                $"The {type} was created with 'new' and is not attached to a GameObject; add it with AddComponent() instead.");
        }

        return new MissingReferenceException(
            $"The object of type '{type}' has been destroyed but you are still trying to access it. " +
            "Your script should either check if it is null or you should not destroy the object.");
    }
}
