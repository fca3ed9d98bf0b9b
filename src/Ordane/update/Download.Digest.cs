using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Ordane.Content;

// Large files are hashed as their bytes arrive, on a worker, so that their CRC-32 and SHA-256 are
// ready about when the last byte is and verification costs no second pass over the file after the
// transfer. What the temporary file held before the transfer (a resumed part) is read back by the
// worker first. Anything unusual (the worker failing, a byte count that does not add up) falls back
// to reading the finished file, so this can only make a check faster, never weaker.
public sealed partial class Download
{
    // The digest of the transfer in flight, and the one of a transfer that ended with every byte.
    private StreamingDigest? _digest;
    private StreamingDigest? _endedDigest;

    private void StartDigest(long prefix)
    {
        AbandonDigests();
        if (len > InlineVerifyLimit)
        {
            _digest = new StreamingDigest(tempPath, prefix, worker: true);
        }
        else if (sha256 is not null && len > 0)
        {
            // A small file's SHA-256 is made here as its bytes arrive: no thread to wake, and no
            // second read of the file once it is complete.
            _digest = new StreamingDigest(tempPath, prefix, worker: false);
        }
    }

    private void FeedDigest(byte[] data, int count)
    {
        if (_digest is not null && !_digest.Feed(data.AsSpan(0, count)))
        {
            _digest.Abandon();
            _digest = null;
        }
    }

    // Called when the transfer ends: a transfer that holds every byte keeps its digest for the check.
    private void EndDigest()
    {
        if (_digest is null)
        {
            return;
        }

        if (position == len && string.IsNullOrEmpty(error))
        {
            _endedDigest?.Abandon();
            _endedDigest = _digest;
            _endedDigest.Complete();
        }
        else
        {
            _digest.Abandon();
        }

        _digest = null;
    }

    private StreamingDigest? TakeEndedDigest()
    {
        StreamingDigest? digest = _endedDigest;
        _endedDigest = null;
        return digest;
    }

    private void AbandonDigests()
    {
        _digest?.Abandon();
        _digest = null;
        _endedDigest?.Abandon();
        _endedDigest = null;
    }

    private static async Task<string?> VerifyStreamed(StreamingDigest digest, string path, long len, string hash, VerifyBy mode, byte[]? sha256)
    {
        (long Length, uint Crc, byte[] Sha)? result;
        try
        {
            result = await digest.Result.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            result = null;
        }

        long fileLength;
        try
        {
            fileLength = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "读取文件失败:" + e.Message;
        }

        if (result is not { } r || r.Length != fileLength)
        {
            return Verify(path, len, hash, mode, sha256);
        }

        string? failure = fileLength != len ? "下载文件长度异常:" + fileLength.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        if (mode == VerifyBy.Hash && !Utility.VerifyCrc32Hash(Utility.ToHashText(r.Crc), hash))
        {
            failure = "下载文件哈希异常:" + hash;
        }
        else if (sha256 is not null && failure is null && !r.Sha.AsSpan().SequenceEqual(sha256))
        {
            failure = "下载文件哈希异常:sha256 " + Convert.ToHexStringLower(sha256);
        }
        return failure;
    }

    private sealed class StreamingDigest
    {
        // A worker that falls behind holds the main thread at this many chunks, rather than memory without end.
        private const int MaxPendingChunks = 64;

        private readonly Channel<(byte[] Buffer, int Count)> _chunks = Channel.CreateBounded<(byte[], int)>(
            new BoundedChannelOptions(MaxPendingChunks) { SingleReader = true, SingleWriter = true });

        private volatile bool _abandoned;

        // Without a worker the hashes are fed on the caller's thread.
        private readonly System.IO.Hashing.Crc32? _crc;
        private readonly IncrementalHash? _sha;
        private long _length;
        private readonly TaskCompletionSource<(long, uint, byte[])>? _inline;

        public StreamingDigest(string path, long prefix, bool worker)
        {
            if (worker)
            {
                Result = Task.Run(() => Run(path, prefix));
                return;
            }

            _crc = new System.IO.Hashing.Crc32();
            _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            _inline = new TaskCompletionSource<(long, uint, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
            Result = _inline.Task;
            try
            {
                if (prefix > 0)
                {
                    using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
                    byte[] head = new byte[prefix];
                    file.ReadExactly(head);
                    _crc.Append(head);
                    _sha.AppendData(head);
                    _length = prefix;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _abandoned = true;
                _inline.TrySetException(e);
            }
        }

        /// <summary>Bytes hashed, CRC-32 and SHA-256; ready once <see cref="Complete"/> was called and every chunk hashed.</summary>
        public Task<(long Length, uint Crc, byte[] Sha)> Result { get; }

        /// <summary>Hashes the bytes, or hands a copy of them to the worker; false when the digest is of no more use.</summary>
        public bool Feed(ReadOnlySpan<byte> data)
        {
            if (_inline is not null)
            {
                if (_abandoned)
                {
                    return false;
                }
                _crc!.Append(data);
                _sha!.AppendData(data);
                _length += data.Length;
                return true;
            }

            byte[] copy = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(copy);
            try
            {
                if (!_chunks.Writer.TryWrite((copy, data.Length)))
                {
                    _chunks.Writer.WriteAsync((copy, data.Length)).AsTask().GetAwaiter().GetResult();
                }
                return true;
            }
            catch (ChannelClosedException)
            {
                ArrayPool<byte>.Shared.Return(copy);
                return false;
            }
        }

        public void Complete()
        {
            if (_inline is not null)
            {
                if (!_abandoned && _inline.TrySetResult((_length, _crc!.GetCurrentHashAsUInt32(), _sha!.GetHashAndReset())))
                {
                    _sha.Dispose();
                }
                return;
            }
            _chunks.Writer.TryComplete();
        }

        public void Abandon()
        {
            _abandoned = true;
            if (_inline is not null)
            {
                _inline.TrySetException(new InvalidOperationException("abandoned"));
                _sha!.Dispose();
            }
            _chunks.Writer.TryComplete();
            // The result of an abandoned digest is never looked at.
            _ = Result.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        }

        private async Task<(long, uint, byte[])> Run(string path, long prefix)
        {
            var crc = new System.IO.Hashing.Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long length = 0;
            try
            {
                if (prefix > 0)
                {
                    byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
                    try
                    {
                        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
                        while (length < prefix && !_abandoned)
                        {
                            int read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, prefix - length));
                            if (read == 0)
                            {
                                throw new IOException("the temporary file is shorter than the part it held");
                            }
                            crc.Append(buffer.AsSpan(0, read));
                            sha.AppendData(buffer, 0, read);
                            length += read;
                        }
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }
                }

                await foreach ((byte[] chunk, int count) in _chunks.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    if (!_abandoned)
                    {
                        crc.Append(chunk.AsSpan(0, count));
                        sha.AppendData(chunk, 0, count);
                        length += count;
                    }
                    ArrayPool<byte>.Shared.Return(chunk);
                }
                return (length, crc.GetCurrentHashAsUInt32(), sha.GetHashAndReset());
            }
            finally
            {
                // A failed worker must not leave the feeder waiting on a full channel.
                _chunks.Writer.TryComplete();
                while (_chunks.Reader.TryRead(out (byte[] Buffer, int Count) left))
                {
                    ArrayPool<byte>.Shared.Return(left.Buffer);
                }
            }
        }
    }
}