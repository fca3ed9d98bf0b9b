/*
 * Drives the updater frame by frame and checks what it posts, requests, shows and leaves on disk.
 * A typical test builds an UpdateRig on the shared server, puts answers, faults or files in place,
 * calls Start, and advances with RunToEnd or Until. RunToEnd gives null once the update has handed
 * over, or the open MessageBox when the updater stopped to ask; Press then answers it and a second
 * RunToEnd follows the retry. Setup has to come before the step it is meant to hit.
 * Updater.freeSpace, Download.WriteHook, Versions._disk and PlayerPrefs are static state that
 * outlives a single rig.
 */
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
    /// <summary>
    /// xUnit makes a new instance of this class for each test but only one NginxServer for the
    /// whole class, so tests share the server process and separate themselves through their own
    /// UpdateRig.
    /// </summary>
    private readonly NginxServer _nginx;

    public UpdaterTests(NginxServer nginx)
    {
        _nginx = nginx;
    }

    /// <summary>
    /// The baseline for the other tests: the built-in content is version 1, the server has version
    /// 2, and of the files on the disk only b.bin and d.bin differ between them.
    /// </summary>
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
        // Neither loose b.bin and d.bin nor their temporary files may remain: after the merge
        // their bytes live inside res.
        Assert.Equal(["res", "ver", "ver.tmp"], Directory.GetFiles(rig.UpdateFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The step stays at Download after the hand-over; there is no separate finished step to
        // wait for.
        Assert.Equal(Step.Download, rig.Updater!.step);
    }

    /// <summary>
    /// The server offers version 0 against built-in version 1. The list has to be fetched to learn
    /// that, so ver is the one request, and the installed list must still read 1 afterwards.
    /// </summary>
    [Fact]
    public void AServerVersionBelowTheBuiltInOneCompletesWithoutDownloadsAndKeepsTheBuiltInList()
    {
        using var rig = new UpdateRig(_nginx, serverVersion: 0);
        rig.Start();
        Assert.Null(rig.RunToEnd());
        Assert.Equal(["Game.unity"], rig.HandedOver);
        Assert.Equal(["ver"], rig.ContentRequests);
        Assert.Equal(1, Versions.LoadVersion(rig.File("ver")));
        rig.AssertConsistent();
        Assert.True(rig.Old["b.bin"].AsSpan().SequenceEqual(rig.Installed("b.bin")));
    }

    /// <summary>
    /// With no built-in copy there is nothing to merge into, so res is requested as a single file.
    /// Comparing it byte for byte with the server's file shows that it was installed as downloaded
    /// and not repacked.
    /// </summary>
    [Fact]
    public void WithoutAnInstalledDiskTheWholeDiskIsFetchedAloneAndNotMerged()
    {
        using var rig = new UpdateRig(_nginx, builtIn: false);
        rig.Start();
        Assert.Null(rig.RunToEnd());
        Assert.Equal(["ver", "res"], rig.ContentRequests);
        Assert.Equal(System.IO.File.ReadAllBytes(Path.Combine(rig.ServerFolder, "res")), System.IO.File.ReadAllBytes(rig.File("res")));
        rig.AssertAllNew();
        Assert.Equal(["Game.unity"], rig.HandedOver);
    }

    [Fact]
    public void DownloadsWhoseTemporaryFilesAreAlreadyWholeAreVerifiedAndInstalledWithoutARequest()
    {
        // As a process killed after the last bytes arrived and before they were verified leaves them.
        using var rig = new UpdateRig(_nginx);
        Directory.CreateDirectory(rig.UpdateFolder);
        foreach (string name in (string[])["b.bin", "d.bin"])
        {
            // The temporary path is built from the final path and the CRC32 of the expected
            // content, so these files are found only because they carry the hash of the new
            // version. Their full length leaves nothing to request, only to verify.
            System.IO.File.WriteAllBytes(Download.GetTempPath(rig.File(name), Utility.GetCRC32Hash(rig.New[name])), rig.New[name]);
        }

        rig.Start();
        Assert.Null(rig.RunToEnd());
        Assert.Equal(["ver"], rig.ContentRequests);
        rig.AssertAllNew();
        Assert.Equal(["Game.unity"], rig.HandedOver);
        Assert.Equal(["res", "ver", "ver.tmp"], Directory.GetFiles(rig.UpdateFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The built-in list is still there but its disk is gone. The copy must fail with a warning,
    /// not end the update, and the run then behaves like an install without built-in content: ver,
    /// then res.
    /// </summary>
    [Fact]
    public void ABuiltInDiskThatCannotBeReadIsNotInstalledAndTheWholeDiskIsFetched()
    {
        using var rig = new UpdateRig(_nginx);
        System.IO.File.Delete(Path.Combine(rig.Player.Player.streamingAssetsPath, "res"));
        rig.Start();
        Assert.Null(rig.RunToEnd());
        Assert.Contains(rig.Player.Lines(LogType.Warning), l => l.StartsWith("built-in 'res' could not be copied", StringComparison.Ordinal));
        Assert.Equal(["ver", "res"], rig.ContentRequests);
        rig.AssertAllNew();
        // The half-made copy goes under a name of its own, res.copy, and must not stay behind
        // after the failure.
        Assert.False(System.IO.File.Exists(rig.File("res.copy")));
    }

    /// <summary>
    /// Two starts in a row show that the copy does not depend on a first run.
    /// </summary>
    [Fact]
    public void OfflineModeCopiesTheBuiltInContentOnEveryStartAndReachesTheGameSceneWithoutAnyRequest()
    {
        using var rig = new UpdateRig(_nginx);
        for (int start = 0; start < 2; start++)
        {
            // Hand-overs and log lines collect across starts, so both are cleared; otherwise the
            // second pass could succeed on what the first one left.
            rig.HandedOver.Clear();
            rig.Player.ClearLog();
            Updater updater = rig.Start(u => u.offline = true);
            Assert.Null(rig.RunToEnd());
            Assert.Equal(["Game.unity"], rig.HandedOver);
            Assert.Contains("离线模式直接解压本地资源", rig.Player.Lines(LogType.Warning));
            // The old updater is destroyed and a frame is run before the next start, so that two
            // updaters are not alive together.
            EngineObject.Destroy(updater.gameObject);
            rig.Player.Frame();
        }

        Assert.Empty(rig.Service.Posts);
        Assert.Empty(rig.Proxy.Requests);
        // Offline mode leaves no ver in the update folder, although the content itself is
        // installed.
        Assert.False(System.IO.File.Exists(rig.File("ver")));
        Assert.True(rig.Old["b.bin"].AsSpan().SequenceEqual(rig.Installed("b.bin")));
    }

    /// <summary>
    /// Each row is unusable for a different reason: not JSON, no status, a status other than 200 in
    /// the body, no data, an array where an object is expected, and a good body under HTTP status
    /// 503. The last one shows that the HTTP status counts as well as the one in the body.
    /// </summary>
    public static TheoryData<int, string> BadAnswers => new()
    {
        { 200, "<html>not json</html>" },
        { 200, "{\"data\":{\"hotUrl\":\"x\"}}" },
        { 200, "{\"status\":500,\"data\":{\"hotUrl\":\"x\"}}" },
        { 200, "{\"status\":\"200\"}" },
        { 200, "[1,2]" },
        { 503, "{\"status\":200,\"data\":{\"hotUrl\":\"x\"}}" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void AnUnusableUrlServiceAnswerAsksRetryOrQuitAndRetryGoesOnFromThere(int status, string answer)
    {
        using var rig = new UpdateRig(_nginx);
        rig.Service.Answer = _ => (status, answer);
        rig.Start();
        MessageBox? box = rig.RunToEnd();
        Assert.NotNull(box);
        Assert.Equal(("NOTICE", "Failed to connect to the server.", "Retry", "Quit"), (box.title, box.content, box.okText, box.noText));
        Assert.Equal(Step.Wait, rig.Updater!.step);
        // Without a base address there is nowhere to fetch from, so not even ver may have been
        // requested.
        Assert.Empty(rig.ContentRequests);

        // The retry is answered with a trailing slash on the address, which joins a second check
        // to this test: the addresses built from it must still match the server's paths.
        rig.Service.Answer = _ => (200, UrlService.Success(rig.Service.HotUrl + "/"));
        UpdateRig.Press(box, ok: true);
        Assert.Null(rig.RunToEnd());
        // One post for the refused answer and one for the retry: Retry asks the service again and
        // does not reuse the earlier reply.
        Assert.Equal(2, rig.Service.Posts.Count);
        Assert.Equal(["Game.unity"], rig.HandedOver);
        // "…/DLC/" and "…/DLC" give the same addresses.
        Assert.Contains("ver", rig.ContentRequests);
        rig.AssertAllNew();
    }

    /// <summary>
    /// The status is accepted as 200, "200" or 200.0, while 201 is refused. An address that is a
    /// number or empty, or an empty answer, gives null.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"http://h/DLC\"}}", "http://h/DLC/")]
    [InlineData("{\"status\":\"200\",\"data\":{\"hotUrl\":\"http://h/DLC/\"}}", "http://h/DLC/")]
    [InlineData("{\"status\":200.0,\"data\":{\"hotUrl\":\"http://h/DLC\"}}", "http://h/DLC")]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":7}}", null)]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"\"}}", null)]
    [InlineData("{\"status\":201,\"data\":{\"hotUrl\":\"http://h/DLC\"}}", null)]
    [InlineData("", null)]
    public void TheUrlServiceAnswerIsReadForItsStatusAndBaseAddress(string answer, string? hotUrl)
    {
        using var player = new TestPlayer();
        string? read = Updater.ReadHotUrl(answer);
        // Trailing slashes are trimmed on both sides, so the rows do not fix whether ReadHotUrl
        // adds one. A null passes through the ?. unchanged, so a refused answer still has to be
        // exactly null.
        Assert.Equal(hotUrl?.TrimEnd('/'), read?.TrimEnd('/'));
        // The quote inside a"b must come out as a\"b; pasted in unescaped, it would end the JSON
        // string early and the service would receive a broken body.
        Assert.Equal("{\"channel\":\"a\\\"b\",\"version\":\"-1\"}", Updater.UrlServiceBody("a\"b", "-1"));
    }

    /// <summary>
    /// The requirement is checked between the answer and the first content request: at 1.1 nothing
    /// is fetched, not even ver, and after Retry the same check passes at 1.0.0.
    /// </summary>
    [Fact]
    public void AnAnswerAskingForANewerApplicationShowsTheUpdateNoticeAndDownloadsNothing()
    {
        using var rig = new UpdateRig(_nginx);
        // Reads rig.Service.HotUrl on each call, so both answers carry the rig's real address and
        // differ only in the required version.
        string Answer(string min) => "{\"status\":200,\"data\":{\"hotUrl\":\"" + rig.Service.HotUrl + "\",\"minHostVersion\":\"" + min + "\"}}";
        rig.Service.Answer = _ => (200, Answer("1.1"));
        rig.Start();
        MessageBox box = rig.RunToEnd()!;
        Assert.Equal(("NOTICE", Updater.UpdateApplicationNotice, "Retry", "Quit"), (box.title, box.content, box.okText, box.noText));
        Assert.Empty(rig.ContentRequests);
        Assert.Empty(rig.HandedOver);

        // The service lowers its requirement to this application's version: Retry goes on with the update.
        rig.Service.Answer = _ => (200, Answer("1.0.0"));
        UpdateRig.Press(box, ok: true);
        Assert.Null(rig.RunToEnd());
        Assert.Equal(["Game.unity"], rig.HandedOver);
    }

    /// <summary>
    /// The result is the version that is needed, or null when the host will do. Missing parts count
    /// as zero (1.2 against 1.2.0 is enough) and parts compare as numbers, so 10.0 satisfies 2.0
    /// although it sorts lower as text. What cannot be compared counts as not satisfied: "latest",
    /// the bare number 3 even against 9.9, and a host called "dev".
    /// </summary>
    [Theory]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"h\"}}", "1.0", null)]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"h\",\"minHostVersion\":\"1.2\"}}", "1.2.0", null)]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"h\",\"minHostVersion\":\"1.2.1\"}}", "1.2", "1.2.1")]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"h\",\"minHostVersion\":\"2.0\"}}", "10.0", null)]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"h\",\"minHostVersion\":\"latest\"}}", "9.9", "latest")]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"h\",\"minHostVersion\":3}}", "9.9", "3")]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"h\",\"minHostVersion\":\"1.0\"}}", "dev", "1.0")]
    public void TheMinimumApplicationVersionIsComparedAsAVersion(string answer, string host, string? needed)
    {
        Assert.Equal(needed, Updater.NeedsNewerHost(answer, host));
    }

    /// <summary>
    /// Quit takes effect through the player, so a frame is run after the press before isQuitting is
    /// read.
    /// </summary>
    [Fact]
    public void QuitOnANoticeQuitsThePlayer()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Service.Answer = _ => (500, "");
        rig.Start();
        MessageBox box = rig.RunToEnd()!;
        UpdateRig.Press(box, ok: false);
        rig.Player.Frame();
        Assert.True(rig.Player.Player.isQuitting);
    }

    /// <summary>
    /// Three starts cover the three sources in turn: nothing installed posts -1, the finished
    /// update posts 2, and the hot_version preference posts 77 even though version 2 is installed.
    /// </summary>
    [Fact]
    public void TheVersionPostedIsTheInstalledOneOrTheRememberedPreference()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Start();
        Assert.Null(rig.RunToEnd());
        EngineObject.Destroy(rig.Updater!.gameObject);
        rig.Player.Frame();
        rig.HandedOver.Clear();
        // Drops the versions held in memory, so the second start has to learn the number 2 from
        // what is installed on disk.
        Content.ResetVersions();

        rig.Start();
        Assert.Null(rig.RunToEnd());
        PlayerPrefs.SetString("hot_version", "77");
        EngineObject.Destroy(rig.Updater!.gameObject);
        rig.Player.Frame();
        rig.Start();
        // The third start only has to get as far as its post, so the wait ends there and the rest
        // of the update is not run.
        rig.Until(() => rig.Service.Posts.Count == 3);
        Assert.Equal(["-1", "2", "77"], rig.Service.Posts.Select(p => LitJson.JsonMapper.ToObject(p.Body)["version"].ToString()));
        // Preferences are not part of the rig; a key left behind would change the version posted
        // by a later test.
        PlayerPrefs.DeleteKey("hot_version");
    }

    /// <summary>
    /// The proxy cuts b.bin after 60 000 bytes. The next request must ask for bytes=60000-, which
    /// shows that the bytes already written were kept and counted exactly.
    /// </summary>
    [Fact]
    public void AConnectionCutInTheMiddleOfAFileResumesAndTheUpdateCompletes()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Proxy.Add("b.bin", Fault.CutAfter(60_000));
        rig.Start();
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
        string?[] ranges = [.. rig.Proxy.Requests.Where(r => r.Path.EndsWith("b.bin", StringComparison.Ordinal)).Select(r => r.Range)];
        // Even the first request carries a Range header, starting at 0, so a fresh download and a
        // resumed one take the same form.
        Assert.Equal("bytes=0-", ranges[0]);
        Assert.Equal("bytes=60000-", ranges[1]);
    }

    /// <summary>
    /// Two faults are queued for b.bin: the first request is cut at 40 000 bytes and the resume is
    /// answered as if it had no Range. Adding that whole body after the 40 000 bytes already on
    /// disk would give a wrong file, so the download has to notice the answer and start from zero.
    /// </summary>
    [Fact]
    public void AServerIgnoringRangeOnTheResumeStillInstallsTheRightBytes()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Proxy.Add("b.bin", Fault.CutAfter(40_000));
        rig.Proxy.Add("b.bin", Fault.IgnoreRange);
        rig.Start();
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
    }

    /// <summary>
    /// Covers two lasting failures: bytes that arrive complete but wrong, and a file that is not
    /// served at all. Both must end in the same notice, and neither may touch the installed
    /// version.
    /// </summary>
    [Theory]
    [InlineData("hash")]
    [InlineData("404")]
    public void AFileThatKeepsFailingEndsInANoticeWithTheOldContentIntactAndRetryFinishesIt(string fault)
    {
        using var rig = new UpdateRig(_nginx);
        string good = Path.Combine(rig.ServerFolder, "d.bin");
        if (fault == "hash")
        {
            // Works on a clone because rig.New has to keep the right bytes: they are written back
            // to the server before the retry and serve as the expected content.
            byte[] wrong = (byte[])rig.New["d.bin"].Clone();
            // Flipping one bit leaves the length as it was, so only the hash check can reveal the
            // damage.
            wrong[500] ^= 0x10;
            System.IO.File.WriteAllBytes(good, wrong);
        }
        else
        {
            // The count of 1000 is there to outlast the updater's own repeated attempts, so that
            // the file still fails when they run out.
            rig.Proxy.Add("d.bin", Fault.Status(404), times: 1000);
        }

        rig.Start();
        MessageBox? box = rig.RunToEnd(maxSeconds: 60);
        Assert.NotNull(box);
        Assert.Equal("NOTICE", box.title);
        Assert.StartsWith("Resource download failed：d.bin", box.content, StringComparison.Ordinal);
        Assert.Equal(("Retry", "Quit"), (box.okText, box.noText));
        Assert.Empty(rig.HandedOver);
        // The installed list still reads 1: the new list must not take its place before all its
        // files are in, or the next start would believe it was up to date.
        Assert.Equal(1, Versions.LoadVersion(rig.File("ver")));
        rig.AssertConsistent();
        // 1200 frames of 1/60 s make 20 seconds, longer than the 15 seconds after which a stalled
        // download raises its own notice. A stopped download must not count as stalled.
        rig.Player.Player.Step(1.0 / 60.0, 20 * 60);
        Assert.Equal([box], MessageBox.showed); // no stall notice on top of it

        // Both causes are removed whichever one was set up; undoing the other changes nothing.
        rig.Proxy.ClearFaults();
        System.IO.File.WriteAllBytes(good, rig.New["d.bin"]);
        UpdateRig.Press(box, ok: true);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
        Assert.Equal(["Game.unity"], rig.HandedOver);
    }

    /// <summary>
    /// The list has to come first because it is what tells how much is to be fetched, so ver is
    /// requested and b.bin and d.bin are not.
    /// </summary>
    [Fact]
    public void TooLittleFreeSpaceAsksBeforeAnyDownloadSayingHowMuchIsNeeded()
    {
        using var rig = new UpdateRig(_nginx);
        Updater.freeSpace = _ => 100_000;
        rig.Start();
        MessageBox box = rig.RunToEnd()!;
        Assert.NotNull(box);
        Assert.Equal(("NOTICE", "Retry", "Quit"), (box.title, box.okText, box.noText));
        Assert.Contains("Not enough storage space", box.content, StringComparison.Ordinal);
        // The amount looked for here is the 100 000 bytes reported as free; the amount needed is
        // checked in the test on the small disk.
        Assert.Contains(Downloader.GetDisplaySize(100_000), box.content, StringComparison.Ordinal);
        Assert.Equal(["ver"], rig.ContentRequests);
        rig.AssertConsistent();

        // Retry measures the space again, so raising the reported value is enough to let the same
        // run go on.
        Updater.freeSpace = _ => long.MaxValue;
        UpdateRig.Press(box, ok: true);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
    }

    [Fact]
    public void TheFreeSpaceCheckReadsTheDriveOfTheUpdateFolder()
    {
        using var rig = new UpdateRig(_nginx);
        using SmallDisk disk = SmallDisk.Mount(rig.UpdateFolder, 160 * 1024);
        // Puts the real measurement in place, so the start below is judged by the actual drive.
        // The disk is declared after the rig and is therefore disposed before it.
        Updater.freeSpace = Updater.DefaultFreeSpace;
        long free = Updater.DefaultFreeSpace(rig.UpdateFolder);
        if (disk.Mounted)
        {
            // The mount is 163 840 bytes, and the file system takes some of that for itself, hence
            // a range and not an exact figure.
            Assert.InRange(free, 100 * 1024, 160 * 1024);
        }
        else
        {
            // Without the mount the folder is on an ordinary drive that other processes also write
            // to, so the two readings may differ by up to 64 MB.
            Assert.Equal(new DriveInfo(Path.GetPathRoot(Path.GetFullPath(rig.UpdateFolder))!).AvailableFreeSpace, free, (double)(64 << 20));
        }

        rig.Start();
        MessageBox? box = rig.RunToEnd();
        if (disk.Mounted)
        {
            // The downloads (240 000 bytes) and a repacked disk do not fit in 160 KB.
            Assert.NotNull(box);
            Assert.Contains("Not enough storage space", box.content, StringComparison.Ordinal);
            // The requirement is the two downloads, plus the whole new content for the repacked
            // disk, plus 1 MB (1 << 20) on top. That last part alone, 1 048 576 bytes, is already
            // more than the 163 840 of the mount.
            long needed = rig.New["b.bin"].Length + rig.New["d.bin"].Length + rig.New.Values.Sum(b => (long)b.Length) + (1 << 20);
            Assert.Contains(Downloader.GetDisplaySize(needed), box.content, StringComparison.Ordinal);
            Assert.Equal(["ver"], rig.ContentRequests);
            rig.AssertConsistent();
        }
        else
        {
            Assert.Null(box);
            rig.AssertAllNew();
        }
    }

    /// <summary>
    /// Here the space runs out while the version list is being written, before the free space check
    /// can say anything, so the notice is about the version file and not about storage.
    /// </summary>
    [Fact]
    public void AFullDiskBeforeAnyDownloadEndsTheCheckInANoticeAndRetryGoesOnOnceThereIsRoom()
    {
        using var rig = new UpdateRig(_nginx);
        using SmallDisk disk = SmallDisk.Mount(rig.UpdateFolder, 2 << 20);
        string filler = rig.File("filler");
        if (disk.Mounted)
        {
            using var fill = new FileStream(filler, FileMode.Create);
            byte[] block = new byte[64 * 1024];
            try
            {
                // Only the IOException of a full disk ends the loop. At 64 KB a block the 2 MB
                // mount takes at most 32 writes, and the flush makes each one reach the disk
                // inside the try.
                while (true)
                {
                    fill.Write(block);
                    fill.Flush();
                }
            }
            catch (IOException)
            {
            }
        }
        else
        {
            // Without a mount, a folder where the built-in list must go makes its write fail the same way.
            Directory.CreateDirectory(rig.File("ver.tmp"));
        }

        rig.Start();
        MessageBox box = rig.RunToEnd()!;
        Assert.NotNull(box);
        Assert.Equal(("NOTICE", "Version file loading failed.", "Retry", "Quit"), (box.title, box.content, box.okText, box.noText));
        Assert.Empty(rig.HandedOver);

        // Takes away the same obstacle that was set up above; Retry must then finish without a new
        // start.
        if (disk.Mounted)
        {
            System.IO.File.Delete(filler);
        }
        else
        {
            Directory.Delete(rig.File("ver.tmp"));
        }

        UpdateRig.Press(box, ok: true);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
    }

    /// <summary>
    /// The free space check passes or is not what stops the run; the failure comes in the middle of
    /// writing b.bin. The notice must be the download one, and b.bin must still be readable in its
    /// old form.
    /// </summary>
    [Fact]
    public void ADiskThatFillsUpDuringTheDownloadsEndsInANoticeAndLeavesTheInstalledContentAlone()
    {
        using var rig = new UpdateRig(_nginx);
        // Room for the built-in copy and part of the downloads, not for all of them.
        using SmallDisk disk = SmallDisk.Mount(rig.UpdateFolder, 160 * 1024);
        if (!disk.Mounted)
        {
            Download.WriteHook = (d, count) =>
            {
                // Waits until b.bin is past 50 000 bytes, so that a partly written temporary file
                // exists when the write fails, as on a disk that really fills up.
                if (d.name == "b.bin" && d.position > 50_000)
                {
                    // The unchecked cast is needed because the hexadecimal constant is larger than
                    // int.MaxValue and would not compile as an int otherwise.
                    throw new IOException("No space left on device", unchecked((int)0x8007001C));
                }
            };
        }

        try
        {
            rig.Start();
            MessageBox? box = rig.RunToEnd(maxSeconds: 60);
            Assert.NotNull(box);
            Assert.StartsWith("Resource download failed：", box.content, StringComparison.Ordinal);
            Assert.Empty(rig.HandedOver);
            rig.AssertConsistent();
            Assert.True(rig.Old["b.bin"].AsSpan().SequenceEqual(rig.Installed("b.bin")));
        }
        finally
        {
            // The hook is static, so it is removed even when an assertion fails; left in place it
            // would break the downloads of later tests.
            Download.WriteHook = null;
        }
    }

    /// <summary>
    /// Makes the proxy pass the first 20 000 bytes of b.bin and then go silent with the connection
    /// open. This gives a test a download that is surely unfinished, at a known position. It has to
    /// be called before b.bin is requested.
    /// </summary>
    private static void Hold(UpdateRig rig) => rig.Proxy.Add("b.bin", Fault.HoldAfter(20_000));

    // Runs until the held transfer of b.bin has its first 20 000 bytes.
    private static void UntilHeld(UpdateRig rig) =>
        rig.Until(() => rig.Updater!.step == Step.Download && rig.Downloader!.downloads.Any(d => d.name == "b.bin" && d.position >= 20_000));

    [Fact]
    public void ANetworkLossStopsTheDownloadsAndAsksAndItsReturnClosesTheNoticeAndResumes()
    {
        using var rig = new UpdateRig(_nginx);
        Hold(rig);
        rig.Start();
        UntilHeld(rig);
        Application.SetInternetReachability(NetworkReachability.NotReachable);
        rig.Until(() => MessageBox.showed.Count > 0);
        MessageBox box = MessageBox.showed[0];
        Assert.Equal(("NOTICE", "Something went wrong, Please check your network.", "OK", "Quit"), (box.title, box.content, box.okText, box.noText));
        Assert.False(rig.Downloader!.isStarted);

        // A mobile connection counts as the network being back, just as a local one would.
        Application.SetInternetReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
        rig.Until(() => MessageBox.showed.Count == 0);
        Assert.True(rig.Downloader.isStarted);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
        // The last request for b.bin starts at 20 000, the position at which the proxy held it, so
        // the stop and restart lost nothing and repeated nothing.
        Assert.Equal("bytes=20000-", rig.Proxy.Requests.Last(r => r.Path.EndsWith("b.bin", StringComparison.Ordinal)).Range);
        // The notice was closed by the updater and not by a button; that must not be taken for its
        // second answer, which is Quit.
        Assert.False(rig.Player.Player.isQuitting);
    }

    /// <summary>
    /// Reachability stays at NotReachable after the press. The downloads still run to the end, so
    /// OK means try again regardless of what the platform reports.
    /// </summary>
    [Fact]
    public void OkOnTheNetworkNoticeResumesTheDownloads()
    {
        using var rig = new UpdateRig(_nginx);
        Hold(rig);
        rig.Start();
        UntilHeld(rig);
        Application.SetInternetReachability(NetworkReachability.NotReachable);
        rig.Until(() => MessageBox.showed.Count > 0);
        UpdateRig.Press(MessageBox.showed[0], ok: true);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
    }

    /// <summary>
    /// Stopping and resuming happen inside the focus callback: isStarted is checked right after
    /// SetFocus, with no frame between.
    /// </summary>
    [Fact]
    public void LosingFocusStopsTheDownloadsAndRegainingItResumesThemFromTheTemporaryFiles()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Start();
        // Focus changes before the URL service answered change nothing.
        rig.Player.Player.SetFocus(false);
        rig.Player.Player.SetFocus(true);
        Assert.Equal(Step.Wait, rig.Updater!.step);

        // This late call still works because the step is Wait, so b.bin has not been requested
        // yet.
        Hold(rig);
        UntilHeld(rig);
        rig.Player.Player.SetFocus(false);
        Assert.False(rig.Downloader!.isStarted);
        rig.Player.Frame();
        rig.Player.Player.SetFocus(true);
        Assert.True(rig.Downloader.isStarted);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
        Assert.Equal("bytes=20000-", rig.Proxy.Requests.Last(r => r.Path.EndsWith("b.bin", StringComparison.Ordinal)).Range);
        // A single post shows that regaining focus continued the running update and did not begin
        // a new check.
        Assert.Single(rig.Service.Posts);
    }

    /// <summary>
    /// The updater object is still alive after the hand-over and still receives these events. One
    /// second of frames follows each network change, so that a restart would have time to show up
    /// as a request, a post or a notice.
    /// </summary>
    [Fact]
    public void AfterTheHandOverNeitherFocusNorNetworkRestartsAnything()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Start();
        Assert.Null(rig.RunToEnd());
        int requests = rig.Proxy.Requests.Count;
        rig.Player.Player.SetFocus(false);
        rig.Player.Player.SetFocus(true);
        Application.SetInternetReachability(NetworkReachability.NotReachable);
        rig.Player.Player.Step(1.0 / 60.0, 60);
        Application.SetInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        rig.Player.Player.Step(1.0 / 60.0, 60);
        Assert.Equal(["Game.unity"], rig.HandedOver);
        Assert.Empty(MessageBox.showed);
        Assert.Single(rig.Service.Posts);
        Assert.Equal(requests, rig.Proxy.Requests.Count);
    }

    [Fact]
    public void FifteenSecondsWithoutProgressShowTheTimeoutNoticeOnceAndRestartLoadsTheInitScene()
    {
        using var rig = new UpdateRig(_nginx);
        Hold(rig);
        rig.Start();
        UntilHeld(rig);
        // The speed is sampled every half second: the first sample that finds nothing arrived starts the count.
        rig.Until(() => rig.Downloader!.speed > 0);
        rig.Until(() => rig.Downloader!.speed == 0);
        float stalledAt = Time.fixedTime;
        rig.Until(() => MessageBox.showed.Count > 0, maxSeconds: 60);
        float waited = Time.fixedTime - stalledAt;
        MessageBox box = MessageBox.showed[0];
        Assert.Equal(("NOTICE", "Resource download timeout!", "Restart", "Quit"), (box.title, box.content, box.okText, box.noText));
        Assert.InRange(waited, 15f - 0.021f, 15f + 0.05f); // within a fixed tick of 15 s

        // Once per arming: no second notice however long it stays stalled.
        rig.Player.Player.Step(1.0 / 60.0, 20 * 60);
        Assert.Single(MessageBox.showed);
        UpdateRig.Press(box, ok: true);
        rig.Player.Frame();
        Assert.Equal("Init", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Covers two rules: a notice closed without an answer makes its check begin again, and
    /// StartUpdate replaces a check that is still running instead of adding one beside it.
    /// </summary>
    [Fact]
    public void ANewCheckEndsTheRunningOneAndACheckWhoseNoticeWasClosedUnansweredStartsOver()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Service.Answer = _ => (500, "");
        rig.Start();
        MessageBox box = rig.RunToEnd()!;
        Assert.Equal("Failed to connect to the server.", box.content);
        MessageBox.CloseAll();
        // Closing the notice alone leads to a second post and, as the service still answers 500,
        // to a second notice.
        rig.Until(() => rig.Service.Posts.Count == 2 && MessageBox.showed.Count == 1);
        Assert.False(rig.Player.Player.isQuitting);

        rig.Service.Answer = _ => (200, UrlService.Success(rig.Service.HotUrl));
        // Closing the notice starts the check over and two direct starts follow, so up to three
        // checks compete. Exactly one hand-over and one request for ver show that only the last of
        // them went through.
        MessageBox.CloseAll();
        rig.Updater!.StartUpdate();
        rig.Updater.StartUpdate();
        Assert.Null(rig.RunToEnd());
        // Half a second of extra frames gives a check that was not ended the time to hand over a
        // second time.
        rig.Player.Player.Step(1.0 / 60.0, 30);
        Assert.Equal(["Game.unity"], rig.HandedOver);
        Assert.Single(rig.ContentRequests, "ver");
        rig.AssertAllNew();
    }

    /// <summary>
    /// The old content is put straight into the update folder with no built-in copy to fall back
    /// on, so the damage can be repaired only by fetching res whole.
    /// </summary>
    [Theory]
    [InlineData("table")]
    [InlineData("packed bytes")]
    public void ADamagedInstalledDiskIsDiscardedAndFetchedWhole(string damage)
    {
        using var rig = new UpdateRig(_nginx, builtIn: false);
        UpdateRig.BuildContent(rig.UpdateFolder, rig.Old, 1, keepLoose: false);
        byte[] res = System.IO.File.ReadAllBytes(rig.File("res"));
        if (damage == "table")
        {
            // Overwrites the first four bytes of the disk with the largest int, a value that
            // cannot fit a file of this size.
            BitConverter.GetBytes(int.MaxValue).CopyTo(res, 0);
        }
        else
        {
            // The damage goes into a.bin, which is the same in both versions and would not be
            // downloaded again. Merging only the changed files would carry the bad byte into the
            // new disk.
            long offset = Content.ReadPackedOffset(rig.File("res"), "a.bin");
            res[offset + 10] ^= 0xFF;
        }

        System.IO.File.WriteAllBytes(rig.File("res"), res);
        rig.Start();
        Assert.Null(rig.RunToEnd());
        Assert.Contains("res", rig.ContentRequests);
        rig.AssertAllNew();
        Assert.Equal(["Game.unity"], rig.HandedOver);
    }

    /// <summary>
    /// The hook fails the repack after a file has been appended, when work has been done but
    /// nothing is finished. The old list and old bytes must still be the ones in use.
    /// </summary>
    [Fact]
    public void AFailedMergeAsksRetryOrQuitAndLeavesTheInstalledContentAsItWas()
    {
        using var rig = new UpdateRig(_nginx);
        // Starts at -1 so that a hook which never ran can be told apart from one that ran on this
        // thread.
        int mergedOn = -1;
        Versions._disk.stepHook = (step, index) =>
        {
            mergedOn = Environment.CurrentManagedThreadId;
            if (step == UpdateStep.FileAppended)
            {
                throw new IOException("simulated write failure");
            }
        };
        rig.Start();
        MessageBox box = rig.RunToEnd()!;
        Assert.NotNull(box);
        Assert.Equal(("NOTICE", "Retry", "Quit"), (box.title, box.okText, box.noText));
        Assert.Contains("simulated write failure", box.content, StringComparison.Ordinal);
        // The repack ran off the main thread, so the screen kept drawing.
        Assert.NotEqual(-1, mergedOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, mergedOn);
        Assert.Equal(1, Versions.LoadVersion(rig.File("ver")));
        rig.AssertConsistent();
        Assert.True(rig.Old["b.bin"].AsSpan().SequenceEqual(rig.Installed("b.bin")));

        // Without removing the hook the retry would fail at the same step.
        Versions._disk.stepHook = null;
        UpdateRig.Press(box, ok: true);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
    }

    /// <summary>
    /// After an update, leftover temporary files are worth keeping only if a record with that name
    /// and hash can still use them. One record here is missing from the new list and the other has
    /// a new hash.
    /// </summary>
    [Fact]
    public void TemporaryFilesOfRecordsThatLeftTheListOrChangedTheirHashAreRemovedAfterASuccessfulUpdate()
    {
        using var rig = new UpdateRig(_nginx);
        var builtIn = new Dictionary<string, byte[]>(rig.Old) { ["gone.bin"] = Content.Bytes("gone", 500) };
        // Rebuilds the built-in disk with the extra file, because a name can only leave the list
        // if the installed version had it.
        UpdateRig.BuildContent(rig.Player.Player.streamingAssetsPath, builtIn, 1, keepLoose: false);
        Directory.CreateDirectory(rig.UpdateFolder);
        string gone = Download.GetTempPath(rig.File("gone.bin"), Utility.GetCRC32Hash(builtIn["gone.bin"]));
        string changed = Download.GetTempPath(rig.File("b.bin"), Utility.GetCRC32Hash(rig.Old["b.bin"]));
        // A file that does not belong to any record shows that the clean-up goes by the known
        // records and does not empty the folder.
        string unrelated = rig.File("notes.txt");
        foreach (string path in new[] { gone, changed, unrelated })
        {
            System.IO.File.WriteAllBytes(path, [1, 2, 3]);
        }

        rig.Start();
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
        Assert.False(System.IO.File.Exists(gone));
        Assert.False(System.IO.File.Exists(changed));
        Assert.True(System.IO.File.Exists(unrelated));
    }

    /// <summary>
    /// Three cases follow each other in one player: Android without the Java class, which warns and
    /// falls back to the default, Android with it, and Linux, where the registered class is
    /// ignored.
    /// </summary>
    [Fact]
    public void OnAndroidTheChannelComesFromTheJavaLayerAndWithoutItTheDefaultIsUsed()
    {
        using var player = new TestPlayer();
        player.Player.platform = RuntimePlatform.Android;
        Assert.Equal("brimlo", Updater.GetChannel());
        Assert.Contains(player.Lines(LogType.Warning), l => l.Contains("com.tamblo.online.NMgr", StringComparison.Ordinal));

        var nmgr = new JavaClass("com.tamblo.online.NMgr");
        // Mirrors the call the updater makes: a static StaticClass gives the instance, and
        // GetChannel is called on that.
        nmgr.Static("StaticClass", _ => nmgr.NewInstance()).Method("GetChannel", (_, _) => "store-7");
        AndroidJavaRegistry.Register(nmgr);
        Assert.Equal("store-7", Updater.GetChannel());
        player.Player.platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal("brimlo", Updater.GetChannel());
    }

    /// <summary>
    /// The editor row matters as much as the players: WindowsEditor has to use the Windows folder,
    /// since there is none for the editor itself.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WindowsEditor, "Windows")]
    [InlineData(RuntimePlatform.OSXPlayer, "OSX")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux")]
    public void EachPlatformHasItsFolderOnTheServer(RuntimePlatform platform, string folder)
    {
        Assert.Equal(folder, Updater.GetPlatformForAssetBundles(platform));
    }

    /// <summary>
    /// Development mode changes how assets are loaded at the end, not the update: the run still
    /// reaches version 2, while runtimeMode is false.
    /// </summary>
    [Fact]
    public void DevelopmentModeStartsTheAssetSystemOutsideBundlesAndClearingAsksThenDeletesEverything()
    {
        using var rig = new UpdateRig(_nginx);
        var screen = new GameObject("Screen").AddComponent<ScreenLog>();
        rig.Start(u =>
        {
            u.development = true;
            u.listener = screen;
        });
        Assert.Null(rig.RunToEnd());
        Assert.False(Ordane.Content.Assets.runtimeMode);
        Assert.Equal(["Game.unity"], rig.HandedOver);
        // The Downloading messages depend on timing, so they are left out and only the last four
        // of the others are compared, in order.
        Assert.Equal(["Update local version information.", "Update finished.", "Initializing...", "Load game scene..."], screen.messages.Where(m => !m.StartsWith("Downloading", StringComparison.Ordinal)).TakeLast(4));
        Assert.Equal("Version: 2", screen.version);

        rig.Updater!.Clear();
        MessageBox box = MessageBox.showed[0];
        Assert.Equal(("NOTICE", "After clearing the data, all data needs to be downloaded again. Please confirm!", "OK", "Cancel"), (box.title, box.content, box.okText, box.noText));
        UpdateRig.Press(box, ok: false);
        // Cancel only closes the question. The notice has left MessageBox.showed, so the one at
        // index 0 after the next Clear is the new one.
        Assert.True(Directory.Exists(rig.UpdateFolder));

        rig.Updater.Clear();
        UpdateRig.Press(MessageBox.showed[0], ok: true);
        // The folder is gone right after the press, without a frame in between, and the step is
        // back at Wait, ready for a new start.
        Assert.False(Directory.Exists(rig.UpdateFolder));
        Assert.Equal(Step.Wait, rig.Updater.step);
        Assert.Equal("Data cleared", screen.messages[^1]);
        Assert.Equal(0, screen.progress);
        Assert.Equal(1, screen.cleared);
        Assert.Empty(rig.Downloader!.downloads);
    }

    /// <summary>
    /// Records what the updater reports to its listener. It is a MonoBehaviour so that it can be
    /// added to a GameObject. Messages pile up in order, while progress and version hold only the
    /// latest value.
    /// </summary>
    public sealed class ScreenLog : MonoBehaviour, IUpdater
    {
        public List<string> messages { get; } = [];

        public float progress { get; private set; }

        public string version { get; private set; } = "";

        /// <summary>
        /// A count and not a flag, so the test can tell that the cancelled Clear reported nothing
        /// and the confirmed one reported once.
        /// </summary>
        public int cleared { get; private set; }

        public void OnStart()
        {
        }

        public void OnMessage(string msg) => messages.Add(msg);

        public void OnProgress(float value) => progress = value;

        public void OnVersion(string ver) => version = ver;

        public void OnClear() => cleared++;
    }
}
