/*
 * Exercises OrdStream, a seekable read-only stream that decrypts an AES-encrypted byte array as it
 * is read. The read tests encrypt known bytes from Plain and compare the result with Padded, since
 * the stream's length includes the padding. Other tests cover slices, key choice, error messages,
 * plain mode, closed streams and cut input. Errors reads the log of the test's own TestPlayer,
 * because some failures are logged rather than thrown.
 */
using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Tests.Boot;

[Collection(FrameworkCollection.Name)]
public sealed class OrdStreamTests : IDisposable
{
    private const string Key = "0123456789abcdef";
    private readonly TestPlayer _player = new();

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. Instance is static, so
    /// without this line a boot component could carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        InitOrdane.Instance = null;
        _player.Dispose();
    }

    /// <summary>
    /// The cast keeps the low eight bits. Bytes within a run of 256 all differ, and i &gt;&gt; 8
    /// shifts each further run by one, so byte 0 is 0 but byte 256 is 1, and data from a wrong
    /// offset does not match.
    /// </summary>
    private static byte[] Plain(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)((i * 7) + (i >> 8)))];

    /// <summary>
    /// Follows the PKCS#7 rule: 1000 bytes leave a remainder of 8 and get eight bytes of value 8,
    /// while 512 bytes, already a multiple of 16, get a whole extra block of sixteen 16s.
    /// </summary>
    private static byte[] Padded(byte[] plain)
    {
        int pad = 16 - (plain.Length % 16);
        return [.. plain, .. Enumerable.Repeat((byte)pad, pad)];
    }

    private static OrdStream Over(byte[] plain) => new(CryptoHelper.AesEncrypt(plain, Key)!, Key);

    private IEnumerable<string> Errors => _player.Lines(LogType.Error);

    [Fact]
    public void WholeStreamInOneReadIsThePlainImageWithItsPadding()
    {
        byte[] plain = Plain(1000);
        using OrdStream stream = Over(plain);
        Assert.Equal(1008, stream.Length);
        byte[] all = new byte[4096];
        Assert.Equal(1008, stream.Read(all, 0, all.Length));
        Assert.Equal(Padded(plain), all[..1008]);
        Assert.Equal(1008, stream.Position);
        Assert.Equal(0, stream.Read(all, 0, all.Length));
        Assert.Equal(-1, stream.ReadByte());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The 80 plain bytes become 96 with padding. Counts run up to three past the end, where the
    /// read must stop short, and data lands at buffer offset 5 so that an ignored offset is caught.
    /// </summary>
    [Fact]
    public void EveryPositionAndCountReadsThePlainBytes()
    {
        byte[] expected = Padded(Plain(80));
        using OrdStream stream = Over(Plain(80));
        byte[] buffer = new byte[128];
        for (int position = 0; position <= expected.Length; position++)
        {
            for (int count = 0; count <= expected.Length - position + 3; count++)
            {
                stream.Position = position;
                int n = stream.Read(buffer, 5, Math.Min(count, buffer.Length - 5));
                int want = Math.Min(Math.Min(count, buffer.Length - 5), expected.Length - position);
                Assert.Equal(want, n);
                Assert.True(expected.AsSpan(position, want).SequenceEqual(buffer.AsSpan(5, n)), $"read of {count} at {position}");
                Assert.Equal(position + want, stream.Position);
                stream.Position = position;
                // Wipes what the array read left behind, so the span read cannot pass on old
                // bytes.
                Array.Clear(buffer);
                Assert.Equal(want, stream.Read(buffer.AsSpan(5, Math.Min(count, buffer.Length - 5))));
                Assert.True(expected.AsSpan(position, want).SequenceEqual(buffer.AsSpan(5, want)), $"span read of {count} at {position}");
            }
            stream.Position = position;
            Assert.Equal(position < expected.Length ? expected[position] : -1, stream.ReadByte());
        }
    }

    /// <summary>
    /// 512 plain bytes give a 528-byte image. The rows cross a block edge (15, 2), take the last
    /// plain byte (511, 1) or the last padding byte (527, 1), or overrun: 100 bytes asked from 520
    /// yield 8.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 100)]
    [InlineData(15, 2)]
    [InlineData(16, 1)]
    [InlineData(31, 1)]
    [InlineData(496, 16)]
    [InlineData(511, 1)]
    [InlineData(512, 16)]
    [InlineData(527, 1)]
    [InlineData(520, 100)]
    [InlineData(17, 510)]
    public void ReadsNearBlockEdgesAndTheEndDeliverExactlyTheirBytes(int position, int count)
    {
        byte[] expected = Padded(Plain(512));
        using OrdStream stream = Over(Plain(512));
        stream.Position = position;
        byte[] buffer = new byte[count];
        int n = stream.Read(buffer, 0, count);
        int want = Math.Min(count, expected.Length - position);
        Assert.Equal(want, n);
        Assert.Equal(expected.AsSpan(position, want).ToArray(), buffer[..n]);
    }

    [Fact]
    public void SliceReadsFromItsOriginAndSeeksCountFromIt()
    {
        byte[] cipher = CryptoHelper.AesEncrypt(Plain(100), Key)!;
        // The window covers cipher bytes 32 to 79, and positions count from its start, so position
        // 10 is plain byte 42. GetBuffer hands out the whole cipher array and ToArray just the
        // window, both still encrypted.
        using var stream = new OrdStream(cipher, Key, 32, 48, publiclyVisible: true);
        Assert.Equal(48, stream.Length);
        Assert.Equal(0, stream.Position);
        byte[] buffer = new byte[64];
        Assert.Equal(48, stream.Read(buffer, 0, 64));
        Assert.Equal(Plain(100)[32..80], buffer[..48]);
        Assert.Equal(10, stream.Seek(10, SeekOrigin.Begin));
        Assert.Equal(Plain(100)[42], (byte)stream.ReadByte());
        Assert.True(stream.TryGetBuffer(out ArraySegment<byte> segment));
        Assert.Equal((32, 48), (segment.Offset, segment.Count));
        Assert.Same(cipher, stream.GetBuffer());
        Assert.Equal(cipher[32..80], stream.ToArray());
    }

    /// <summary>
    /// A 15-character key is passed over and a 16-character one is used. The boot key is asked
    /// next: 15 characters fall through to the setting, while 20 are accepted even though AES has
    /// no such key size. Nothing is read from these streams, so the content of cipher does not
    /// matter.
    /// </summary>
    [Fact]
    public void KeySelectionFallsBackToTheBootKeyThenTheSetting()
    {
        var boot = new GameObject("boot").AddComponent<InitOrdane>();
        byte[] cipher = new byte[32];

        boot.key = "fifteen chars!!";
        Assert.Equal(CodeHostSettings.FallbackKey, new OrdStream(cipher, "fifteen chars!!").EffectiveKey);
        Assert.Equal("sixteen chars!!!", new OrdStream(cipher, "sixteen chars!!!").EffectiveKey);
        boot.key = "a twenty character k";
        Assert.Equal("a twenty character k", new OrdStream(cipher, "fifteen chars!!").EffectiveKey);

        boot.key = "";
        string saved = CodeHostSettings.FallbackKey;
        try
        {
            CodeHostSettings.FallbackKey = "another fallback";
            Assert.Equal("another fallback", new OrdStream(cipher, "").EffectiveKey);
        }
        finally
        {
            CodeHostSettings.FallbackKey = saved;
        }
        Assert.Equal("Wq3-plumo#rd85Yz", CodeHostSettings.DefaultFallbackKey);
        Assert.Equal("Qx7mTelvorBuna9!", CodeHostSettings.DefaultDevelopmentKey);
    }

    [Fact]
    public void ArgumentErrorsSeekRulesAndLengthKeepTheirMessages()
    {
        byte[] cipher = CryptoHelper.AesEncrypt(Plain(64), Key)!;
        using var stream = new OrdStream(cipher, Key);
        Assert.Equal("buffer == null (Parameter 'buffer')", Assert.Throws<ArgumentNullException>(() => new OrdStream(null!, Key, 0, 0)).Message);
        Assert.Equal("index < 0 (Parameter 'index')", Assert.Throws<ArgumentOutOfRangeException>(() => new OrdStream(cipher, Key, -1, 0)).Message);
        Assert.Equal("invalid length of buffer", Assert.Throws<ArgumentException>(() => new OrdStream(cipher, Key, 70, 20)).Message);
        Assert.Equal("invalid buffer length", Assert.Throws<ArgumentException>(() => stream.Read(new byte[4], 2, 3)).Message);
        Assert.Equal("offset < 0 from the beginning of stream is invalid", Assert.Throws<IOException>(() => stream.Seek(-1, SeekOrigin.Begin)).Message);
        Assert.Equal("offset is before the stream which is invalid", Assert.Throws<IOException>(() => stream.Seek(-1, SeekOrigin.Current)).Message);
        // Seeking past the end is allowed: 80 cipher bytes plus 10 gives 90, and a read there
        // returns 0 without moving.
        Assert.Equal(90, stream.Seek(10, SeekOrigin.End));
        Assert.Equal(0, stream.Read(new byte[4], 0, 4));
        Assert.Equal(90, stream.Position);
        Assert.Equal("OrdStream does not support write method!", Assert.Throws<NotSupportedException>(() => stream.Write([1], 0, 1)).Message);
        Assert.Throws<UnauthorizedAccessException>(stream.GetBuffer);

        // Shrinking pulls the position back from 90 to 40. Growing is refused with a logged error
        // instead of an exception, and the length stays 40.
        stream.SetLength(40);
        Assert.Equal((40L, 40L), (stream.Length, stream.Position));
        stream.SetLength(1000);
        Assert.Equal(40, stream.Length);
        Assert.Contains(Errors, l => l.EndsWith("OrdStream is not expandable", StringComparison.Ordinal));
    }

    [Fact]
    public void PlainModeAndClosedStreamStillAnswer()
    {
        byte[] cipher = CryptoHelper.AesEncrypt(Plain(40), Key)!;
        var stream = new OrdStream(cipher, Key) { Encrypted = false };
        byte[] buffer = new byte[48];
        Assert.Equal(48, stream.Read(buffer, 0, 48));
        Assert.Equal(cipher, buffer);

        stream.Dispose();
        Assert.False(stream.CanRead);
        Assert.Equal(48, stream.Length);
        Assert.Contains(Errors, l => l.EndsWith("stream is closed", StringComparison.Ordinal));
    }

    [Fact]
    public void InvalidKeyFailsTheReadWithTheReasonLoggedAndThePositionKept()
    {
        byte[] cipher = CryptoHelper.AesEncrypt(Plain(40), Key)!;
        // This key has 17 characters but 18 bytes in UTF-8, because é takes two, so it passes the
        // key choice and fails at the first read. The log must give the size without showing the
        // key.
        using var stream = new OrdStream(cipher, "sixteen letters é");
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => stream.Read(new byte[8], 0, 8));
        Assert.Equal(0, stream.Position);
        Assert.Contains(Errors, l => l.Contains("18 bytes, not 16, 24 or 32", StringComparison.Ordinal));
        Assert.DoesNotContain(_player.Log, l => l.Message.Contains("sixteen letters", StringComparison.Ordinal));
    }

    [Fact]
    public void AnImageCutInsideABlockFailsOnlyTheReadsThatReachTheCut()
    {
        byte[] cipher = CryptoHelper.AesEncrypt(Plain(40), Key)!;
        // Cutting 48 cipher bytes to 40 leaves two whole blocks and half of a third. The first 32
        // bytes still read; one more needs the incomplete block, and the failed read leaves the
        // position at 32.
        using var stream = new OrdStream(cipher[..40], Key);
        byte[] buffer = new byte[40];
        Assert.Equal(32, stream.Read(buffer, 0, 32));
        Assert.Equal(Plain(40)[..32], buffer[..32]);
        Assert.Throws<InvalidDataException>(() => stream.Read(buffer, 0, 1));
        Assert.Equal(32, stream.Position);
    }
}
