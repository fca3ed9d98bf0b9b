using System.Globalization;

using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// The download queue of the updater's scene object: runs at most <see cref="maxDownloads"/>
/// downloads at a time, retries failed ones after a pause that grows, samples the speed and reports
/// progress, speed and completion through three callbacks.
/// </summary>
public sealed partial class Downloader : MonoBehaviour
{
    public const float BYTES_2_MB = 1f / 1048576;

    /// <summary>
    /// Failed attempts in a row, without a byte of progress, after which a download ends with its error;
    /// a download with mirrors gets this many at each of its addresses.
    /// </summary>
    public const int MaxAttempts = 5;

    private const float FirstRetryDelay = 0.25f;
    private const float MaxRetryDelay = 5f;

    public int maxDownloads = 3;

    private readonly List<Download> _downloads = [];
    private readonly List<Download> _tostart = [];
    private readonly List<Download> _progressing = [];

    /// <summary>Progress report: bytes fetched, bytes to fetch, bytes per second; only when a speed sample is taken.</summary>
    public Action<long, long, float>? onUpdate;

    /// <summary>Speed report on every fixed tick, also while nothing runs.</summary>
    public Action<float>? onFixedUpdate;

    /// <summary>All downloads are done.</summary>
    public Action? onFinished;

    /// <summary>
    /// Called first by every (re)start of the queue; the updater sets it to re-arm its stall watch.
    /// </summary>
    public Action? onRestart;

    /// <summary>
    /// A download failed for good (too many attempts in a row without progress, or a full disk). The
    /// queue has been stopped, its temporary files kept; <see cref="Restart"/> tries again.
    /// </summary>
    public Action<Download>? onError;

    private int _finishedIndex;
    private int _downloadIndex;
    private float _startTime;
    private float _lastTime;
    private long _lastSize;
    private bool _started;
    private readonly float sampleTime = 0.5f;

    // Per download (by id): bytes its temporary file held when it was added, whether it completed,
    // failed attempts in a row, and when a failed one may try again.
    private readonly List<long> _heldAtAdd = [];
    private readonly List<bool> _done = [];
    private readonly List<int> _failures = [];
    private readonly Dictionary<Download, float> _retryAt = [];

    // Bytes received by downloads that were replaced by their clones (Stop), for the speed.
    private long _receivedBefore;

    // Changes whenever the queue is started, stopped, cleared or finished. Starting a download or
    // handing over its verification can end the queue and run the owner's callbacks, which may start it
    // again: a frame tick that sees the generation change stops walking lists that are no longer its own.
    private int _generation;

    public IReadOnlyList<Download> downloads => _downloads;

    /// <summary>Bytes still to fetch when the downloads were added.</summary>
    public long size { get; private set; }

    /// <summary>Bytes fetched so far, each counted once: within 0..<see cref="size"/>, never going back within one update.</summary>
    public long position { get; private set; }

    /// <summary>Last sampled speed, in bytes per second.</summary>
    public float speed { get; private set; }

    public bool isStarted => _started;

    public void AddDownload(string url, string filename, string savePath, string hash, long len)
    {
        AddDownload([url], filename, savePath, hash, len);
    }

    /// <summary>
    /// Queues a file that can be fetched from several addresses: the first is tried first, and each
    /// failed attempt goes on from the next one (see <see cref="Download.mirrors"/>).
    /// </summary>
    public void AddDownload(IReadOnlyList<string> urls, string filename, string savePath, string hash, long len)
    {
        ArgumentNullException.ThrowIfNull(urls);
        if (urls.Count == 0)
        {
            throw new ArgumentException("a download needs at least one address", nameof(urls));
        }

        var download = new Download
        {
            id = _downloads.Count,
            url = urls[0],
            mirrors = urls.Count > 1 ? [.. urls.Skip(1)] : [],
            name = filename,
            savePath = savePath,
            hash = hash,
            len = len,
        };
        download.completed = OnFinished;
        _downloads.Add(download);

        long held = 0;
        var temp = new FileInfo(download.tempPath);
        if (temp.Exists && temp.Length <= len)
        {
            held = temp.Length;
        }
        // A temporary file longer than the file is not a part of it: it fails verification and the
        // whole file is fetched again.
        _heldAtAdd.Add(held);
        _done.Add(false);
        _failures.Add(0);
        size += len - held;
    }

