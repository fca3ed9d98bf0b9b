/*
 * Collects named byte arrays in memory and lays them out as one little-endian bundle: a fixed
 * header, a table of rows, then the entries' bytes back to back. The other Add methods funnel into
 * the overload that takes a kind, which checks an entry before storing it, so WriteTo relies on
 * valid names. ToArray and Save both go through WriteTo, which works out the sizes first and can
 * therefore write front to back without seeking. Writing leaves the entries in place.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ordane.Engine;

/// <summary>
/// Writes bundles in the engine's format (BUNDLES.md). Entries keep the order they were added in; names
/// are full asset paths such as "Assets/Manifest.asset" and must be unique.
/// </summary>
public sealed class AssetBundleWriter
{
    /// <summary>
    /// Holds the caller's arrays without copying them, so a change made to an array after Add ends
    /// up in the bundle.
    /// </summary>
    private readonly List<(string Name, AssetEntryKind Kind, byte[] Bytes)> _entries = [];

    public int Count => _entries.Count;

    /// <summary>Adds an entry with its kind taken from the file name (see <see cref="KindOf"/>).</summary>
    public AssetBundleWriter Add(string path, byte[] bytes) => Add(path, KindOf(path), bytes);

    public AssetBundleWriter Add(string path, AssetEntryKind kind, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown entry kind.");
        }

        int nameBytes = Encoding.UTF8.GetByteCount(path);
        // The limit counts UTF-8 bytes, as ReadTable does: 2000 characters of 3 bytes each make
        // 6000 and are refused. It also keeps the length within the row's 16-bit field.
        if (nameBytes > 4096)
        {
            throw new ArgumentException($"The entry name '{path[..40]}…' is {nameBytes} bytes long; at most 4096 are allowed.", nameof(path));
        }

        // Case-sensitive, like the duplicate check in ReadTable.
        if (_entries.Any(e => e.Name == path))
        {
            throw new ArgumentException($"The bundle already has an entry '{path}'.", nameof(path));
        }

        _entries.Add((path, kind, bytes));
        return this;
    }

    public AssetBundleWriter AddText(string path, string text) => Add(path, AssetEntryKind.Text, Encoding.UTF8.GetBytes(text));

    public AssetBundleWriter AddDataAsset(string path, ScriptableObject asset) => Add(path, AssetEntryKind.Data, ScriptableObject.ToJson(asset));

    /// <summary>The kind a file gets by its name: .scene(.json), .prefab(.json), .asset(.json), .png/.jpg, .wav; anything else is text.</summary>
    public static AssetEntryKind KindOf(string path) => AssetDecoder.KindOf(path);

    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var names = _entries.Select(e => Encoding.UTF8.GetBytes(e.Name)).ToArray();
        // A row is name length (2), name, kind (1), offset (8) and length (8), so a 10-byte name
        // takes 29 bytes.
        long tableLength = names.Sum(n => 2L + n.Length + 1 + 8 + 8);
        if (tableLength > int.MaxValue)
        {
            throw new InvalidOperationException("The bundle's table is too large.");
        }

        // Offsets count from the bundle's first byte, not the stream's position. With that single
        // 29-byte row, data starts at 28 + 29 = 57.
        long offset = AssetBundleFormat.HeaderSize + tableLength;
        long total = offset + _entries.Sum(e => (long)e.Bytes.Length);
        Span<byte> header = stackalloc byte[AssetBundleFormat.HeaderSize];
        AssetBundleFormat.Tag.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], AssetBundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], _entries.Count);
        BinaryPrimitives.WriteInt64LittleEndian(header[16..], total);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], (int)tableLength);
        output.Write(header);
        Span<byte> row = stackalloc byte[17];
        Span<byte> len = stackalloc byte[2];
        for (int i = 0; i < _entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)names[i].Length);
            output.Write(len);
            output.Write(names[i]);
            row[0] = (byte)_entries[i].Kind;
            BinaryPrimitives.WriteInt64LittleEndian(row[1..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(row[9..], _entries[i].Bytes.Length);
            output.Write(row);
            offset += _entries[i].Bytes.Length;
        }

        // Must follow the table's order with no padding, because each offset is the sum of the
        // lengths before it.
        foreach ((_, _, byte[] bytes) in _entries)
        {
            output.Write(bytes);
        }
    }

    /// <summary>Writes the bundle file through a temporary file, so a failed write never leaves half a bundle behind.</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp" + Environment.ProcessId;
        try
        {
            // The inner block closes the file before the move, since FileShare.None would
            // otherwise block it on Windows.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteTo(file);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this only cleans up after a
            // failure.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
