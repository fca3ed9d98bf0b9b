using System.Globalization;

using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// One content file fetched over HTTP into a temporary file beside its final place, resumed with an
/// open-ended range when the temporary file already holds a part, checked for length and hash when
/// the body is complete, and only then renamed into place. The download is the download handler of
/// its own requests: the engine hands it the body as it arrives, on the main thread.
/// </summary>
public sealed partial class Download : DownloadHandlerScript, IDisposable
{
    private WebRequest? _request;
    private FileStream? _stream;
    private bool _running;
    private bool _finished;

    // Set once the current request's status was looked at (on its first callback).
    private bool _answered;

    // The inherited error, set only by this class, says why the last attempt failed; it is null or
    // empty while all is well.

    public int id { get; set; }

    public long len { get; set; }

    public string hash { get; set; } = "";

    public string url { get; set; } = "";

    /// <summary>
    /// Other addresses of the same file (mirrors), tried in this order after <see cref="url"/>: each
    /// failed attempt moves the download on to the next address, wrapping round after the last. The
    /// temporary file is named by the expected hash, so whatever address the bytes came from they are
    /// the same file, and the next address resumes where the last one stopped.
    /// </summary>
    public IReadOnlyList<string> mirrors { get; set; } = [];

    // The address in use: 0 is url, i is mirrors[i - 1].
    private int _address;

    /// <summary>Seconds without a byte after which a transfer that has mirrors goes on from the next address.</summary>
    public const float MirrorIdleSeconds = 10f;

    // Real time of the request's start or of its last body bytes.
    private float _lastDataAt;

    /// <summary>The address the current (or next) attempt fetches from.</summary>
    public string currentUrl => _address == 0 || _address > mirrors.Count ? url : mirrors[_address - 1];

    /// <summary>How many addresses the file has: <see cref="url"/> and its mirrors.</summary>
    internal int addressCount => 1 + mirrors.Count;

    /// <summary>Moves the next attempt on to the following address; false when there is no other one.</summary>
    internal bool NextAddress()
    {
        if (mirrors.Count == 0)
        {
            return false;
        }

        _address = (_address + 1) % addressCount;
        return true;
    }

    /// <summary>Bytes held in the temporary file: what was there when the transfer started plus every byte received since.</summary>
    public long position { get; private set; }

    public string name { get; set; } = "";

    public string savePath = "";

    /// <summary>Called once, when the file was verified and put at <see cref="savePath"/>.</summary>
    public Action<Download>? completed { get; set; }

    /// <summary>The last transfer has ended, successfully or not (verification included).</summary>
    public bool finished => _finished && _verify is null;

    /// <summary>The temporary file: beside <see cref="savePath"/>, named by the expected hash.</summary>
    public string tempPath => GetTempPath(savePath, hash);

    /// <summary>Body bytes this object wrote over all its attempts (a restart from byte 0 counts them again).</summary>
    internal long received { get; private set; }

    /// <summary>Body bytes written by the current (or last) attempt.</summary>
    internal long attemptReceived { get; private set; }

    /// <summary>True when the last failure cannot be cured by trying again (the disk is full).</summary>
    internal bool fatal { get; private set; }

