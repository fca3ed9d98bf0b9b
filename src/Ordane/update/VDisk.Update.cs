using System.Text;

namespace Ordane.Content;

/// <summary>The points of a rebuild where a test can stop it, as a crash would.</summary>
internal enum UpdateStep
{
    Started,
    TableWritten,
    FileAppended,
    Flushed,
    Renamed,
    LooseDeleted,
}

public partial class VDisk
{
    /// <summary>Suffix of the disk being built; it becomes the disk only through one rename.</summary>
    internal const string RebuildSuffix = ".rebuild";

    /// <summary>Called at each step of <see cref="Update"/> with the step and the index of the
    /// file concerned (-1 where none); tests throw from it to simulate a crash at that point.</summary>
    internal Action<UpdateStep, int>? stepHook;

    /// <summary>
    /// Rebuilds the disk at <paramref name="dataPath"/> from the downloaded loose files of
    /// <paramref name="newFiles"/> and the records of <paramref name="saveFiles"/> still packed in
    /// the current disk. The new disk is written beside the old one, flushed to the device and
    /// put in place with one rename; loose files are deleted only after that. Whatever point a
    /// crash interrupts, the folder holds the old disk (with every downloaded file still loose)
    /// or the new one.
    /// </summary>
    public void Update(string dataPath, List<VFile> newFiles, List<VFile> saveFiles)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        ArgumentNullException.ThrowIfNull(newFiles);
        ArgumentNullException.ThrowIfNull(saveFiles);
        string folder = PathText.FolderOf(dataPath);
        foreach (VFile file in newFiles)
        {
            RecordName.Check(file.name);
            if (PathText.Join(folder, file.name) == dataPath)
            {
                // The disk itself was downloaded whole; there is nothing to merge into it.
                throw new ArgumentException($"'{file.name}' is the disk itself and cannot be packed into it", nameof(newFiles));
            }
        }
        foreach (VFile file in saveFiles)
        {
            RecordName.Check(file.name);
        }

        // The table of the new disk: downloads first, then the kept files in their old order.
        var table = new List<(VFile Record, bool Packed)>();
        var downloaded = new HashSet<string>(StringComparer.Ordinal);
        foreach (VFile file in newFiles)
        {
            downloaded.Add(file.name);
            table.Add((file, false));
        }
        var kept = new List<VFile>();
        foreach (VFile file in saveFiles)
        {
            if (downloaded.Contains(file.name))
            {
                // The downloaded copy wins over the packed one.
                continue;
            }
            string loose = PathText.Join(folder, file.name);
            if (File.Exists(loose) && !LooseMatches(loose, file.len, file.hash))
            {
                // A different loose copy is taken as the newer one and stays loose; whether it
                // is valid is decided later by Versions.IsNew like for any loose file.
                continue;
            }
            kept.Add(file);
            table.Add((file, true));
        }

        string rebuild = dataPath + RebuildSuffix;
        Step(UpdateStep.Started, -1);
        try
        {
            // A rebuild interrupted earlier leaves its half-written disk behind; it is garbage.
            File.Delete(rebuild);
            WriteRebuild(dataPath, rebuild, folder, table);
        }
        catch
        {
            TryDelete(rebuild);
            throw;
        }

        File.Move(rebuild, dataPath, overwrite: true);
        FileSync.SyncDirectory(folder);
        Step(UpdateStep.Renamed, -1);

        // The disk now holds every file of the table, so the loose copies can go. A failure here
        // leaves only a redundant copy behind, which is no reason to report the update as failed.
        for (int i = 0; i < table.Count; i++)
        {
            string loose = PathText.Join(folder, table[i].Record.name);
            try
            {
                File.Delete(loose);
            }
            catch (IOException e)
            {
                EngineLog.Warning($"could not delete '{loose}' after packing it: {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                EngineLog.Warning($"could not delete '{loose}' after packing it: {e.Message}");
            }
            Step(UpdateStep.LooseDeleted, i);
        }
        newFiles.AddRange(kept);
    }

    private void WriteRebuild(string dataPath, string rebuild, string folder, List<(VFile Record, bool Packed)> table)
    {
        FileStream? old = null;
        try
        {
            if (table.Exists(static entry => entry.Packed))
            {
                old = new FileStream(dataPath, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize);
                foreach ((VFile record, bool packed) in table)
                {
                    if (packed && (record.offset < 0 || record.offset > old.Length - record.len))
                    {
                        throw new DamagedDiskException(
                            $"disk '{dataPath}' ({old.Length} bytes) does not hold '{record.name}' at offset {record.offset} ({record.len} bytes)");
                    }
                }
            }

            using var output = new FileStream(rebuild, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyBufferSize);
            using (var writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(table.Count);
                foreach ((VFile record, _) in table)
                {
                    record.Serialize(writer);
                }
                writer.Flush();
                Step(UpdateStep.TableWritten, -1);

                for (int i = 0; i < table.Count; i++)
                {
                    (VFile record, bool packed) = table[i];
                    if (packed)
                    {
                        // The packed bytes are checked too: sealing damaged bytes into the new disk
                        // under their old hash would keep the damage for ever.
                        old!.Position = record.offset;
                        var packedCrc = new System.IO.Hashing.Crc32();
                        WriteStream(record.len, old, writer, packedCrc);
                        string packedHash = Utility.ToHashText(packedCrc.GetCurrentHashAsUInt32());
                        if (!Utility.VerifyCrc32Hash(packedHash, record.hash))
                        {
                            throw new DamagedDiskException($"disk '{dataPath}': the packed '{record.name}' has hash {packedHash}, its record says {record.hash}");
                        }
                    }
                    else
                    {
                        string loose = PathText.Join(folder, record.name);
                        if (!File.Exists(loose))
                        {
                            throw new FileNotFoundException($"downloaded file '{loose}' is missing", loose);
                        }
                        // Check the download against its record while copying: a wrong file
                        // would otherwise be sealed into the disk under a hash it does not have.
                        var crc = new System.IO.Hashing.Crc32();
                        WriteFile(loose, record, writer, crc);
                        string actual = Utility.ToHashText(crc.GetCurrentHashAsUInt32());
                        if (!Utility.VerifyCrc32Hash(actual, record.hash))
                        {
                            throw new InvalidDataException($"'{loose}' has hash {actual}, its record says {record.hash}");
                        }
                    }
                    Step(UpdateStep.FileAppended, i);
                }
                writer.Flush();
            }
            output.Flush(flushToDisk: true);
            Step(UpdateStep.Flushed, -1);
        }
        finally
        {
            old?.Dispose();
        }
    }

    private static bool LooseMatches(string path, long len, string hash)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize);
        return stream.Length == len && Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(stream), hash);
    }

    private void Step(UpdateStep step, int index)
    {
        stepHook?.Invoke(step, index);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The installed disk itself is unreadable or holds bytes that fail their records' hashes.</summary>
public sealed class DamagedDiskException(string message) : IOException(message);