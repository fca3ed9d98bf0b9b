using System.Security.Cryptography;

namespace Ordane.Core;

/// <summary>
/// A read-only, seekable stream over an AES-ECB encrypted image that decrypts on each read only the
/// 16-byte blocks the read delivers. The encrypted bytes are the caller's array, never copied; the
/// padding is not stripped, so the stream's length is the file's.
/// </summary>
public sealed class OrdStream : Stream
{
    public const int MemStreamMaxLength = int.MaxValue;

    private const int BlockSize = 16;

    private readonly byte[] _buffer;
    private readonly int _origin;
    private int _position;
    private int _length;
    private readonly int _capacity;
    private readonly string _key;
    private readonly string _defaultKey;
    private bool _encrypted = true;
    private bool _expandable;
    private readonly bool _exposable;
    private bool _isOpen = true;
#pragma warning disable IDE0044 // the bound of the capacity rule is a field, as it always was
    private uint maxLength = 2147483648;
#pragma warning restore IDE0044

    // One cipher and one decryptor per stream: a read is a handful of block decryptions, and a
    // cipher context made for each read cost more than decrypting a 4 KB read.
    private Aes? _cipher;
    private ICryptoTransform? _decryptor;
    private readonly byte[] _block = new byte[BlockSize];
    private readonly byte[] _window = new byte[4096];

    public OrdStream(byte[] buffer, string key)
        : this(buffer, key, false)
    {
    }

    public OrdStream(byte[] buffer, string key, bool writable)
    {
        _ = writable;
        ArgumentNullException.ThrowIfNull(buffer, nameof(buffer));
        _buffer = buffer;
        _length = _capacity = buffer.Length;
        _defaultKey = CodeHostSettings.FallbackKey;
        _key = SelectKey(key);
    }

    public OrdStream(byte[] buffer, string key, int index, int count)
        : this(buffer, key, index, count, false)
    {
    }

