using Ordane.Content;
using Ordane.Engine;
using Ordane.Tests.Support;

namespace Ordane.Tests.Update;

/// <summary>
/// Whole starts of the first scene: the URL service on Kestrel, the content on nginx (through the
/// fault proxy), the built-in copy, the downloads, the merge and the hand-over to the game scene.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class UpdaterTests : IClassFixture<NginxServer>
{
    private readonly NginxServer _nginx;

    public UpdaterTests(NginxServer nginx)
    {
        _nginx = nginx;
    }

    [Fact]
    public void AFreshInstallPostsVersionMinusOneCopiesTheBuiltInDiskFetchesOnlyTheChangedFilesAndHandsOver()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Start();
        Assert.Null(rig.RunToEnd());

        Assert.Equal(["Game.unity"], rig.HandedOver);
        (string contentType, string body) = Assert.Single(rig.Service.Posts);
        Assert.Equal("application/json", contentType);
        Assert.Equal("{\"channel\":\"brimlo\",\"version\":\"-1\"}", body);
        Assert.Contains("channel = brimlo, version = -1", rig.Player.Lines(LogType.Log));
        Assert.Contains("本地流目录版本高于或等于网络目录版本", rig.Player.Lines(LogType.Warning));
        // The platform folder is "Linux", and only what differs from the built-in copy is fetched.
        Assert.Equal(["ver", "b.bin", "d.bin"], rig.ContentRequests.Order(StringComparer.Ordinal).OrderBy(n => n != "ver"));
        rig.AssertAllNew();
        Assert.Equal(["res", "ver", "ver.tmp"], Directory.GetFiles(rig.UpdateFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Step.Download, rig.Updater!.step);
    }
}