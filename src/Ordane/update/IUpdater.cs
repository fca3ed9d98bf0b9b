namespace Ordane.Content;

/// <summary>What the updater tells the screen that shows it.</summary>
public interface IUpdater
{
    void OnStart();

    void OnMessage(string msg);

    /// <summary>Progress of the current stage, 0..1.</summary>
    void OnProgress(float progress);

    void OnVersion(string ver);

    void OnClear();
}

/// <summary>
/// Figures of the download stage for a screen that shows more than the message: a listener that also
/// implements this is told the total before the downloads start and every speed sample after.
/// </summary>
public interface IDownloadProgressListener
{
    /// <summary>The bytes the queued downloads still have to fetch, before they start.</summary>
    void OnDownloadSize(long bytes);

    /// <summary>A speed sample: bytes held, bytes in all, bytes per second.</summary>
    void OnDownloadProgress(long downloaded, long total, float speed);
}