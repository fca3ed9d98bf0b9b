using System.Text;

namespace Ordane.Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The request calls the handler on the main thread at
/// frame start: the content length once the headers are in, every chunk that arrived since the last frame,
/// then <see cref="CompleteContent"/> when the body is complete (not after a failure or an abort).
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private bool _disposed;

    /// <summary>The body kept in memory, or null for handlers that don't keep it.</summary>
    public byte[]? data => GetData();

    /// <summary>The body as UTF-8 text, or null.</summary>
    public string? text => GetText();

    /// <summary>True once the whole body was received and processed.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why processing the body failed (a texture that doesn't decode, say), or null.</summary>
    public string? error { get; protected set; }

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText() => GetData() is { } bytes ? TextAsset.DecodeText(bytes) : null;

    /// <summary>
    /// One chunk of the body: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>, valid
    /// only during the call. Returning false stops the transfer.
    /// </summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The Content-Length of the response, when it has one.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>The body is complete.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>The handler's own progress; the request's <see cref="WebRequest.downloadProgress"/> doesn't depend on it.</summary>
    protected virtual float GetProgress() => isDone ? 1f : 0f;

    /// <summary>Releases the handler's resources (an open file, say). Safe to call more than once.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        ReleaseResources();
        GC.SuppressFinalize(this);
    }

    internal virtual void ReleaseResources()
    {
    }

    /// <summary>Called when a transfer fails or is aborted, before the request completes.</summary>
    internal virtual void OnAborted()
    {
    }

    internal virtual void Deliver(byte[] buffer, int count, out bool keepGoing) => keepGoing = ReceiveData(buffer, count);

    internal void DeliverContentLength(ulong length) => ReceiveContentLengthHeader(length);

    internal void DeliverComplete()
    {
        CompleteContent();
        isDone = true;
    }

    internal float Progress => GetProgress();
}

/// <summary>The handler to derive from to receive the body in chunks (a download straight into a file, say).</summary>
public class DownloadHandlerScript : DownloadHandler
{
    private readonly byte[]? _buffer;

    public DownloadHandlerScript()
    {
    }

    /// <summary>Chunks are handed over in this buffer, at most its length at a time.</summary>
    public DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
        {
            throw new ArgumentException("The buffer must not be empty.", nameof(preallocatedBuffer));
        }

        _buffer = preallocatedBuffer;
    }

    internal override void Deliver(byte[] buffer, int count, out bool keepGoing)
    {
        if (_buffer is null)
        {
            keepGoing = ReceiveData(buffer, count);
            return;
        }

        keepGoing = true;
        for (int at = 0; at < count && keepGoing; at += _buffer.Length)
        {
            int n = Math.Min(_buffer.Length, count - at);
            Buffer.BlockCopy(buffer, at, _buffer, 0, n);
            keepGoing = ReceiveData(_buffer, n);
        }
    }
}

/// <summary>Keeps the body in memory: <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/>.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private const long MaxPresize = 64L << 20;
    private MemoryStream _body = new();
    private byte[]? _data;

    protected override byte[]? GetData() => _data ??= _body.ToArray();

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        _data = null;
        _body.Write(data, 0, dataLength);
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (_body.Length == 0 && contentLength <= MaxPresize)
        {
            _body = new MemoryStream((int)contentLength);
        }
    }

    internal ReadOnlySpan<byte> Body => _body.GetBuffer().AsSpan(0, (int)_body.Length);

    internal byte[] TakeBody() => GetData()!;

    public static string? GetContent(WebRequest www) => www.downloadHandler?.text;
}

/// <summary>
/// Streams the body into a file. The file is written as chunks arrive and closed when the body is complete;
/// after a failure or an abort it is deleted when <see cref="removeFileOnAbort"/> is set.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private readonly bool _append;
    private FileStream? _file;

    public DownloadHandlerFile(string path)
        : this(path, false)
    {
    }

    public DownloadHandlerFile(string path, bool append)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
        _append = append;
    }

    public bool removeFileOnAbort { get; set; }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Open().Write(data, 0, dataLength);
        return true;
    }

    protected override void CompleteContent()
    {
        Open();
        Close();
    }

    internal override void OnAborted()
    {
        Close();
        if (removeFileOnAbort && File.Exists(_path))
        {
            File.Delete(_path);
        }
    }

    internal override void ReleaseResources() => Close();

    private FileStream Open()
    {
        if (_file is null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            _file = new FileStream(_path, _append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }

        return _file;
    }

    private void Close()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Sends a request body from memory.</summary>
public abstract class UploadHandler : IDisposable
{
    public byte[]? data { get; protected set; }

    /// <summary>The Content-Type sent with the body; a Content-Type request header overrides it.</summary>
    public string? contentType { get; set; }

    public float progress { get; internal set; }

    public void Dispose() => GC.SuppressFinalize(this);
}

public sealed class UploadHandlerRaw : UploadHandler
{
    public UploadHandlerRaw(byte[]? data)
    {
        this.data = data is null ? [] : (byte[])data.Clone();
    }

    public UploadHandlerRaw(string text)
        : this(Encoding.UTF8.GetBytes(text ?? ""))
    {
    }
}