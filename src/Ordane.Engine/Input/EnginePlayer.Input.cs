namespace Ordane.Engine;

public sealed partial class EnginePlayer
{
    private InputState? _input;

    /// <summary>
    /// The player's keyboard and pointer. Asking for it registers the input system, which applies what the
    /// back end queued at the start of every frame.
    /// </summary>
    public InputState input
    {
        get
        {
            if (_input is null)
            {
                _input = new InputState();
                AddSystem(new InputSystem(_input));
            }

            return _input;
        }
    }
}

/// <summary>Applies queued device input first thing in each frame, before anything reads it.</summary>
internal sealed class InputSystem(InputState state) : IEngineSystem
{
    public int order => -10_000;

    public void OnFrameStart(EnginePlayer player) => state.BeginFrame();
}