using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

using Ordane.Engine;

namespace Ordane.Content;

// Every file's CRC-32 (and SHA-256, when the signed list gives one) is made as its bytes arrive,
// so verification costs no second pass over the file. A small file is hashed on its request's own
// transfer thread, beside the network, before the main thread sees each chunk: when its last chunk
// has been written the digest is complete and the check is a comparison on the spot, with no thread
// to wake and no chunk copied. A large file's chunks are copied, as they are written, to a hashing
// worker of its own, so the transfer reads on while the worker hashes and the result is ready about
// when the last byte is. (Copying them from the transfer thread instead was measured slower: a
// transfer thread that blocks on a full queue holds a pool thread.) What the temporary file held
// before the transfer (a resumed part) is hashed first, read back off the main thread. Anything
// unusual (the part cannot be read, the server ignored the range, a byte count that does not add
// up, the worker failed) drops the digest and falls back to reading the finished file, so this can
// only make a check faster, never weaker.
public sealed partial class Download
{
    // The digest of the transfer in flight (one of the two kinds), and the one of a transfer that
    // ended with every byte.
    private TransferDigest? _digest;
    private (long Length, uint Crc, byte[]? Sha)? _endedDigest;
    private StreamingDigest? _streaming;
    private StreamingDigest? _endedStreaming;

    // Called before the request is sent: the request hands every body chunk of a small file to what
    // this returns; a large file's chunks are handed to its worker as they are written.
    private WebRequest.BodyObserver? StartDigest(long prefix)
    {
        AbandonDigests();
        if (len > InlineVerifyLimit)
        {
            _streaming = new StreamingDigest(tempPath, prefix, sha256 is not null);
            return null;
        }

        _digest = new TransferDigest(tempPath, prefix, sha256 is not null);
        return _digest.Feed;
    }

    // Called when the transfer ends: a transfer that holds every byte keeps its digest for the check.
    private void EndDigest()
    {
        bool whole = position == len && string.IsNullOrEmpty(error);
        if (_digest is not null)
        {
            _endedDigest = whole ? _digest.Finish() : null;
            _digest.Abandon();
            _digest = null;
        }

        if (_streaming is not null)
        {
            if (whole)
            {
                _endedStreaming?.Abandon();
                _endedStreaming = _streaming;
                _endedStreaming.Complete();
            }
            else
            {
                _streaming.Abandon();
            }

            _streaming = null;
        }
    }

    private (long Length, uint Crc, byte[]? Sha)? TakeEndedDigest()
    {
        (long, uint, byte[]?)? digest = _endedDigest;
        _endedDigest = null;
        return digest;
    }

    private StreamingDigest? TakeEndedStreaming()
    {
        StreamingDigest? digest = _endedStreaming;
        _endedStreaming = null;
        return digest;
    }

    private void AbandonDigests()
    {
        _digest?.Abandon();
        _digest = null;
        _endedDigest = null;
        _streaming?.Abandon();
        _streaming = null;
        _endedStreaming?.Abandon();
        _endedStreaming = null;
    }

    private static async Task<string?> VerifyStreamed(StreamingDigest digest, string path, long len, string hash, VerifyBy mode, byte[]? sha256)
    {
        (long Length, uint Crc, byte[]? Sha)? result;
        try
        {
            result = await digest.Result.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            result = null;
        }

        if (result is { } r && FileLength(path) is { } fileLength && CheckDigest(r, fileLength, len, hash, mode, sha256, out string? failure))
        {
            return failure;
        }

        return Verify(path, len, hash, mode, sha256);
    }

