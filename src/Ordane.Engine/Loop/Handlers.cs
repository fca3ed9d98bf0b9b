namespace Ordane.Engine;

/// <summary>Raises the engine's multicast events.</summary>
internal static class Handlers
{
    /// <summary>
    /// Calls each handler on its own: one that throws is logged, and the handlers after it still run
    /// (a game script's broken handler must not hide a scene load or a quit from the framework's).
    /// </summary>
    public static void Raise<TDelegate>(TDelegate? handlers, Action<TDelegate> call)
        where TDelegate : Delegate
    {
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                call((TDelegate)d);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}