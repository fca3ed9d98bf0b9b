/*
 * Downloads one new file and one partly held file in a single Downloader run, stepping the
 * player's frames until onFinished fires. The server fixture is shared by the class, while the
 * player and its folder belong to the test. No proxy records the requests here, so the resume
 * shows only in the byte count at the end.
 */
using Ordane.Content;
using Ordane.Engine.Content.Tests;
using Ordane.Tests.Support;

namespace Ordane.Tests.Update;

/// <summary>The same downloads against the in-process server the sample game serves its content with.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DownloadInProcessServerTests : IClassFixture<HttpFixture>, IDisposable
{
    private readonly HttpFixture _server;
    private readonly TestPlayer _t = new();

    public DownloadInProcessServerTests(HttpFixture server)
    {
        _server = server;
        Versions.verifyBy = VerifyBy.Hash;
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void FreshAndResumedDownloadsComplete()
    {
        string save = _t.Folder.File("persistent/DLC");
        Directory.CreateDirectory(save);
        Downloader downloader = new Engine.GameObject("Updater").AddComponent<Downloader>();
        bool finished = false;
        downloader.onFinished = () => finished = true;
        var files = new Dictionary<string, byte[]>
        {
            ["fresh.bundle"] = Content.Bytes("fresh.bundle", 3 << 20),
            ["resumed.bundle"] = Content.Bytes("resumed.bundle", 1000),
        };
        byte[] resumed = files["resumed.bundle"];
        // The name must carry the same hash that AddDownload gets below, or these 400 bytes would
        // not be found as the start of the file.
        File.WriteAllBytes(Download.GetTempPath(save + "/resumed.bundle", Utility.GetCRC32Hash(resumed)), resumed[..400]);
        foreach ((string name, byte[] bytes) in files)
        {
            string id = Guid.NewGuid().ToString("N") + name;
            _server.Put(id, bytes);
            downloader.AddDownload(_server.Url(id), name, save + "/" + name, Utility.GetCRC32Hash(bytes), bytes.Length);
        }

        downloader.StartDownload();
        _t.FramesUntil(() => finished);

        foreach ((string name, byte[] bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(save + "/" + name));
        }
        Assert.Equal(["fresh.bundle", "resumed.bundle"], Directory.GetFiles(save).Select(Path.GetFileName).Order());
        // 3,145,728 bytes for the fresh file plus 1000 - 400 = 600 for the other: bytes held
        // beforehand do not count.
        Assert.Equal((3 << 20) + 600, downloader.position);
    }
}
