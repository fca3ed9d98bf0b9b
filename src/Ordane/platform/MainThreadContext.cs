using Ordane.Engine;

namespace Ordane.Core;

/// <summary>Keeps the awaits of framework procedures on the engine's main thread.</summary>
internal static class MainThreadContext
{
    /// <summary>
    /// Called at the top of an async procedure that touches engine objects after its awaits. A caller
    /// outside a frame (start-up code, a test runner) may carry no context or a foreign one, which would
    /// run the rest of the procedure on a pool thread, racing the frame. The async method builder
    /// restores the caller's own context when the procedure first yields.
    /// </summary>
    public static void Enter()
    {
        if (EnginePlayer.current is { IsMainThread: true } player)
        {
            SynchronizationContext.SetSynchronizationContext(player.SynchronizationContext);
        }
    }
}