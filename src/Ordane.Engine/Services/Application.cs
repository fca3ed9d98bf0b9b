/*
 * Forwards application-wide settings, paths and events to the current EnginePlayer, which holds
 * the state. The player is looked up on each access, so results follow whichever player is
 * current. isPlaying and dataPath do not go through that lookup: the first checks for a player
 * itself, the second depends only on the process.
 */
namespace Ordane.Engine;

/// <summary>The platforms a player can report.</summary>
public enum RuntimePlatform
{
    /// <summary>
    /// The values are explicit and have gaps, so adding a member does not renumber the others.
    /// </summary>
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebGLPlayer = 17,
}

/// <summary>The running application, as the current player sees it.</summary>
public static partial class Application
{
    private static EnginePlayer P => EnginePlayer.RequireCurrent();

    /// <summary>True while a player exists and has not quit.</summary>
    public static bool isPlaying => EnginePlayer.current is { isQuitting: false };

    public static string persistentDataPath => P.persistentDataPath;

    /// <summary>The built-in content folder shipped with the application.</summary>
    public static string streamingAssetsPath => P.streamingAssetsPath;

    public static string dataPath => AppContext.BaseDirectory;

    /// <summary>
    /// Only builds the path; the folder is not created here.
    /// </summary>
    public static string temporaryCachePath => Path.Combine(P.persistentDataPath, "Cache");

    public static RuntimePlatform platform => P.platform;

    public static bool isMobilePlatform => P.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => P.platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool isFocused => P.isFocused;

    public static bool runInBackground
    {
        get => P.runInBackground;
        set => P.runInBackground = value;
    }

    public static int targetFrameRate
    {
        get => P.targetFrameRate;
        set => P.targetFrameRate = value;
    }

    public static string productName => P.Options.ProductName;

    public static string companyName => P.Options.CompanyName;

    public static string version => P.Options.Version;

    /// <summary>Quits the player at the end of the frame.</summary>
    public static void Quit() => P.Quit();

    public static void Quit(int exitCode)
    {
        // The exit code belongs to the whole process and is set before the player is asked to
        // quit.
        Environment.ExitCode = exitCode;
        P.Quit();
    }

    public static event Action quitting
    {
        // Handlers attach to the player that is current at this moment, so remove them while that
        // same player is current.
        add => P.quitting += value;
        remove => P.quitting -= value;
    }

    public static event Action<bool> focusChanged
    {
        add => P.focusChanged += value;
        remove => P.focusChanged -= value;
    }
}
