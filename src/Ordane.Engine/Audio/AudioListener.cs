namespace Ordane.Engine;

/// <summary>
/// The ears of the scene. Its static settings act on everything the current player plays: the master
/// <see cref="volume"/> and <see cref="pause"/>.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static AudioSystem Mixer => AudioSystem.For(EnginePlayer.RequireCurrent());

    /// <summary>Master volume, 0 to 1, applied over every source's own.</summary>
    public static float volume
    {
        get => Mixer.listenerVolume;
        set => Mixer.listenerVolume = value;
    }

    /// <summary>While true, every sound holds its place and the mix is silent.</summary>
    public static bool pause
    {
        get => Mixer.paused;
        set => Mixer.paused = value;
    }
}