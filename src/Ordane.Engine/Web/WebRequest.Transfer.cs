/*
 * Moves a request's body from an HTTP server, a file or a zip entry to the download handler,
 * across two threads. StartTransfer launches RunAsync on a worker, which picks a reader; the
 * reader posts headers, then chunks, then an end event to the queue in Transfer, and failures are
 * posted there too. Pump, called each frame, empties that queue on the main thread and hands each
 * event to OnHeaders, OnChunk, OnDone or Finish. Finish ends the request once: it sets the final
 * state, stops the worker and then completes the operation. The worker touches Transfer and its
 * own arguments, not the request's fields.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Ordane.Engine;

public sealed partial class WebRequest
{
    // Reads hand over at most this much at a time; the worker stops reading while more than
    // MaxBufferedBytes wait for the main thread, so a slow frame costs memory only up to that bound.
    private const int ChunkSize = 128 * 1024;
    /// <summary>
    /// Equals 512 full chunks. PostChunkAsync tests the bound after queueing, so the count can pass
    /// it by one chunk: the 513th full chunk is queued, then the worker waits.
    /// </summary>
    private const long MaxBufferedBytes = 64L * 1024 * 1024;

    /// <summary>
    /// One client serves all requests so that connections are pooled. Cookies are off because they
    /// would otherwise be shared between unrelated requests. Bodies stay compressed as sent, so
    /// byte counts agree with Content-Length and with ranges. The connection lifetime makes long
    /// sessions look up DNS again.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 32,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // Time limits are set per request by the timer in StartTransfer, which also covers reading
        // the body; the client's own limit would apply to all requests alike.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private EnginePlayer? _player;
    private WebRequestAsyncOperation? _operation;
    private Transfer? _transfer;
    /// <summary>
    /// Null until the headers arrive, and afterwards if the response gave no length;
    /// downloadProgress then stays 0 until the request is done.
    /// </summary>
    private long? _contentLength;

    /// <summary>
    /// A complete transfer posts one HeadersEvent, then its chunks, then DoneEvent. A FailedEvent
    /// can take the place of anything still to come, and nothing follows it.
    /// </summary>
    private abstract record TransferEvent;

    private sealed record HeadersEvent(long Code, string? Reason, Version Version, Dictionary<string, string> Headers, long? Length) : TransferEvent;

    /// <summary>
    /// Buffer is rented from the shared pool and may be longer than Count; bytes past Count are
    /// leftovers. Whoever dequeues the event must return the buffer exactly once.
    /// </summary>
    private sealed record ChunkEvent(byte[] Buffer, int Count) : TransferEvent;

    private sealed record DoneEvent : TransferEvent;

    private sealed record FailedEvent(string Error) : TransferEvent;

    /// <summary>The worker side of one request: a queue of what arrived, drained by the main thread each frame.</summary>
    private sealed class Transfer
    {
        public readonly ConcurrentQueue<TransferEvent> Events = new();
        /// <summary>
        /// Cancelled both by the timeout and by Stop, so cancellation by itself doesn't tell which
        /// of them happened.
        /// </summary>
        public readonly CancellationTokenSource Cancel = new();
        public readonly SemaphoreSlim Drained = new(0);
        /// <summary>
        /// Body bytes queued but not yet released by the main thread. Both threads change it, hence
        /// the Interlocked and Volatile access.
        /// </summary>
        public long Buffered;

        // Set before the worker starts and never changed.
        public BodyObserver? Observer;

        // Fires the timeout on the player's clock (main thread, frame start), like every other wait.
        public ITimer? Timeout;

        public void Post(TransferEvent e) => Events.Enqueue(e);

        public async Task PostChunkAsync(byte[] buffer, int count)
        {
            // Counted before the chunk becomes visible: in the other order the main thread could
            // release the bytes first and drive the count below zero.
            Interlocked.Add(ref Buffered, count);
            Events.Enqueue(new ChunkEvent(buffer, count));
            while (Volatile.Read(ref Buffered) > MaxBufferedBytes)
            {
                // A permit means "look again", not "there is room", because Pump releases even
                // when it delivered nothing; the loop therefore tests the count again.
                // Cancellation ends the wait with an exception.
                await Drained.WaitAsync(Cancel.Token).ConfigureAwait(false);
            }
        }

        public void Release(long bytes)
        {
            Interlocked.Add(ref Buffered, -bytes);
            // Keeps at most one permit waiting. One is enough for the single worker, and without
            // the test every frame would add another. This relies on Release being called from one
            // thread.
            if (Drained.CurrentCount == 0)
            {
                Drained.Release();
            }
        }

        /// <summary>Stops the worker and gives back the buffers nobody will read.</summary>
        public void Stop()
        {
            Timeout?.Dispose();
            Cancel.Cancel();
            while (Events.TryDequeue(out TransferEvent? e))
            {
                if (e is ChunkEvent c)
                {
                    ArrayPool<byte>.Shared.Return(c.Buffer);
                }
            }
        }
    }

    private void StartTransfer()
    {
        // The observer is copied in before the worker starts, so the worker needn't read the
        // request's own field.
        var transfer = new Transfer { Observer = _bodyObserver };
        _transfer = transfer;
        if (timeout > 0)
        {
            // The timer merely cancels the token. The worker's pending read then throws, RunAsync
            // posts "Request timeout", and a later Pump finishes the request on the main thread.
            transfer.Timeout = _player!.TimeProvider.CreateTimer(
                static state => ((Transfer)state!).Cancel.Cancel(), transfer, TimeSpan.FromSeconds(timeout), System.Threading.Timeout.InfiniteTimeSpan);
        }

        // Everything the worker needs is read here, on the main thread. The header dictionary is
        // copied so the two threads don't share it.
        string address = _url;
        string verb = _method;
        byte[]? body = uploadHandler?.data;
        string? bodyType = uploadHandler?.contentType;
        var headers = new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase);
        _ = Task.Run(() => RunAsync(transfer, address, verb, body, bodyType, headers));
    }

    private static async Task RunAsync(Transfer t, string address, string verb, byte[]? body, string? bodyType, Dictionary<string, string> headers)
    {
        // Nobody awaits this task, so an exception that escaped would vanish and the request would
        // stay unfinished. Both catches turn it into an event instead.
        try
        {
            if (ZipEntryPath.TrySplit(address, out _, out _))
            {
                // The "is var s" pattern matches whatever the call returns; it names the stream
                // within one expression, so n is read after OpenEntry has set it.
                await ReadLocalAsync(t, () => ZipEntryPath.OpenEntry(address, out long n) is var s ? (s, n) : default, headers).ConfigureAwait(false);
            }
            else if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                string path = new Uri(address).LocalPath;
                await ReadLocalAsync(t, () =>
                {
                    // A buffer size of 1 turns off FileStream's own buffering, which would gain
                    // nothing with reads this large. The sharing flags let others write, rename or
                    // delete the file meanwhile.
                    var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
                    return (file, file.Length);
                }, headers).ConfigureAwait(false);
            }
            else
            {
                await ReadHttpAsync(t, address, verb, body, bodyType, headers).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (t.Cancel.IsCancellationRequested)
        {
            // Also reached when Stop cancelled the token, but then isDone is already true, Pump
            // returns early, and this text is not shown.
            t.Post(new FailedEvent("Request timeout"));
        }
        catch (Exception e)
        {
            t.Post(new FailedEvent(Describe(e)));
        }
    }

    private static async Task ReadHttpAsync(Transfer t, string address, string verb, byte[]? body, string? bodyType, Dictionary<string, string> headers)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? target) || (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps))
        {
            t.Post(new FailedEvent($"Cannot connect to destination host: '{address}' is not an http, https, file or jar:file address."));
            return;
        }

        using var message = new HttpRequestMessage(new HttpMethod(verb), target);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            if (!string.IsNullOrEmpty(bodyType))
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", bodyType);
            }
        }

        foreach ((string name, string value) in headers)
        {
            // .NET keeps content headers on the content object and refuses the known ones, such as
            // Content-Type, on the message itself.
            if (message.Content is not null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                // Removing first lets a header set on the request replace the upload handler's
                // type; adding alone would leave two values.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using HttpResponseMessage response = await s_http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, t.Cancel.Token).ConfigureAwait(false);
        var responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers.Concat(response.Content.Headers))
        {
            // A header sent several times becomes one entry: values "a" and "b" are stored as "a,
            // b".
            responseHeaders[h.Key] = string.Join(", ", h.Value);
        }

        // SendAsync returns as soon as the headers are read, so the main thread can learn the
        // status and length while the body is still arriving.
        t.Post(new HeadersEvent((long)response.StatusCode, response.ReasonPhrase, response.Version, responseHeaders, response.Content.Headers.ContentLength));
        await using Stream stream = await response.Content.ReadAsStreamAsync(t.Cancel.Token).ConfigureAwait(false);
        await PumpStreamAsync(t, stream).ConfigureAwait(false);
    }

    /// <summary>
    /// Answers a local read as an HTTP server would, with status 200, 206 or 416, so the main
    /// thread needs no separate path. The open callback runs here, on the worker, where a missing
    /// file ends up in RunAsync's catch.
    /// </summary>
    private static async Task ReadLocalAsync(Transfer t, Func<(Stream Stream, long Length)> open, Dictionary<string, string> headers)
    {
        (Stream stream, long length) = open();
        await using (stream.ConfigureAwait(false))
        {
            long start = 0;
            long code = 200;
            if (headers.TryGetValue("Range", out string? range) && TryParseRange(range, length, out long from, out long to))
            {
                if (from >= length)
                {
                    // A start at or past the end gets no body. OnHeaders turns the 416 into a
                    // protocol error, and the DoneEvent lets the request finish.
                    t.Post(new HeadersEvent(416, "Range Not Satisfiable", new Version(1, 1), [], 0));
                    t.Post(new DoneEvent());
                    return;
                }

                start = from;
                // Both ends are inclusive: "bytes=200-299" of a 1000-byte file gives start 200,
                // length 100 and code 206. From here on length means the part to send, not the
                // file.
                length = to - from + 1;
                code = 206;
            }

            if (start > 0)
            {
                if (stream.CanSeek)
                {
                    stream.Seek(start, SeekOrigin.Begin);
                }
                else
                {
                    // A stream that can't seek has to be read up to the start, and those bytes
                    // thrown away.
                    await SkipAsync(stream, start, t.Cancel.Token).ConfigureAwait(false);
                }
            }

            t.Post(new HeadersEvent(code, code == 200 ? "OK" : "Partial Content", new Version(1, 1), new(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) }, length));
            await PumpStreamAsync(t, stream, length).ConfigureAwait(false);
        }
    }

    private static async Task SkipAsync(Stream stream, long count, CancellationToken token)
    {
        byte[] scratch = new byte[Math.Min(count, ChunkSize)];
        while (count > 0)
        {
            int n = await stream.ReadAsync(scratch.AsMemory(0, (int)Math.Min(scratch.Length, count)), token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }

            count -= n;
        }
    }

    /// <summary>"bytes=a-" or "bytes=a-b" (one range); anything else is ignored and the whole file is sent.</summary>
    private static bool TryParseRange(string value, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (!RangeHeaderValue.TryParse(value, out RangeHeaderValue? parsed) || parsed.Unit != "bytes" || parsed.Ranges.Count != 1)
        {
            return false;
        }

        RangeItemHeaderValue r = parsed.Ranges.First();
        // A suffix range such as "bytes=-500" has no start, so it counts as unsupported and the
        // whole file is sent.
        if (r.From is not { } f)
        {
            return false;
        }

        from = f;
        // The end is cut to the last byte: with 1000 bytes, "bytes=900-5000" gives 900 to 999.
        to = r.To is { } e ? Math.Min(e, length - 1) : length - 1;
        // A start past the end still returns true, so that the caller can answer 416. With 1000
        // bytes, "bytes=1000-" gives from 1000 and to 999; for an empty file every start ends this
        // way.
        return to >= from || from >= length;
    }

    /// <summary>
    /// Reads until the limit or the end of the stream, whichever comes first; a limit of 0 goes
    /// straight to DoneEvent. Each rented buffer belongs to this method until PostChunkAsync takes
    /// it, so every earlier way out must return it.
    /// </summary>
    private static async Task PumpStreamAsync(Transfer t, Stream stream, long limit = long.MaxValue)
    {
        long total = 0;
        while (total < limit)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            // Measured from ChunkSize, not buffer.Length, since the pool may hand out a larger
            // array.
            int want = (int)Math.Min(ChunkSize, limit - total);
            int n;
            try
            {
                n = await stream.ReadAsync(buffer.AsMemory(0, want), t.Cancel.Token).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }

            if (n == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                break;
            }

            total += n;
            if (t.Observer is { } observer)
            {
                try
                {
                    // Must run before the chunk is queued: after that the main thread may return
                    // the buffer to the pool, and another renter could overwrite it.
                    observer(buffer.AsSpan(0, n));
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
            }

            // The queue owns the buffer from here on. If the wait inside is cancelled, the buffer
            // must not be returned here, or it could go back to the pool twice.
            await t.PostChunkAsync(buffer, n).ConfigureAwait(false);
        }

        t.Post(new DoneEvent());
    }

    private static string Describe(Exception e)
    {
        // HttpClient wraps network failures, so the socket error is looked for down the chain. An
        // HttpRequestException around HostNotFound gives "Cannot resolve destination host".
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException s)
            {
                return s.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.TimedOut => "Request timeout",
                    _ => "Cannot connect to destination host",
                };
            }
        }

        return e switch
        {
            FileNotFoundException or DirectoryNotFoundException => "Cannot read local file: " + e.Message,
            HttpRequestException => "Cannot connect to destination host: " + e.Message,
            _ => e.Message,
        };
    }

    /// <summary>
    /// Delivers everything that arrived since the last frame, in order (main thread, frame start). Events that
    /// arrive while this runs wait for the next frame, so a fast network can't hold the frame for ever.
    /// </summary>
    internal void Pump()
    {
        Transfer? t = _transfer;
        if (t is null || isDone)
        {
            return;
        }

        int pending = t.Events.Count;
        long delivered = 0;
        try
        {
            // isDone is tested before each event because a handler may fail or abort the request
            // midway; Finish has then already emptied the queue.
            for (int i = 0; i < pending && !isDone && t.Events.TryDequeue(out TransferEvent? e); i++)
            {
                switch (e)
                {
                    case HeadersEvent h:
                        OnHeaders(h);
                        break;
                    case ChunkEvent c:
                        // Added before the handler runs, so the bytes are released whatever it
                        // does.
                        delivered += c.Count;
                        OnChunk(c);
                        break;
                    case DoneEvent:
                        OnDone();
                        break;
                    case FailedEvent f:
                        Finish(f.Error, Result.ConnectionError);
                        break;
                }
            }
        }
        finally
        {
            // Frees the whole batch in one step, even after an exception; otherwise a worker
            // waiting for room could stay blocked.
            t.Release(delivered);
        }

        if (!isDone)
        {
            _operation?.Report(downloadProgress);
        }
    }

    private void OnHeaders(HeadersEvent h)
    {
        responseCode = h.Code;
        _responseHeaders = h.Headers;
        _contentLength = h.Length;
        // Upload progress isn't tracked while sending: the whole body counts as sent once the
        // response headers arrive.
        uploadedBytes = (ulong)(uploadHandler?.data?.Length ?? 0);
        if (uploadHandler is not null)
        {
            uploadHandler.progress = 1f;
        }

        if (h.Code >= 400)
        {
            // Code 404 over HTTP 1.1 gives "HTTP/1.1 404 Not Found"; TrimEnd drops the space left
            // by a missing reason. The request isn't finished here, so the error page's body still
            // reaches the handler.
            error = $"HTTP/{h.Version.Major}.{h.Version.Minor} {h.Code} {h.Reason}".TrimEnd();
            result = Result.ProtocolError;
        }

        if (h.Length is { } n && downloadHandler is not null)
        {
            RunHandler(() => downloadHandler.DeliverContentLength((ulong)n));
        }
    }

    private void OnChunk(ChunkEvent c)
    {
        try
        {
            downloadedBytes += (ulong)c.Count;
            if (downloadHandler is null)
            {
                return;
            }

            bool keepGoing = true;
            RunHandler(() => downloadHandler.Deliver(c.Buffer, c.Count, out keepGoing));
            // RunHandler may already have finished the request after a throw, or the handler may
            // have aborted it; the first outcome stands.
            if (!keepGoing && !isDone)
            {
                Finish("Request aborted", Result.ConnectionError);
            }
        }
        finally
        {
            // Finish can't return this buffer as well, because its event had already left the
            // queue.
            ArrayPool<byte>.Shared.Return(c.Buffer);
        }
    }

    private void OnDone()
    {
        if (downloadHandler is not null)
        {
            RunHandler(downloadHandler.DeliverComplete);
            if (isDone)
            {
                return;
            }

            // An HTTP error set by OnHeaders wins over a processing error, which may merely follow
            // from parsing an error page.
            if (downloadHandler.error is { } processing && error is null)
            {
                error = processing;
                result = Result.DataProcessingError;
            }
        }

        // Still InProgress means that neither the status nor the handler reported a failure.
        if (result == Result.InProgress)
        {
            result = Result.Success;
        }

        Finish(error, result, aborted: false);
    }

    /// <summary>Runs a handler callback; one that throws fails the request instead of the frame.</summary>
    private void RunHandler(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (!isDone)
            {
                Finish("Download handler failed: " + e.Message, Result.DataProcessingError);
            }
        }
    }

    private void Finish(string? failure, Result how, bool aborted = true)
    {
        // Makes the first ending the final one, so Abort, a failing handler and a late event can't
        // overwrite each other's result.
        if (isDone)
        {
            return;
        }

        // Set before the calls below, so that a handler which calls Abort from OnAborted gets
        // nowhere instead of ending the request twice.
        isDone = true;
        error = failure;
        result = how;
        _transfer?.Stop();
        if (aborted)
        {
            try
            {
                downloadHandler?.OnAborted();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogException(e);
            }
        }

        // Comes last so that code waiting on the operation sees the final error and result, with
        // the transfer already stopped.
        _operation?.Complete();
    }

    /// <summary>Called when the player quits: a request still running is aborted.</summary>
    internal void AbortForQuit() => Abort();
}