    public void StartDownload()
    {
        _tostart.Clear();
        _finishedIndex = 0;
        _lastSize = 0;
        for (int i = 0; i < _done.Count; i++)
        {
            _done[i] = false;
        }
        position = 0;
        foreach (Download download in _downloads)
        {
            download.completed = OnFinished;
        }
        Restart();
    }

    /// <summary>Resumes after <see cref="Stop"/>: queues the downloads that have not completed, as many as may run.</summary>
    public void Restart()
    {
        if (_progressing.Count > 0)
        {
            // Running transfers would otherwise be started a second time.
            Stop();
        }

        _generation++;
        onRestart?.Invoke();
        _startTime = Time.realtimeSinceStartup;
        _lastTime = 0;
        _lastSize = Received();
        _started = _finishedIndex < _downloads.Count;
        _tostart.Clear();
        _retryAt.Clear();
        for (int i = 0; i < _failures.Count; i++)
        {
            _failures[i] = 0;
        }

        _downloadIndex = 0;
        while (_tostart.Count < maxDownloads && QueueNext())
        {
        }
    }

    /// <summary>Aborts every transfer in flight, keeping the temporary files; the next start resumes them with fresh requests.</summary>
    public void Stop()
    {
        _generation++;
        _tostart.Clear();
        foreach (Download download in _progressing)
        {
            download.Dispose();
            _receivedBefore += download.received;
            _downloads[download.id] = download.Clone();
        }
        _progressing.Clear();
        _retryAt.Clear();
        _started = false;
    }

    /// <summary>Forgets everything; temporary files stay on disk.</summary>
    public void Clear()
    {
        _generation++;
        _started = false;
        size = 0;
        position = 0;
        speed = 0;
        _startTime = 0;
        _lastTime = 0;
        _lastSize = 0;
        _finishedIndex = 0;
        _downloadIndex = 0;
        _receivedBefore = 0;
        foreach (Download download in _progressing)
        {
            download.completed = null;
            download.Dispose();
        }
        _progressing.Clear();
        _downloads.Clear();
        _tostart.Clear();
        _heldAtAdd.Clear();
        _done.Clear();
        _failures.Clear();
        _retryAt.Clear();
    }

    public static string GetDisplaySize(long downloadSize)
    {
        if (downloadSize >= 1024 * 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB", downloadSize * BYTES_2_MB);
        }
        if (downloadSize >= 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB", downloadSize / 1024);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B", downloadSize);
    }

    public static string GetDisplaySpeed(float downloadSpeed)
    {
        if (downloadSpeed >= 1024 * 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB/s", downloadSpeed * BYTES_2_MB);
        }
        if (downloadSpeed >= 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB/s", downloadSpeed / 1024);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B/s", downloadSpeed);
    }

    /// <summary>Bytes fetched so far: each download counts what it added to its temporary file since it was queued, at most what it still needed.</summary>
    public long GetDownloadSize()
    {
        long fetched = 0;
        for (int i = 0; i < _downloads.Count; i++)
        {
            Download download = _downloads[i];
            long needed = download.len - _heldAtAdd[i];
            fetched += _done[i] ? needed : Math.Clamp(download.position - _heldAtAdd[i], 0, Math.Max(needed, 0));
        }
        return fetched;
    }

    private void OnFinished(Download download)
    {
        if (download.id < 0 || download.id >= _done.Count || _done[download.id])
        {
            return;
        }

        _done[download.id] = true;
        _failures[download.id] = 0;
        QueueNext();
        _finishedIndex++;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnFinished:{0}, {1}", _finishedIndex, _downloads.Count));
        if (_finishedIndex == _downloads.Count)
        {
            Finish();
        }
    }

