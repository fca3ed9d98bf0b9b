using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Ordane.Content;

/// <summary>
/// CRC-32 as a hash algorithm (initialize, hash blocks, finish; 32-bit result, most significant
/// byte first), over the engine's CRC-32 (<see cref="Ordane.Engine.Crc32"/>). With the default
/// polynomial and seed, the work goes to System.IO.Hashing, whose vectorised implementation is
/// many times faster than a table loop; any other polynomial or seed uses the engine's table.
/// </summary>
public sealed class CRC32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320u;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    private readonly uint _seed;
    private readonly uint[] _table;
    private uint _hash;

    // Present only for the default parameters; it then holds the running value instead of _hash.
    private readonly System.IO.Hashing.Crc32? _fast;

    public CRC32()
        : this(DefaultPolynomial, DefaultSeed)
    {
    }

    public CRC32(uint polynomial, uint seed)
    {
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("Not supported on Big Endian processors");
        }
        _table = Ordane.Engine.Crc32.Table(polynomial);
        _seed = seed;
        _hash = seed;
        if (polynomial == DefaultPolynomial && seed == DefaultSeed)
        {
            _fast = new System.IO.Hashing.Crc32();
        }
        HashSizeValue = 32;
    }

    public override void Initialize()
    {
        // Both running values restart, so the object can hash new input whichever route it uses.
        _hash = _seed;
        _fast?.Reset();
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize)
    {
        HashCore(array.AsSpan(ibStart, cbSize));
    }

    protected override void HashCore(ReadOnlySpan<byte> source)
    {
        if (_fast != null)
        {
            _fast.Append(source);
        }
        else
        {
            _hash = Ordane.Engine.Crc32.Update(_table, _hash, source);
        }
    }

    protected override byte[] HashFinal()
    {
        // _hash stays uninverted between blocks so that more input can be folded in; the library's
        // value comes already inverted.
        uint value = _fast != null ? _fast.GetCurrentHashAsUInt32() : ~_hash;
        byte[] result = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(result, value);
        HashValue = result;
        return result;
    }

    public static uint Compute(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Ordane.Engine.Crc32.Compute(buffer);
    }

    public static uint Compute(uint seed, byte[] buffer)
    {
        return Compute(DefaultPolynomial, seed, buffer);
    }

    public static uint Compute(uint polynomial, uint seed, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (polynomial == DefaultPolynomial && seed == DefaultSeed)
        {
            return Ordane.Engine.Crc32.Compute(buffer);
        }
        return ~Ordane.Engine.Crc32.Update(Ordane.Engine.Crc32.Table(polynomial), seed, buffer);
    }
}