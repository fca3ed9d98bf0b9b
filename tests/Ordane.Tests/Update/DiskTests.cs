/*
 * Tests the packed disk file "res": its layout, lookup and loading, the decision whether a listed
 * file must be downloaded, and the rebuild that merges downloads into the disk. Most tests install
 * a disk with Content.InstallDisk, change the files around it, run one operation and then read the
 * packed bytes back with Content.ReadPacked. Tests that go through Versions first load the lists
 * and the disk into its static state, while others work on a VDisk of their own.
 */
using Ordane.Content;

namespace Ordane.Tests.Update;

/// <summary>
/// Versions is static, so these tests must not run beside others that use it. Classes in one xunit
/// collection run one after another.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class DiskTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public DiskTests()
    {
        // Starts from empty lists, an empty disk and hash checking, whatever an earlier test left
        // in the static fields.
        Content.ResetVersions();
    }

    public void Dispose()
    {
        Content.ResetVersions();
        _folder.Dispose();
    }

    [Fact]
    public void ReindexPlacesFilesBackToBackAfterTheTable()
    {
        var disk = new VDisk();
        disk.AddFile("a", 3, "00000000");
        disk.AddFile("b", 5, "00000000");
        // No table has been written here, so the start of the data is set by hand.
        disk.DataStart = 20;
        disk.Reindex();
        // The first file starts at DataStart, 20, and the next one where it ends: 20 + 3 = 23.
        // DataLength is the sum of the lengths, 3 + 5.
        Assert.Equal([20L, 23L], disk.files.Select(f => f.offset));
        Assert.Equal(8, disk.DataLength);
        Assert.True(disk.Exists());
        disk.Clear();
        Assert.False(disk.Exists());
    }

    [Fact]
    public void BuiltDiskServesEveryFileAtItsOffsetAndLooksUpByLastComponent()
    {
        // The names are deliberately not in alphabetical order, so the checks on ids show that the
        // table keeps the order given. The empty file in the middle takes no data bytes but still
        // needs its own record.
        var files = new Dictionary<string, byte[]>
        {
            ["z.bundle"] = Content.Bytes("z", 5000),
            ["empty.bundle"] = [],
            ["m.bundle"] = Content.Bytes("m", 4096),
        };
        Content.InstallDisk(_folder, files);

        var disk = new VDisk();
        Assert.True(disk.Load(_folder.File("res")));
        Assert.Equal([0L, 1L, 2L], disk.files.Select(f => f.id));
        Assert.Equal(_folder.File("res"), disk.name);
        // The folder part of the path is ignored, so "x/y/z.bundle" finds the record "z.bundle".
        // The hash argument doesn't have to match either.
        Assert.Same(disk.files[0], disk.GetFile("x/y/z.bundle", "any hash"));
        Assert.Null(disk.GetFile("x/y/absent.bundle", null));
        foreach ((string name, byte[] bytes) in files)
        {
            Assert.Equal(bytes, Content.ReadPacked(_folder.File("res"), name));
        }
        // Nothing follows the last file: 5000 + 0 + 4096 = 9096 bytes after the table.
        Assert.Equal(disk.DataStart + 9096, new FileInfo(_folder.File("res")).Length);
    }

    [Fact]
    public void DiskCutShortDropsOnlyTheRecordsWhoseBytesAreMissing()
    {
        Content.InstallDisk(_folder, new Dictionary<string, byte[]> { ["a"] = Content.Bytes("a", 100), ["b"] = Content.Bytes("b", 100) });
        using (var stream = new FileStream(_folder.File("res"), FileMode.Open))
        {
            // One byte less leaves "a" whole, but "b" has only 99 of its 100 bytes. The table
            // itself is intact, so Load still succeeds.
            stream.SetLength(stream.Length - 1);
        }
        var disk = new VDisk();
        Assert.True(disk.Load(_folder.File("res")));
        Assert.Equal(["a"], disk.files.Select(f => f.name));
        Assert.Null(disk.GetFile("b", null));
    }

    public static TheoryData<string, bool> IsNewCases => new()
    {
        // name in the built-in list as "res": never new, whatever the length and hash.
        { "base-res", false },
        // the built-in list holds the same version.
        { "base-same", false },
        // the built-in list holds another version and nothing else has it.
        { "base-other", true },
        // the loaded disk holds it in this version: not new, although no loose file exists.
        { "packed", false },
        { "packed-other", true },
        { "absent", true },
        { "loose-same", false },
        { "loose-short", true },
        { "loose-changed", true },
        { "loose-upper-hash", false },
    };

    [Theory]
    [MemberData(nameof(IsNewCases))]
    public void IsNewDecidesByBuiltInListThenDiskThenLooseFile(string situation, bool expected)
    {
        byte[] content = Content.Bytes("f", 64);
        // The record describes the wanted version; each situation below decides what is already
        // present under the list, the disk or the path.
        VFile record = Content.Record("f.bundle", content);
        string path = _folder.File("dl/f.bundle");
        // File.WriteAllBytes and File.Copy don't create folders, so the folder must exist before
        // the cases run.
        Directory.CreateDirectory(_folder.File("dl"));

        // "absent" has no case on purpose: with no list, disk or loose file, the record must be
        // new.
        switch (situation)
        {
            case "base-res":
                Content.WriteVer(_folder.File("base/ver"), 1, [Content.Record("res", [1, 2])]);
                // With update: false the list goes into the built-in data, which IsNew consults
                // first.
                Versions.LoadVersions(_folder.File("base/ver"), update: false);
                // Asks for other content than the list holds under "res", which shows that the
                // name alone decides.
                record = Content.Record("res", content);
                path = _folder.File("dl/res");
                break;
            case "base-same":
            case "base-other":
                Content.WriteVer(_folder.File("base/ver"), 1, [situation == "base-same" ? record : Content.Record("f.bundle", [9])]);
                Versions.LoadVersions(_folder.File("base/ver"), update: false);
                break;
            case "packed":
            case "packed-other":
                // InstallDisk packs into the root of a TempFolder, so a second folder is used and
                // only its "res" is copied. No loose f.bundle gets into "dl" that could decide the
                // result instead.
                using (var installed = new TempFolder())
                {
                    Content.InstallDisk(installed, new Dictionary<string, byte[]> { ["f.bundle"] = situation == "packed" ? content : [1] });
                    File.Copy(installed.File("res"), _folder.File("dl/res"));
                }
                Assert.True(Versions.LoadDisk(_folder.File("dl/res")));
                break;
            case "loose-same":
                File.WriteAllBytes(path, content);
                break;
            case "loose-short":
                // One byte short of 64, so the length alone gives it away.
                File.WriteAllBytes(path, content[..63]);
                break;
            case "loose-changed":
                // Flips one bit of the last byte. The length stays 64, so only the hash can reveal
                // the change.
                File.WriteAllBytes(path, [.. content[..63], (byte)(content[63] ^ 1)]);
                break;
            case "loose-upper-hash":
                File.WriteAllBytes(path, content);
                // The hash comparison must ignore case, so the same digits in capitals don't cause
                // a download.
                record.hash = record.hash.ToUpperInvariant();
                break;
        }

        Assert.Equal(expected, Versions.IsNew(path, record.len, record.hash));
    }

    [Fact]
    public void SizeModeTrustsTheLengthAndHashModeTheContent()
    {
        byte[] content = Content.Bytes("f", 64);
        VFile record = Content.Record("f.bundle", content);
        // Other bytes of the same length, 64: the one case where the two modes disagree.
        string path = _folder.Write("f.bundle", Content.Bytes("other", 64));
        Assert.True(Versions.IsNew(path, record.len, record.hash));
        // A static setting; ResetVersions puts it back to Hash in Dispose.
        Versions.verifyBy = VerifyBy.Size;
        Assert.False(Versions.IsNew(path, record.len, record.hash));
    }

    [Fact]
    public void UpdateDiskKeepsListedFilesDropsUnlistedAndDownloadsWin()
    {
        byte[] keep = Content.Bytes("keep", 3000);
        byte[] dropped = Content.Bytes("drop", 2000);
        byte[] oldChanged = Content.Bytes("changed-old", 1000);
        byte[] newChanged = Content.Bytes("changed-new", 1500);
        byte[] added = Content.Bytes("added", 700);
        Content.InstallDisk(_folder, new Dictionary<string, byte[]> { ["keep"] = keep, ["drop"] = dropped, ["changed"] = oldChanged });
        // The server list decides what stays: "keep" is listed unchanged, "changed" has a new
        // version, "added" is new and "drop" is missing.
        Content.WriteVer(_folder.File("server/ver"), 2, [Content.Record("res", [0]), Content.Record("keep", keep), Content.Record("changed", newChanged), Content.Record("added", added)]);
        Versions.LoadVersions(_folder.File("server/ver"), update: true);
        Versions.LoadDisk(_folder.File("res"));
        _folder.Write("changed", newChanged);
        _folder.Write("added", added);

        // The records come from the update list, which is keyed by name, so their lengths and
        // hashes are those of the server.
        Versions.UpdateDisk(_folder.File("res"), [Versions._updateData["changed"], Versions._updateData["added"]]);

        // The loose downloads are deleted once they are packed.
        Assert.Equal(["res", "server", "server/ver"], _folder.Entries());
        var disk = new VDisk();
        disk.Load(_folder.File("res"));
        // Downloads come first, in the order passed, then the files kept from the old disk.
        // "changed" appears once, because the download replaces the old record.
        Assert.Equal(["changed", "added", "keep"], disk.files.Select(f => f.name));
        Assert.Equal(newChanged, Content.ReadPacked(_folder.File("res"), "changed"));
        Assert.Equal(added, Content.ReadPacked(_folder.File("res"), "added"));
        Assert.Equal(keep, Content.ReadPacked(_folder.File("res"), "keep"));
        // The rebuild leaves the loaded disk alone; the caller reloads it.
        Assert.Equal(["keep", "drop", "changed"], Versions._disk.files.Select(f => f.name));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("changed")]
    [InlineData("missing")]
    public void RebuildRefusesADownloadThatDoesNotMatchItsRecordAndKeepsTheOldDisk(string fault)
    {
        byte[] keep = Content.Bytes("keep", 3000);
        byte[] update = Content.Bytes("update", 1000);
        Content.InstallDisk(_folder, new Dictionary<string, byte[]> { ["keep"] = keep });
        byte[] oldDisk = File.ReadAllBytes(_folder.File("res"));
        var disk = new VDisk();
        disk.Load(_folder.File("res"));
        // "short" has 999 of 1000 bytes, "changed" keeps the length but flips a bit in the last
        // byte, and "missing" writes no file at all.
        byte[] written = fault switch
        {
            "short" => update[..999],
            "changed" => [.. update[..999], (byte)(update[999] ^ 0x40)],
            _ => [],
        };
        if (fault != "missing")
        {
            _folder.Write("update", written);
        }

        // Calls VDisk.Update directly with the downloads and the records to keep. The second list
        // is a copy, so the rebuild doesn't receive the disk's own list.
        Exception? error = Record.Exception(() => disk.Update(_folder.File("res"), [Content.Record("update", update)], [.. disk.files]));
        // IsType wants the exact type, so a missing file and a file with wrong content stay
        // distinguishable.
        Assert.IsType(fault == "missing" ? typeof(FileNotFoundException) : typeof(InvalidDataException), error);
        Assert.Contains("update", error!.Message);
        Assert.Equal(oldDisk, File.ReadAllBytes(_folder.File("res")));
        // The failed rebuild leaves no temporary file behind, and the rejected download stays
        // where it was.
        Assert.Equal(fault == "missing" ? ["res"] : ["res", "update"], _folder.Entries());
    }

    [Fact]
    public void LooseLeftoversAreJudgedByLengthAndHash()
    {
        // What an interrupted run can leave: a finished download that was never packed, a
        // half-written copy of a packed file, and a copy of a packed file that is complete.
        byte[] packedOk = Content.Bytes("packed-ok", 900);
        byte[] halfCopied = Content.Bytes("half", 900);
        byte[] updatedOld = Content.Bytes("updated-old", 800);
        byte[] updatedNew = Content.Bytes("updated-new", 850);
        byte[] newOnly = Content.Bytes("new-only", 300);
        Content.InstallDisk(_folder, new Dictionary<string, byte[]> { ["packed-ok"] = packedOk, ["half"] = halfCopied, ["updated"] = updatedOld });
        // "updated" and "new-only" are listed in versions that exist only as loose files; the
        // other two match the installed disk.
        Content.WriteVer(_folder.File("server/ver"), 2, [Content.Record("res", [0]), Content.Record("packed-ok", packedOk), Content.Record("half", halfCopied), Content.Record("updated", updatedNew), Content.Record("new-only", newOnly)]);
        Versions.LoadVersions(_folder.File("server/ver"), update: true);
        Versions.LoadDisk(_folder.File("res"));
        _folder.Write("packed-ok", packedOk);
        // Only 400 of the 900 bytes: this copy must not replace the complete one in the disk.
        _folder.Write("half", halfCopied[..400]);
        _folder.Write("updated", updatedNew);
        _folder.Write("new-only", newOnly);

        // Nothing was downloaded in this run.
        Versions.UpdateDisk(_folder.File("res"), []);

        // All four loose files are gone, including the half-written copy, whose packed version was
        // used.
        Assert.Equal(["res", "server", "server/ver"], _folder.Entries());
        Assert.Equal(packedOk, Content.ReadPacked(_folder.File("res"), "packed-ok"));
        Assert.Equal(halfCopied, Content.ReadPacked(_folder.File("res"), "half"));
        Assert.Equal(updatedNew, Content.ReadPacked(_folder.File("res"), "updated"));
        Assert.Equal(newOnly, Content.ReadPacked(_folder.File("res"), "new-only"));
    }

    [Fact]
    public void TheDiskItselfIsNeverPackedIntoItself()
    {
        Content.InstallDisk(_folder, new Dictionary<string, byte[]> { ["keep"] = Content.Bytes("keep", 100) });
        byte[] oldDisk = File.ReadAllBytes(_folder.File("res"));
        var disk = new VDisk();
        disk.Load(_folder.File("res"));
        // Length and hash match the real file, so the name is the only reason to refuse: the
        // rebuild would have to read the disk as one of its own inputs.
        Assert.Throws<ArgumentException>(() => disk.Update(_folder.File("res"), [Content.Record("res", oldDisk)], [.. disk.files]));
        Assert.Equal(oldDisk, File.ReadAllBytes(_folder.File("res")));
    }

    [Fact]
    public void AStaleRebuildFileIsDiscarded()
    {
        byte[] keep = Content.Bytes("keep", 100);
        Content.InstallDisk(_folder, new Dictionary<string, byte[]> { ["keep"] = keep });
        // Stands where the rebuild writes its new disk, as after a run that was cut off before the
        // rename.
        _folder.Write("res" + VDisk.RebuildSuffix, Content.Bytes("garbage", 77));
        var disk = new VDisk();
        disk.Load(_folder.File("res"));
        // Nothing to download: the rebuild copies only the kept file and must not pick up the old
        // bytes.
        disk.Update(_folder.File("res"), [], [.. disk.files]);
        Assert.Equal(["res"], _folder.Entries());
        Assert.Equal(keep, Content.ReadPacked(_folder.File("res"), "keep"));
    }
}
