namespace Ordane.Engine;

/// <summary>
/// A subsystem the player calls every frame: web requests and bundle loads deliver their callbacks at
/// frame start, renderers draw at frame end. Register with <see cref="EnginePlayer.AddSystem"/>.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Systems with a lower order run first in each hook; equal orders run in registration order.</summary>
    int order => 0;

    /// <summary>Before fixed ticks and Update, after the clock advanced.</summary>
    void OnFrameStart(EnginePlayer player)
    {
    }

    /// <summary>
    /// After LateUpdate, the Start of objects made in it and the destruction asked for so far, before
    /// end-of-frame routines: where rendering happens.
    /// </summary>
    void OnFrameEnd(EnginePlayer player)
    {
    }

    /// <summary>Once, when the player quits (after OnApplicationQuit reached the behaviours).</summary>
    void OnQuit(EnginePlayer player)
    {
    }
}