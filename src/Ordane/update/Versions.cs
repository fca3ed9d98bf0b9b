using System.Text;

namespace Ordane.Content;

/// <summary>
/// The process-wide state of the content update: the built-in record list, the server's record
/// list and the one loaded virtual disk. Main thread only; nothing here is locked.
/// </summary>
public static partial class Versions
{
    public const string Dataname = "res";
    public const string Filename = "ver";

    public static VerifyBy verifyBy = VerifyBy.Hash;

    internal static readonly VDisk _disk = new();
    internal static readonly Dictionary<string, VFile> _updateData = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, VFile> _baseData = new(StringComparer.Ordinal);

    /// <summary>The version number of a "ver" file, or -1 when there is none to read.</summary>
    public static int LoadVersion(string filename)
    {
        if (!File.Exists(filename))
        {
            return -1;
        }
        using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length == 0)
        {
            return -1;
        }
        try
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            return reader.ReadInt32();
        }
        catch (EndOfStreamException e)
        {
            EngineLog.Exception(new InvalidDataException($"version file '{filename}' is {stream.Length} bytes, too short for its version number", e));
            return -1;
        }
    }

    /// <summary>
    /// Reads a whole "ver" file into the server list (<paramref name="update"/> true) or the
    /// built-in list, and creates the folders its records live in. Every record is read and
    /// checked before any folder is made, so a hostile name leaves nothing behind.
    /// </summary>
    public static List<VFile> LoadVersions(string filename, bool update = false)
    {
        string folder = PathText.FolderOf(filename);
        Dictionary<string, VFile> data = update ? _updateData : _baseData;
        data.Clear();
        var list = new List<VFile>();
        using (var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var reader = new BinaryReader(stream, Encoding.UTF8))
        {
            int version;
            try
            {
                version = RecordFormat.ReadInt32(reader, "version");
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"version file '{filename}': {e.Message}", e);
            }
            EngineLog.Info("LoadVersions:" + version);
            int count = VDisk.ReadCount(reader, filename);
            for (int i = 0; i < count; i++)
            {
                var file = new VFile();
                try
                {
                    file.Deserialize(reader);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"version file '{filename}': record {i} of {count}: {e.Message}", e);
                }
                list.Add(file);
                data[file.name] = file;
            }
        }
        foreach (VFile file in list)
        {
            string parent = PathText.FolderOf(file.name);
            if (parent != ".")
            {
                Directory.CreateDirectory(PathText.Join(folder, parent));
            }
        }
        return list;
    }

    /// <summary>Packs the named files of a folder into "res" and writes the "ver" that lists
    /// the disk first and then every packed file.</summary>
    public static void BuildVersions(string outputPath, string[] bundles, int version)
    {
        ArgumentNullException.ThrowIfNull(outputPath);
        ArgumentNullException.ThrowIfNull(bundles);
        foreach (string bundle in bundles)
        {
            RecordName.Check(bundle);
        }
        string verPath = outputPath + "/" + Filename;
        string resPath = outputPath + "/" + Dataname;
        File.Delete(verPath);
        File.Delete(resPath);

        var disk = new VDisk();
        foreach (string bundle in bundles)
        {
            using var stream = new FileStream(outputPath + "/" + bundle, FileMode.Open, FileAccess.Read, FileShare.Read);
            disk.AddFile(bundle, stream.Length, Utility.GetCRC32Hash(stream));
        }
        disk.name = resPath;
        disk.Save();

        var records = new List<VFile>(bundles.Length + 1);
        using (var res = new FileStream(resPath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            records.Add(new VFile { name = Dataname, len = res.Length, hash = Utility.GetCRC32Hash(res) });
        }
        records.AddRange(disk.files);
        using var output = new FileStream(verPath, FileMode.Create, FileAccess.Write, FileShare.None);
        using var writer = new BinaryWriter(output, Encoding.UTF8);
        writer.Write(version);
        writer.Write(records.Count);
        foreach (VFile record in records)
        {
            record.Serialize(writer);
        }
    }

    public static bool LoadDisk(string filename)
    {
        return _disk.Load(filename);
    }

    /// <summary>True when the file at <paramref name="path"/> must be downloaded.</summary>
    public static bool IsNew(string path, long len, string hash)
    {
        string key = PathText.FileNameOf(path);
        if (_baseData.TryGetValue(key, out VFile? baseFile))
        {
            if (key == Dataname)
            {
                return false;
            }
            if (baseFile.len == len && Utility.VerifyCrc32Hash(baseFile.hash, hash))
            {
                return false;
            }
        }
        if (_disk.Exists())
        {
            VFile? packed = _disk.GetFile(key, hash);
            if (packed != null && packed.len == len && Utility.VerifyCrc32Hash(packed.hash, hash))
            {
                return false;
            }
        }
        if (!File.Exists(path))
        {
            return true;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length != len)
        {
            return true;
        }
        if (verifyBy == VerifyBy.Size)
        {
            return false;
        }
        return !Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(stream), hash);
    }

    /// <summary>
    /// Rebuilds the disk at <paramref name="savePath"/> from the downloads and the packed files
    /// the server list still names. Loose files left by an interrupted earlier run are judged like
    /// any loose file: one that matches the server's record exactly is packed (so it is neither
    /// lost nor fetched again), one that does not is junk and is removed, the packed copy staying.
    /// </summary>
    public static void UpdateDisk(string savePath, List<VFile> newFiles)
    {
        ArgumentNullException.ThrowIfNull(newFiles);
        string folder = PathText.FolderOf(savePath);
        var downloaded = new HashSet<string>(StringComparer.Ordinal);
        foreach (VFile file in newFiles)
        {
            downloaded.Add(file.name);
        }
        var saveFiles = new List<VFile>();
        foreach (VFile file in _disk.files)
        {
            if (!_updateData.TryGetValue(file.name, out VFile? listed))
            {
                continue;
            }
            if (!downloaded.Contains(file.name))
            {
                string loose = PathText.Join(folder, file.name);
                if (File.Exists(loose))
                {
                    if (IsNewLoose(loose, listed))
                    {
                        File.Delete(loose);
                    }
                    else if (!SameContent(file, listed))
                    {
                        newFiles.Add(listed);
                        downloaded.Add(listed.name);
                        continue;
                    }
                }
            }
            saveFiles.Add(file);
        }
        foreach (VFile listed in _updateData.Values)
        {
            if (listed.name == Dataname || downloaded.Contains(listed.name) || _disk.GetFile(listed.name, null) != null)
            {
                continue;
            }
            string loose = PathText.Join(folder, listed.name);
            if (File.Exists(loose) && !IsNewLoose(loose, listed))
            {
                newFiles.Add(listed);
                downloaded.Add(listed.name);
            }
        }
        _disk.Update(savePath, newFiles, saveFiles);
    }

    private static bool SameContent(VFile a, VFile b)
    {
        return a.len == b.len && Utility.VerifyCrc32Hash(a.hash, b.hash);
    }

    // The length and hash test of IsNew on a loose file alone.
    private static bool IsNewLoose(string path, VFile record)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return stream.Length != record.len || !Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(stream), record.hash);
    }
}