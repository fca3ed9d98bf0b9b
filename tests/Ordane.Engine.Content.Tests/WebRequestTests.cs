/*
 * Exercises WebRequest with its upload and download handlers against the HTTP fixture, local files
 * and archive entries, while the test itself steps the frames of a headless player. The usual path
 * is to build a request, pass it to Send, which starts it and steps frames until it is done, and
 * then check the result, the error and the bytes the handler kept. Tests that need a transfer
 * still in flight start it themselves on the fixture's slow address, whose body stays incomplete
 * until ReleaseSlow. Small handler subclasses record what was delivered, so that the assertions
 * can run after the transfer has ended.
 */
using System.IO.Compression;

namespace Ordane.Engine.Content.Tests;

/// <summary>Records what a scriptable handler receives, and on which thread.</summary>
public sealed class RecordingHandler(Func<int, bool>? keepGoing = null) : DownloadHandlerScript
{
    private readonly MemoryStream _body = new();

    public int Chunks { get; private set; }

    /// <summary>
    /// Stays null until a length is announced, which keeps "no header came" apart from an announced
    /// length of zero.
    /// </summary>
    public ulong? ContentLength { get; private set; }

    /// <summary>
    /// A count instead of a flag, so a body completed twice shows up as 2.
    /// </summary>
    public int Completions { get; private set; }

    /// <summary>
    /// Managed thread ids seen during delivery. Being a set, it holds one element when the chunks
    /// came on one thread, however many there were.
    /// </summary>
    public HashSet<int> Threads { get; } = [];

    public byte[] Body => _body.ToArray();

    /// <summary>
    /// Copies the first dataLength bytes, since the array may be longer than the data in it. The
    /// chunk is stored and counted before keepGoing is asked, so the callback sees 1 for the first
    /// chunk, and a refused chunk still shows in Body and Chunks. Without a callback the transfer
    /// goes on.
    /// </summary>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        _body.Write(data, 0, dataLength);
        Chunks++;
        return keepGoing?.Invoke(Chunks) ?? true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength) => ContentLength = contentLength;

    protected override void CompleteContent() => Completions++;
}

