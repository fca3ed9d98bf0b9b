/*
 * Runs whole updates through UpdateRig with a primary address and a mirror, breaks one or both,
 * and checks which address the bytes came from. Faults are set before rig.Start; RunToEnd then
 * drives frames and returns the notice that stopped the update, or null when it finished. The
 * results are read from the mirror's recorded ranges, the player's log lines and the installed
 * files. ReadMirrors is also tested alone, on literal answers.
 */
using System.Net;
using System.Net.Sockets;

using Ordane.Content;
using Ordane.Engine;
using Ordane.Tests.Support;

namespace Ordane.Tests.Update;

/// <summary>
/// Content mirrors: the URL service names "mirrors" beside "hotUrl"; the primary is nginx (behind the
/// fault proxy) and the mirror the URL service's own Kestrel static files, a copy of the same content.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class MirrorTests : IClassFixture<NginxServer>
{
    private readonly NginxServer _nginx;

    public MirrorTests(NginxServer nginx)
    {
        _nginx = nginx;
    }

    /// <summary>
    /// The first two values strike before any file is asked for, so the whole update moves to the
    /// mirror. The others leave the version list working and touch only b.bin, so only that file
    /// may move. The two groups are checked separately at the end of the theory.
    /// </summary>
    public enum PrimaryFault
    {
        Dead,
        VersionListHangs,
        Truncated,
        BadFile,
        DropsMidFile,
        MissingWithPartHeld,
        ForgedWithTheRealCrc,
        StallsMidFile,
    }

    // b.bin is 150 000 bytes; the range the mirror is asked for shows where the temporary file stopped.
    [Theory]
    [InlineData(PrimaryFault.Dead, "bytes=0-")]
    [InlineData(PrimaryFault.VersionListHangs, "bytes=0-")]
    [InlineData(PrimaryFault.Truncated, "bytes=60000-")]
    [InlineData(PrimaryFault.BadFile, "bytes=0-")]
    [InlineData(PrimaryFault.DropsMidFile, "bytes=50000-")]
    // An error status at one address says nothing about bytes that may have come from another.
    [InlineData(PrimaryFault.MissingWithPartHeld, "bytes=40000-")]
    // Same length and CRC-32 as the real file: only the signed SHA-256 tells; a mirror needs no trust.
    [InlineData(PrimaryFault.ForgedWithTheRealCrc, "bytes=0-")]
    // Sends 20 000 bytes, then nothing, without closing.
    [InlineData(PrimaryFault.StallsMidFile, "bytes=20000-")]
    public void AFileThatFailsAtTheFirstAddressIsFinishedFromTheMirrorFromWhereItsTemporaryFileStopped(PrimaryFault fault, string mirrorRange)
    {
        using var rig = new UpdateRig(_nginx);
        // The mirror is added before the switch damages files in the primary's folder, so its copy
        // keeps the real bytes.
        rig.AddMirror();
        string primaryFile = Path.Combine(rig.ServerFolder, "b.bin");
        switch (fault)
        {
            case PrimaryFault.Dead:
                rig.Service.HotUrl = "http://127.0.0.1:" + ClosedPort() + "/DLC";
                break;
            case PrimaryFault.VersionListHangs:
                rig.Proxy.Add("/ver", Fault.HoldAfter(0));
                break;
            case PrimaryFault.StallsMidFile:
                rig.Proxy.Add("/b.bin", Fault.HoldAfter(20_000));
                break;
            case PrimaryFault.Truncated:
                // The primary serves a complete but short file. Its 60 000 bytes are a correct
                // beginning, so the mirror is asked only for the remaining 90 000.
                System.IO.File.WriteAllBytes(primaryFile, rig.New["b.bin"][..60_000]);
                break;
            case PrimaryFault.BadFile:
                byte[] wrong = (byte[])rig.New["b.bin"].Clone();
                // One changed bit in a file of the right length: the damage shows only once all
                // 150 000 bytes are in and checked. Nothing in the temporary file can then be
                // relied on, so the mirror is asked from 0.
                wrong[100_000] ^= 0x40;
                System.IO.File.WriteAllBytes(primaryFile, wrong);
                break;
            case PrimaryFault.DropsMidFile:
                rig.Proxy.Add("/b.bin", Fault.CutAfter(50_000));
                break;
            case PrimaryFault.ForgedWithTheRealCrc:
                byte[] forged = (byte[])rig.New["b.bin"].Clone();
                forged[70_000] ^= 0x5A;
                // This must follow the change at 70 000, because the patch written at 2 000 to 2
                // 003 is computed from the rest of the array as it stands.
                SignatureTests.ForceCrc(forged, 2_000, Utility.GetCrc(rig.New["b.bin"]));
                System.IO.File.WriteAllBytes(primaryFile, forged);
                break;
            case PrimaryFault.MissingWithPartHeld:
                Directory.CreateDirectory(rig.UpdateFolder);
                // The temporary file's path is built from the CRC of the expected content, so the
                // downloader takes these 40 000 bytes as the start of this very file. The 404 that
                // follows must not make it drop them.
                System.IO.File.WriteAllBytes(Download.GetTempPath(rig.File("b.bin"), Utility.GetCRC32Hash(rig.New["b.bin"])), rig.New["b.bin"][..40_000]);
                rig.Proxy.Add("/b.bin", Fault.Status(404));
                break;
        }

        rig.Start();
        Assert.Null(rig.RunToEnd());

        Assert.Equal(["Game.unity"], rig.HandedOver);
        rig.AssertAllNew();
        // The whole list is compared, so a second request for b.bin at the mirror would fail the
        // test just as a wrong start would.
        Assert.Equal([mirrorRange], rig.MirrorRanges("b.bin"));
        string[] warnings = [.. rig.Player.Lines(LogType.Warning)];
        string mirrorB = rig.Service.Mirrors[0] + "/Linux/b.bin";
        if (fault is PrimaryFault.Dead or PrimaryFault.VersionListHangs)
        {
            // "ver" came from the mirror, so every file is asked of it first.
            Assert.Single(warnings, w => w.StartsWith("Failed to get server version from " + rig.Service.HotUrl + "/Linux/ver：", StringComparison.Ordinal) && w.EndsWith("; trying " + rig.Service.Mirrors[0] + "/", StringComparison.Ordinal));
            Assert.Equal(["none"], rig.MirrorRanges("ver"));
            Assert.Equal(["bytes=0-"], rig.MirrorRanges("d.bin"));
            Assert.DoesNotContain(warnings, w => w.StartsWith("Download Mirror:", StringComparison.Ordinal));
        }
        else
        {
            string primaryB = rig.Service.HotUrl + "/Linux/b.bin";
            // Joining the matching warnings turns a second switch of address into an extra line,
            // so equality also proves that the download changed address once.
            Assert.Equal("Download Mirror:" + primaryB + " -> " + mirrorB, string.Join('\n', warnings.Where(w => w.StartsWith("Download Mirror:", StringComparison.Ordinal))));
            Assert.Single(rig.Player.Lines(LogType.Error), e => e.StartsWith("Download Error:" + primaryB + ", ", StringComparison.Ordinal));
            Assert.Contains("Retry Download：" + mirrorB, rig.Player.Lines(LogType.Log));
            // Only the file that failed went to the mirror.
            Assert.Empty(rig.MirrorRanges("d.bin"));
            Assert.Empty(rig.MirrorRanges("ver"));
        }
    }

    [Fact]
    public void WhenEveryAddressFailsTheDownloadEndsInTheSameNoticeAsWithOneAndRetryFinishesIt()
    {
        using var rig = new UpdateRig(_nginx);
        // AddMirror returns the mirror's own folder, which lets the test damage and later repair
        // that copy apart from the primary's.
        string mirror = rig.AddMirror();
        byte[] wrong = (byte[])rig.New["d.bin"].Clone();
        wrong[500] ^= 0x10;
        System.IO.File.WriteAllBytes(Path.Combine(rig.ServerFolder, "d.bin"), wrong);
        System.IO.File.WriteAllBytes(Path.Combine(mirror, "d.bin"), wrong);

        rig.Start();
        // The limit is raised because the attempts at both addresses have to run out before the
        // notice appears.
        MessageBox? box = rig.RunToEnd(maxSeconds: 60);
        Assert.NotNull(box);
        Assert.Equal(("NOTICE", "Retry", "Quit"), (box.title, box.okText, box.noText));
        Assert.StartsWith("Resource download failed：d.bin, 下载文件哈希异常:", box.content, StringComparison.Ordinal);
        Assert.Empty(rig.HandedOver);
        // The installed list still says version 1: a failed file must keep the new list from being
        // installed.
        Assert.Equal(1, Versions.LoadVersion(rig.File("ver")));
        rig.AssertConsistent();
        // Each address had its five tries, taken in turn.
        Assert.Equal(Downloader.MaxAttempts, rig.ContentRequests.Count(p => p == "d.bin"));
        Assert.Equal(Downloader.MaxAttempts, rig.MirrorRanges("d.bin").Length);

        // The primary goes on serving the damaged d.bin, so the retry can finish only by getting
        // as far as the mirror again.
        System.IO.File.WriteAllBytes(Path.Combine(mirror, "d.bin"), rig.New["d.bin"]);
        UpdateRig.Press(box, ok: true);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
        Assert.Equal(["Game.unity"], rig.HandedOver);
    }

    [Fact]
    public void WhenNoAddressServesTheVersionListTheNoticeNamesTheFirstAddresssError()
    {
        using var rig = new UpdateRig(_nginx);
        string mirror = rig.AddMirror();
        rig.Proxy.Add("/ver", Fault.Status(404));
        System.IO.File.Delete(Path.Combine(mirror, "ver"));

        rig.Start();
        MessageBox? box = rig.RunToEnd();
        Assert.NotNull(box);
        Assert.Equal("Failed to get server version：HTTP/1.1 404 Not Found", box.content);
        // One entry shows that the mirror was asked before the notice came up, although the text
        // reports the first address's failure.
        Assert.Equal(["none"], rig.MirrorRanges("ver"));
        Assert.Empty(rig.HandedOver);
    }

    [Theory]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"http://a/DLC\"}}", "")]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"http://a/DLC\",\"mirrors\":[\"http://b/DLC\",\"https://c/x/DLC/\"]}}", "http://b/DLC/ https://c/x/DLC/")]
    // Repeats, the primary itself, non-strings and addresses that are not http(s) are left out.
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"http://a/DLC\",\"mirrors\":[\"http://a/DLC/\",\"http://b/DLC\",\"http://b/DLC/\",7,null,\"\",\"b/DLC\",\"file:///etc/\",\"ftp://d/DLC\"]}}", "http://b/DLC/")]
    [InlineData("{\"status\":200,\"data\":{\"hotUrl\":\"http://a/DLC\",\"mirrors\":\"http://b/DLC\"}}", "")]
    [InlineData("not json", "")]
    public void TheMirrorsOfAnAnswerAreReadInOrder(string answer, string mirrors)
    {
        using var player = new TestPlayer();
        Assert.Equal(mirrors, string.Join(' ', Updater.ReadMirrors(answer, "http://a/DLC/")));
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. The number is read while the listener is
        // open; disposing it on return leaves nothing listening there, so a connection is refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
