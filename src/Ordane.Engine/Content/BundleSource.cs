/*
 * Gives bundle readers one view of a byte range, whether it lies in a file or in an array.
 * FileRangeSource.Open checks the range once against the file's length, and the object then keeps
 * only the path and the numbers. Each Read or Scan opens its own handle and passes explicit
 * positions, so calls share no file cursor. Offsets count from the bundle's first byte, not the
 * file's. MemorySource answers the same calls by slicing its array.
 */
using Microsoft.Win32.SafeHandles;

namespace Ordane.Engine;

/// <summary>Where a loaded bundle's bytes live: a range of a file or a private copy in memory. Safe to read from any thread.</summary>
internal abstract class BundleSource
{
    protected BundleSource(string origin)
    {
        Origin = origin;
    }

    /// <summary>Names the bundle in messages: the file (with the offset when not 0) or "memory".</summary>
    public string Origin { get; }

    /// <summary>Bytes available from the bundle's first byte to the end of its range.</summary>
    public abstract long Available { get; }

    /// <summary>Reads exactly <paramref name="length"/> bytes at <paramref name="offset"/> from the bundle's start.</summary>
    public abstract byte[] Read(long offset, int length);

    /// <summary>Feeds the bundle's first <paramref name="length"/> bytes to <paramref name="sink"/> in pieces.</summary>
    public abstract void Scan(long length, Action<ReadOnlySpan<byte>> sink, Action<float>? progress);
}

internal sealed class FileRangeSource : BundleSource
{
    /// <summary>
    /// Upper limit on the bytes held at once while scanning, 1 MiB.
    /// </summary>
    private const int ScanChunk = 1 << 20;
    private readonly string _path;
    private readonly long _start;
    private readonly long _available;

    private FileRangeSource(string path, long start, long available, string origin)
        : base(origin)
    {
        _path = path;
        _start = start;
        _available = available;
    }

    /// <summary>Opens the range; <paramref name="length"/> 0 means "to the end of the file".</summary>
    public static FileRangeSource Open(string path, ulong offset, ulong length)
    {
        string origin = offset == 0 ? path : $"{path} at offset {offset}";
        if (!File.Exists(path))
        {
            throw new AssetBundleFormatException(origin, "no such file.");
        }

        long fileLength;
        try
        {
            fileLength = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AssetBundleFormatException(origin, "the file can't be read: " + e.Message);
        }

        // Compared as unsigned before any cast: once this passes, offset fits in a long and the
        // subtraction below can't go negative. An offset equal to the file length passes and
        // leaves nothing available.
        if (offset > (ulong)fileLength)
        {
            throw new AssetBundleFormatException(origin, $"the offset {offset} is past the end of the file ({fileLength} bytes).");
        }

        long available = fileLength - (long)offset;
        if (length != 0)
        {
            // For a 100-byte file at offset 40, length 0 gives 60 available bytes, length 60 is
            // accepted and 61 is refused.
            if (length > (ulong)available)
            {
                throw new AssetBundleFormatException(origin, $"the range of {length} bytes runs past the end of the file ({fileLength} bytes).");
            }

            available = (long)length;
        }

        return new FileRangeSource(path, (long)offset, available, origin);
    }

    public override long Available => _available;

    /// <summary>
    /// Expects offset + length to lie within Available; the loop itself detects only the end of the
    /// file. A length of 0 still opens the file and returns an empty array.
    /// </summary>
    public override byte[] Read(long offset, int length)
    {
        var buffer = new byte[length];
        try
        {
            using SafeFileHandle handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            int done = 0;
            // One read may return fewer bytes than asked for, so the loop continues from where the
            // last one stopped until the buffer is full.
            while (done < length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(done), _start + offset + done);
                // The sharing flags let others write, shorten or delete the file between and
                // during reads, so the end can come earlier than Open measured. Without this check
                // the loop would never finish.
                if (n == 0)
                {
                    throw new AssetBundleFormatException(Origin, $"truncated: the file ended at byte {_start + offset + done} while {length} bytes at {offset} were read (was it changed after loading?).");
                }

                done += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleFormatException(Origin, "the file can't be read: " + e.Message);
        }

        return buffer;
    }

    public override void Scan(long length, Action<ReadOnlySpan<byte>> sink, Action<float>? progress)
    {
        // Small bundles get a buffer of their own size. For length 0 the buffer is one byte, the
        // loop is skipped, and neither sink nor progress is called.
        byte[] buffer = new byte[(int)Math.Min(ScanChunk, Math.Max(1, length))];
        try
        {
            using SafeFileHandle handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long done = 0;
            while (done < length)
            {
                int want = (int)Math.Min(buffer.Length, length - done);
                int n = RandomAccess.Read(handle, buffer.AsSpan(0, want), _start + done);
                if (n == 0)
                {
                    throw new AssetBundleFormatException(Origin, $"truncated: the file ended at byte {_start + done}.");
                }

                // Only the n bytes just read are passed on, in file order; the next round
                // overwrites the same buffer, so sink has to use them before it returns.
                sink(buffer.AsSpan(0, n));
                done += n;
                // With full reads, 2.5 MiB arrives in three pieces and reports 0.4, 0.8 and 1.
                progress?.Invoke((float)done / length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleFormatException(Origin, "the file can't be read: " + e.Message);
        }
    }
}

/// <summary>
/// Holds the array it is given without copying it, so later changes to that array would show up in
/// reads.
/// </summary>
internal sealed class MemorySource(byte[] bytes, string origin) : BundleSource(origin)
{
    public override long Available => bytes.Length;

    /// <summary>
    /// Returns a copy, so callers may change the result. A range outside the array throws
    /// ArgumentOutOfRangeException, not the format exception of the file source.
    /// </summary>
    public override byte[] Read(long offset, int length) => bytes.AsSpan((int)offset, length).ToArray();

    public override void Scan(long length, Action<ReadOnlySpan<byte>> sink, Action<float>? progress)
    {
        // Everything goes to sink in one piece, even when length is 0, followed by a single
        // progress report of 1.
        sink(bytes.AsSpan(0, (int)length));
        progress?.Invoke(1f);
    }
}
