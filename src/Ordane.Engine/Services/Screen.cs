namespace Ordane.Engine;

/// <summary>Screen settings of the current player. The window host sets the size; headless players keep the defaults.</summary>
public static partial class Screen
{
    /// <summary>Value for <see cref="sleepTimeout"/>: never dim the screen.</summary>
    public const int NeverSleep = SleepTimeout.NeverSleep;

    private static EnginePlayer.ScreenSettings S => EnginePlayer.RequireCurrent().Screen;

    public static int sleepTimeout
    {
        get => S.SleepTimeout;
        set => S.SleepTimeout = value;
    }

    public static int width
    {
        get => S.Width;
        set => S.Width = Math.Max(0, value);
    }

    public static int height
    {
        get => S.Height;
        set => S.Height = Math.Max(0, value);
    }

    public static float dpi
    {
        get => S.Dpi;
        set => S.Dpi = value;
    }

    public static bool fullScreen
    {
        get => S.FullScreen;
        set => S.FullScreen = value;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}