    public OrdStream(byte[] buffer, string key, int index, int count, bool publiclyVisible)
    {
        if (buffer == null)
        {
            throw new ArgumentNullException(nameof(buffer), "buffer == null");
        }
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "index < 0");
        }
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "count < 0");
        }
        if (buffer.Length - index < count)
        {
            throw new ArgumentException("invalid length of buffer");
        }
        _buffer = buffer;
        _origin = _position = index;
        _length = _capacity = index + count;
        _exposable = publiclyVisible;
        _defaultKey = CodeHostSettings.FallbackKey;
        _key = SelectKey(key);
    }

    /// <summary>Whether reads decrypt; when false they return the stored bytes unchanged.</summary>
    public bool Encrypted
    {
        get => _encrypted;
        set => _encrypted = value;
    }

    public override bool CanRead => _isOpen;

    public override bool CanSeek => _isOpen;

    public override bool CanWrite => false;

    public override long Length
    {
        get
        {
            CheckOpen();
            return _length - _origin;
        }
    }

    public override long Position
    {
        get
        {
            CheckOpen();
            return _position - _origin;
        }
        set
        {
            CheckOpen();
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "value < 0 is invalid");
            }
            if (value > MemStreamMaxLength - _origin)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "value > stream length is invalid");
            }
            _position = _origin + (int)value;
        }
    }

    public int Capacity
    {
        get
        {
            CheckOpen();
            return _capacity - _origin;
        }
        set
        {
            CheckOpen();
            if (value < Length)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "value < capcacity is invalid");
            }
            if (value != Capacity)
            {
                Log.PrintError("OrdStream is not expandable");
            }
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (buffer == null)
        {
            throw new ArgumentNullException(nameof(buffer), "buffer == null");
        }
        if (offset < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "offset < 0");
        }
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "count < 0");
        }
        if (buffer.Length - offset < count)
        {
            throw new ArgumentException("invalid buffer length");
        }
        CheckOpen();
        int n = Available(count);
        if (n <= 0)
        {
            return 0;
        }
        if (_encrypted)
        {
            try
            {
                DecryptInto(_position, buffer, offset, n);
            }
            catch (Exception e)
            {
                Log.PrintError(e.ToString());
                throw;
            }
        }
        else
        {
            Buffer.BlockCopy(_buffer, _position, buffer, offset, n);
        }
        _position += n;
        return n;
    }

    private int Available(int count)
    {
        int n = _length - _position;
        return n > count ? count : n;
    }

    public override int Read(Span<byte> buffer)
    {
        CheckOpen();
        int n = Available(buffer.Length);
        if (n <= 0)
        {
            return 0;
        }
        Span<byte> destination = buffer[..n];
        if (_encrypted)
        {
            try
            {
                DecryptInto(_position, destination);
            }
            catch (Exception e)
            {
                Log.PrintError(e.ToString());
                throw;
            }
        }
        else
        {
            _buffer.AsSpan(_position, n).CopyTo(destination);
        }
        _position += n;
        return n;
    }

    public override int ReadByte()
    {
        CheckOpen();
        if (_position >= _length)
        {
            return -1;
        }
        int p = _position;
        _position = p + 1;
        if (!_encrypted)
        {
            return _buffer[p];
        }
        Span<byte> one = stackalloc byte[1];
        DecryptInto(p, one);
        return one[0];
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        CheckOpen();
        if (offset > MemStreamMaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "offset > stream length is invalid");
        }
        long index;
        switch (origin)
        {
            case SeekOrigin.Begin:
                if (offset < 0)
                {
                    throw new IOException("offset < 0 from the beginning of stream is invalid");
                }
                index = _origin + offset;
                break;
            case SeekOrigin.Current:
                index = _position + offset;
                break;
            case SeekOrigin.End:
                index = _length + offset;
                break;
            default:
                throw new ArgumentException("invalid seek origin");
        }
        if (index < _origin)
        {
            throw new IOException("offset is before the stream which is invalid");
        }
        if (index > MemStreamMaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "offset > stream length is invalid");
        }
        _position = (int)index;
        // Counted from the stream's start, as Position is, so a slice seeks like any stream.
        return _position - _origin;
    }

    public override void SetLength(long value)
    {
        if (value < 0 || value > MemStreamMaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "value does not fit the length (out of range)");
        }
        if (value > MemStreamMaxLength - _origin)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "value is too big");
        }
        int e = _origin + (int)value;
        if (EnsureCapacity(e))
        {
            // The stream cannot grow: the length stays as it was.
            return;
        }
        if (e > _length)
        {
            Array.Clear(_buffer, _length, e - _length);
        }
        _length = e;
        if (_position > e)
        {
            _position = e;
        }
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        throw new NotSupportedException("OrdStream does not support write method!");
    }

    public override void Flush()
    {
    }

    /// <summary>The stored (encrypted) bytes of the stream.</summary>
    public byte[] ToArray() => _buffer.AsSpan(_origin, _length - _origin).ToArray();

    public byte[] GetBuffer()
    {
        if (!_exposable)
        {
            throw new UnauthorizedAccessException("UnauthorizedAccess to get member buffer");
        }
        return _buffer;
    }

    public bool TryGetBuffer(out ArraySegment<byte> buffer)
    {
        if (!_exposable)
        {
            buffer = default;
            return false;
        }
        buffer = new ArraySegment<byte>(_buffer, _origin, _length - _origin);
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            if (disposing)
            {
                _isOpen = false;
                _expandable = false;
                _decryptor?.Dispose();
                _decryptor = null;
                _cipher?.Dispose();
                _cipher = null;
            }
        }
        finally
        {
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Decrypts the bytes of <c>_buffer[start .. start + destination.Length)</c> into the destination:
    /// whole blocks straight into it, a partial first or last block through a block of scratch.
    /// Blocks are aligned to the start of <c>_buffer</c>, so any block decrypts alone.
    /// </summary>
    private void DecryptInto(int start, Span<byte> destination)
    {
        ICryptoTransform cipher = _decryptor ?? CreateDecryptor();
        int end = start + destination.Length;
        int firstBlock = start - (start % BlockSize);
        int lastBlockEnd = end + ((BlockSize - (end % BlockSize)) % BlockSize);
        if (lastBlockEnd > _buffer.Length)
        {
            throw new InvalidDataException(
                $"The encrypted image ends inside a cipher block (length {_buffer.Length} is not a multiple of {BlockSize}): bytes from {_buffer.Length - (_buffer.Length % BlockSize)} on cannot be decrypted.");
        }
        byte[] block = _block;
        int written = 0;
        int blockStart = firstBlock;
        if (start != firstBlock || destination.Length < BlockSize)
        {
            cipher.TransformBlock(_buffer, firstBlock, BlockSize, block, 0);
            int take = Math.Min(BlockSize - (start - firstBlock), destination.Length);
            block.AsSpan(start - firstBlock, take).CopyTo(destination);
            written = take;
            blockStart += BlockSize;
        }
        int whole = (end - blockStart) / BlockSize * BlockSize;
        while (whole > 0)
        {
            // Through a scratch window of whole blocks; the transform takes arrays, and decrypting into
            // the caller's array directly is what Read(byte[], ...) does instead.
            int step = Math.Min(whole, _window.Length);
            cipher.TransformBlock(_buffer, blockStart, step, _window, 0);
            _window.AsSpan(0, step).CopyTo(destination[written..]);
            written += step;
            blockStart += step;
            whole -= step;
        }
        if (written < destination.Length)
        {
            cipher.TransformBlock(_buffer, blockStart, BlockSize, block, 0);
            block.AsSpan(0, destination.Length - written).CopyTo(destination[written..]);
        }
    }

    /// <summary>The same as <see cref="DecryptInto(int, Span{byte})"/>, with the whole blocks decrypted straight into the caller's array.</summary>
    private void DecryptInto(int start, byte[] destination, int offset, int count)
    {
        int firstBlock = start - (start % BlockSize);
        int head = start == firstBlock ? 0 : Math.Min(BlockSize - (start - firstBlock), count);
        int whole = (count - head) / BlockSize * BlockSize;
        if (whole == 0 || start + count + ((BlockSize - ((start + count) % BlockSize)) % BlockSize) > _buffer.Length)
        {
            DecryptInto(start, destination.AsSpan(offset, count));
            return;
        }
        ICryptoTransform cipher = _decryptor ?? CreateDecryptor();
        if (head > 0)
        {
            DecryptInto(start, destination.AsSpan(offset, head));
        }
        cipher.TransformBlock(_buffer, start + head, whole, destination, offset + head);
        int done = head + whole;
        if (done < count)
        {
            DecryptInto(start + done, destination.AsSpan(offset + done, count - done));
        }
    }

    private ICryptoTransform CreateDecryptor()
    {
        // CryptoHelper has logged why when this fails.
        _cipher = CryptoHelper.CreateCipher(_key)
            ?? throw new CryptographicException("OrdStream cannot decrypt: its key is not a valid AES key (16, 24 or 32 UTF-8 bytes).");
        _cipher.Mode = CipherMode.ECB;
        _cipher.Padding = PaddingMode.None;
        _decryptor = _cipher.CreateDecryptor();
        return _decryptor;
    }

    private string SelectKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length >= 16)
        {
            return key;
        }
        string bootKey = (InitOrdane.Instance ?? throw new NullReferenceException("OrdStream needs the boot component's key: InitOrdane.Instance is not set.")).key
            ?? throw new NullReferenceException("OrdStream needs the boot component's key: InitOrdane.Instance.key is not set.");
        return bootKey.Length >= 16 ? bootKey : _defaultKey;
    }

    /// <summary>The capacity rule: true when the end passes the capacity, which this stream can never grow to.</summary>
    private bool EnsureCapacity(int e)
    {
        if (e < 0)
        {
            throw new IOException("Stream too long, value < capacity of stream is invalid");
        }
        if (e <= _capacity)
        {
            return false;
        }
        long c = Math.Max(Math.Max(e, 256), 2L * _capacity);
        if ((uint)(2L * _capacity) > maxLength)
        {
            c = e < maxLength ? e : maxLength / 2;
        }
        Capacity = (int)Math.Min(c, int.MaxValue);
        return true;
    }

    private void CheckOpen()
    {
        if (!_isOpen)
        {
            Log.PrintError("stream is closed");
        }
    }

    /// <summary>The key the stream decrypts with, for tests; never logged.</summary>
    internal string EffectiveKey => _key;

    internal bool Expandable => _expandable;
}