using System.Buffers.Binary;

namespace Ordane.Engine;

/// <summary>
/// Big-endian reads over a font file that check every bound: a truncated or lying table becomes a
/// <see cref="FontFormatException"/> naming the font and the place, never an index exception.
/// </summary>
internal readonly struct FontReader
{
    private readonly byte[] _data;
    private readonly string _source;

    public FontReader(byte[] data, string source)
    {
        _data = data;
        _source = source;
    }

    public int Length => _data.Length;

    public string Source => _source;

    public byte U8(int offset, string what)
    {
        Check(offset, 1, what);
        return _data[offset];
    }

    public sbyte I8(int offset, string what) => (sbyte)U8(offset, what);

    public ushort U16(int offset, string what)
    {
        Check(offset, 2, what);
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset));
    }

    public short I16(int offset, string what) => (short)U16(offset, what);

    public uint U32(int offset, string what)
    {
        Check(offset, 4, what);
        return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset));
    }

    /// <summary>A 32-bit offset or length that must fit the file.</summary>
    public int Offset32(int offset, string what)
    {
        uint v = U32(offset, what);
        if (v > (uint)_data.Length)
        {
            throw Fail($"{what} is {v}, past the end of the file ({_data.Length} bytes)");
        }

        return (int)v;
    }

    public void Check(int offset, int count, string what)
    {
        if (offset < 0 || count < 0 || (long)offset + count > _data.Length)
        {
            throw Fail($"{what} at byte {offset} (+{count}) runs past the end of the file ({_data.Length} bytes)");
        }
    }

    public FontFormatException Fail(string detail) => new($"Font '{_source}': {detail}.");
}