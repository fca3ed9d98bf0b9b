namespace Ordane.Interpreter.Tests.Harness;

/// <summary>
/// A read-only, seekable stream that hands out at most a few bytes per read, as a decrypting
/// stream does that decrypts only what is asked of it. It is not a MemoryStream, so a reader
/// cannot reach the whole buffer behind it.
/// </summary>
public sealed class ShortReadStream(byte[] data, int maxPerRead) : Stream
{
    private long _position;

    public int Reads { get; private set; }
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => data.Length;

    public override long Position
    {
        get => _position;
        set => _position = value is >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        Reads++;
        if (_position >= data.Length)
        {
            return 0;
        }
        int n = (int)Math.Min(Math.Min(buffer.Length, maxPerRead), data.Length - _position);
        data.AsSpan((int)_position, n).CopyTo(buffer);
        _position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            SeekOrigin.End => data.Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        return _position;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}