namespace Ordane.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public string title { get; init; } = "Ordane";

    public int width { get; init; } = 1280;

    public int height { get; init; } = 720;

    public bool resizable { get; init; } = true;

    public bool vsync { get; init; } = true;

    /// <summary>Frames per second the loop aims for; 0 runs as fast as vsync (or the machine) allows.</summary>
    public int targetFrameRate { get; init; } = 60;

    /// <summary>Raylib's own log lines at and above warnings; set true to see its info lines too.</summary>
    public bool verboseLog { get; init; }
}