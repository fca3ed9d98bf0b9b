using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ordane.Content;

public sealed partial class Download
{
    /// <summary>The ending of every temporary file of a download.</summary>
    public const string TempSuffix = ".download";

    // Files up to this size are hashed on their transfer thread and checked on the main thread as
    // soon as their transfer ends (read again there, when their digest could not be made); larger
    // ones are hashed by a worker and handed over on a later frame, so a big bundle never holds one.
    private const long InlineVerifyLimit = 1 << 20;

    /// <summary>
    /// The SHA-256 the signed version list gives this file; when set, a file whose digest differs is
    /// refused like one whose CRC-32 differs. The CRC-32 finds damage; this finds forgery.
    /// </summary>
    public byte[]? sha256 { get; set; }

    // The verification running on a worker: its result is the error text, null when the file is good.
    private Task<string?>? _verify;

    /// <summary>
    /// The temporary file of a record: in the folder of <paramref name="savePath"/>, named by the
    /// expected hash and the file's own name ("a/b/0a1b2c3d.x.bundle.download" for "a/b/x.bundle"), so
    /// two records never share one even when their hashes are equal, and the same record always finds
    /// the file it resumes from. Characters of the hash that do not belong in a file name are replaced.
    /// </summary>
    public static string GetTempPath(string savePath, string hash)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        var text = new StringBuilder((hash?.Length ?? 0) + 32);
        foreach (char c in hash ?? "")
        {
            text.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        }
        text.Append('.').Append(PathText.FileNameOf(savePath)).Append(TempSuffix);
        return PathText.Join(PathText.FolderOf(savePath), text.ToString());
    }

    /// <summary>True for a file name that <see cref="GetTempPath"/> could have made (for clearing leftovers).</summary>
    public static bool IsTempFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        int dot = fileName.IndexOf('.', StringComparison.Ordinal);
        return dot >= 0
            && fileName.Length > dot + 1 + TempSuffix.Length
            && fileName.EndsWith(TempSuffix, StringComparison.Ordinal)
            && fileName.AsSpan(0, dot).IndexOfAnyExcept("0123456789abcdefABCDEFGHIJKLMNOPQRSTUVWXYZghijklmnopqrstuvwxyz_") < 0;
    }

    /// <summary>Verifies the temporary file and, when it is good, puts it in place; a bad file is deleted.</summary>
    private void CheckError()
    {
        string temp = tempPath;
        if (!File.Exists(temp))
        {
            AbandonDigests();
            error = "文件不存在";
            return;
        }

        if (string.IsNullOrEmpty(error))
        {
            // A small file's digest, made while the bytes arrived, is complete when the last one was
            // written: the check is a comparison, done here.
            if (TakeEndedDigest() is { } digest && FileLength(temp) is { } fileLength
                && CheckDigest(digest, fileLength, len, hash, Versions.verifyBy, sha256, out string? failure))
            {
                error = failure;
            }
            else if (len > InlineVerifyLimit)
            {
                // finished stays false until Update hands the result over, in the same order as below.
                long expectedLength = len;
                string expectedHash = hash;
                VerifyBy mode = Versions.verifyBy;
                byte[]? expectedDigest = sha256;
                StreamingDigest? streamed = TakeEndedStreaming();
                _verify = streamed is not null
                    ? VerifyStreamed(streamed, temp, expectedLength, expectedHash, mode, expectedDigest)
                    : Task.Run(() => Verify(temp, expectedLength, expectedHash, mode, expectedDigest));
                return;
            }
            else
            {
                error = Verify(temp, len, hash, Versions.verifyBy, sha256);
            }
        }

        HandOver();
    }

    private static long? FileLength(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? Verify(string path, long len, string hash, VerifyBy mode, byte[]? sha256)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            string? failure = null;
            if (file.Length != len)
            {
                failure = "下载文件长度异常:" + file.Length.ToString(CultureInfo.InvariantCulture);
            }

            bool crc = mode == VerifyBy.Hash;
            if (!crc && sha256 is null)
            {
                return failure;
            }

            (uint actualCrc, byte[]? actualSha) = Digest(file, crc, sha256 is not null);
            if (crc && !Utility.VerifyCrc32Hash(Utility.ToHashText(actualCrc), hash))
            {
                failure = "下载文件哈希异常:" + hash;
            }
            else if (sha256 is not null && failure is null && !actualSha.AsSpan().SequenceEqual(sha256))
            {
                // Same length and CRC-32, other bytes: made to pass the CRC check.
                failure = "下载文件哈希异常:sha256 " + Convert.ToHexStringLower(sha256);
            }
            return failure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is FileNotFoundException ? "文件不存在" : "读取文件失败:" + e.Message;
        }
    }

    // One read of the file feeds both hashes, so the signed digest costs no second pass over the disk.
    private static (uint Crc, byte[]? Sha) Digest(FileStream file, bool crc, bool sha)
    {
        var crc32 = crc ? new System.IO.Hashing.Crc32() : null;
        using IncrementalHash? sha256 = sha ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc32?.Append(buffer.AsSpan(0, read));
                sha256?.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return (crc32?.GetCurrentHashAsUInt32() ?? 0, sha256?.GetHashAndReset());
    }

    /// <summary>The end of a verification: a good file goes into place with one rename, a bad one is deleted.</summary>
    private void HandOver()
    {
        _finished = true;
        if (string.IsNullOrEmpty(error))
        {
            try
            {
                // A rename: whatever moment the process ends, the final path holds the old file or the
                // whole new one, never a part.
                File.Move(tempPath, savePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "写入文件失败:" + e.Message;
                return;
            }

            EngineLog.Info("Complete Download：" + currentUrl);
            Action<Download>? callback = completed;
            completed = null;
            callback?.Invoke(this);
        }
        else
        {
            DeleteTemp();
        }
    }
}