namespace Ordane.Engine;

/// <summary>Screen settings. The window host sets the size; headless players keep the defaults.</summary>
public static partial class Screen
{
    /// <summary>Value for <see cref="sleepTimeout"/>: never dim the screen.</summary>
    public const int NeverSleep = SleepTimeout.NeverSleep;

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static int width { get; set; } = 1280;

    public static int height { get; set; } = 720;

    public static float dpi { get; set; } = 96f;

    public static bool fullScreen { get; set; }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}