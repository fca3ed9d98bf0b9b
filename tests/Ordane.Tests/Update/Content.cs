using Ordane.Content;

namespace Ordane.Tests.Update;

/// <summary>Builders for update-folder states: files with known bytes, "ver" lists and disks.</summary>
internal static class Content
{
    public static byte[] Bytes(string name, int length)
    {
        // Distinct, reproducible bytes per name, so a file served from the wrong place shows.
        var random = new Random(StringComparer.Ordinal.GetHashCode(name) ^ length);
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    public static VFile Record(string name, byte[] content)
    {
        return new VFile { name = name, len = content.Length, hash = Utility.GetCRC32Hash(content) };
    }

    public static void WriteVer(string path, int version, IEnumerable<VFile> records)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        List<VFile> list = [.. records];
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(version);
        writer.Write(list.Count);
        foreach (VFile record in list)
        {
            record.Serialize(writer);
        }
    }

    /// <summary>Packs the given files into folder/res (and folder/ver) and removes the loose
    /// copies, as an installed disk looks.</summary>
    public static void InstallDisk(TempFolder folder, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach ((string name, byte[] bytes) in files)
        {
            folder.Write(name, bytes);
        }
        Versions.BuildVersions(folder.Path, [.. files.Keys], 1);
        foreach (string name in files.Keys)
        {
            File.Delete(folder.File(name));
        }
        File.Delete(folder.File("ver"));
    }

    /// <summary>The bytes of a record as the disk at <paramref name="path"/> serves them.</summary>
    public static byte[]? ReadPacked(string path, string name)
    {
        var disk = new VDisk();
        if (!disk.Load(path))
        {
            return null;
        }
        VFile? record = disk.GetFile(name, null);
        if (record == null)
        {
            return null;
        }
        using var stream = File.OpenRead(path);
        stream.Position = record.offset;
        byte[] bytes = new byte[record.len];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public static long ReadPackedOffset(string path, string name)
    {
        var disk = new VDisk();
        disk.Load(path);
        return disk.GetFile(name, null)!.offset;
    }

    public static void ResetVersions()
    {
        Versions._baseData.Clear();
        Versions._updateData.Clear();
        Versions._disk.Clear();
        Versions._disk.stepHook = null;
        Versions.verifyBy = VerifyBy.Hash;
    }
}

[CollectionDefinition("Versions", DisableParallelization = true)]
public sealed class VersionsCollection
{
}