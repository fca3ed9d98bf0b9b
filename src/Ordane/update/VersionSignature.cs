using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Ordane.Content;

/// <summary>One file a signed version list vouches for: its name, length and SHA-256.</summary>
public sealed record SignedFile(string name, long len, byte[] sha256);

/// <summary>
/// "ver.sig", the signature the content pipeline writes beside "ver": the SHA-256 of "ver", the
/// SHA-256 of every file "ver" lists, the content version and an expiry time, signed with an ECDSA
/// P-256 key. The CRC-32 texts of "ver" find damaged downloads; this finds forged ones.
/// <para>Layout (little-endian, strings as in "ver": a 7-bit length prefix and UTF-8):</para>
/// <code>
/// magic      4 bytes   "OSIG"
/// format     int32     1
/// version    int32     the content version; equals the version of the "ver" it signs
/// expires    int64     Unix time in seconds (UTC) after which the list is refused
/// key id     8 bytes   the first 8 bytes of the SHA-256 of the signing key's public half (SubjectPublicKeyInfo, DER)
/// ver        32 bytes  SHA-256 of "ver"
/// count      int32     records that follow
/// count ×    name (string), len (int64), SHA-256 (32 bytes), in the order of "ver"
/// signature  64 bytes  ECDSA P-256 over SHA-256 of every byte above, r and s as 32-byte big-endian numbers
/// </code>
/// Nothing follows the signature. The signature is checked before any field after the format is
/// believed.
/// </summary>
public sealed class VersionSignature
{
    public const string FileName = "ver.sig";
    public const int Format = 1;
    public const int SignatureSize = 64;
    public const int KeyIdSize = 8;

    private static readonly byte[] s_magic = "OSIG"u8.ToArray();
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // A signed list names every file of a content version; far fewer than this in any real game,
    // and a cap keeps a hostile file from making the reader allocate without end.
    public const int MaxFileSize = 16 << 20;

    public required int version { get; init; }

    public required DateTimeOffset expires { get; init; }

    public required byte[] keyId { get; init; }

    public required byte[] verSha256 { get; init; }

    public required IReadOnlyList<SignedFile> files { get; init; }

    /// <summary>The signature over everything before it; empty until <see cref="Sign"/> made one.</summary>
    public byte[] signature { get; private init; } = [];

    /// <summary>The file's bytes as they were read or written.</summary>
    public byte[] bytes { get; private init; } = [];

    /// <summary>The key id of a public key: the first bytes of the SHA-256 of its SubjectPublicKeyInfo.</summary>
    public static byte[] KeyIdOf(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return SHA256.HashData(key.ExportSubjectPublicKeyInfo())[..KeyIdSize];
    }