    /// <summary>Opens the temporary file and starts or resumes the transfer, or verifies at once when the file is already complete.</summary>
    public void Start()
    {
        if (_running)
        {
            return;
        }

        error = null;
        fatal = false;
        attemptReceived = 0;
        _running = true;
        _finished = false;
        _answered = false;
        _verify = null;
        AbandonDigests();
        try
        {
            string? folder = Path.GetDirectoryName(tempPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Unbuffered: chunks are large already, and a write that fails for lack of space must
            // fail on the chunk that did not fit, not later in a flush.
            _stream = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
            position = _stream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(WriteError(e), deleteTemp: false);
            return;
        }

        if (position < len)
        {
            _stream.Seek(position, SeekOrigin.Begin);
            _request = new WebRequest(currentUrl, WebRequest.kHttpVerbGET)
            {
                downloadHandler = this,
                // One download outlives many requests: a request's end must not release it.
                disposeDownloadHandlerOnDispose = false,
                bodyObserver = StartDigest(position),
            };
            _request.SetRequestHeader("Range", "bytes=" + position.ToString(CultureInfo.InvariantCulture) + "-");
            _request.SendWebRequest();
            _lastDataAt = Time.realtimeSinceStartup;
            EngineLog.Info("Start Download：" + currentUrl);
        }
        else
        {
            Dispose();
            CheckError();
        }
    }

    /// <summary>Called by the downloader on each frame tick: ends a transfer whose request failed, and hands over a finished verification.</summary>
    public void Update()
    {
        if (_verify is not null)
        {
            if (_verify.IsCompleted)
            {
                string? failure = _verify.Result;
                _verify = null;
                error = failure;
                HandOver();
            }
            return;
        }

        if (!_running || _request is null)
        {
            return;
        }

        if (!_request.isDone)
        {
            // A server that stops sending without closing would hold the file for ever; with another
            // address to go to, the transfer gives up on it (keeping what arrived) well before the
            // updater's stall notice.
            if (mirrors.Count > 0 && Time.realtimeSinceStartup - _lastDataAt > MirrorIdleSeconds)
            {
                error = string.Format(CultureInfo.InvariantCulture, "no data for {0} s", MirrorIdleSeconds);
                Dispose();
            }

            return;
        }

        // A request that failed or was aborted (connection lost, timeout) calls no handler method; the
        // transfer ends here with its error, keeping what arrived for the next attempt to resume.
        error = !string.IsNullOrEmpty(_request.error) ? _request.error
            : position < len ? "unknown error: downloadedBytes < len"
            : "unknown error";
        Dispose();
    }

    /// <summary>Ends the transfer: closes the file, aborts and releases the request. A verification under way is abandoned.</summary>
    public new void Dispose()
    {
        if (_stream is not null)
        {
            try
            {
                _stream.Dispose();
            }
            catch (IOException e)
            {
                // The data that did not reach the file is simply not there; the length check or the
                // next attempt's resume point takes care of it.
                EngineLog.Warning("Download file close failed: " + e.Message);
            }

            _stream = null;
        }

        if (_request is not null)
        {
            WebRequest request = _request;
            _request = null;
            request.Dispose();
        }

        _verify = null;
        EndDigest();
        _running = false;
        _finished = true;
    }

    public void Retry()
    {
        Dispose();
        Start();
    }

    public void Complete(bool stop)
    {
        Dispose();
        if (!stop)
        {
            CheckError();
        }
    }

    public Download Clone()
    {
        return new Download
        {
            id = id,
            hash = hash,
            url = url,
            mirrors = mirrors,
            _address = _address,
            len = len,
            savePath = savePath,
            completed = completed,
            name = name,
            sha256 = sha256,
        };
    }

    public override string ToString()
    {
        return string.Format(CultureInfo.InvariantCulture, "{0}, size:{1}, hash:{2}", url, len, hash);
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        Answer();
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (!Answer() || _stream is null)
        {
            return false;
        }

        if (position + dataLength > len)
        {
            // More bytes than the file has: the answer is not this file, and nothing beyond the
            // expected length is ever written (a body without end would fill the disk).
            Fail("下载文件长度异常:" + (position + dataLength).ToString(CultureInfo.InvariantCulture), deleteTemp: true);
            return false;
        }

        try
        {
            WriteHook?.Invoke(this, dataLength);
            _stream.Write(data, 0, dataLength);
            _streaming?.Feed(data.AsSpan(0, dataLength));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fatal = IsDiskFull(e);
            Fail(WriteError(e), deleteTemp: true);
            return false;
        }

        position += dataLength;
        _lastDataAt = Time.realtimeSinceStartup;
        received += dataLength;
        attemptReceived += dataLength;
        return _running;
    }

    protected override void CompleteContent()
    {
        if (!Answer() || !_running)
        {
            return;
        }

        if (position < len)
        {
            // The body ended early (a connection closed before the end, without a length to tell):
            // what arrived is sound, so the file is kept and the next attempt resumes from it.
            error = "unknown error: downloadedBytes < len";
            Dispose();
            return;
        }

        Dispose();
        CheckError();
    }

    protected override float GetProgress() => len > 0 ? (float)position / len : 0f;

    /// <summary>
    /// Looks at the status of the current request on its first callback. Only a 206 continues the
    /// file; a 2xx answer carries the whole file, so the temporary file starts over from byte 0; a
    /// 416 means the file holds all the server has, so it is verified; any other status ends the
    /// transfer without writing the error body anywhere.
    /// </summary>
    private bool Answer()
    {
        if (_answered)
        {
            return _running;
        }

        _answered = true;
        WebRequest? request = _request;
        if (request is null || _stream is null)
        {
            return false;
        }

        long code = request.responseCode;
        if (code == 206)
        {
            if (RangeStart(request.GetResponseHeader("Content-Range")) is { } start && start != position)
            {
                Fail("Content-Range mismatch: " + request.GetResponseHeader("Content-Range"), deleteTemp: mirrors.Count == 0);
                return false;
            }
            return true;
        }

        if (code is >= 200 and < 300)
        {
            if (position > 0)
            {
                // The server ignored the range and sends the whole file.
                try
                {
                    _stream.SetLength(0);
                    _stream.Seek(0, SeekOrigin.Begin);
                    // The digest began with the part this body replaces: the file is read once complete.
                    AbandonDigests();
                }
                catch (IOException e)
                {
                    Fail(WriteError(e), deleteTemp: true);
                    return false;
                }
                position = 0;
            }
            return true;
        }

        if (code == 416)
        {
            Dispose();
            CheckError();
            return false;
        }

        string failure = !string.IsNullOrEmpty(request.error) ? request.error : "HTTP " + code.ToString(CultureInfo.InvariantCulture);
        // A server error or an overloaded server says nothing about the bytes already held; any other
        // answer to a ranged request means the server does not offer this file as we know it. With
        // mirrors, the bytes held may have come from another address, and one server refusing them
        // says nothing about those: the next address resumes them (the hash check has the last word).
        Fail(failure, deleteTemp: !IsTransient(code) && mirrors.Count == 0);
        return false;
    }

    private static bool IsTransient(long code) => code is >= 500 or 408 or 429;

    private static long? RangeStart(string? contentRange)
    {
        // "bytes 400-999/1000"
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        int dash = contentRange.IndexOf('-', 6);
        return dash > 6 && long.TryParse(contentRange.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out long start) ? start : null;
    }

    private void Fail(string failure, bool deleteTemp)
    {
        error = failure;
        Dispose();
        if (deleteTemp)
        {
            DeleteTemp();
        }
    }

    private void DeleteTemp()
    {
        try
        {
            File.Delete(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Download temp delete failed: " + e.Message);
        }
    }

    private static string WriteError(Exception e)
    {
        return (IsDiskFull(e) ? "磁盘空间不足:" : "写入文件失败:") + e.Message;
    }

    // ENOSPC on Unix, ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(Exception e)
    {
        int code = e.HResult & 0xFFFF;
        return e is IOException && (OperatingSystem.IsWindows() ? code is 0x27 or 0x70 : code == 28);
    }

    /// <summary>Test seam: called before every write to the temporary file; throwing from it fails that write.</summary>
    internal static Action<Download, int>? WriteHook;
}