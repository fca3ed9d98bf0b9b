/*
 * Turns an address naming a file inside a zip archive into a readable stream or a byte array.
 * TrySplit only parses the text; OpenEntry builds on it, opens the archive and finds the entry;
 * ReadEntry builds on OpenEntry and reads the entry into memory. The stream handed out is an
 * OwningStream, so disposing it is what closes the archive file.
 */
using System.IO.Compression;

namespace Ordane.Engine;

/// <summary>
/// Addresses of the form <c>jar:file://&lt;archive&gt;!/&lt;entry&gt;</c>: an entry of a zip archive, the way
/// an Android package's built-in content is addressed.
/// </summary>
internal static class ZipEntryPath
{
    public const string Scheme = "jar:file://";

    /// <summary>Splits the address into the archive's file path and the entry name.</summary>
    public static bool TrySplit(string address, out string archive, out string entry)
    {
        archive = entry = "";
        if (!address.StartsWith(Scheme, StringComparison.Ordinal))
        {
            return false;
        }

        string rest = address[Scheme.Length..];
        int bang = rest.IndexOf("!/", StringComparison.Ordinal);
        // Rejects a missing separator (-1), an empty archive path (0) and an empty entry name. For
        // the remainder "/a.zip!/" the separator is at 6 and the length is 8, so 6 + 2 >= 8 fails
        // the split.
        if (bang <= 0 || bang + 2 >= rest.Length)
        {
            return false;
        }

        // Unescaping comes after the split, so an escaped "%21/" in the archive path is not taken
        // for the separator. "/a.zip!/b%20c" gives "/a.zip" and "b c".
        archive = Uri.UnescapeDataString(rest[..bang]);
        entry = Uri.UnescapeDataString(rest[(bang + 2)..]);
        return true;
    }

    /// <summary>Opens the entry for reading; the returned stream owns the archive.</summary>
    public static Stream OpenEntry(string address, out long length)
    {
        if (!TrySplit(address, out string archivePath, out string entryName))
        {
            throw new FormatException($"'{address}' is not of the form jar:file://<archive>!/<entry>.");
        }

        if (!File.Exists(archivePath))
        {
            throw new FileNotFoundException($"The archive '{archivePath}' does not exist.", archivePath);
        }

        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(archivePath);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{archivePath}' is not a readable zip archive: {e.Message}", e);
        }

        // Until the OwningStream is returned, nothing else would close the archive, so a missing
        // entry or a failed open must dispose it here before the exception goes on.
        try
        {
            ZipArchiveEntry entry = archive.GetEntry(entryName)
                ?? throw new FileNotFoundException($"The archive '{archivePath}' has no entry '{entryName}'.", entryName);
            length = entry.Length;
            return new OwningStream(entry.Open(), archive);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>Reads a whole entry; failures become <paramref name="wrap"/>'s exception.</summary>
    public static byte[] ReadEntry(string address, out string origin, Func<string, Exception> wrap)
    {
        origin = address;
        // Declared outside the try because the final throw reports it.
        long length;
        try
        {
            using Stream s = OpenEntry(address, out length);
            // The size is checked before the array is allocated; a larger entry falls out of the
            // try to the last throw.
            if (length <= AssetBundleFormat.MaxEntryLength)
            {
                var bytes = new byte[length];
                // A stream that ends before length bytes throws EndOfStreamException, an
                // IOException, so it is wrapped below.
                s.ReadExactly(bytes);
                return bytes;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
        {
            // Missing archives and entries arrive here too, as FileNotFoundException is an
            // IOException. Only the message is passed to wrap; exception types outside the filter
            // reach the caller unchanged.
            throw wrap(e.Message);
        }

        // Raised outside the try: the wrapped exception may itself be a FormatException, which the
        // filter above would wrap a second time.
        throw wrap($"the entry is {length} bytes, too large to read.");
    }

    /// <summary>An entry stream that also closes its archive.</summary>
    private sealed class OwningStream(Stream inner, IDisposable owner) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

        public override int Read(Span<byte> buffer) => inner.Read(buffer);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // The entry stream reads from the archive, so it is closed first.
                inner.Dispose();
                owner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
