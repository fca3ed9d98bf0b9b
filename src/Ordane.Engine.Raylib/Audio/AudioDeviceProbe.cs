namespace Ordane.Engine.Raylib;

/// <summary>
/// Tells, before the sound library is asked, whether this machine can have an audio device at all. On
/// Linux the library's device search prints ALSA's complaints straight to standard error when there is
/// no sound card (a virtual display, a container, CI), so it is not started where none can exist.
/// </summary>
internal static class AudioDeviceProbe
{
    /// <summary>False only when there is certainly nothing to play on; then <paramref name="reason"/> says why.</summary>
    public static bool MayHaveDevice(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (HasSoundCard() || HasSoundServer())
        {
            return true;
        }

        reason = "no sound card (/proc/asound/cards) and no sound server socket";
        return false;
    }

    private static bool HasSoundCard()
    {
        try
        {
            // The kernel's list reads " --- no soundcards ---" when the sound core is loaded but has no card.
            return File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    // A sound server (PulseAudio, or PipeWire speaking its protocol) plays without a card this process can see.
    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}