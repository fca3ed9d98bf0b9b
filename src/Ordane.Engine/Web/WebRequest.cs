namespace Ordane.Engine;

/// <summary>
/// An HTTP request (or a read of a <c>file://</c> or <c>jar:file://</c> address) whose state game code
/// polls or waits on. The transfer runs on worker threads; everything visible here — response code, error,
/// received bytes, the download handler's callbacks — changes only on the main thread at frame start.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>See <see cref="bodyObserver"/>: called on a worker thread with one chunk of the body, valid only during the call.</summary>
    public delegate void BodyObserver(ReadOnlySpan<byte> chunk);

    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbHEAD = "HEAD";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbDELETE = "DELETE";

    /// <summary>How a finished request ended.</summary>
    public enum Result
    {
        InProgress = 0,
        Success = 1,
        ConnectionError = 2,
        ProtocolError = 3,
        DataProcessingError = 4,
    }

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _responseHeaders;
    private string _url = "";
    private string _method = kHttpVerbGET;
    private bool _sent;
    private bool _disposed;

    public WebRequest()
    {
    }

    public WebRequest(string url)
    {
        this.url = url;
    }

    public WebRequest(string url, string method)
        : this(url)
    {
        this.method = method;
    }

    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
        : this(url, method)
    {
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    public string url
    {
        get => _url;
        set
        {
            ThrowIfSent();
            _url = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public Uri? uri => Uri.TryCreate(_url, UriKind.Absolute, out Uri? u) ? u : null;

    public string method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (value.Any(c => c <= ' ' || c >= 127))
            {
                throw new ArgumentException($"'{value}' is not a valid HTTP method.", nameof(value));
            }

            _method = value.ToUpperInvariant();
        }
    }

    public DownloadHandler? downloadHandler { get; set; }

    /// <summary>
    /// Sees every chunk of the body on the transfer's worker thread, in order, as soon as it is read and
    /// before the chunk is queued for the main thread: work on the bytes that need not wait for a frame
    /// (a digest, say) is done there, beside the network, and is complete by the time the main thread
    /// delivers the last chunk to the handler. It runs for every body, an error page's included, and
    /// must not keep the chunk. A throw fails the request like a connection error.
    /// </summary>
    public BodyObserver? bodyObserver
    {
        get => _bodyObserver;
        set
        {
            ThrowIfSent();
            _bodyObserver = value;
        }
    }

    private BodyObserver? _bodyObserver;

    public UploadHandler? uploadHandler { get; set; }

    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>Seconds after which a request still running fails with "Request timeout"; 0 waits for ever.</summary>
    public int timeout { get; set; }

    /// <summary>True once the request ended: completed, failed or aborted.</summary>
    public bool isDone { get; private set; }

    /// <summary>
    /// Why the request failed — a connection failure, an HTTP error status ("HTTP/1.1 404 Not Found"), an
    /// abort, a body the handler could not process — or null while all is well (test with IsNullOrEmpty).
    /// </summary>
    public string? error { get; private set; }

    public Result result { get; private set; }

    public bool isNetworkError => result == Result.ConnectionError;

    public bool isHttpError => result == Result.ProtocolError;

    /// <summary>The HTTP status; 200 for a local file that was read, 0 before the response arrived or when none did.</summary>
    public long responseCode { get; private set; }

    /// <summary>Body bytes handed to the download handler so far.</summary>
    public ulong downloadedBytes { get; private set; }

    public ulong uploadedBytes { get; private set; }

    /// <summary>From 0 to 1 by the Content-Length; 0 while the length is unknown, 1 once done.</summary>
    public float downloadProgress => isDone ? 1f : _contentLength is > 0 and var n ? (float)Math.Min(1.0, downloadedBytes / (double)n) : 0f;

    public float uploadProgress => isDone || responseCode != 0 ? 1f : 0f;

    public bool isModifiable => !_sent;

    /// <summary>Sets a request header (Range, Content-Type, …). Names and values may not contain line breaks.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c >= 127 || c == ':'))
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }

        if (value.Any(c => c is '\r' or '\n' or '\0'))
        {
            throw new ArgumentException($"The value of header '{name}' contains a line break.", nameof(value));
        }

        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out string? v) ? v : null;

    public string? GetResponseHeader(string name) => _responseHeaders is not null && _responseHeaders.TryGetValue(name, out string? v) ? v : null;

    public Dictionary<string, string>? GetResponseHeaders() => _responseHeaders is null ? null : new(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request. It runs whether or not the returned operation is kept.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("The request was already sent; make a new one to send again.");
        }

        _sent = true;
        _player = EnginePlayer.RequireCurrent();
        _operation = new WebRequestAsyncOperation(this);
        StartTransfer();
        WebRequestPump.For(_player).Add(this);
        return _operation;
    }

    /// <summary>Stops a running request: no more data reaches the handler, and the request is done with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_sent && !isDone)
        {
            Finish("Request aborted", Result.ConnectionError);
        }
    }

    /// <summary>Aborts a running request and releases the handlers (unless told not to).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Abort();
        _disposed = true;
        if (disposeDownloadHandlerOnDispose)
        {
            downloadHandler?.Dispose();
        }

        if (disposeUploadHandlerOnDispose)
        {
            uploadHandler?.Dispose();
        }
    }

    public static WebRequest Get(string uri) => new(uri, kHttpVerbGET, new DownloadHandlerBuffer(), null);

    public static WebRequest Head(string uri) => new(uri, kHttpVerbHEAD);

    public static WebRequest Delete(string uri) => new(uri, kHttpVerbDELETE);

    /// <summary>A form post: the text is sent as is with the type application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string uri, string postData) =>
        Post(uri, postData, "application/x-www-form-urlencoded");

    /// <summary>A post of a raw text body (JSON, say) with its content type.</summary>
    public static WebRequest Post(string uri, string postData, string contentType) =>
        new(uri, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(postData ?? "") { contentType = contentType });

    public static WebRequest Post(string uri, byte[] postData, string contentType) =>
        new(uri, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(postData) { contentType = contentType });

    public static WebRequest Put(string uri, byte[] bodyData) =>
        new(uri, kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(bodyData));

    public static WebRequest Put(string uri, string bodyData) =>
        new(uri, kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(bodyData));

    public static string EscapeURL(string s) => Uri.EscapeDataString(s ?? "");

    public static string UnEscapeURL(string s) => Uri.UnescapeDataString(s ?? "");

    private void ThrowIfSent()
    {
        if (_sent)
        {
            throw new InvalidOperationException("The request can't be changed once it was sent.");
        }
    }
}

/// <summary>The waitable side of a sent <see cref="WebRequest"/>; done when the request is.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    internal void Report(float value) => progress = value;

    internal void Complete() => SetDone();
}