using System.Buffers.Binary;
using System.Text;

namespace Ordane.Engine;

/// <summary>What an entry of a bundle holds; decides how its bytes become an object.</summary>
public enum AssetEntryKind : byte
{
    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,

    /// <summary>An encoded image (PNG), loaded as a <see cref="Texture2D"/>.</summary>
    Texture = 2,

    /// <summary>A RIFF WAVE or Ogg Vorbis file, loaded as an <see cref="AudioClip"/>.</summary>
    Audio = 3,

    /// <summary>A scene file; loaded through <see cref="SceneManager"/> once the bundle is loaded.</summary>
    Scene = 4,

    /// <summary>A prefab file, loaded as a template <see cref="GameObject"/>.</summary>
    Prefab = 5,

    /// <summary>A data asset: a <see cref="ScriptableObject"/> type name and its saved fields as JSON.</summary>
    Data = 6,
}

/// <summary>One row of a bundle's table; the offset counts from the first byte of the bundle.</summary>
internal sealed record BundleEntry(string Name, AssetEntryKind Kind, long Offset, long Length);

/// <summary>A bundle file that is malformed; the message names the bundle, the place and the problem.</summary>
public sealed class AssetBundleFormatException(string origin, string problem) : FormatException($"Asset bundle '{origin}': {problem}")
{
    public string origin { get; } = origin;

    public string problem { get; } = problem;
}

/// <summary>
/// The layout of a bundle (see BUNDLES.md): a fixed header, a table of entries, then the entries' bytes.
/// Everything the table says is checked against the bundle's range before the bundle counts as loaded.
/// </summary>
internal static class AssetBundleFormat
{
    public const int HeaderSize = 28;
    public const ushort Version = 1;

    /// <summary>Bounds what one entry may claim, so a hostile table can't make us allocate gigabytes.</summary>
    public const long MaxEntryLength = int.MaxValue - 64;

    private const int MaxNameBytes = 4096;

    // Smallest table row: 2-byte name length, a 1-byte name, kind, offset, length.
    private const int MinRowSize = 2 + 1 + 1 + 8 + 8;

    public static ReadOnlySpan<byte> Tag => "ORDBNDL\0"u8;

    public sealed record Header(long BundleLength, int EntryCount, int TableLength);

    /// <summary>Reads and checks the header; <paramref name="available"/> is how many bytes the bundle's range holds.</summary>
    public static Header ReadHeader(ReadOnlySpan<byte> bytes, long available, string origin)
    {
        if (bytes.Length < HeaderSize)
        {
            throw new AssetBundleFormatException(origin, $"truncated: the header needs {HeaderSize} bytes, only {bytes.Length} are there.");
        }

        if (!bytes[..8].SequenceEqual(Tag))
        {
            throw new AssetBundleFormatException(origin, $"bad format tag at byte 0: expected \"ORDBNDL\\0\", found {Printable(bytes[..8])}.");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (version != Version)
        {
            throw new AssetBundleFormatException(origin, $"format version {version} at byte 8 is not supported; this engine reads version {Version}.");
        }

        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes[10..]);
        if (flags != 0)
        {
            throw new AssetBundleFormatException(origin, $"unknown flags 0x{flags:x4} at byte 10.");
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        long bundleLength = BinaryPrimitives.ReadInt64LittleEndian(bytes[16..]);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]);
        if (bundleLength < HeaderSize)
        {
            throw new AssetBundleFormatException(origin, $"the bundle length {bundleLength} at byte 16 is smaller than the header.");
        }

        if (bundleLength > available)
        {
            throw new AssetBundleFormatException(origin, $"truncated: the header says the bundle is {bundleLength} bytes long, but only {available} are there.");
        }

        if (tableLength < 0 || tableLength > bundleLength - HeaderSize)
        {
            throw new AssetBundleFormatException(origin, $"the table length {tableLength} at byte 24 points outside the bundle ({bundleLength} bytes).");
        }

        if (count < 0 || (long)count * MinRowSize > tableLength)
        {
            throw new AssetBundleFormatException(origin, $"the entry count {count} at byte 12 doesn't fit in a table of {tableLength} bytes.");
        }

        return new Header(bundleLength, count, tableLength);
    }

    /// <summary>Parses the table that follows the header; every entry must lie inside the data region.</summary>
    public static BundleEntry[] ReadTable(ReadOnlySpan<byte> table, Header header, string origin)
    {
        if (table.Length != header.TableLength)
        {
            throw new AssetBundleFormatException(origin, $"truncated: the table needs {header.TableLength} bytes, only {table.Length} are there.");
        }

        long dataStart = HeaderSize + (long)header.TableLength;
        var entries = new BundleEntry[header.EntryCount];
        var names = new HashSet<string>(StringComparer.Ordinal);
        int pos = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            long at = HeaderSize + pos;
            if (table.Length - pos < 2)
            {
                throw new AssetBundleFormatException(origin, $"entry {i} at byte {at}: the table ends inside the entry.");
            }

            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
            pos += 2;
            if (nameLength == 0 || nameLength > MaxNameBytes)
            {
                throw new AssetBundleFormatException(origin, $"entry {i} at byte {at}: a name of {nameLength} bytes is not allowed (1 to {MaxNameBytes}).");
            }

            if (table.Length - pos < nameLength + 17)
            {
                throw new AssetBundleFormatException(origin, $"entry {i} at byte {at}: the table ends inside the entry.");
            }

            string name;
            try
            {
                name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(table.Slice(pos, nameLength));
            }
            catch (DecoderFallbackException)
            {
                throw new AssetBundleFormatException(origin, $"entry {i} at byte {at}: the name is not valid UTF-8.");
            }

            pos += nameLength;
            byte kind = table[pos++];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(table[pos..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(table[(pos + 8)..]);
            pos += 16;
            if (!Enum.IsDefined((AssetEntryKind)kind))
            {
                throw new AssetBundleFormatException(origin, $"entry '{name}' at byte {at}: unknown kind {kind}.");
            }

            if (length < 0 || length > MaxEntryLength || offset < dataStart || offset > header.BundleLength - length)
            {
                throw new AssetBundleFormatException(origin,
                    $"entry '{name}' at byte {at}: {length} bytes at offset {offset} point outside the data region ({dataStart} to {header.BundleLength}).");
            }

            if (!names.Add(name))
            {
                throw new AssetBundleFormatException(origin, $"entry '{name}' at byte {at}: the name is used twice.");
            }

            entries[i] = new BundleEntry(name, (AssetEntryKind)kind, offset, length);
        }

        if (pos != table.Length)
        {
            throw new AssetBundleFormatException(origin, $"{table.Length - pos} stray bytes at the end of the table (byte {HeaderSize + pos}).");
        }

        return entries;
    }

    private static string Printable(ReadOnlySpan<byte> bytes) => "\"" + string.Concat(bytes.ToArray().Select(b => b is >= 32 and < 127 ? ((char)b).ToString() : $"\\x{b:x2}")) + "\"";
}