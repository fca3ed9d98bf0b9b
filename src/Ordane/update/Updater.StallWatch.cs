using Ordane.Engine;

namespace Ordane.Content;

/// <summary>The download stall watch, shared with the downloader, which arms it whenever it (re)starts.</summary>
public sealed partial class Updater : MonoBehaviour
{
    /// <summary>Seconds without progress after which the stall notice shows.</summary>
    public const float StallSeconds = 15f;

    /// <summary>Seconds without download progress, counted in fixed ticks while <see cref="isStartDownLoadDelay"/>.</summary>
    public static float delayTime;

    public static bool isStartDownLoadDelay;

    /// <summary>Arms the stall watch: the downloader calls this on every start and restart.</summary>
    public static void ClearDelayTime()
    {
        delayTime = 0;
        isStartDownLoadDelay = true;
    }
}