    /// <summary>Signs the given fields with a P-256 private key and returns the whole file.</summary>
    public static VersionSignature Sign(ECDsa key, int version, DateTimeOffset expires, byte[] verSha256, IReadOnlyList<SignedFile> files)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(verSha256);
        ArgumentNullException.ThrowIfNull(files);
        RequireP256(key);
        byte[] keyId = KeyIdOf(key);
        byte[] body = Body(version, expires, keyId, verSha256, files);
        byte[] signature = key.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new VersionSignature
        {
            version = version,
            expires = DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()),
            keyId = keyId,
            verSha256 = verSha256,
            files = files,
            signature = signature,
            bytes = [.. body, .. signature],
        };
    }

    /// <summary>
    /// Reads a "ver.sig" and checks its signature against the trusted public keys. Throws
    /// <see cref="InvalidDataException"/> naming what is wrong: a damaged file, an unknown format,
    /// or a signature that none of the keys made. The expiry is not checked here (see <see cref="IsExpired"/>).
    /// </summary>
    public static VersionSignature Verify(ReadOnlySpan<byte> data, IReadOnlyList<ECDsa> trusted)
    {
        ArgumentNullException.ThrowIfNull(trusted);
        if (data.Length > MaxFileSize)
        {
            throw new InvalidDataException($"{FileName}: {data.Length} bytes, more than a signed list can hold");
        }
        if (data.Length < s_magic.Length + 4 || !data[..s_magic.Length].SequenceEqual(s_magic))
        {
            throw new InvalidDataException($"{FileName}: not a signed version list (no \"OSIG\" at its start)");
        }
        int format = BinaryPrimitives.ReadInt32LittleEndian(data[s_magic.Length..]);
        if (format != Format)
        {
            throw new InvalidDataException($"{FileName}: format {format}, this player reads format {Format}");
        }
        if (data.Length < s_magic.Length + 4 + SignatureSize)
        {
            throw new InvalidDataException($"{FileName}: {data.Length} bytes, too short to hold a signature");
        }
        ReadOnlySpan<byte> body = data[..^SignatureSize];
        ReadOnlySpan<byte> signature = data[^SignatureSize..];
        bool signed = false;
        foreach (ECDsa key in trusted)
        {
            if (key.VerifyData(body, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                signed = true;
                break;
            }
        }
        if (!signed)
        {
            throw new InvalidDataException($"{FileName}: the signature was not made by any trusted key");
        }

        // From here the bytes are the signer's own; the bounds are still checked, so a signer's fault
        // is an error and not a crash.
        try
        {
            var reader = new SpanReader(body, s_magic.Length + 4);
            int version = reader.Int32();
            long expires = reader.Int64();
            byte[] keyId = reader.Bytes(KeyIdSize);
            byte[] verSha = reader.Bytes(32);
            int count = reader.Int32();
            if (count < 0 || count > reader.Left / (1 + 8 + 32))
            {
                throw new InvalidDataException($"{FileName}: record count {count} does not fit in the file");
            }
            var files = new List<SignedFile>(count);
            for (int i = 0; i < count; i++)
            {
                files.Add(new SignedFile(reader.String(), reader.Int64(), reader.Bytes(32)));
            }
            if (reader.Left != 0)
            {
                throw new InvalidDataException($"{FileName}: {reader.Left} bytes after the last record");
            }
            return new VersionSignature
            {
                version = version,
                expires = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(expires, DateTimeOffset.MinValue.ToUnixTimeSeconds(), DateTimeOffset.MaxValue.ToUnixTimeSeconds())),
                keyId = keyId,
                verSha256 = verSha,
                files = files,
                signature = signature.ToArray(),
                bytes = data.ToArray(),
            };
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"{FileName}: a record name is not valid UTF-8", e);
        }
    }

    /// <summary>True once the list's expiry time has passed.</summary>
    public bool IsExpired(DateTimeOffset now) => now >= expires;

    /// <summary>The signed file of that name, or null when the list does not vouch for it.</summary>
    public SignedFile? Find(string name)
    {
        foreach (SignedFile file in files)
        {
            if (string.Equals(file.name, name, StringComparison.Ordinal))
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the trusted public keys of a setting: one or more PEM blocks ("-----BEGIN PUBLIC KEY-----"),
    /// or base64 SubjectPublicKeyInfo texts separated by commas, semicolons or white space. Every key
    /// must be ECDSA P-256. Throws <see cref="ArgumentException"/> naming the key that is not.
    /// </summary>
    public static List<ECDsa> ParsePublicKeys(string setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var keys = new List<ECDsa>();
        try
        {
            if (setting.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                ReadOnlySpan<char> rest = setting;
                while (PemEncoding.TryFind(rest, out PemFields fields))
                {
                    if (!rest[..fields.Location.Start].IsWhiteSpace())
                    {
                        break;
                    }
                    keys.Add(ImportPublic(Convert.FromBase64String(rest[fields.Base64Data].ToString()), keys.Count));
                    rest = rest[fields.Location.End..];
                }
                if (!rest.IsWhiteSpace())
                {
                    // A key pasted without its line breaks would otherwise be left out unnoticed.
                    throw new ArgumentException($"the setting holds text after public key {keys.Count} that is no PEM block");
                }
            }
            else
            {
                foreach (string part in setting.Split([',', ';', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
                {
                    keys.Add(ImportPublic(Convert.FromBase64String(part), keys.Count));
                }
            }
        }
        catch
        {
            foreach (ECDsa key in keys)
            {
                key.Dispose();
            }
            throw;
        }
        return keys;
    }

    private static ECDsa ImportPublic(byte[] spki, int index)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out _);
            RequireP256(key);
            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ArgumentException($"public key {index + 1} of the setting is not an ECDSA P-256 public key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Throws <see cref="CryptographicException"/> unless the key is on the P-256 curve.</summary>
    public static void RequireP256(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ECCurve curve = key.ExportParameters(false).Curve;
        if (key.KeySize != 256 || !(curve.IsNamed && (curve.Oid.Value == "1.2.840.10045.3.1.7" || curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256")))
        {
            throw new CryptographicException($"the key is on curve {curve.Oid?.FriendlyName ?? curve.Oid?.Value ?? "(unnamed)"} ({key.KeySize} bits), not P-256");
        }
    }

    private static byte[] Body(int version, DateTimeOffset expires, byte[] keyId, byte[] verSha256, IReadOnlyList<SignedFile> files)
    {
        if (verSha256.Length != 32)
        {
            throw new ArgumentException("the SHA-256 of \"ver\" is 32 bytes", nameof(verSha256));
        }
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, s_utf8, leaveOpen: true))
        {
            writer.Write(s_magic);
            writer.Write(Format);
            writer.Write(version);
            writer.Write(expires.ToUnixTimeSeconds());
            writer.Write(keyId);
            writer.Write(verSha256);
            writer.Write(files.Count);
            foreach (SignedFile file in files)
            {
                if (file.sha256.Length != 32)
                {
                    throw new ArgumentException($"the SHA-256 of '{file.name}' is not 32 bytes", nameof(files));
                }
                byte[] name = s_utf8.GetBytes(file.name);
                writer.Write7BitEncodedInt(name.Length);
                writer.Write(name);
                writer.Write(file.len);
                writer.Write(file.sha256);
            }
        }
        return stream.ToArray();
    }

    // Reads the signed part with every bound checked.
    private ref struct SpanReader(ReadOnlySpan<byte> data, int position)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _position = position;

        public readonly int Left => _data.Length - _position;

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "a number"));

        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "a number"));

        public byte[] Bytes(int count) => Take(count, "a digest").ToArray();

        public string String()
        {
            int start = _position, length = 0, shift = 0;
            while (true)
            {
                byte b = Take(1, "a name's length")[0];
                if (shift == 28 && b > 0x0F)
                {
                    throw new InvalidDataException($"{FileName} at byte {start}: length prefix does not fit in 32 bits");
                }
                length |= (b & 0x7F) << shift;
                shift += 7;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }
            if (length < 0)
            {
                throw new InvalidDataException($"{FileName} at byte {start}: negative length {length}");
            }
            return s_utf8.GetString(Take(length, "a name"));
        }

        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (count > Left)
            {
                throw new InvalidDataException($"{FileName} at byte {_position}: needs {count} bytes for {what}, only {Left} left");
            }
            ReadOnlySpan<byte> part = _data.Slice(_position, count);
            _position += count;
            return part;
        }
    }
}