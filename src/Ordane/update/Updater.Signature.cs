using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;

using Ordane.Engine;

namespace Ordane.Content;

// The signed version list: "ver.sig" is fetched with "ver" and checked before a single record of
// "ver" is read; every download is then checked against the SHA-256 it signs. Built-in content is
// trusted as shipped and is not checked.
public sealed partial class Updater
{
    /// <summary>The device's calendar time, for the expiry of signed lists; a seam for tests.</summary>
    internal static Func<DateTimeOffset> utcNow = () => DateTimeOffset.UtcNow;

    // The signature of the server list this update installs; null when verification is off.
    private VersionSignature? _signed;

    /// <summary>The signature the running update checked, or null when verification is off.</summary>
    public VersionSignature? signature => _signed;

    private void WarnWhenUnverified()
    {
        if (!verifySignatures)
        {
            Debug.LogWarning("CONTENT SIGNATURES ARE NOT VERIFIED (Updater.verifySignatures is off): version lists and downloads are taken from the server unchecked. Use this only for local development; never ship a player like this.");
        }
    }

    // The signature request of the "ver" request in flight; sent with it, read after it.
    private WebRequest? _signatureRequest;
    private WebRequestAsyncOperation? _signatureOperation;

    /// <summary>The signature request the check has not taken yet, and whether a request of the check is under way (for tests).</summary>
    internal WebRequest? signatureRequest => _signatureRequest;

    internal bool requestInFlight => _request is not null;

    private void StartSignatureRequest(string contentBase)
    {
        DropSignatureRequest();
        if (verifySignatures)
        {
            _signatureRequest = WebRequest.Get(string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}", contentBase, _platform, VersionSignature.FileName));
            _signatureOperation = _signatureRequest.SendWebRequest();
        }
    }

    private void DropSignatureRequest()
    {
        _signatureRequest?.Dispose();
        _signatureRequest = null;
        _signatureOperation = null;
    }

    // The outcome of the last FetchSignature: why the list was refused, or why the signature could
    // not be fetched at all (no answer, which says nothing about the list); both null when it checked out.
    private string? _signatureRefusal;
    private string? _signatureError;

    private IEnumerator FetchSignature(byte[] ver)
    {
        _signatureRefusal = null;
        _signatureError = null;
        WebRequest request = _signatureRequest!;
        // Sent with "ver", the signature has usually arrived by the time "ver" has: waiting on a done
        // request would still cost the update a frame.
        if (!request.isDone)
        {
            yield return _signatureOperation;
        }

        _signatureRequest = null;
        _signatureOperation = null;
        WebRequest.Result result = request.result;
        long code = request.responseCode;
        string? error = request.error;
        byte[] sig = result == WebRequest.Result.Success ? request.downloadHandler!.data ?? [] : [];
        request.Dispose();
        if (result == WebRequest.Result.ConnectionError)
        {
            _signatureError = string.IsNullOrEmpty(error) ? "no answer for " + VersionSignature.FileName : error;
            yield break;
        }

        _signatureRefusal = result == WebRequest.Result.Success
            ? CheckSignature(ver, sig)
            : $"{VersionSignature.FileName} could not be fetched ({(code > 0 ? "HTTP " + code.ToString(CultureInfo.InvariantCulture) : error)}): the list is not signed";
    }

    // Null when "ver" is the one the signature vouches for; otherwise why not.
    private string? CheckSignature(byte[] ver, byte[] sig)
    {
        List<ECDsa> keys;
        try
        {
            keys = VersionSignature.ParsePublicKeys(signingKeys ?? "");
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            return "the updater's signingKeys setting is unusable: " + e.Message;
        }

        try
        {
            if (keys.Count == 0)
            {
                return "no public key is set (the updater's signingKeys setting is empty)";
            }

            VersionSignature signed;
            try
            {
                signed = VersionSignature.Verify(sig, keys);
            }
            catch (InvalidDataException e)
            {
                return e.Message;
            }

            if (!SHA256.HashData(ver).AsSpan().SequenceEqual(signed.verSha256))
            {
                return "\"ver\" is not the list that was signed (its SHA-256 differs)";
            }

            int version = ver.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(ver) : -1;
            if (version != signed.version)
            {
                return $"\"ver\" carries version {version}, its signature version {signed.version}";
            }

            if (signed.IsExpired(utcNow()))
            {
                return "the signed list of version " + signed.version.ToString(CultureInfo.InvariantCulture) + " expired at "
                    + signed.expires.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
            }

            _signed = signed;
            return null;
        }
        finally
        {
            foreach (ECDsa key in keys)
            {
                key.Dispose();
            }
        }
    }

    // A signed version below the installed one is an old list replayed: it is not installed, and the
    // game starts with what is there. A studio rolls back by publishing a higher version.
    private bool IsRollback(int server)
    {
        int installed = Versions.LoadVersion(SavePathOf(Versions.Filename));
        if (server >= installed)
        {
            return false;
        }

        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "the server's signed content version {0} is older than the installed version {1}: it is not installed, the installed content is kept", server, installed));
        return true;
    }

    // Every record the update may fetch must be signed, with the length "ver" gives it.
    private void CheckSignedRecords(List<VFile> records)
    {
        if (_signed is null)
        {
            return;
        }

        foreach (VFile record in records)
        {
            SignedFile? file = _signed.Find(record.name);
            if (file is null || file.len != record.len)
            {
                throw new InvalidDataException($"{VersionSignature.FileName} does not vouch for '{record.name}' ({record.len} bytes)");
            }
        }
    }

    private byte[]? SignedDigest(VFile file) => _signed?.Find(file.name)?.sha256;
}