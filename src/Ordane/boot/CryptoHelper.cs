using System.Security.Cryptography;
using System.Text;

namespace Ordane.Core;

/// <summary>
/// AES in ECB mode over the UTF-8 bytes of a key text. Every operation reports its failure
/// (a key that is not 16, 24 or 32 bytes, bad Base64, wrong padding, unaligned input) through
/// the log and answers null instead of raising; the message never contains the key.
/// </summary>
public static class CryptoHelper
{
    public static string? EncryptStr(string value, string key)
    {
        try
        {
            return Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(value), key, PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            return Fail<string>(e);
        }
    }

    public static string? DecryptStr(string value, string key)
    {
        try
        {
            return Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(value), key, PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            return Fail<string>(e);
        }
    }

    public static byte[]? AesEncrypt(byte[] data, string key) => Guard(data, key, PaddingMode.PKCS7, encrypt: true);

    public static byte[]? AesDecrypt(byte[] data, string key) => Guard(data, key, PaddingMode.PKCS7, encrypt: false);

    public static byte[]? AesEncryptWithNoPadding(byte[] data, string key) => Guard(data, key, PaddingMode.None, encrypt: true);

    public static byte[]? AesDecryptWithNoPadding(byte[] data, string key) => Guard(data, key, PaddingMode.None, encrypt: false);

    /// <summary>
    /// A cipher for many block decryptions with one key, for <see cref="OrdStream"/>; null (with the
    /// failure logged) when the key is not a valid AES key.
    /// </summary>
    internal static Aes? CreateCipher(string key)
    {
        try
        {
            return NewCipher(key);
        }
        catch (Exception e)
        {
            return Fail<Aes>(e);
        }
    }

    private static byte[]? Guard(byte[] data, string key, PaddingMode padding, bool encrypt)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            return encrypt ? Encrypt(data, key, padding) : Decrypt(data, key, padding);
        }
        catch (Exception e)
        {
            return Fail<byte[]>(e);
        }
    }

    private static byte[] Encrypt(byte[] data, string key, PaddingMode padding)
    {
        using Aes aes = NewCipher(key);
        return aes.EncryptEcb(data, padding);
    }

    private static byte[] Decrypt(byte[] data, string key, PaddingMode padding)
    {
        using Aes aes = NewCipher(key);
        return aes.DecryptEcb(data, padding);
    }

    private static Aes NewCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length is not (16 or 24 or 32))
        {
            // Said here rather than left to the cipher, whose message is vaguer; the key itself is never shown.
            throw new CryptographicException($"The key is not a valid AES key: its UTF-8 form has {bytes.Length} bytes, not 16, 24 or 32.");
        }
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }

    private static T? Fail<T>(Exception e)
        where T : class
    {
        Log.PrintError(e.ToString());
        return null;
    }
}