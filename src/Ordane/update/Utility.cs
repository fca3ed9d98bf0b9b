using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ordane.Content;

/// <summary>Hash texts: CRC-32 as 8 lowercase hex digits, MD5 as 32.</summary>
public static class Utility
{
    // Shared hasher objects for callers that want the hash-algorithm interface. The hash texts
    // below do not go through them: they use one-shot or per-call hashers, which stay correct
    // when several threads hash at once.
    public static readonly MD5 md5 = MD5.Create();
    public static readonly CRC32 crc32 = new();

    public static string GetCRC32Hash(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return ToHashText(Ordane.Engine.Crc32.Compute(input));
    }

    public static string GetCRC32Hash(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ToHashText(GetCrc(bytes));
    }

    public static string GetCRC32Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return GetCRC32Hash(Encoding.UTF8.GetBytes(input));
    }

    public static uint GetCrc(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Ordane.Engine.Crc32.Compute(bytes);
    }

    public static string GetMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return ToHash(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    public static string GetMD5Hash(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return ToHash(MD5.HashData(input));
    }

    public static bool VerifyCrc32Hash(string hash, string other)
    {
        return string.Equals(hash, other, StringComparison.OrdinalIgnoreCase);
    }

    public static bool VerifyMd5Hash(string hash, string other)
    {
        return string.Equals(hash, other, StringComparison.OrdinalIgnoreCase);
    }

    internal static string ToHash(byte[] data)
    {
        var text = new StringBuilder(data.Length * 2);
        foreach (byte b in data)
        {
            text.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    internal static string ToHashText(uint crc)
    {
        return crc.ToString("x8", CultureInfo.InvariantCulture);
    }
}