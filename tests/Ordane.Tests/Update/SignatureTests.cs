/*
 * Tests signed version lists at three levels: whole updates against nginx through UpdateRig, the
 * Downloader alone with a SHA-256 set on its download, and VersionSignature's signing, verifying
 * and key parsing. The update tests change the served folder first, then start the rig and look at
 * the notice, the log, the requests and what is installed. ForceCrc, which MirrorTests uses too,
 * gives an altered file the CRC-32 of the real one, so that a refusal must come from the digest.
 */
using System.Security.Cryptography;

using Ordane.Content;
using Ordane.Engine;
using Ordane.Tests.Support;

namespace Ordane.Tests.Update;

/// <summary>
/// Signed version lists against nginx: what the updater refuses (a forged file that passes the CRC-32
/// check, a list it cannot trust, an old list replayed) and that nothing of it is installed.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class SignatureTests : IClassFixture<NginxServer>
{
    private readonly NginxServer _nginx;

    public SignatureTests(NginxServer nginx)
    {
        _nginx = nginx;
    }

    [Fact]
    public void AForgedFileWithTheRealLengthAndCrcFailsItsDownloadAndNothingIsInstalled()
    {
        using var rig = new UpdateRig(_nginx);
        byte[] real = rig.New["b.bin"];
        // A copy is altered, because the rig's own array is the reference for the real content.
        byte[] forged = (byte[])real.Clone();
        // Byte 100 lies within the first 4 096 bytes, so that prefix differs from the real file's.
        // The search at the end of the test depends on this.
        forged[100] ^= 0xFF;
        forged[70_000] ^= 0x5A;
        // Comes after the other changes: the patch is solved for the array as it is now, and any
        // later change would break the CRC again.
        ForceCrc(forged, 2_000, Utility.GetCrc(real));
        Assert.Equal(Utility.GetCRC32Hash(real), Utility.GetCRC32Hash(forged));
        Assert.False(real.AsSpan().SequenceEqual(forged));
        File.WriteAllBytes(Path.Combine(rig.ServerFolder, "b.bin"), forged);

        rig.Start();
        MessageBox? box = rig.RunToEnd(maxSeconds: 60);
        Assert.NotNull(box);
        // The message quotes the digest that was expected, in lower-case hex, and not that of the
        // bytes received.
        Assert.StartsWith("Resource download failed：b.bin, 下载文件哈希异常:sha256 " + Convert.ToHexStringLower(SHA256.HashData(real)), box.content, StringComparison.Ordinal);
        Assert.Empty(rig.HandedOver);
        Assert.Contains(VersionSignature.FileName, rig.Requests);
        // The installed content is the built-in version, untouched; the forged bytes are nowhere.
        Assert.Equal(1, Versions.LoadVersion(rig.File("ver")));
        // The bytes in use equal the old built-in ones, and the next check shows that the update
        // folder has no b.bin of its own to replace them.
        Assert.True(rig.Old["b.bin"].AsSpan().SequenceEqual(rig.Installed("b.bin")));
        Assert.False(File.Exists(rig.File("b.bin")));
        // Looks through each file in the folder, whatever its name, so a temporary file left
        // behind with the refused bytes is caught too.
        Assert.DoesNotContain(Directory.GetFiles(rig.UpdateFolder), f => File.ReadAllBytes(f).AsSpan().IndexOf(forged.AsSpan(0, 4096)) >= 0);
    }

    /// <summary>
    /// The first text picks an arm of the switch in the theory below, the second is a part of the
    /// log line that must give the cause. A renamed case would fall into the default arm, which
    /// takes the keys away.
    /// </summary>
    public static TheoryData<string, string> UntrustedLists => new()
    {
        { "another key", "the signature was not made by any trusted key" },
        { "expired", "the signed list of version 2 expired at 2001-02-03 04:05:06 UTC" },
        { "missing", "ver.sig could not be fetched (HTTP 404): the list is not signed" },
        { "not a signature", "not a signed version list" },
        { "ver changed after signing", "\"ver\" is not the list that was signed" },
        { "no key in the settings", "no public key is set" },
    };

    [Theory]
    [MemberData(nameof(UntrustedLists))]
    public void AListThatCannotBeTrustedShowsTheVersionNoticeAndNothingIsFetchedOrInstalled(string what, string reason)
    {
        using var rig = new UpdateRig(_nginx);
        string sig = Path.Combine(rig.ServerFolder, VersionSignature.FileName);
        string? keys = null;
        switch (what)
        {
            case "another key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // Replaces ver.sig with a well-formed signature over the same list, so only
                    // the key is wrong.
                    UpdateRig.Sign(rig.ServerFolder, other);
                }
                break;
            case "expired":
                // Signed with the rig's own key, so the signature itself holds and only the expiry
                // can cause the refusal. The same date and time appear in the expected reason.
                UpdateRig.Sign(rig.ServerFolder, UpdateRig.SigningKey, new DateTimeOffset(2001, 2, 3, 4, 5, 6, TimeSpan.Zero));
                break;
            case "missing":
                File.Delete(sig);
                break;
            case "not a signature":
                File.WriteAllBytes(sig, Content.Bytes("noise", 300));
                break;
            case "ver changed after signing":
                byte[] ver = File.ReadAllBytes(Path.Combine(rig.ServerFolder, "ver"));
                // Changes the list but leaves ver.sig as it was. The signature still verifies, but
                // the digest it holds no longer matches the served "ver".
                ver[^1] ^= 1;
                File.WriteAllBytes(Path.Combine(rig.ServerFolder, "ver"), ver);
                break;
            default:
                keys = "";
                break;
        }

        // A null in keys leaves the setting as the rig made it, so only the last case changes it.
        rig.Start(u => u.signingKeys = keys ?? u.signingKeys);
        MessageBox? box = rig.RunToEnd();
        Assert.NotNull(box);
        // The player sees the same general notice in all six cases; the cause is found only in the
        // error log.
        Assert.Equal(("NOTICE", "Version file loading failed.", "Retry", "Quit"), (box.title, box.content, box.okText, box.noText));
        Assert.Contains(rig.Player.Lines(LogType.Error), l => l.StartsWith("the server's version list is refused: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // The two are asked for together; nothing else is.
        Assert.Equal(["ver", VersionSignature.FileName], rig.Requests.Order(StringComparer.Ordinal));
        Assert.Empty(rig.HandedOver);
        Assert.Equal(1, Versions.LoadVersion(rig.File("ver")));
        // A refused list must leave no trace: neither entries in memory here nor the server's
        // version file on disk in the next check.
        Assert.Empty(Versions._updateData);
        Assert.False(File.Exists(rig.File(Updater.ServerVersionFile)));
        rig.AssertConsistent();
    }

    [Fact]
    public void AListRefusedAtOneAddressIsFetchedFromTheNextAndTheUpdateCompletesFromThere()
    {
        using var rig = new UpdateRig(_nginx);
        // Added before the list is signed again, so the mirror keeps the signature made with the
        // rig's key.
        rig.AddMirror();
        // The first address serves a list that another key signed: a hostile server is only skipped.
        using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            UpdateRig.Sign(rig.ServerFolder, other);
        }

        rig.Start();
        Assert.Null(rig.RunToEnd());
        Assert.Equal(["Game.unity"], rig.HandedOver);
        rig.AssertAllNew();
        Assert.Contains(rig.Player.Lines(LogType.Error), l => l.StartsWith("the server's version list is refused: ver.sig: the signature was not made by any trusted key; trying ", StringComparison.Ordinal));
        // The primary gets these two requests and no more: once its list is refused, the content
        // files are taken from the mirror as well.
        Assert.Equal(["ver", VersionSignature.FileName], rig.Requests.Order(StringComparer.Ordinal));
        Assert.Equal(["none"], rig.MirrorRanges(VersionSignature.FileName));
    }

    [Fact]
    public void AnOlderSignedListReplayedAfterANewerOneIsNotInstalledAndTheGameStartsWithOneWarning()
    {
        // The first run installs version 3, so that version 2 is the older one when it is served
        // below.
        using var rig = new UpdateRig(_nginx, serverVersion: 3);
        Updater first = rig.Start();
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
        // The first updater is destroyed, and a frame passes to carry that out, before the second
        // one is started in the same player.
        EngineObject.Destroy(first.gameObject);
        rig.Player.Frame();

        // The server (or a mirror) serves version 2, genuinely signed, with the old files.
        UpdateRig.BuildContent(rig.ServerFolder, rig.Old, 2, keepLoose: true);
        // Signed with the accepted key, so the signature passes and only the comparison of
        // versions can keep the list out.
        UpdateRig.Sign(rig.ServerFolder, UpdateRig.SigningKey);
        rig.HandedOver.Clear();
        rig.Player.ClearLog();
        // Requests goes on growing over both runs; skipping this many leaves those of the second.
        int seen = rig.Requests.Length;
        rig.Start();
        Assert.Null(rig.RunToEnd());

        Assert.Equal(["Game.unity"], rig.HandedOver);
        // The log was cleared before the second run, so this is the complete list of its warnings:
        // one, and no notice, since the older list does not stop the game from starting.
        Assert.Equal(["the server's signed content version 2 is older than the installed version 3: it is not installed, the installed content is kept"], rig.Player.Lines(LogType.Warning));
        Assert.Equal(["ver", VersionSignature.FileName], rig.Requests.Skip(seen).Order(StringComparer.Ordinal));
        Assert.Equal(3, Versions.LoadVersion(rig.File("ver")));
        rig.AssertAllNew();
    }

    [Fact]
    public void WithVerificationOffAnUnsignedListIsInstalledAndEveryStartWarns()
    {
        using var rig = new UpdateRig(_nginx);
        // With the file gone, an updater that still insisted on a signature could not finish. The
        // check on Requests below shows that it does not even ask.
        File.Delete(Path.Combine(rig.ServerFolder, VersionSignature.FileName));
        rig.Start(u =>
        {
            // The key setting is cleared together with the switch, which shows that a missing key
            // is no error while verification is off.
            u.verifySignatures = false;
            u.signingKeys = "";
        });
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
        Assert.DoesNotContain(VersionSignature.FileName, rig.Requests);
        Assert.Single(rig.Player.Lines(LogType.Warning), l => l.StartsWith("CONTENT SIGNATURES ARE NOT VERIFIED", StringComparison.Ordinal));
        Assert.Null(rig.Updater!.signature);
    }

    [Fact]
    public void ADamagedSignatureFileIsAnInvalidDataErrorAtEveryLengthAndEveryFlippedByte()
    {
        byte[] ver = Content.Bytes("ver", 40);
        VersionSignature good = VersionSignature.Sign(UpdateRig.SigningKey, 7, new DateTimeOffset(2100, 1, 1, 0, 0, 0, TimeSpan.Zero), SHA256.HashData(ver),
            [new SignedFile("res", 10, SHA256.HashData([1])), new SignedFile("ui/a.bundle", 20, SHA256.HashData([2]))]);
        // The undamaged signature has to be accepted first; otherwise the refusals below would
        // prove nothing about damage.
        VersionSignature read = VersionSignature.Verify(good.bytes, [UpdateRig.SigningKey]);
        Assert.Equal((7, "ui/a.bundle", 20L), (read.version, read.files[1].name, read.files[1].len));

        // Goes from 0 to one byte short of the full length, so that a cut at any point is covered,
        // in the middle of a field too.
        for (int length = 0; length < good.bytes.Length; length++)
        {
            // Assert.Throws wants this exact type, so an index or cryptography exception escaping
            // from the reader fails the test.
            Assert.Throws<InvalidDataException>(() => VersionSignature.Verify(good.bytes.AsSpan(0, length), [UpdateRig.SigningKey]));
        }
        for (int i = 0; i < good.bytes.Length; i++)
        {
            byte[] flipped = (byte[])good.bytes.Clone();
            // Flips one bit in each byte in turn, so no part of the file may go unchecked.
            flipped[i] ^= 0x40;
            Assert.Throws<InvalidDataException>(() => VersionSignature.Verify(flipped, [UpdateRig.SigningKey]));
        }
        // Bytes after the end count as damage too, even though all that comes before them is
        // intact.
        Assert.Throws<InvalidDataException>(() => VersionSignature.Verify([.. good.bytes, 0], [UpdateRig.SigningKey]));
    }

    public static TheoryData<string, bool> KeySettings()
    {
        // The data holds only exported texts, so this key pair can be disposed before the theory
        // runs.
        using var old = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string oldPem = old.ExportSubjectPublicKeyInfoPem();
        string newPem = UpdateRig.PublicKey;
        string oldBase64 = Convert.ToBase64String(old.ExportSubjectPublicKeyInfo());
        string newBase64 = Convert.ToBase64String(UpdateRig.SigningKey.ExportSubjectPublicKeyInfo());
        // In the settings with two keys the one that signed comes second, so stopping at the first
        // key would fail. The last two settings hold only the other key and must be refused.
        return new()
        {
            { newPem, true },
            { oldPem + "\n" + newPem, true },
            { oldBase64 + "," + newBase64, true },
            { oldBase64 + "; " + newBase64 + "\n", true },
            { newBase64, true },
            { oldPem, false },
            { oldBase64, false },
        };
    }

    /// <summary>Rotation: the setting holds one key or several (PEM blocks, or base64 texts), and a list signed by any of them is accepted.</summary>
    [Theory]
    [MemberData(nameof(KeySettings))]
    public void TheKeySettingTakesOneOrSeveralKeysAsPemOrBase64(string setting, bool accepted)
    {
        byte[] ver = Content.Bytes("ver", 30);
        // The expiry lies a year before the largest date, so it cannot be the reason for a refusal
        // and the outcome depends on the keys alone.
        byte[] sig = VersionSignature.Sign(UpdateRig.SigningKey, 1, DateTimeOffset.MaxValue.AddYears(-1), SHA256.HashData(ver), []).bytes;
        List<ECDsa> keys = VersionSignature.ParsePublicKeys(setting);
        try
        {
            if (accepted)
            {
                Assert.Equal(1, VersionSignature.Verify(sig, keys).version);
            }
            else
            {
                Assert.Throws<InvalidDataException>(() => VersionSignature.Verify(sig, keys));
            }
        }
        finally
        {
            // The parsed keys belong to the caller, who disposes them whether or not the checks
            // passed.
            keys.ForEach(k => k.Dispose());
        }
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n")]
    public void AKeySettingThatIsNoP256PublicKeyIsAnErrorThatSaysWhich(string setting)
    {
        Exception? e = Record.Exception(() => VersionSignature.ParsePublicKeys(setting));
        // Two types are allowed because the text may fail as base64 or, once decoded, as a key. A
        // null, meaning that the setting was accepted, fails here with the message "no error".
        Assert.True(e is ArgumentException or FormatException, e?.ToString() ?? "no error");
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The P-384 key is well formed but on another curve. It stands second, behind a good key,
        // so the message has to count from 1 and name key 2.
        ArgumentException wrongCurve = Assert.Throws<ArgumentException>(() => VersionSignature.ParsePublicKeys(UpdateRig.PublicKey + "\n" + p384.ExportSubjectPublicKeyInfoPem()));
        Assert.StartsWith("public key 2 of the setting is not an ECDSA P-256 public key", wrongCurve.Message, StringComparison.Ordinal);
        // Two blocks run together, as a copy without line breaks gives: an error, not one key left out.
        Assert.Throws<ArgumentException>(() => VersionSignature.ParsePublicKeys(UpdateRig.PublicKey + UpdateRig.PublicKey));
    }

    [Fact]
    public void ASignatureThatIsInWhenItsListIsTakenCostsTheUpdateNoFrame()
    {
        using var rig = new UpdateRig(_nginx);
        rig.Start();
        int frames = 0;
        bool sawSignature = false;
        // The condition is evaluated between frames, so it sees the state that each frame leaves
        // behind. It watches until the downloader starts, by which time the list has been
        // accepted.
        rig.Until(() =>
        {
            frames++;
            if (rig.Updater!.signatureRequest is { } signature)
            {
                sawSignature = true;
                // After a frame, "ver" taken and its signature in but not taken is a frame lost.
                Assert.False(signature.isDone && !rig.Updater.requestInFlight, $"frame {frames}: the signature was in and the check waited a frame for it");
            }
            return rig.Downloader!.isStarted;
        });
        // Without this the test would also pass if no signature request had ever been seen.
        Assert.True(sawSignature);
        Assert.Null(rig.RunToEnd());
        rig.AssertAllNew();
    }

    /// <summary>
    /// 3 &lt;&lt; 20 is 3 MiB and 1 &lt;&lt; 20 is 1 MiB. A non-zero second number makes the
    /// download resume, so the digest has to include bytes that did not come over the network in
    /// this run.
    /// </summary>
    public static TheoryData<int, int, bool> DigestCases => new()
    {
        // size, bytes already in the temporary file, forged (same length and CRC-32)
        { 100_000, 0, false },
        { 100_000, 30_000, false },
        { 100_000, 30_000, true },
        { 3 << 20, 0, false },
        { 3 << 20, 0, true },
        { 3 << 20, 1 << 20, false },
        { 3 << 20, 1 << 20, true },
    };

    /// <summary>
    /// Files are hashed as their bytes arrive, on the transfer's thread; a resumed download's digest
    /// starts with what its temporary file held, read back before the first new byte. Every way must
    /// refuse a forged file, the forged bytes in the resumed part or in the part still to come.
    /// </summary>
    [Theory]
    [MemberData(nameof(DigestCases))]
    public void EachDownloadIsCheckedAgainstItsSignedDigestWhateverItsSizeOrResumePoint(int size, int held, bool forged)
    {
        using var t = new TestPlayer();
        byte[] real = Content.Bytes("digest" + size, size);
        byte[] served = (byte[])real.Clone();
        if (forged)
        {
            // Damage on both sides of the resume point, the CRC-32 mended after it.
            served[Math.Max(held - 10, 5)] ^= 0x01;
            served[size - 1000] ^= 0x80;
            // The patch comes after both changes and past the resume point: for size 100 000 it
            // fills bytes 99 500 to 99 503.
            ForceCrc(served, size - 500, Utility.GetCrc(real));
        }
        string name = Guid.NewGuid().ToString("N") + ".bundle";
        string save = t.Folder.File("persistent/DLC/" + name);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // The held part is taken from the served bytes, so in a forged case the temporary file is
        // already damaged. The path uses the real file's CRC, which is what the downloader looks
        // for.
        File.WriteAllBytes(Download.GetTempPath(save, Utility.GetCRC32Hash(real)), served[..held]);

        Downloader downloader = new GameObject("Updater").AddComponent<Downloader>();
        Download? failed = null;
        bool finished = false;
        downloader.onFinished = () => finished = true;
        downloader.onError = d => failed = d;
        downloader.AddDownload(_nginx.Put("digest/" + name, served), name, save, Utility.GetCRC32Hash(real), size);
        // AddDownload takes only the CRC and the length, so the digest is set on the queued item,
        // before StartDownload begins the transfer.
        downloader.downloads[0].sha256 = SHA256.HashData(real);
        downloader.StartDownload();
        t.FramesUntil(() => finished || failed is not null, 60);

        if (forged)
        {
            Assert.NotNull(failed);
            // Length and CRC-32 both match, so the error must be the one for the SHA-256, and the
            // file must not reach its final path.
            Assert.Equal("下载文件哈希异常:sha256 " + Convert.ToHexStringLower(SHA256.HashData(real)), failed.error);
            Assert.False(File.Exists(save));
        }
        else
        {
            Assert.True(finished, failed?.error);
            Assert.Equal(real, File.ReadAllBytes(save));
        }
    }

    /// <summary>
    /// Sets the four bytes at <paramref name="at"/> so the whole array's CRC-32 becomes <paramref name="target"/>.
    /// CRC-32 is affine over GF(2): flipping a bit of the input flips a fixed set of bits of the result,
    /// so the 32 bits of the patch are found by solving 32 linear equations.
    /// </summary>
    internal static void ForceCrc(byte[] data, int at, uint target)
    {
        // The old contents of these four bytes are lost. Clearing them makes baseCrc the CRC with
        // an all-zero patch, from which each bit's effect is measured. The array must have four
        // bytes from this position on, or AsSpan throws.
        data.AsSpan(at, 4).Clear();
        uint baseCrc = Utility.GetCrc(data);
        var columns = new uint[32];
        for (int bit = 0; bit < 32; bit++)
        {
            data[at + (bit / 8)] = (byte)(1 << (bit % 8));
            // Records which result bits are flipped by this patch bit alone. Bit 13, for example,
            // is 1 << 5 in the second byte. The byte is cleared again afterwards, so the next
            // measurement also has a single bit set.
            columns[bit] = Utility.GetCrc(data) ^ baseCrc;
            data[at + (bit / 8)] = 0;
        }

        // Gaussian elimination: rows[i] holds equation i as (coefficients of the 32 unknowns, right side).
        var rows = new (uint Coefficients, uint Value)[32];
        // The result bits that still have to flip. The patch bits must be chosen so that their
        // columns XOR to this value; if the CRC is already right it is 0 and the patch stays zero.
        uint wanted = baseCrc ^ target;
        for (int i = 0; i < 32; i++)
        {
            uint coefficients = 0;
            for (int bit = 0; bit < 32; bit++)
            {
                // Turns columns into rows: bit number "bit" of row i says whether that patch bit
                // flips result bit i.
                coefficients |= ((columns[bit] >> i) & 1) << bit;
            }
            rows[i] = (coefficients, (wanted >> i) & 1);
        }
        for (int col = 0; col < 32; col++)
        {
            // The search starts at row col because the rows above are already the pivots of
            // earlier unknowns. The swap below then puts the pivot on the diagonal.
            int pivot = Array.FindIndex(rows, col, r => ((r.Coefficients >> col) & 1) != 0);
            Assert.True(pivot >= 0, "the CRC patch has no solution at this position");
            (rows[col], rows[pivot]) = (rows[pivot], rows[col]);
            for (int i = 0; i < 32; i++)
            {
                // Clears the unknown from the rows above as well as below, so no back substitution
                // is needed afterwards.
                if (i != col && ((rows[i].Coefficients >> col) & 1) != 0)
                {
                    // Adding equations in GF(2) is XOR, and it has to be applied to both sides to
                    // keep the equation true.
                    rows[i] = (rows[i].Coefficients ^ rows[col].Coefficients, rows[i].Value ^ rows[col].Value);
                }
            }
        }
        for (int bit = 0; bit < 32; bit++)
        {
            // Each row now holds a single unknown, so its right side is the value of that patch
            // bit.
            if (rows[bit].Value != 0)
            {
                // The four bytes are zero again after the measuring loop, so setting the chosen
                // bits with OR is enough.
                data[at + (bit / 8)] |= (byte)(1 << (bit % 8));
            }
        }
    }
}
