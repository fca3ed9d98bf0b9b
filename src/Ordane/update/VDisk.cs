using System.Text;

namespace Ordane.Content;

/// <summary>
/// The virtual disk "res": a table of records followed by the files' bytes back to back.
/// Bundles are read straight out of it at a record's offset.
/// </summary>
public partial class VDisk
{
    private readonly byte[] _buffers = new byte[4096];
    private readonly Dictionary<string, VFile> _data = new(StringComparer.Ordinal);
    private long _len;
    private long _pos;

    public List<VFile> files { get; } = [];

    public string name { get; set; } = string.Empty;

    internal long DataLength => _len;

    internal long DataStart { get => _pos; set => _pos = value; }

    public bool Exists()
    {
        return files.Count > 0;
    }

    public void AddFile(VFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        _data[file.name] = file;
        files.Add(file);
    }

    public void AddFile(string path, long len, string hash)
    {
        AddFile(new VFile { name = path, len = len, hash = hash });
    }

    public bool Load(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        Clear();
        name = path;
        long fileLength;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var reader = new BinaryReader(stream, Encoding.UTF8))
        {
            fileLength = stream.Length;
            int count = ReadCount(reader, path);
            for (int i = 0; i < count; i++)
            {
                var file = new VFile { id = i };
                try
                {
                    file.Deserialize(reader);
                }
                catch (InvalidDataException e)
                {
                    Clear();
                    throw new InvalidDataException($"disk '{path}': record {i} of {count}: {e.Message}", e);
                }
                AddFile(file);
            }
            _pos = stream.Position;
        }
        CheckDataFitsInALong(path);
        Reindex();
        DropRecordsPastEnd(fileLength);
        return true;
    }

    internal static int ReadCount(BinaryReader reader, string path)
    {
        int count;
        try
        {
            count = RecordFormat.ReadInt32(reader, "count");
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{path}': {e.Message}", e);
        }
        long left = reader.BaseStream.Length - reader.BaseStream.Position;
        if (count < 0 || count > left / RecordFormat.MinRecordSize)
        {
            throw new InvalidDataException(
                $"'{path}': record count {count} at byte {reader.BaseStream.Position - 4} cannot fit in the {left} bytes that follow");
        }
        return count;
    }

    // Lengths come from the file: ones that add up past the 64-bit range would make Reindex fail
    // with a bare overflow and leave the table half placed, so they are refused here, naming the record.
    private void CheckDataFitsInALong(string path)
    {
        long end = _pos;
        for (int i = 0; i < files.Count; i++)
        {
            if (files[i].len > long.MaxValue - end)
            {
                VFile record = files[i];
                int count = files.Count;
                Clear();
                throw new InvalidDataException(
                    $"disk '{path}': record {i} of {count} ('{record.name}', {record.len} bytes): the lengths add up past the largest possible file");
            }
            end += files[i].len;
        }
    }

    // A disk cut short (a full device, a copy that stopped) still has a sound table; the records
    // whose bytes are missing are dropped so that they count as absent and are fetched again,
    // instead of serving bundles that end in the middle.
    private void DropRecordsPastEnd(long fileLength)
    {
        int keep = files.Count;
        while (keep > 0 && files[keep - 1].offset + files[keep - 1].len > fileLength)
        {
            keep--;
        }
        if (keep == files.Count)
        {
            return;
        }
        EngineLog.Warning($"disk '{name}' is {fileLength} bytes, shorter than its table says; {files.Count - keep} trailing records dropped");
        foreach (VFile dropped in files.GetRange(keep, files.Count - keep))
        {
            if (_data.TryGetValue(dropped.name, out VFile? current) && ReferenceEquals(current, dropped))
            {
                _data.Remove(dropped.name);
            }
        }
        files.RemoveRange(keep, files.Count - keep);
    }

    public void Reindex()
    {
        _len = 0;
        foreach (VFile file in files)
        {
            file.offset = _pos + _len;
            _len = checked(_len + file.len);
        }
    }

    public VFile? GetFile(string path, string? hash)
    {
        ArgumentNullException.ThrowIfNull(path);
        _ = hash;
        return _data.GetValueOrDefault(PathText.FileNameOf(path));
    }

    public void Save()
    {
        string folder = PathText.FolderOf(name);
        foreach (VFile file in files)
        {
            RecordName.Check(file.name);
        }
        using var stream = new FileStream(name, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferSize);
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        writer.Write(files.Count);
        foreach (VFile file in files)
        {
            file.Serialize(writer);
        }
        foreach (VFile file in files)
        {
            WriteFile(PathText.Join(folder, file.name), file, writer, null);
        }
    }

    public void Clear()
    {
        _data.Clear();
        files.Clear();
    }

    internal void WriteFile(string path, BinaryWriter writer)
    {
        using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize);
        WriteStream(source.Length, source, writer);
    }

    // Appends a loose file for a record, checking that the file is exactly as long as the record
    // says: a mismatch would shift the offsets of every later file in the disk.
    private void WriteFile(string path, VFile record, BinaryWriter writer, System.IO.Hashing.Crc32? crc)
    {
        using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize);
        if (source.Length != record.len)
        {
            throw new InvalidDataException($"'{path}' is {source.Length} bytes, its record says {record.len}");
        }
        WriteStream(record.len, source, writer, crc);
    }

    internal void WriteStream(long len, Stream source, BinaryWriter writer)
    {
        WriteStream(len, source, writer, null);
    }

    private void WriteStream(long len, Stream source, BinaryWriter writer, System.IO.Hashing.Crc32? crc)
    {
        long left = len;
        while (left > 0)
        {
            int chunk = (int)Math.Min(left, _buffers.Length);
            int read = source.Read(_buffers, 0, chunk);
            if (read <= 0)
            {
                throw new EndOfStreamException($"source ended {left} bytes before the {len} bytes to copy");
            }
            crc?.Append(_buffers.AsSpan(0, read));
            writer.Write(_buffers, 0, read);
            left -= read;
        }
    }

    // Stream buffers in front of the 4096-byte copy chunks, so that the chunking does not turn
    // into one system call per 4 KB.
    private const int CopyBufferSize = 1 << 16;
}