/// <summary>
/// xUnit builds a new instance of this class for each test case, so the player and the file bytes
/// are fresh, while the HttpFixture is shared by the whole collection.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    private readonly ContentPlayer _t = new();
    private readonly HttpFixture _http;
    /// <summary>
    /// Long enough that the tests can cut ranges out of it and expect a refused first chunk to
    /// leave part of it undelivered.
    /// </summary>
    private readonly byte[] _file = new byte[300_000];

    /// <summary>
    /// The shared fixture may carry state from an earlier test, so the file is put again and the
    /// slow address is reset before each test. The fixed seed gives the same bytes on every run,
    /// which keeps a mismatch repeatable.
    /// </summary>
    public WebRequestTests(HttpFixture http)
    {
        _http = http;
        new Random(7).NextBytes(_file);
        _http.Put("data.bin", _file);
        _http.ResetSlow();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Runs a request to its end, successful or not, and hands it back so that calls can be
    /// chained. The operation and the request must agree on being done. Callers check the error
    /// themselves, as several tests expect one.
    /// </summary>
    private WebRequest Send(WebRequest request)
    {
        WebRequestAsyncOperation op = request.SendWebRequest();
        Assert.Same(request, op.webRequest);
        _t.FramesUntil(() => op.isDone);
        Assert.True(request.isDone);
        return request;
    }

    /// <summary>
    /// An open range starts at its offset and runs to the end: "bytes=400-" leaves 299,600 of the
    /// 300,000 bytes, and "bytes=299999-" leaves the last byte alone. Without a range the server
    /// answers 200 instead of 206.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 200)]
    [InlineData("bytes=400-", 400, 206)]
    [InlineData("bytes=299999-", 299_999, 206)]
    public void AScriptableHandlerReceivesExactlyTheRequestedBytesOnTheMainThread(string? range, int from, long code)
    {
        var handler = new RecordingHandler();
        var request = new WebRequest(_http.Url("data.bin"), "GET", handler, null);
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }

        Send(request);
        Assert.Null(request.error);
        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(_file[from..], handler.Body);
        // The announced length is that of the part sent, not of the whole file, so progress can
        // reach exactly 1 for a range too.
        Assert.Equal((ulong)(_file.Length - from), handler.ContentLength);
        Assert.Equal((ulong)(_file.Length - from), request.downloadedBytes);
        Assert.Equal(1, handler.Completions);
        Assert.Equal(1f, request.downloadProgress);
        // The test thread steps the frames and is therefore the player's main thread. One id in
        // the set means that no chunk was delivered from a network thread.
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
    }

    [Fact]
    public void ABodyObserverSeesEveryByteOffTheMainThreadBeforeTheHandlerGetsIt()
    {
        var seen = new MemoryStream();
        var threads = new HashSet<int>();
        // Starts at -1 so that a completion that did not run cannot pass for one that saw zero
        // bytes.
        long seenAtCompletion = -1;
        var handler = new CompletionProbe(() => seenAtCompletion = seen.Length);
        var request = new WebRequest(_http.Url("data.bin"), "GET", handler, null)
        {
            bodyObserver = chunk =>
            {
                // The observer runs on other threads than the test, so its writes to the stream
                // and the set are kept under one lock.
                lock (seen)
                {
                    threads.Add(Environment.CurrentManagedThreadId);
                    seen.Write(chunk);
                }
            },
        };
        request.SetRequestHeader("Range", "bytes=1000-");

        Send(request);
        Assert.Null(request.error);
        Assert.Equal(_file[1000..], seen.ToArray());
        Assert.Equal(handler.Body, seen.ToArray());
        // Every chunk was observed before the main thread delivered the end of the body.
        Assert.Equal(_file.Length - 1000, seenAtCompletion);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        // The observer is fixed once the request has been sent; even clearing it afterwards
        // throws.
        Assert.Throws<InvalidOperationException>(() => request.bodyObserver = null);
    }

    /// <summary>
    /// The observer comes before the handler in the path of a chunk, so its exception ends the
    /// request with zero chunks and zero completions recorded. Its message becomes the error text
    /// unchanged.
    /// </summary>
    [Fact]
    public void AThrowingBodyObserverFailsTheRequestBeforeItsBytesReachTheHandler()
    {
        var handler = new RecordingHandler();
        WebRequest request = Send(new WebRequest(_http.Url("data.bin"), "GET", handler, null)
        {
            bodyObserver = _ => throw new InvalidOperationException("digest broke"),
        });
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("digest broke", request.error);
        Assert.Equal(0, handler.Chunks);
        Assert.Equal(0, handler.Completions);
    }

    /// <summary>
    /// Runs a callback at the moment the body is completed, which lets a test sample other state at
    /// that point instead of after the request has ended.
    /// </summary>
    private sealed class CompletionProbe(Action completed) : DownloadHandlerScript
    {
        private readonly MemoryStream _body = new();

        public byte[] Body => _body.ToArray();

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            _body.Write(data, 0, dataLength);
            return true;
        }

        protected override void CompleteContent() => completed();
    }

    [Fact]
    public void AbortMidTransferStopsDeliveryAndEndsTheRequest()
    {
        var handler = new RecordingHandler();
        // The slow address announces two pieces and holds the body back until it is released, so
        // the request stays in flight for as long as the test needs.
        var request = new WebRequest(_http.Url("slow"), "GET", handler, null);
        WebRequestAsyncOperation op = request.SendWebRequest();
        _t.FramesUntil(() => handler.Chunks > 0);
        Assert.False(request.isDone);
        Assert.Equal((ulong)(2 * HttpFixture.SlowPiece), handler.ContentLength);
        // Both bounds are strict: some bytes have arrived, yet the body is not complete. This
        // proves that the abort below lands in mid-transfer.
        Assert.True(request.downloadProgress is > 0f and < 1f);

        request.Abort();
        // No frame is stepped between Abort and these checks, so the request and its operation
        // must be done by the time the call returns.
        Assert.True(request.isDone);
        Assert.True(op.isDone);
        Assert.Equal("Request aborted", request.error);
        // Takes the counters before the rest of the body is released. The loop then gives late
        // bytes 30 frames and at least 150 ms to arrive, and any that got through would change the
        // counters.
        ulong received = request.downloadedBytes;
        int chunks = handler.Chunks;
        _http.ReleaseSlow();
        for (int i = 0; i < 30; i++)
        {
            _t.Frame();
            Thread.Sleep(5);
        }

        Assert.Equal(chunks, handler.Chunks);
        Assert.Equal(received, request.downloadedBytes);
        Assert.True(received < 2 * HttpFixture.SlowPiece);
        Assert.Equal(0, handler.Completions);
        request.Dispose();
    }

    [Fact]
    public void AHandlerReturningFalseStopsTheTransfer()
    {
        // Refuses the first chunk. The request then ends with the same error text as an explicit
        // Abort, and the handler is not told that the content is complete.
        var handler = new RecordingHandler(chunk => false);
        WebRequest request = Send(new WebRequest(_http.Url("data.bin"), "GET", handler, null));
        Assert.Equal(1, handler.Chunks);
        Assert.Equal(0, handler.Completions);
        Assert.Equal("Request aborted", request.error);
        Assert.True(request.downloadedBytes < (ulong)_file.Length);
    }

    /// <summary>
    /// With 300,000 bytes and a buffer of 1000, delivery takes at least 300 calls. Pieces may be
    /// shorter than the buffer, so the test checks the joined body and the largest piece, not the
    /// number of calls.
    /// </summary>
    [Fact]
    public void APreallocatedBufferGetsTheBodyInPiecesOfItsSize()
    {
        var handler = new SizedHandler(new byte[1000]);
        WebRequest request = Send(new WebRequest(_http.Url("data.bin"), "GET", handler, null));
        Assert.Null(request.error);
        Assert.Equal(_file, handler.Body.ToArray());
        Assert.Equal(1000, handler.Largest);
    }

    private sealed class SizedHandler : DownloadHandlerScript
    {
        private readonly byte[] _buffer;

        public SizedHandler(byte[] buffer)
            : base(buffer)
        {
            _buffer = buffer;
        }

        public MemoryStream Body { get; } = new();

        public int Largest { get; private set; }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            // The handler must be given the very array it was built with. If this assertion
            // throws, the request fails with a processing error, which the null check on the error
            // in the test then reports.
            Assert.Same(_buffer, data);
            Largest = Math.Max(Largest, dataLength);
            Body.Write(data, 0, dataLength);
            return true;
        }
    }

    [Fact]
    public void ARequestRunningPastItsTimeoutFails()
    {
        var handler = new RecordingHandler();
        // Frames of 1/60 s add up to the one-second timeout after about 60 steps. The slow body is
        // not released here, so the request cannot finish first.
        WebRequest request = Send(new WebRequest(_http.Url("slow"), "GET", handler, null) { timeout = 1 });
        Assert.Equal("Request timeout", request.error);
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal(0, handler.Completions);
    }

    [Fact]
    public void TheTimeoutRunsOnThePlayersClock()
    {
        // 30 seconds of player time pass in a few frames; a timeout on the wall clock would need
        // 30 real seconds and trip the bound below.
        var handler = new RecordingHandler();
        WebRequest request = new(_http.Url("slow"), "GET", handler, null) { timeout = 30 };
        request.SendWebRequest();
        DateTime bound = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < bound, "the request did not time out on the player's clock");
            // Each step moves the player's clock by a whole second, while the sleep costs a few
            // milliseconds of real time. About 30 steps reach the timeout, far inside the
            // ten-second bound.
            _t.Player.Step(1.0);
            Thread.Sleep(2);
        }
        Assert.Equal("Request timeout", request.error);
        Assert.Equal(0, handler.Completions);
    }

    /// <summary>
    /// The exception is caught around the handler and turned into a result, so it does not escape
    /// through Step into the test. Its kind differs from the connection error that a throwing
    /// observer gives.
    /// </summary>
    [Fact]
    public void AHandlerThatThrowsFailsTheRequestNotTheFrame()
    {
        var handler = new RecordingHandler(chunk => throw new InvalidOperationException("disk full"));
        WebRequest request = Send(new WebRequest(_http.Url("data.bin"), "GET", handler, null));
        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Contains("disk full", request.error);
    }

    /// <summary>
    /// A response code of 0 means that no HTTP answer was received. Only the 404 row reaches a
    /// server, and so it alone counts as a protocol error. The texts are compared as prefixes, so
    /// details may follow them.
    /// </summary>
    [Theory]
    [InlineData("missing.bin", WebRequest.Result.ProtocolError, "HTTP/1.1 404 Not Found", 404)]
    [InlineData("refused", WebRequest.Result.ConnectionError, "Cannot connect to destination host", 0)]
    [InlineData("no-such-file", WebRequest.Result.ConnectionError, "Cannot read local file", 0)]
    [InlineData("bad-scheme", WebRequest.Result.ConnectionError, "Cannot connect to destination host", 0)]
    public void FailuresGiveAnErrorTextAndADoneRequest(string target, WebRequest.Result result, string error, long code)
    {
        // The first three names stand for addresses that have to be built at run time; other names
        // are paths on the fixture. PathOf creates the parent folder, so for the local case just
        // the file itself is missing.
        string url = target switch
        {
            "refused" => $"http://127.0.0.1:{FreePort()}/x",
            "no-such-file" => "file://" + _t.PathOf("nothing/here.bin"),
            "bad-scheme" => "gopher://example/x",
            _ => _http.Url(target),
        };
        WebRequest request = Send(WebRequest.Get(url));
        Assert.Equal(result, request.result);
        Assert.StartsWith(error, request.error);
        Assert.Equal(code, request.responseCode);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is stopped before the
    /// number is returned, so a connection to that port finds nobody listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void APostSendsItsBodyAndContentType()
    {
        // The characters outside ASCII make the echo check the encoding in both directions: a body
        // sent in one encoding and read in another would not compare equal.
        WebRequest json = Send(WebRequest.Post(_http.Url("echo"), "{\"channel\":\"频道\"}", "application/json"));
        Assert.Null(json.error);
        Assert.Equal("{\"channel\":\"频道\"}", json.downloadHandler!.text);
        Assert.Equal("application/json", json.GetResponseHeader("X-Echo-Content-Type"));
        Assert.Equal("POST", json.GetResponseHeader("x-echo-method"));

        // The byte 255 cannot occur in valid UTF-8, so these bytes would come back changed if the
        // raw upload or the buffer passed through text on the way.
        byte[] raw = [0, 1, 2, 255];
        var request = new WebRequest(_http.Url("echo"), "POST", new DownloadHandlerBuffer(), new UploadHandlerRaw(raw));
        request.SetRequestHeader("Content-Type", "application/x-custom");
        Send(request);
        Assert.Equal(raw, request.downloadHandler!.data);
        Assert.Equal("application/x-custom", request.GetResponseHeader("X-Echo-Content-Type"));
        Assert.Equal((ulong)raw.Length, request.uploadedBytes);
    }

    [Fact]
    public void HeadersWithLineBreaksAndChangesAfterSendingAreRefused()
    {
        var request = WebRequest.Get(_http.Url("data.bin"));
        // A line break in a value would start a second header on the wire, and a space is not
        // allowed in a header name. Both are refused when the header is set, not when the request
        // is sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-B: 2"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X A", "1"));
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=1-"));
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        // Ends the request that was started above, for which no frame has been stepped.
        request.Dispose();
    }

    [Fact]
    public void FileAndJarAddressesReadLocalContentWithRanges()
    {
        string path = _t.PathOf("local/data.bin");
        File.WriteAllBytes(path, _file);
        // Local files follow the HTTP rules for ranges: the answer is 206 and the body starts at
        // byte 1000. The archive entry below is read without a range and gives 200.
        var local = new WebRequest("file://" + path, "GET", new RecordingHandler(), null);
        local.SetRequestHeader("Range", "bytes=1000-");
        Send(local);
        Assert.Equal(206, local.responseCode);
        Assert.Equal(_file[1000..], ((RecordingHandler)local.downloadHandler!).Body);

        string apk = _t.PathOf("app.apk");
        // The archive's directory is written when it is disposed, so this block has to close
        // before the request opens the file.
        using (ZipArchive zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using Stream s = zip.CreateEntry("assets/ver").Open();
            s.Write(_file);
        }

        WebRequest jar = Send(WebRequest.Get("jar:file://" + apk + "!/assets/ver"));
        Assert.Null(jar.error);
        Assert.Equal(200, jar.responseCode);
        Assert.Equal(_file, jar.downloadHandler!.data);

        WebRequest missing = Send(WebRequest.Get("jar:file://" + apk + "!/assets/none"));
        Assert.Contains("no entry 'assets/none'", missing.error);
    }

    [Fact]
    public void ContentHandlersDecodeTheBodyOrFailWithTheReason()
    {
        _http.Put("icon.png", TestAssets.Png(4, 3));
        // Four bytes of 8-bit sound in two channels make two sample frames, which is the (2, 2,
        // 22050) expected of the clip below.
        _http.Put("beep.wav", TestAssets.Wav(1, 8, 2, 22050, [128, 255, 0, 128]));
        _http.Put("main.unity3d", TestAssets.FullBundle().ToArray());
        // Keeps the first 100 bytes of a good bundle, so the download succeeds and the failure
        // comes from decoding.
        _http.Put("broken.unity3d", [.. TestAssets.FullBundle().ToArray()[..100]]);

        WebRequest tex = Send(WebRequestTexture.GetTexture(_http.Url("icon.png")));
        Assert.Equal((4, 3), (DownloadHandlerTexture.GetContent(tex)!.width, DownloadHandlerTexture.GetContent(tex)!.height));

        WebRequest audio = Send(WebRequestMultimedia.GetAudioClip(_http.Url("beep.wav"), AudioType.WAV));
        AudioClip clip = DownloadHandlerAudioClip.GetContent(audio)!;
        Assert.Equal((2, 2, 22050), (clip.channels, clip.samples, clip.frequency));

        WebRequest bundle = Send(WebRequestAssetBundle.GetAssetBundle(_http.Url("main.unity3d")));
        Assert.Null(bundle.error);
        Assert.Equal("hello, 世界", DownloadHandlerAssetBundle.GetContent(bundle)!.LoadAsset<TextAsset>("readme.txt")!.text);

        WebRequest broken = Send(WebRequestAssetBundle.GetAssetBundle(_http.Url("broken.unity3d")));
        Assert.Equal(WebRequest.Result.DataProcessingError, broken.result);
        Assert.Contains("truncated", broken.error);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(broken));
        // Just the good bundle counts as loaded; the truncated one must not leave a half-loaded
        // entry behind.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());

        // A sound served where an image is expected: the transfer works, the decoding fails, and
        // GetContent gives null instead of throwing.
        WebRequest notImage = Send(WebRequestTexture.GetTexture(_http.Url("beep.wav")));
        Assert.Equal(WebRequest.Result.DataProcessingError, notImage.result);
        Assert.Null(DownloadHandlerTexture.GetContent(notImage));
    }

    [Fact]
    public void AFileHandlerStreamsTheBodyToDiskAndRemovesItOnAbortWhenAsked()
    {
        string target = _t.PathOf("downloads/data.bin");
        Send(new WebRequest(_http.Url("data.bin"), "GET", new DownloadHandlerFile(target), null));
        Assert.Equal(_file, File.ReadAllBytes(target));

        string partial = _t.PathOf("downloads/slow.bin");
        var request = new WebRequest(_http.Url("slow"), "GET", new DownloadHandlerFile(partial) { removeFileOnAbort = true }, null);
        request.SendWebRequest();
        // Waits for the first bytes, so the file exists before the abort and its removal can be
        // seen.
        _t.FramesUntil(() => request.downloadedBytes > 0);
        Assert.True(File.Exists(partial));
        request.Abort();
        // Checked with no frame in between, so the file must be closed and deleted within the
        // Abort call.
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public void RoutinesCanWaitOnARequest()
    {
        var host = new GameObject("host").AddComponent<Waiter>();
        host.url = _http.Url("data.bin");
        host.StartCoroutine(host.Fetch());
        // The length starts at -1, so reaching zero or more shows that the routine has resumed
        // after its yield.
        _t.FramesUntil(() => host.length >= 0);
        Assert.Equal(_file.Length, host.length);
    }

    [Fact]
    public void QuittingThePlayerAbortsRunningRequests()
    {
        var request = new WebRequest(_http.Url("slow"), "GET", new RecordingHandler(), null);
        request.SendWebRequest();
        // The test does not abort the request itself; quitting has to, and by the end of one more
        // frame it must be done.
        _t.Player.Quit();
        _t.Frame();
        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
    }
}

/// <summary>
/// Fetches an address in a coroutine by yielding the operation. The address must be set before
/// Fetch starts, and length is the signal that the routine got past its wait.
/// </summary>
public sealed class Waiter : MonoBehaviour
{
    public string url = "";
    public int length = -1;

    /// <summary>
    /// The using declaration disposes the request when the routine ends, so the length is taken out
    /// of it before that.
    /// </summary>
    public System.Collections.IEnumerator Fetch()
    {
        using WebRequest request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        length = request.downloadHandler!.data!.Length;
    }
}
