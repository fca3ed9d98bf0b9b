/*
 * Runs builds with and without --signing-key and reads "ver.sig" back through
 * VersionSignature.Verify, which throws when the signature does not fit the key. Each test makes
 * its own content folder and keys, so tests do not depend on each other. Inside a test the builds
 * share one output folder, and each step relies on the signature the previous one left, so their
 * order matters.
 */
using System.Security.Cryptography;

using Ordane.Content;

namespace Ordane.Build.Tests;

/// <summary>"ver.sig": what the pipeline signs, that an unchanged input keeps it byte for byte, and the key file's errors.</summary>
[Collection(BuildCollection.Name)]
public sealed class SigningTests
{
    /// <summary>
    /// Fixed and far ahead, so that repeated builds ask for the same expiry and it does not pass
    /// during a run.
    /// </summary>
    private const string Expires = "2100-01-02T03:04:05Z";

    /// <summary>
    /// The version has no default here because the signature contains it, and no --dll is passed.
    /// </summary>
    private static (int Code, string Out, string Err) Build(ContentFolder c, int version, params string[] extra)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        string[] args = ["--content", c.Content, "--out", c.Out, "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture), "--platform", "Linux", .. extra];
        int code = Program.Run(args, output, errors, quiet => new ProgressDisplay(output, quiet, interactive: false));
        return (code, output.ToString(), errors.ToString());
    }

