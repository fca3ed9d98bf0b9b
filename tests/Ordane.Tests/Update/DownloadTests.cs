/*
 * Drives Downloader by stepping engine frames while transfers run on other threads, then checks
 * the saved files, the log lines and the ranges the server was asked for. A typical test creates a
 * downloader with NewDownloader, serves and queues files with Add, starts it and waits in
 * FramesUntil for a counter that the callbacks raise. Partial files are planted at
 * Download.GetTempPath before Add, because the size still to fetch already reflects them once a
 * file is queued. The verification mode and the write hook are static, so the constructor sets the
 * one and Dispose clears the other.
 */
using Ordane.Content;
using Ordane.Engine;
using Ordane.Tests.Support;

namespace Ordane.Tests.Update;

/// <summary>Downloads against a real nginx, directly or through a proxy that injects faults.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DownloadTests : IClassFixture<NginxServer>, IDisposable
{
    private readonly NginxServer _nginx;
    private readonly TestPlayer _t = new();
    private readonly FaultProxy _proxy;
    /// <summary>
    /// Folder under the nginx root that belongs to one test: xunit builds a new instance per test
    /// but shares the server, and names such as other.bin come back in several cases.
    /// </summary>
    private readonly string _served;
    private readonly string _save;
    /// <summary>
    /// One entry per onUpdate call. At is read from the engine's clock, so it can be compared with
    /// the sampling interval.
    /// </summary>
    private readonly List<(long Position, long Size, float Speed, float At)> _updates = [];
    /// <summary>
    /// Downloads given up for good, as reported by onError. A failed attempt that is retried leaves
    /// an error line in the log but no entry here.
    /// </summary>
    private readonly List<Download> _errors = [];
    private int _finished;

    public DownloadTests(NginxServer nginx)
    {
        _nginx = nginx;
        _proxy = new FaultProxy(nginx.Port);
        _served = Guid.NewGuid().ToString("N");
        _save = _t.Folder.File("persistent/DLC");
        Versions.verifyBy = VerifyBy.Hash;
    }

    public void Dispose()
    {
        // The hook is static: left in place, it would make later tests fail their writes past 256
        // KiB.
        Download.WriteHook = null;
        _proxy.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void FetchesEveryFileAtMostThreeAtATimeWithEveryLogLine()
    {
        // One file above the size that is verified on a worker thread.
        int[] sizes = [1000, 70_000, 3 << 20, 5000, 200_000];
        Downloader downloader = NewDownloader();
        var files = new List<(string Name, byte[] Bytes)>();
        for (int i = 0; i < sizes.Length; i++)
        {
            string name = $"f{i}.bundle";
            byte[] bytes = Content.Bytes(name, sizes[i]);
            files.Add((name, bytes));
            Add(downloader, name, bytes, direct: true);
        }
        // Same bytes, so the same hash, as f1: the two must not share a temporary file.
        files.Add(("twin.bundle", files[1].Bytes));
        Add(downloader, "twin.bundle", files[1].Bytes, direct: true);
        Assert.Equal(sizes.Sum() + sizes[1], downloader.size);

        downloader.StartDownload();
        int inFlight = 0;
        _t.FramesUntil(() =>
        {
            // The two prefixes differ in their colons, ASCII in the first and full-width in the
            // second. A started file logs its start with both kinds, and the ordinal match picks
            // just the ASCII one, so a file counts once.
            inFlight = Math.Max(inFlight, Count("Start Download:") - Count("Finish Download："));
            AssertProgressSound(downloader);
            return _finished > 0;
        });

        Assert.Equal(3, inFlight);
        Assert.Equal(1, _finished);
        Assert.Equal(downloader.size, downloader.position);
        foreach ((string name, byte[] bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Save(name)));
        }
        Assert.Equal(["f0.bundle", "f1.bundle", "f2.bundle", "f3.bundle", "f4.bundle", "twin.bundle"], Directory.GetFiles(_save).Select(Path.GetFileName).Order());

        // The lines of one file, in the order they are written; and the count of every completion.
        string url = downloader.downloads[2].url;
        string[] lines = [.. _t.Lines(LogType.Log).Where(l => l.EndsWith(url, StringComparison.Ordinal))];
        Assert.Equal(["Start Download：" + url, "Start Download:" + url, "Complete Download：" + url, "Finish Download：" + url], lines);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"OnFinished:{i}, 6"), _t.Lines(LogType.Log).Where(l => l.StartsWith("OnFinished:", StringComparison.Ordinal)));
        Assert.Equal(6, Count("Finish Download："));
        Assert.Empty(_t.Lines(LogType.Error));
    }

    [Fact]
    public void APartialTemporaryFileIsResumedWithAnOpenRange()
    {
        Downloader downloader = NewDownloader();
        byte[] bytes = Content.Bytes("part.bin", 1000);
        string temp = Download.GetTempPath(Save("part.bin"), Utility.GetCRC32Hash(bytes));
        Directory.CreateDirectory(_save);
        File.WriteAllBytes(temp, bytes[..400]);

        Add(downloader, "part.bin", bytes);
        Assert.Equal(600, downloader.size);
        downloader.StartDownload();
        _t.FramesUntil(() => _finished > 0);

        Assert.Equal("bytes=400-", Assert.Single(_proxy.Requests).Range);
        Assert.Equal(bytes, File.ReadAllBytes(Save("part.bin")));
        Assert.False(File.Exists(temp));
        // A download's own position counts from the start of the file (400 held + 600 fetched),
        // while the downloader's counts just what this run had to fetch.
        Assert.Equal(1000, downloader.downloads[0].position);
        Assert.Equal(600, downloader.position);
    }

    /// <summary>
    /// With all 5000 bytes held nothing is left to fetch, so size is 0 and the file goes to
    /// verification and then to its place. The proxy's empty request list is what proves it, which
    /// is why the download is not queued as direct.
    /// </summary>
    [Fact]
    public void ACompleteTemporaryFileIsVerifiedWithoutARequest()
    {
        Downloader downloader = NewDownloader();
        byte[] bytes = Content.Bytes("whole.bin", 5000);
        Directory.CreateDirectory(_save);
        File.WriteAllBytes(Download.GetTempPath(Save("whole.bin"), Utility.GetCRC32Hash(bytes)), bytes);

        Add(downloader, "whole.bin", bytes);
        Assert.Equal(0, downloader.size);
        downloader.StartDownload();
        _t.FramesUntil(() => _finished > 0);

        Assert.Empty(_proxy.Requests);
        Assert.Equal(bytes, File.ReadAllBytes(Save("whole.bin")));
    }

    [Fact]
    public void ProgressCountsEachByteOnceAndNeverGoesBack()
    {
        // Queued downloads own partial temporary files, one server answer starts a file over, one
        // file's part is stale and longer than the file: position stays within 0..size, rising.
        Downloader downloader = NewDownloader();
        downloader.maxDownloads = 1;
        Directory.CreateDirectory(_save);
        for (int i = 0; i < 4; i++)
        {
            byte[] bytes = Content.Bytes($"p{i}.bin", 300_000);
            string temp = Download.GetTempPath(Save($"p{i}.bin"), Utility.GetCRC32Hash(bytes));
            // The part of p3.bin is 100,000 bytes longer than the file, so it cannot be a
            // beginning of it and is counted as nothing held.
            File.WriteAllBytes(temp, i == 3 ? new byte[400_000] : bytes[..150_000]);
            Add(downloader, $"p{i}.bin", bytes);
        }
        _proxy.Add("p1.bin", Fault.IgnoreRange);
        // 150,000 left for each of p0, p1 and p2, and the whole 300,000 of p3: 750,000 bytes. The
        // 200 answer for p1 sends 300,000 bytes although 150,000 were counted, and position must
        // still end at exactly this size.
        Assert.Equal((3 * 150_000) + 300_000, downloader.size);

        downloader.StartDownload();
        var seen = new List<long>();
        _t.FramesUntil(() =>
        {
            seen.Add(downloader.position);
            AssertProgressSound(downloader);
            return _finished > 0;
        });

        Assert.Equal(seen.Order(), seen);
        Assert.Equal(downloader.size, downloader.position);
    }

    [Fact]
    public void AnOffsetPastTheServersFileIsVerifiedAndTheFileFetchedAfresh()
    {
        // The record says 1200 bytes; the server's file has 1000, all of them already held. The 416
        // leads to verification, which fails on the length and deletes the file; the next attempt asks
        // from byte 0.
        Downloader downloader = NewDownloader();
        byte[] bytes = Content.Bytes("short.bin", 1000);
        _nginx.Put($"{_served}/short.bin", bytes);
        string hash = Utility.GetCRC32Hash(bytes);
        Directory.CreateDirectory(_save);
        File.WriteAllBytes(Download.GetTempPath(Save("short.bin"), hash), bytes);
        // Queued by hand and not with Add, because the record's length must disagree with the file
        // served.
        downloader.AddDownload(_proxy.Url($"{_served}/short.bin"), "short.bin", Save("short.bin"), hash, 1200);
        downloader.StartDownload();
        // The server's 1000 bytes can never match a record of 1200, so this waits for the second
        // request; onFinished would not come.
        _t.FramesUntil(() => _proxy.Requests.Count >= 2);

        Assert.Equal(["bytes=1000-", "bytes=0-"], _proxy.Requests.Take(2).Select(r => r.Range));
        Assert.Contains("Download Error:" + downloader.downloads[0].url + ", 下载文件长度异常:1000", _t.Lines(LogType.Error));
    }

    [Fact]
    public void StopAndRestartResumeTheInterruptedTransfersFromTheirTemporaryFiles()
    {
        Downloader downloader = NewDownloader();
        byte[] bytes = Content.Bytes("held.bin", 500_000);
        // Holding at a fixed byte gives an exact point to stop at: the connection stays open with
        // 123,456 body bytes delivered and nothing more on its way.
        _proxy.Add("held.bin", Fault.HoldAfter(123_456));
        Add(downloader, "held.bin", bytes);
        downloader.StartDownload();
        _t.FramesUntil(() => downloader.downloads[0].position == 123_456);

        downloader.Stop();
        Download stopped = downloader.downloads[0];
        // Stopping sets the download's own position back to 0 but leaves its bytes on disk, where
        // the restart finds them.
        Assert.Equal(0, stopped.position);
        Assert.Equal(123_456, new FileInfo(stopped.tempPath).Length);
        long before = downloader.position;

        downloader.Restart();
        _t.FramesUntil(() =>
        {
            AssertProgressSound(downloader);
            Assert.True(downloader.position >= before);
            return _finished > 0;
        });

        Assert.Equal(["bytes=0-", "bytes=123456-"], _proxy.Requests.Select(r => r.Range));
        Assert.Equal(bytes, File.ReadAllBytes(Save("held.bin")));
        // Unlike a part found on disk before Add, the 123,456 bytes from before the stop were
        // fetched by this downloader, so they count: 123,456 + 376,544 = 500,000.
        Assert.Equal(500_000, downloader.position);
    }

    [Fact]
    public void ADestroyedDownloaderEndsItsTransfersAndANewOneResumesThem()
    {
        Downloader first = NewDownloader();
        byte[] bytes = Content.Bytes("scene.bin", 300_000);
        _proxy.Add("scene.bin", Fault.HoldAfter(100_000));
        Add(first, "scene.bin", bytes);
        first.StartDownload();
        _t.FramesUntil(() => first.downloads[0].position == 100_000);
        string temp = first.downloads[0].tempPath;

        EngineObject.Destroy(first.gameObject);
        // A held answer stays open until its client closes, so zero open connections shows that
        // the destroyed downloader let go of its transfer. The size of the second one depends on
        // the part's length at Add, so the first must be done writing by then.
        _t.FramesUntil(() => _proxy.Open == 0);
        Downloader second = NewDownloader();
        Add(second, "scene.bin", bytes);
        Assert.Equal(200_000, second.size);
        second.StartDownload();
        _t.FramesUntil(() => _finished > 0);

        Assert.Equal(["bytes=0-", "bytes=100000-"], _proxy.Requests.Select(r => r.Range));
        Assert.Equal(bytes, File.ReadAllBytes(Save("scene.bin")));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void ACutConnectionEndsTheAttemptAtOnceAndTheNextResumesFromWhatArrived()
    {
        Downloader downloader = NewDownloader();
        byte[] bytes = Content.Bytes("cut.bin", 2_000_000);
        // The cut leaves the body short of its Content-Length, which has to be taken as a failed
        // attempt and not as the end of the file.
        _proxy.Add("cut.bin", Fault.CutAfter(300_000));
        Add(downloader, "cut.bin", bytes);
        downloader.StartDownload();
        _t.FramesUntil(() => _finished > 0);

        Assert.Equal(["bytes=0-", "bytes=300000-"], _proxy.Requests.Select(r => r.Range));
        Assert.Single(_t.Lines(LogType.Error), l => l.StartsWith("Download Error:" + downloader.downloads[0].url, StringComparison.Ordinal));
        Assert.Single(_t.Lines(LogType.Log), l => l == "Retry Download：" + downloader.downloads[0].url);
        Assert.Equal(bytes, File.ReadAllBytes(Save("cut.bin")));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    public void AServerErrorKeepsTheTemporaryFileForTheNextAttempt(int status)
    {
        Downloader downloader = NewDownloader();
        byte[] bytes = Content.Bytes("busy.bin", 1000);
        Directory.CreateDirectory(_save);
        File.WriteAllBytes(Download.GetTempPath(Save("busy.bin"), Utility.GetCRC32Hash(bytes)), bytes[..400]);
        _proxy.Add("busy.bin", Fault.Status(status));
        Add(downloader, "busy.bin", bytes);
        downloader.StartDownload();
        _t.FramesUntil(() => _finished > 0);

        // The repeated offset of 400 shows two things: the part survived the error, and the HTML
        // page of the answer was not appended to it.
        Assert.Equal(["bytes=400-", "bytes=400-"], _proxy.Requests.Select(r => r.Range));
        Assert.Equal(bytes, File.ReadAllBytes(Save("busy.bin")));
    }

    [Fact]
    public void AServerIgnoringRangeStartsTheTemporaryFileOver()
    {
        Downloader downloader = NewDownloader();
        byte[] bytes = Content.Bytes("norange.bin", 100_000);
        Directory.CreateDirectory(_save);
        // A stale part that does not even match: with a 200 it must not stay in front of the body.
        File.WriteAllBytes(Download.GetTempPath(Save("norange.bin"), Utility.GetCRC32Hash(bytes)), new byte[4000]);
        _proxy.Add("norange.bin", Fault.IgnoreRange);
        Add(downloader, "norange.bin", bytes);
        downloader.StartDownload();
        _t.FramesUntil(() => _finished > 0);

        // One request and no error line: the 200 is taken as a fresh start within the same
        // attempt, without a retry.
        Assert.Single(_proxy.Requests);
        Assert.Equal(bytes, File.ReadAllBytes(Save("norange.bin")));
        Assert.Empty(_t.Lines(LogType.Error));
    }

    public static TheoryData<string, int, string> HopelessFiles => new()
    {
        // name, status the proxy answers with (0: the server's file, with a wrong record), the error text
        { "missing.bin", 404, "HTTP/1.1 404 Not Found" },
        { "forbidden.bin", 403, "HTTP/1.1 403 Forbidden" },
        { "wronghash.bin", 0, "下载文件哈希异常:0badbad0" },
        // Reported as soon as the body passes the record's length, at a chunk boundary.
        { "longer.bin", 0, "下载文件长度异常:" },
    };

    [Theory]
    [MemberData(nameof(HopelessFiles))]
    public void AHopelessFileEndsWithItsErrorAfterAFewPausedAttempts(string name, int status, string error)
    {
        Downloader downloader = NewDownloader();
        byte[] bytes = Content.Bytes(name, 3000);
        byte[] other = Content.Bytes("other.bin", 2000);
        // wronghash.bin has the right length and longer.bin the right hash, so each of these cases
        // fails on the one check it is about.
        string hash = name == "wronghash.bin" ? "0badbad0" : Utility.GetCRC32Hash(bytes);
        // The record of "longer.bin" is shorter than the server's file.
        int len = name == "longer.bin" ? 2500 : bytes.Length;
        _nginx.Put($"{_served}/{name}", bytes);
        downloader.AddDownload(_proxy.Url($"{_served}/{name}"), name, Save(name), hash, len);
        Add(downloader, "other.bin", other);
        if (status != 0)
        {
            // int.MaxValue keeps the rule alive through the retries; with the default of one, the
            // second attempt would reach the real file and succeed.
            _proxy.Add(name, Fault.Status(status), int.MaxValue);
        }

        downloader.StartDownload();
        float started = Time.realtimeSinceStartup;
        _t.FramesUntil(() => _errors.Count > 0);
        float took = Time.realtimeSinceStartup - started;

        Download failed = Assert.Single(_errors);
        Assert.Equal(name, failed.name);
        Assert.StartsWith(error, failed.error, StringComparison.Ordinal);
        Assert.Equal(Downloader.MaxAttempts, _proxy.Requests.Count(r => r.Path.EndsWith(name, StringComparison.Ordinal)));
        // At least 0.25 + 0.5 + 1 + 2 seconds of pauses on the engine clock between the five attempts
        // (the transfers themselves take frames too).
        Assert.True(took >= 3.75f, $"five attempts within {took} s");
        Assert.Equal(Downloader.MaxAttempts, _t.Lines(LogType.Error).Count(l => l.StartsWith("Download Error:", StringComparison.Ordinal)));
        Assert.False(downloader.isStarted);
        // other.bin completed, yet onFinished stays silent because one download of the run failed.
        Assert.Equal(0, _finished);
        // Neither the error page nor the bad file lands anywhere.
        Assert.False(File.Exists(Save(name)));
        Assert.False(File.Exists(failed.tempPath));
        Assert.Equal(other, File.ReadAllBytes(Save("other.bin")));
    }

    [Fact]
    public void RestartQueuesExactlyTheUnfinishedDownloads()
    {
        Downloader downloader = NewDownloader();
        var files = new List<(string Name, byte[] Bytes)>();
        for (int i = 0; i < 5; i++)
        {
            files.Add(($"r{i}.bin", Content.Bytes($"r{i}.bin", 50_000)));
            Add(downloader, files[i].Name, files[i].Bytes);
        }

        // The first download hangs while the others complete around it.
        _proxy.Add("r0.bin", Fault.HoldAfter(10_000));
        downloader.StartDownload();
        _t.FramesUntil(() => Count("Finish Download：") == 4);
        downloader.Stop();
        downloader.Restart();
        _t.FramesUntil(() => _finished > 0);

        Assert.Equal(1, _finished);
        // Five first requests and one resume of r0.bin; the four finished files are not asked for
        // again.
        Assert.Equal(6, _proxy.Requests.Count);
        Assert.Equal("bytes=10000-", _proxy.Requests[^1].Range);
        Assert.Equal("OnFinished:5, 5", _t.Lines(LogType.Log).Last(l => l.StartsWith("OnFinished:", StringComparison.Ordinal)));
        foreach ((string name, byte[] bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Save(name)));
        }
    }

    [Fact]
    public void SpeedIsSampledAtMostEveryHalfSecondAndReportedOnEveryFixedTick()
    {
        Downloader downloader = NewDownloader();
        int fixedTicks = 0;
        downloader.onFixedUpdate = _ => fixedTicks++;
        // One frame of 0.1 s holds five fixed ticks of 0.02 s. They are counted before any
        // download is queued, so the callback does not depend on a transfer.
        _t.Frame(0.1);
        Assert.Equal(5, fixedTicks);

        _proxy.Add("slow.bin", Fault.HoldAfter(200_000));
        Add(downloader, "slow.bin", Content.Bytes("slow.bin", 400_000));
        downloader.StartDownload();
        // Four samples are enough to see both speeds: above zero for the interval in which the
        // 200,000 bytes came, then zero while the answer is held.
        _t.FramesUntil(() => _updates.Count >= 4);

        for (int i = 1; i < _updates.Count; i++)
        {
            Assert.True(_updates[i].At - _updates[i - 1].At >= 0.5f - 1e-4f, $"samples at {_updates[i - 1].At} and {_updates[i].At}");
        }
        Assert.Contains(_updates, u => u.Speed > 0);
        Assert.Equal(0f, _updates[^1].Speed);
        Assert.All(_updates, u => Assert.Equal(200_000, u.Position));
    }

    [Fact]
    public void AFullDiskEndsTheDownloadWithAnErrorAndRemovesItsTemporaryFile()
    {
        Downloader downloader = NewDownloader();
        // Mounted on the save folder itself, so the temporary file meets the limit too. Disposal
        // at the end of the method unmounts it before Dispose gets to _t, whose folder contains
        // the mount.
        using var disk = SmallDisk.Mount(_save, 256 * 1024);
        if (!disk.Mounted)
        {
            // No tmpfs here: the write fails the way a full disk makes it fail.
            Download.WriteHook = (d, n) =>
            {
                if (d.position + n > 256 * 1024)
                {
                    throw new IOException("No space left on device", 28);
                }
            };
        }

        byte[] bytes = Content.Bytes("huge.bin", 1 << 20);
        Add(downloader, "huge.bin", bytes);
        downloader.StartDownload();
        _t.FramesUntil(() => _errors.Count > 0);

        Download failed = Assert.Single(_errors);
        Assert.StartsWith("磁盘空间不足:", failed.error, StringComparison.Ordinal);
        // A full disk is not retried, unlike the server errors above: there is one request, and
        // the part is deleted so that it does not keep the space.
        Assert.Single(_proxy.Requests);
        Assert.Empty(Directory.GetFiles(_save));
    }

    /// <summary>
    /// Kilobytes come out whole but megabytes with their fraction: 1536 bytes read 1.00KB, while
    /// 1,572,864 read 1.50MB. SpeedTexts expects 1.50KB/s for the same 1536, so the two formats are
    /// not interchangeable.
    /// </summary>
    [Theory]
    [InlineData(1048576L, "1.00MB")]
    [InlineData(1572864L, "1.50MB")]
    [InlineData(1536L, "1.00KB")]
    [InlineData(1023L, "1023.00B")]
    [InlineData(512L, "512.00B")]
    [InlineData(0L, "0.00B")]
    public void SizeTexts(long bytes, string text)
    {
        Assert.Equal(text, Downloader.GetDisplaySize(bytes));
    }

    [Theory]
    [InlineData(1536f, "1.50KB/s")]
    [InlineData(0f, "0.00B/s")]
    [InlineData(1023f, "1023.00B/s")]
    [InlineData(3145728f, "3.00MB/s")]
    public void SpeedTexts(float speed, string text)
    {
        Assert.Equal(text, Downloader.GetDisplaySpeed(speed));
    }

    /// <summary>
    /// The hash goes in front of the file name, so files with equal hashes stay apart by name. In
    /// the third case each of the six characters of "../../" becomes an underscore, which keeps the
    /// path inside the save folder.
    /// </summary>
    [Theory]
    [InlineData("a/b/x.bundle", "0a1b2c3d", "a/b/0a1b2c3d.x.bundle.download")]
    [InlineData("a/b/y.bundle", "0a1b2c3d", "a/b/0a1b2c3d.y.bundle.download")]
    [InlineData("/dlc/ui/z", "../../etc", "/dlc/ui/______etc.z.download")]
    public void TemporaryFilesSitBesideTheirFileAndNeverShareOne(string savePath, string hash, string temp)
    {
        Assert.Equal(temp, Download.GetTempPath(savePath, hash));
        Assert.True(Download.IsTempFileName(Path.GetFileName(temp)));
    }

    /// <summary>
    /// The suffix alone is not enough: ".download" has no hash and name in front of it.
    /// </summary>
    [Theory]
    [InlineData("x.bundle")]
    [InlineData("ver.tmp")]
    [InlineData("res")]
    [InlineData(".download")]
    public void OtherFilesAreNotTemporaryFiles(string fileName)
    {
        Assert.False(Download.IsTempFileName(fileName));
    }

    /// <summary>
    /// Wires the callbacks to this test's fields, so two downloaders in one test add to the same
    /// counters. The frame stepped before returning comes ahead of hooks a test sets afterwards,
    /// such as onFixedUpdate, whose count therefore starts at zero.
    /// </summary>
    private Downloader NewDownloader()
    {
        Downloader downloader = new GameObject("Updater").AddComponent<Downloader>();
        downloader.onUpdate = (position, size, speed) => _updates.Add((position, size, speed, Time.realtimeSinceStartup));
        downloader.onFinished = () => _finished++;
        downloader.onError = d => _errors.Add(d);
        _t.Frame();
        return downloader;
    }

    /// <summary>Serves the bytes and queues their download, through the proxy unless told otherwise.</summary>
    private void Add(Downloader downloader, string name, byte[] bytes, bool direct = false)
    {
        // nginx gets the file in either case. The proxy address has the same path on another port,
        // and the end of that path is what the fault rules match.
        string url = _nginx.Put($"{_served}/{name}", bytes);
        if (!direct)
        {
            url = _proxy.Url($"{_served}/{name}");
        }
        downloader.AddDownload(url, name, Save(name), Utility.GetCRC32Hash(bytes), bytes.Length);
    }

    /// <summary>
    /// GetTempPath builds the temporary name from this same string, so a part must be planted with
    /// Save(name) to be found.
    /// </summary>
    private string Save(string name) => _save + "/" + name;

    private int Count(string prefix) => _t.Lines(LogType.Log).Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Called from inside FramesUntil conditions, so it checks the frames in between and not just
    /// the end state. The bounds are inclusive: 0 before the first byte, size at completion.
    /// </summary>
    private void AssertProgressSound(Downloader downloader)
    {
        Assert.InRange(downloader.position, 0, downloader.size);
        for (int i = 1; i < _updates.Count; i++)
        {
            Assert.True(_updates[i].Position >= _updates[i - 1].Position, "progress went back");
            Assert.InRange(_updates[i].Position, 0, _updates[i].Size);
        }
    }
}