    private void Finish()
    {
        _generation++;
        // The last completion may come while the request delivers its body, before the frame tick
        // that would have taken the download off the list; it is taken off here, with its line.
        for (int i = 0; i < _progressing.Count; i++)
        {
            Download download = _progressing[i];
            if (download.finished && string.IsNullOrEmpty(download.error))
            {
                _progressing.RemoveAt(i);
                i--;
                EngineLog.Info("Finish Download：" + download.currentUrl);
            }
        }
        position = Math.Max(position, Math.Min(GetDownloadSize(), size));
        _started = false;
        onFinished?.Invoke();
    }

    /// <summary>Queues the next download that has not completed and is not queued or running, if there is one.</summary>
    private bool QueueNext()
    {
        while (_downloadIndex < _downloads.Count)
        {
            int index = _downloadIndex++;
            if (!_done[index])
            {
                _tostart.Add(_downloads[index]);
                return true;
            }
        }
        return false;
    }

    private long Received()
    {
        long total = _receivedBefore;
        foreach (Download download in _downloads)
        {
            total += download.received;
        }
        return total;
    }

    /// <summary>Starts everything queued; false when that ended or restarted the queue.</summary>
    private bool StartQueued()
    {
        int generation = _generation;
        while (_tostart.Count > 0 && maxDownloads > 0)
        {
            Download download = _tostart[0];
            _tostart.RemoveAt(0);
            _progressing.Add(download);
            // A complete temporary file is verified and handed over inside Start.
            download.Start();
            EngineLog.Info("Start Download:" + download.currentUrl);
            if (generation != _generation)
            {
                return false;
            }
        }
        return true;
    }

    private void Update()
    {
        if (!_started)
        {
            return;
        }

        if (!StartQueued())
        {
            return;
        }

        int generation = _generation;
        float now = Time.realtimeSinceStartup;
        for (int i = 0; i < _progressing.Count; i++)
        {
            Download download = _progressing[i];
            if (_retryAt.TryGetValue(download, out float due))
            {
                if (now < due)
                {
                    continue;
                }
                _retryAt.Remove(download);
                download.Start();
                EngineLog.Info("Retry Download：" + download.currentUrl);
                if (generation != _generation)
                {
                    return;
                }
            }

            download.Update();
            if (generation != _generation)
            {
                return;
            }
            if (!download.finished)
            {
                continue;
            }

            if (string.IsNullOrEmpty(download.error))
            {
                _progressing.RemoveAt(i);
                i--;
                EngineLog.Info("Finish Download：" + download.currentUrl);
                continue;
            }

            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Download Error:{0}, {1}", download.currentUrl, download.error));
            download.Dispose();
            if (download.attemptReceived > 0 && File.Exists(download.tempPath))
            {
                // The attempt moved the file on before the connection failed: only failures in a
                // row that get nowhere count towards giving up.
                _failures[download.id] = 0;
            }
            int failures = ++_failures[download.id];
            int addresses = download.addressCount;
            if (download.fatal || failures >= MaxAttempts * addresses)
            {
                Stop();
                onError?.Invoke(download);
                return;
            }

            // Every failed attempt goes on from the next address. One that has not failed in this run
            // of failures is tried at once; once every address has failed, the pause grows as for a
            // single address.
            string failed = download.currentUrl;
            if (download.NextAddress())
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Download Mirror:{0} -> {1}", failed, download.currentUrl));
            }
            _retryAt[download] = failures % addresses != 0 ? now
                : now + Math.Min(FirstRetryDelay * (1 << ((failures / addresses) - 1)), MaxRetryDelay);
        }

        // Downloads queued by completions in the walk start in this frame, not the next.
        if (!StartQueued())
        {
            return;
        }
        position = Math.Max(position, Math.Min(GetDownloadSize(), size));

        float t = Time.realtimeSinceStartup - _startTime;
        if (t - _lastTime < sampleTime)
        {
            return;
        }
        long received = Received();
        speed = (received - _lastSize) / (t - _lastTime);
        onUpdate?.Invoke(position, size, speed);
        _lastTime = t;
        _lastSize = received;
    }

    private void FixedUpdate()
    {
        onFixedUpdate?.Invoke(speed);
    }

    // A scene reload makes a new downloader for the same files: the transfers of this one must end
    // first, or two of them would write one temporary file.
    private void OnDestroy()
    {
        Stop();
    }
}