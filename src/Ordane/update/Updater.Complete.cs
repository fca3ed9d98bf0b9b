using System.Collections;
using System.Globalization;
using System.Text;

using Ordane.Engine;

namespace Ordane.Content;

public sealed partial class Updater
{
    /// <summary>
    /// The downloads are done (or there were none): merges them into the disk, installs the server's
    /// version list and starts the asset system. Runs once; a failed merge leaves the installed content
    /// as it was and offers Retry. Nothing restarts the update from here on.
    /// </summary>
    public void OnComplete()
    {
        if (_finishing)
        {
            return;
        }

        _finishing = true;
        StartCoroutine(Completing());
    }

    private IEnumerator Completing()
    {
        string disk = SavePathOf(Versions.Dataname);
        List<VFile>? merge = enableVFS ? MergeList(disk) : null;
        Task? merging = null;
        if (merge is not null)
        {
            OnMessage("Update local version information.");
            // Repacking copies the whole disk; on a worker the screen keeps drawing. Nothing else reads
            // the version state meanwhile: the check is over and the asset system has not started.
            merging = Task.Run(() => Versions.UpdateDisk(disk, merge));
            while (!merging.IsCompleted)
            {
                yield return null;
            }
        }

        if (!Install(disk, merging?.Exception?.GetBaseException()))
        {
            _finishing = false;
            yield break;
        }

        OnProgress(1);
        OnMessage("Update finished.");
        int v = Versions.LoadVersion(SavePathOf(Versions.Filename));
        if (v >= 1)
        {
            OnVersion("Version: " + v.ToString(CultureInfo.InvariantCulture));
        }

        yield return LoadGameScene();
    }

    // The loose files to pack into the disk, or null when nothing is to be packed.
    private List<VFile>? MergeList(string disk)
    {
        IReadOnlyList<Download> queued = _downloader is null ? [] : _downloader.downloads;
        // Verified downloads of an earlier, interrupted run lie loose beside the disk and are not
        // queued again: they are packed now as well.
        bool leftLoose = _versions.Skip(1).Any(f => File.Exists(SavePathOf(f.name)));
        if ((queued.Count == 0 && !leftLoose) || !File.Exists(disk))
        {
            return null;
        }

        var files = new List<VFile>(queued.Count);
        foreach (Download d in queued)
        {
            files.Add(new VFile { name = d.name, hash = d.hash, len = d.len });
        }

        // A disk fetched whole is not merged into itself.
        return files.Count > 0 && files[0].name == Versions.Dataname ? null : files;
    }

    private bool Install(string disk, Exception? mergeFailure)
    {
        string serverVer = SavePathOf(ServerVersionFile);
        try
        {
            if (mergeFailure is not null)
            {
                throw mergeFailure is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException
                    ? mergeFailure
                    : new IOException(mergeFailure.Message, mergeFailure);
            }

            if (enableVFS)
            {
                Versions.LoadDisk(disk);
            }

            // The list describes what is installed only now; until here the old "ver" stays.
            if (File.Exists(serverVer))
            {
                List<VFile> oldRecords = ReadRecords(SavePathOf(Versions.Filename)) ?? [];
                File.Move(serverVer, SavePathOf(Versions.Filename), overwrite: true);
                FileSync.SyncDirectory(_savePath);
                RemoveLeftoverTemporaries(oldRecords);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogException(e);
            _step = Step.Versions;
            if (e is DamagedDiskException || !IsDiskReadable(disk))
            {
                // The installed disk itself is broken: Retry could never succeed with it.
                DiscardDisk(disk);
                if (!_refetchedDisk)
                {
                    _refetchedDisk = true;
                    StartUpdate();
                    return false;
                }
            }

            ShowRetryOrQuit("Failed to update local version information：" + e.Message, StartUpdate);
            return false;
        }
    }

    private static bool IsDiskReadable(string disk)
    {
        if (!File.Exists(disk))
        {
            return true;
        }

        try
        {
            new VDisk().Load(disk);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return false;
        }
    }

    // Temporary files are named after the record they were for. Once the update is installed every
    // listed record is in place, so no temporary file of the old or the new list can be resumed any
    // more: those of records that left the list or changed their hash would otherwise stay for ever.
    private void RemoveLeftoverTemporaries(List<VFile> oldRecords)
    {
        foreach (VFile file in oldRecords.Concat(_versions))
        {
            string temp = Download.GetTempPath(SavePathOf(file.name), file.hash);
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"could not remove the leftover '{temp}': {e.Message}");
            }
        }
    }

    // The records of a "ver" file, read without touching the process-wide lists; null when unreadable.
    private static List<VFile>? ReadRecords(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new BinaryReader(stream, Encoding.UTF8);
            _ = RecordFormat.ReadInt32(reader, "version");
            int count = VDisk.ReadCount(reader, path);
            var list = new List<VFile>(count);
            for (int i = 0; i < count; i++)
            {
                var file = new VFile();
                file.Deserialize(reader);
                list.Add(file);
            }

            return list;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return null;
        }
    }

    private IEnumerator LoadGameScene()
    {
        OnMessage("Initializing...");
        Assets.runtimeMode = !development;
        ManifestRequest request = Assets.Initialize();
        yield return request;
        if (!string.IsNullOrEmpty(request.error))
        {
            string error = request.error!;
            request.Release();
            MessageBox box = MessageBox.Show(Notice, "Initialization exception error：" + error + "Please contact technical support", "Ok", "Cancel");
            yield return box;
            if (box.isAnswered)
            {
                Quit();
            }
            else
            {
                StartCoroutine(LoadGameScene());
            }

            yield break;
        }

        OnProgress(0);
        OnMessage("Load game scene...");
        request.Release();
        OnAssetsInitialized?.Invoke(gameScene, OnProgress);
    }
}