    // Null when the digest shows the file is the expected one; the failure otherwise. Null too for a
    // digest that does not cover the whole file: the caller then reads the file instead.
    private static bool CheckDigest((long Length, uint Crc, byte[]? Sha) digest, long fileLength, long len, string hash, VerifyBy mode, byte[]? sha256, out string? failure)
    {
        failure = null;
        if (digest.Length != fileLength || (sha256 is not null && digest.Sha is null))
        {
            return false;
        }

        if (fileLength != len)
        {
            failure = "下载文件长度异常:" + fileLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (mode == VerifyBy.Hash && !Utility.VerifyCrc32Hash(Utility.ToHashText(digest.Crc), hash))
        {
            failure = "下载文件哈希异常:" + hash;
        }
        else if (sha256 is not null && failure is null && !digest.Sha.AsSpan().SequenceEqual(sha256))
        {
            // Same length and CRC-32, other bytes: made to pass the CRC check.
            failure = "下载文件哈希异常:sha256 " + Convert.ToHexStringLower(sha256);
        }
        return true;
    }

    /// <summary>
    /// The running CRC-32 and SHA-256 of one request's view of the file: fed on the transfer thread,
    /// finished on the main thread once the last chunk was delivered (which the transfer fed first).
    /// </summary>
    private sealed class TransferDigest
    {
        private readonly object _gate = new();
        private readonly string _path;
        private readonly long _prefix;
        private readonly System.IO.Hashing.Crc32 _crc = new();
        private IncrementalHash? _sha;
        private long _length;
        private bool _primed;
        private bool _dead;

        public TransferDigest(string path, long prefix, bool sha)
        {
            _path = path;
            _prefix = prefix;
            _sha = sha ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        }

        /// <summary>The request's body observer (transfer thread). Never throws: a digest that fails is simply dropped.</summary>
        public void Feed(ReadOnlySpan<byte> chunk)
        {
            lock (_gate)
            {
                if (_dead)
                {
                    return;
                }

                if (!_primed && !Prime())
                {
                    Kill();
                    return;
                }

                _crc.Append(chunk);
                _sha?.AppendData(chunk);
                _length += chunk.Length;
            }
        }

        /// <summary>Length, CRC-32 and SHA-256 of what was fed; null when the digest was dropped or fed nothing.</summary>
        public (long Length, uint Crc, byte[]? Sha)? Finish()
        {
            lock (_gate)
            {
                if (_dead || !_primed)
                {
                    Kill();
                    return null;
                }

                (long, uint, byte[]?) result = (_length, _crc.GetCurrentHashAsUInt32(), _sha?.GetHashAndReset());
                Kill();
                return result;
            }
        }

        /// <summary>Bytes fed after this (a transfer being stopped) are ignored.</summary>
        public void Abandon()
        {
            lock (_gate)
            {
                Kill();
            }
        }

        private void Kill()
        {
            _dead = true;
            _sha?.Dispose();
            _sha = null;
        }

        // Hashes the part the temporary file held when the transfer started. Nothing writes to the file
        // before the first chunk is delivered, and that chunk is fed here first.
        private bool Prime()
        {
            _primed = true;
            if (_prefix == 0)
            {
                return true;
            }

            byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(_prefix, 1 << 20));
            try
            {
                using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
                while (_length < _prefix)
                {
                    int read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, _prefix - _length));
                    if (read == 0)
                    {
                        return false;
                    }

                    _crc.Append(buffer.AsSpan(0, read));
                    _sha?.AppendData(buffer, 0, read);
                    _length += read;
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// A large file's digest: chunks copied into a bounded queue as they are written and hashed by a
    /// worker of this file, which first reads back the part the temporary file held.
    /// </summary>
    private sealed class StreamingDigest
    {
        // A worker that falls behind holds the main thread at this many chunks, rather than memory without end.
        private const int MaxPendingChunks = 64;

        private readonly Channel<(byte[] Buffer, int Count)> _chunks = Channel.CreateBounded<(byte[], int)>(
            new BoundedChannelOptions(MaxPendingChunks) { SingleReader = true, SingleWriter = true });

        private volatile bool _abandoned;

        public StreamingDigest(string path, long prefix, bool sha)
        {
            Result = Task.Run(() => Run(path, prefix, sha));
        }

        /// <summary>Bytes hashed, CRC-32 and SHA-256; ready once <see cref="Complete"/> was called and every chunk hashed.</summary>
        public Task<(long Length, uint Crc, byte[]? Sha)> Result { get; }

        /// <summary>Hands a copy of the chunk to the worker (main thread, as the chunk is written).</summary>
        public void Feed(ReadOnlySpan<byte> data)
        {
            if (_abandoned)
            {
                return;
            }

            byte[] copy = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(copy);
            try
            {
                if (!_chunks.Writer.TryWrite((copy, data.Length)))
                {
                    _chunks.Writer.WriteAsync((copy, data.Length)).AsTask().GetAwaiter().GetResult();
                }
            }
            catch (ChannelClosedException)
            {
                ArrayPool<byte>.Shared.Return(copy);
            }
        }

        /// <summary>Every chunk was fed (main thread, after the last one was delivered).</summary>
        public void Complete() => _chunks.Writer.TryComplete();

        public void Abandon()
        {
            _abandoned = true;
            _chunks.Writer.TryComplete();
            // The result of an abandoned digest is never looked at.
            _ = Result.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        }

        private async Task<(long, uint, byte[]?)> Run(string path, long prefix, bool withSha)
        {
            var crc = new System.IO.Hashing.Crc32();
            using IncrementalHash? sha = withSha ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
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
                            sha?.AppendData(buffer, 0, read);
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
                        sha?.AppendData(chunk, 0, count);
                        length += count;
                    }
                    ArrayPool<byte>.Shared.Return(chunk);
                }
                return (length, crc.GetCurrentHashAsUInt32(), sha?.GetHashAndReset());
            }
            finally
            {
                // A failed worker must not leave the transfer waiting on a full queue.
                _chunks.Writer.TryComplete();
                while (_chunks.Reader.TryRead(out (byte[] Buffer, int Count) left))
                {
                    ArrayPool<byte>.Shared.Return(left.Buffer);
                }
            }
        }
    }
}