using System.Security.Cryptography;

using Ordane.Content;

namespace Ordane.Build;

/// <summary>
/// Signs the version list: writes "ver.sig" beside "ver" in the server folder. ECDSA signatures
/// carry a random nonce, so a new signature of the same list has other bytes; an existing "ver.sig"
/// is therefore kept when it already signs this "ver" with this key and its expiry is the one asked
/// for (or, with a number of days, still has more than half of them left). That keeps an unchanged
/// input's output byte-identical.
/// </summary>
internal static class SigningStep
{
    /// <summary>Reads the private key file; a <see cref="BuildError"/> names the file (never its contents).</summary>
    public static ECDsa LoadKey(string path)
    {
        if (!File.Exists(path))
        {
            throw new BuildError(path, "missing file: the signing key (--signing-key) does not exist.");
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError(path, "the signing key cannot be read: " + e.Message);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
            VersionSignature.RequireP256(key);
            // A public key alone imports too, but cannot sign.
            _ = key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The exception's message is about the format, never the key's bytes.
            throw new BuildError(path, "not an ECDSA P-256 private key (PEM, PKCS#8 \"BEGIN PRIVATE KEY\" or \"BEGIN EC PRIVATE KEY\"): " + e.Message);
        }
    }

    /// <summary>Writes or keeps "ver.sig": whether it wrote, and the expiry of the one in place.</summary>
    public static (bool Written, DateTimeOffset Expires) Sign(BuildOptions options, ECDsa key, string server, bool versionsWritten, DateTimeOffset now)
    {
        string verPath = Path.Combine(server, Versions.Filename);
        string sigPath = Path.Combine(server, VersionSignature.FileName);
        byte[] ver = File.ReadAllBytes(verPath);
        byte[] verSha = SHA256.HashData(ver);
        DateTimeOffset expires = options.ExpiresAt ?? now + options.ExpiresIn;

        VersionSignature? kept = Existing(sigPath, key);
        if (kept is not null && !(kept.verSha256.AsSpan().SequenceEqual(verSha)
            && kept.keyId.AsSpan().SequenceEqual(VersionSignature.KeyIdOf(key))
            && (options.ExpiresAt is { } at
                ? kept.expires.ToUnixTimeSeconds() == at.ToUnixTimeSeconds()
                : kept.expires >= now + options.ExpiresIn / 2 && kept.expires <= now + options.ExpiresIn)))
        {
            kept = null;
        }

        // An unchanged "ver" (same lengths and CRC-32 texts) lists unchanged files: their digests are
        // read again only when "ver" was just written.
        if (kept is not null && !versionsWritten)
        {
            return (false, kept.expires);
        }

        List<VFile> records = ReadRecords(verPath);
        int version = BitConverter.ToInt32(ver, 0);
        var files = new List<SignedFile>(records.Count);
        foreach (VFile record in records)
        {
            string path = Path.Combine(server, record.name);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (stream.Length != record.len)
            {
                throw new BuildError(path, $"is {stream.Length} bytes, \"ver\" lists {record.len}: the server folder changed during the build.");
            }
            files.Add(new SignedFile(record.name, record.len, SHA256.HashData(stream)));
        }
        if (kept is not null && kept.version == version && kept.files.Count == files.Count
            && kept.files.Zip(files).All(p => p.First.name == p.Second.name && p.First.len == p.Second.len && p.First.sha256.AsSpan().SequenceEqual(p.Second.sha256)))
        {
            return (false, kept.expires);
        }
        VersionSignature signature = VersionSignature.Sign(key, version, expires, verSha, files);
        Files.WriteAtomically(sigPath, signature.bytes);
        return (true, signature.expires);
    }

    private static VersionSignature? Existing(string path, ECDsa key)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return VersionSignature.Verify(File.ReadAllBytes(path), [key]);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static List<VFile> ReadRecords(string verPath)
    {
        using var stream = File.OpenRead(verPath);
        using var reader = new BinaryReader(stream);
        reader.ReadInt32();
        int count = reader.ReadInt32();
        var list = new List<VFile>(count);
        for (int i = 0; i < count; i++)
        {
            var file = new VFile();
            file.Deserialize(reader);
            list.Add(file);
        }
        return list;
    }
}