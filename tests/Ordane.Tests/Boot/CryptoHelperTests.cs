/*
 * Tests the AES helpers and the file helpers of the assembly packer, both for success and for
 * their way of failing. The helpers answer null or false instead of throwing, and the AES and
 * packing failures are also written to the player's error log. A TestPlayer is therefore needed
 * even where no engine object is used, since the tests read its log and its temporary folder.
 */
using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Tests.Boot;

[Collection(FrameworkCollection.Name)]
public sealed class CryptoHelperTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// The keys are 16, 24 and 32 ASCII characters, which as bytes are the three AES key sizes.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void RoundTripsWithEveryKeySize(string key)
    {
        Assert.Equal("牌局 1.5", CryptoHelper.DecryptStr(CryptoHelper.EncryptStr("牌局 1.5", key)!, key));
        // 33 bytes fill two 16-byte blocks and start a third, so padding brings the result to 48.
        // The first 32 bytes alone are aligned and stay 32 without padding.
        byte[] data = [.. Enumerable.Range(0, 33).Select(i => (byte)i)];
        byte[] sealedData = CryptoHelper.AesEncrypt(data, key)!;
        Assert.Equal(48, sealedData.Length);
        Assert.Equal(data, CryptoHelper.AesDecrypt(sealedData, key));
        byte[] blocks = data[..32];
        byte[] raw = CryptoHelper.AesEncryptWithNoPadding(blocks, key)!;
        Assert.Equal(32, raw.Length);
        Assert.Equal(blocks, CryptoHelper.AesDecryptWithNoPadding(raw, key));
        // ECB: the padded form's blocks are the unpadded form's.
        Assert.Equal(raw, sealedData[..32]);
        Assert.Empty(_player.Lines(LogType.Error));
    }

    [Fact]
    public void FailuresAreLoggedAndAnswerNull()
    {
        const string key = "0123456789abcdef";
        // The bad key has 16 characters but 17 UTF-8 bytes, because é takes two. For the wrong
        // padding, 16 zero bytes are encrypted without padding, so they decrypt to a block ending
        // in 0, which is no valid padding length. The 15 bytes are no multiple of the block size.
        var failures = new (string What, Func<object?> Call)[]
        {
            ("not base64", () => CryptoHelper.DecryptStr("*not base64*", key)),
            ("bad key", () => CryptoHelper.EncryptStr("text", "0123456789abcdeé")),
            ("short key", () => CryptoHelper.AesEncrypt([1, 2], "short")),
            ("wrong padding", () => CryptoHelper.AesDecrypt(CryptoHelper.AesEncryptWithNoPadding(new byte[16], key)!, key)),
            ("unaligned", () => CryptoHelper.AesDecryptWithNoPadding(new byte[15], key)),
            ("absent", () => CryptoHelper.AesEncrypt(null!, key)),
        };
        foreach ((string what, Func<object?> call) in failures)
        {
            // The log is emptied before the call so that Assert.Single counts the errors of this
            // one case.
            _player.ClearLog();
            Assert.True(call() == null, what);
            Assert.Single(_player.Lines(LogType.Error));
        }
        Assert.DoesNotContain(_player.Log, l => l.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void FileHelpersSwallowFailuresAndThePackerSaysWhenItCannotWrite()
    {
        string file = _player.Folder.File("a.bin");
        Assert.True(DLLMgr.ByteToFile([1, 2, 3], file));
        Assert.Equal([1, 2, 3], DLLMgr.FileToByte(file));
        Assert.Null(DLLMgr.FileToByte(_player.Folder.File("missing.bin")));
        Assert.False(DLLMgr.ByteToFile([1], _player.Folder.File("no/such/dir/a.bin")));
        DLLMgr.Delete(file);
        Assert.False(File.Exists(file));

        // The packer's paths are static and shared with other tests, so they are saved here and
        // restored in the finally block even when an assertion fails.
        string savedDll = DLLMgr.DllPath;
        string savedBytes = DLLMgr.BytesPath;
        try
        {
            DLLMgr.DllPath = _player.Folder.File("plain.dll");
            File.WriteAllBytes(DLLMgr.DllPath, [.. Enumerable.Range(0, 100).Select(i => (byte)i)]);
            // The input file exists but this directory does not, so the failure comes from writing
            // the output. The input need not be a real assembly for that.
            DLLMgr.BytesPath = _player.Folder.File("no/such/dir/out.bytes");
            DLLMgr.MakeBytes();
            Assert.Contains(_player.Lines(LogType.Error), l => l.EndsWith("DLL转Byte[]出错！", StringComparison.Ordinal));
        }
        finally
        {
            DLLMgr.DllPath = savedDll;
            DLLMgr.BytesPath = savedBytes;
        }
    }
}
