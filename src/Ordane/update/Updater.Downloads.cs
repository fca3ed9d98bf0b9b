using System.Globalization;

using Ordane.Engine;

namespace Ordane.Content;

public sealed partial class Updater
{
    // Room for the new disk's table and the file system's rounding, beyond the files' bytes.
    private const long RepackSlack = 1 << 20;

    private void PrepareDownloads()
    {
        _downloader!.Clear();
        string disk = SavePathOf(Versions.Dataname);
        if (enableVFS && File.Exists(disk) && !TryLoadInstalledDisk(disk))
        {
            DiscardDisk(disk);
        }

        if (enableVFS && !File.Exists(disk))
        {
            AddDownload(_versions[0]);
            return;
        }

        for (int i = 1; i < _versions.Count; i++)
        {
            VFile file = _versions[i];
            if (Versions.IsNew(SavePathOf(file.name), file.len, file.hash))
            {
                AddDownload(file);
            }
        }
    }

    private bool TryLoadInstalledDisk(string disk)
    {
        try
        {
            Versions.LoadDisk(disk);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            Debug.LogWarning($"the installed disk is damaged and will be fetched again: {e.Message}");
            return false;
        }
    }

    // An installed disk that cannot be read is worth nothing; without it the whole disk is fetched.
    private static void DiscardDisk(string disk)
    {
        Versions._disk.Clear();
        File.Delete(disk);
    }

    private void AddDownload(VFile file)
    {
        _downloader!.AddDownload(GetDownloadURLs(file.name), file.name, SavePathOf(file.name), file.hash, file.len);
        _downloader.downloads[^1].sha256 = SignedDigest(file);
    }

    /// <summary>
    /// Compares what the update will write with the free space of the update folder's drive: the bytes
    /// still to fetch, plus, when loose files are packed into the disk, a whole new disk written beside
    /// the old one before it replaces it.
    /// </summary>
    private bool EnoughRoom(out long needed, out long free)
    {
        needed = _downloader!.size;
        IReadOnlyList<Download> queued = _downloader.downloads;
        bool repack = enableVFS && queued.Count > 0 && queued[0].name != Versions.Dataname;
        if (repack)
        {
            for (int i = 1; i < _versions.Count; i++)
            {
                needed += _versions[i].len;
            }

            needed += RepackSlack;
        }

        free = freeSpace(_savePath);
        return needed <= free;
    }

    /// <summary>The downloader's progress callback.</summary>
    public void OnUpdate(long progress, long size, float speed)
    {
        OnMessage(string.Format(CultureInfo.InvariantCulture, "Downloading...{0}/{1}, Speed：{2}", Downloader.GetDisplaySize(progress), Downloader.GetDisplaySize(size), Downloader.GetDisplaySpeed(speed)));
        OnProgress(size > 0 ? Math.Clamp((float)progress / size, 0f, 1f) : 0f);
        (listener as IDownloadProgressListener)?.OnDownloadProgress(progress, size, speed);
    }

    /// <summary>The downloader's fixed-tick callback: the stall watch.</summary>
    public void OnFixedUpdate(float speed)
    {
        if (!isStartDownLoadDelay)
        {
            return;
        }

        if (speed > 0)
        {
            delayTime = 0;
            return;
        }

        delayTime += Time.fixedDeltaTime;
        if (delayTime <= StallSeconds)
        {
            return;
        }

        isStartDownLoadDelay = false;
        MessageBox box = MessageBox.Show(Notice, "Resource download timeout!", "Restart", "Quit");
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.Ok)
            {
                SceneManager.LoadScene("Init");
            }
            else
            {
                Quit();
            }
        };
    }

    private void HookDownloadErrors(Downloader downloader)
    {
        downloader.onError = OnDownloadFailed;
        downloader.onRestart = ClearDelayTime;
    }

    // A download the downloader gave up on: the queue has stopped; Retry starts it again.
    private void OnDownloadFailed(Download download)
    {
        if (_finishing)
        {
            return;
        }

        // The player is already asked; the stall notice would only say the same again. A restart re-arms it.
        isStartDownLoadDelay = false;
        ShowRetryOrQuit("Resource download failed：" + download.name + ", " + download.error, () =>
        {
            if (_step == Step.Download)
            {
                _downloader!.Restart();
            }
            else
            {
                StartUpdate();
            }
        });
    }
}