using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Ordane.Interpreter.Metadata;

/// <summary>Copies an image out of a stream and opens its metadata, turning every defect into a format error.</summary>
internal static class ImageReader
{
    /// <summary>
    /// Reads the stream to its end through ordinary reads. A read may return fewer bytes than asked
    /// (decrypting streams hand out only what they decrypted), so only a zero-length read ends it.
    /// </summary>
    public static byte[] ReadAll(Stream stream, string what)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead) throw new ArgumentException($"The {what} stream is not readable.", nameof(stream));
        long expected = -1;
        if (stream.CanSeek)
        {
            try { expected = stream.Length - stream.Position; }
            catch (NotSupportedException) { expected = -1; }
        }
        if (expected > int.MaxValue) throw new BadImageFormatException($"The {what} image is too large ({expected} bytes).");
        // The expected length only sizes the first buffer; an unknown length or zero starts at 64
        // KB.
        var buffer = new byte[expected > 0 ? expected : 64 * 1024];
        int total = 0;
        while (true)
        {
            // Even an exact first buffer grows once, because a further read is needed to see the
            // end: 1000 bytes fill it, it doubles to 2000, the next read returns 0, and the result
            // is trimmed to 1000.
            if (total == buffer.Length)
            {
                // Keeps the doubled length within the range of int.
                if (buffer.Length >= int.MaxValue / 2) throw new BadImageFormatException($"The {what} image is too large.");
                Array.Resize(ref buffer, buffer.Length * 2);
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    public static (PEReader Pe, MetadataReader Reader) Open(byte[] image)
    {
        if (image.Length == 0) throw new BadImageFormatException("The assembly image is empty.");
        PEReader pe;
        try
        {
            pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                pe.Dispose();
                throw new BadImageFormatException("The image has no .NET metadata (not a managed assembly).");
            }
            // A file cut short can still hold whole metadata and method bodies; the runtime's
            // loader refuses it, and so do we, rather than run what is left of it.
            foreach (var section in pe.PEHeaders.SectionHeaders)
            {
                if ((long)section.PointerToRawData + section.SizeOfRawData > image.Length)
                {
                    throw new BadImageFormatException(
                        $"The image is truncated: section {section.Name} ends at byte {(long)section.PointerToRawData + section.SizeOfRawData}, the file has {image.Length}.");
                }
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) throw new BadImageFormatException("The image is a module without an assembly manifest.");
            return (pe, reader);
        }
        catch (BadImageFormatException e) when (!e.Message.StartsWith("The image", StringComparison.Ordinal))
        {
            throw new BadImageFormatException("The assembly image is damaged: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            throw new BadImageFormatException("The assembly image is damaged: " + e.Message, e);
        }
        catch (ArgumentException e)
        {
            throw new BadImageFormatException("The assembly image is damaged: " + e.Message, e);
        }
        catch (OverflowException e)
        {
            // Stream headers whose offsets and sizes add up past the end of the metadata.
            throw new BadImageFormatException("The assembly image is damaged: " + e.Message, e);
        }
    }
}