namespace Ordane.Engine;

/// <summary>One sound being played: a source's own clip, or one of its one-shots. Owned by the mixer.</summary>
internal sealed class AudioVoice(AudioSource source, AudioClip clip, double position, float volumeScale, bool oneShot)
{
    public readonly AudioSource Source = source;
    public readonly AudioClip Clip = clip;
    public readonly float VolumeScale = volumeScale;
    public readonly bool OneShot = oneShot;

    /// <summary>Read position in sample frames of the clip; fractional, because pitch and rate resample.</summary>
    public double Position = position;

    public bool Paused;
    public bool Finished;

    /// <summary>One-shots never loop; the source's own clip loops while the source says so.</summary>
    public bool Loops => !OneShot && Source.loop;

    public bool Audible => !Finished && !Paused;

    /// <summary>
    /// Moves the read position by <paramref name="frames"/> sample frames of the clip (negative plays
    /// backwards), wrapping when looping and finishing at either end otherwise.
    /// </summary>
    public void Move(double frames)
    {
        Position += frames;
        int length = Clip.samples;
        if (Position >= 0 && Position < length)
        {
            return;
        }

        if (Loops && length > 0)
        {
            Position %= length;
            if (Position < 0)
            {
                Position += length;
            }
        }
        else
        {
            Finished = true;
        }
    }
}