    // Key files lie outside the content folder, as a studio keeps them.
    private static string WriteFile(ContentFolder c, string name, string text)
    {
        string path = Path.Combine(c.Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Writes the private key as PKCS#8 PEM; a second name lets two keys lie side by side.
    /// </summary>
    private static string WriteKey(ContentFolder c, ECDsa key, string name = "signing.pem") => WriteFile(c, name, key.ExportPkcs8PrivateKeyPem());

    [Fact]
    public void TheSignatureCoversVerAndEveryListedFileAndAnUnchangedInputKeepsItByteForByte()
    {
        using ContentFolder c = ContentFolder.CardTable();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyFile = WriteKey(c, key);
        string[] sign = ["--signing-key", keyFile, "--expires", Expires];
        (int code, string output, string err) = Build(c, 4, sign);
        Assert.True(code == 0, err);
        Assert.Contains("ver.sig signed (expires 2100-01-02 03:04:05 UTC)", output, StringComparison.Ordinal);
        // The key's path may be printed, its contents never.
        Assert.DoesNotContain(key.ExportPkcs8PrivateKeyPem().Split('\n')[1], output + err, StringComparison.Ordinal);

        string sigPath = Path.Combine(c.Server, VersionSignature.FileName);
        byte[] first = File.ReadAllBytes(sigPath);
        // Verify takes a list of accepted keys and returns the signed values, which the following
        // lines compare with the files on disk.
        VersionSignature signature = VersionSignature.Verify(first, [key]);
        Assert.Equal(4, signature.version);
        Assert.Equal(DateTimeOffset.Parse(Expires, System.Globalization.CultureInfo.InvariantCulture), signature.expires);
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(Path.Combine(c.Server, "ver"))), signature.verSha256);
        List<VFile> records = Versions.LoadVersions(Path.Combine(c.Server, "ver"), update: true);
        // The signed list has the names of "ver" in the same order, with "res" first.
        Assert.Equal(records.Select(r => r.name), signature.files.Select(f => f.name));
        foreach (SignedFile file in signature.files)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(c.Server, file.name));
            Assert.Equal(bytes.Length, file.len);
            Assert.Equal(SHA256.HashData(bytes), file.sha256);
        }

        // Another key did not make it; one flipped byte anywhere breaks it.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Throws<InvalidDataException>(() => VersionSignature.Verify(first, [other]));
        // Works on a copy, since first is compared again further down.
        byte[] flipped = (byte[])first.Clone();
        flipped[20] ^= 1;
        Assert.Throws<InvalidDataException>(() => VersionSignature.Verify(flipped, [key]));

        // Unchanged input: nothing rewritten, even forced (a new ECDSA signature would differ).
        DateTime written = File.GetLastWriteTimeUtc(sigPath);
        Assert.Contains("is up to date", Build(c, 4, sign).Out, StringComparison.Ordinal);
        // The write time shows that the file was not touched at all. After the forced build below
        // only the bytes are compared.
        Assert.Equal(written, File.GetLastWriteTimeUtc(sigPath));
        Assert.Equal(0, Build(c, 4, [.. sign, "--force"]).Code);
        Assert.Equal(first, File.ReadAllBytes(sigPath));

        // A new version, another expiry, another key: each is signed again.
        Assert.Equal(0, Build(c, 5, sign).Code);
        Assert.Equal(5, VersionSignature.Verify(File.ReadAllBytes(sigPath), [key]).version);
        // The same version and key with a later expiry: the year goes from 2100 to 2101, so the
        // old signature cannot be kept.
        Assert.Equal(0, Build(c, 5, "--signing-key", keyFile, "--expires", "2101-01-01T00:00:00Z").Code);
        Assert.Equal(2101, VersionSignature.Verify(File.ReadAllBytes(sigPath), [key]).expires.Year);
        Assert.Equal(0, Build(c, 5, "--signing-key", WriteKey(c, other, "other.pem"), "--expires", Expires).Code);
        // No assertion is needed, because Verify throws if the file was not signed with the other
        // key.
        VersionSignature.Verify(File.ReadAllBytes(sigPath), [other]);

        // A changed file changes "ver", so its new digest is signed.
        c.Write("TextAsset/Localization.csv", "key,zh-cn,en-us\ntitle,二十一点,Twenty-one\n");
        // Goes back to the first key, as the signature on disk is now from the other one.
        Assert.Equal(0, Build(c, 5, "--signing-key", keyFile, "--expires", Expires).Code);
        VersionSignature changed = VersionSignature.Verify(File.ReadAllBytes(sigPath), [key]);
        // Replacing a text changes its bundle and with it "res", whose new digest must be in the
        // signature.
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(Path.Combine(c.Server, "res"))), changed.Find("res")!.sha256);
    }

    [Fact]
    public void TheDefaultExpiryIsThirtyDaysAndARebuildKeepsThatSignature()
    {
        using ContentFolder c = ContentFolder.CardTable();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyFile = WriteKey(c, key);
        // Taken before the build, so the measured life is 30 days plus the time until signing. The
        // tolerance of 0.01 day is 14.4 minutes.
        DateTimeOffset before = DateTimeOffset.UtcNow;
        Assert.Equal(0, Build(c, 2, "--signing-key", keyFile).Code);
        byte[] first = File.ReadAllBytes(Path.Combine(c.Server, VersionSignature.FileName));
        TimeSpan left = VersionSignature.Verify(first, [key]).expires - before;
        Assert.InRange(left.TotalDays, 29.99, 30.01);
        // Counted from now, the default would give a slightly later expiry each time; the build
        // must keep the existing signature and not sign again for that.
        Assert.Contains("is up to date", Build(c, 2, "--signing-key", keyFile).Out, StringComparison.Ordinal);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(c.Server, VersionSignature.FileName)));

        // Asked for a shorter life, the longer one is not kept.
        Assert.Equal(0, Build(c, 2, "--signing-key", keyFile, "--expires", "7d").Code);
        // Still measured from the first timestamp, so both builds have to fit in the same 14.4
        // minutes.
        Assert.InRange((VersionSignature.Verify(File.ReadAllBytes(Path.Combine(c.Server, VersionSignature.FileName)), [key]).expires - before).TotalDays, 6.99, 7.01);
    }

    [Fact]
    public void WithoutAKeyNoSignatureIsWrittenAStaleOneIsRemovedAndTheBuildSaysSo()
    {
        using ContentFolder c = ContentFolder.CardTable();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Leaves a signature for version 2 behind, which the next build, without a key, has to
        // delete. A missing key is only a warning, so the exit code stays 0.
        Assert.Equal(0, Build(c, 2, "--signing-key", WriteKey(c, key), "--expires", Expires).Code);
        (int code, _, string err) = Build(c, 3);
        Assert.Equal(0, code);
        Assert.Contains("warning: no --signing-key: ver.sig is not written", err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(c.Server, VersionSignature.FileName)));
    }

    /// <summary>
    /// Pairs the contents of a key file with the expected message. The rows cover another
    /// algorithm, the right algorithm on the wrong curve, a public key without its private part,
    /// and plain text. The keys are exported to strings before they are disposed, so the rows stay
    /// usable.
    /// </summary>
    public static TheoryData<string, string> BadKeys()
    {
        using var rsa = RSA.Create(2048);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new()
        {
            { "missing", "missing file: the signing key (--signing-key) does not exist." },
            { rsa.ExportPkcs8PrivateKeyPem(), "not an ECDSA P-256 private key" },
            { p384.ExportPkcs8PrivateKeyPem(), "not P-256" },
            { p256.ExportSubjectPublicKeyInfoPem(), "not an ECDSA P-256 private key" },
            { "not a key at all\n", "not an ECDSA P-256 private key" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void ABadKeyFileFailsTheBuildNamingTheFileBeforeAnythingIsWritten(string contents, string message)
    {
        using ContentFolder c = ContentFolder.CardTable();
        // "missing" is a marker and not file contents: that row gets a path at which nothing was
        // written.
        string keyFile = contents == "missing" ? Path.Combine(c.Root, "nowhere.pem") : WriteFile(c, "bad.pem", contents);
        (int code, string output, string err) = Build(c, 2, "--signing-key", keyFile);
        Assert.Equal(1, code);
        Assert.Contains("ordane-build: error: " + keyFile + ": ", err, StringComparison.Ordinal);
        Assert.Contains(message, err, StringComparison.Ordinal);
        // Only PEM rows have a key line that could leak into the output.
        if (contents.Contains("-----BEGIN", StringComparison.Ordinal))
        {
            Assert.DoesNotContain(contents.Split('\n')[1], output + err, StringComparison.Ordinal);
        }
        // "ver" is absent, so the key was refused before the output was written.
        Assert.False(File.Exists(Path.Combine(c.Server, "ver")));
    }
}
