/*
 * Drives SocketIOComponent through connecting, events, acknowledgements, pings, reconnection and
 * closing, then checks what its handlers saw and what the server received. Each test has its own
 * server process, player and component. Connect registers recording handlers, opens the socket and
 * waits for the first server event. Handlers are dispatched while frames run, so a test must
 * advance frames, mostly through Until, before it can see a result. Engine time moves only by
 * those frames while the network runs in real time, so a minute's timeout takes far less than a
 * minute.
 */
using System.Diagnostics;

using LitJson;

using Ordane.Engine;
using Ordane.Net;

namespace Ordane.Tests.Net;

/// <summary>The component against the real Socket.IO 2.x server, with the engine loop and its clock driven by hand.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SocketIOComponentTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly SocketIOServer _server = new();
    /// <summary>
    /// Locked at each use, because debug lines may be written by a thread other than the one
    /// running the test.
    /// </summary>
    private readonly List<string> _debug = [];
    /// <summary>
    /// Needs no lock as long as handlers run on the main thread, which is the thread running the
    /// frames; the tests check the MainThread value recorded here.
    /// </summary>
    private readonly List<(string Name, string Data, bool MainThread, double At)> _events = [];
    private readonly SocketIOComponent _io;

    public SocketIOComponentTests()
    {
        _io = new GameObject("socket").AddComponent<SocketIOComponent>();
        _io.debugMethod = line =>
        {
            lock (_debug)
            {
                _debug.Add(line);
            }
        };
    }

    public void Dispose()
    {
        // The component goes first, while the server and the player it works with still exist.
        if (_io != null)
        {
            EngineObject.DestroyImmediate(_io.gameObject);
        }
        _server.Dispose();
        _player.Dispose();
    }

    private void Record(params string[] names)
    {
        foreach (string name in names)
        {
            // An event without data is stored as "", which differs from any JSON text. Each call
            // adds a handler, so recording the same name twice would double its count.
            _io.On(name, e => _events.Add((e.name, e.data == null ? "" : JsonText.Print(e.data), _player.Player.IsMainThread, Now)));
        }
    }

    private int Count(string name) => _events.Count(e => e.Name == name);

    private string[] DebugLines()
    {
        lock (_debug)
        {
            // Returns a copy, so callers can search the lines while new ones are being added.
            return [.. _debug];
        }
    }

    private double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="done"/> holds; real I/O gets a bounded wait.</summary>
    private void Until(Func<bool> done, string what, double step = 0.02, int sleepMs = 1, double realSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first frame, so one that already holds moves no time.
        // Each round adds step seconds to the engine clock but only about sleepMs to the real one:
        // 59.9 s at a step of 0.1 is some 600 rounds. A small step gives finer timing and leaves
        // the server more real time per engine second.
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < realSeconds, "Timed out waiting for " + what);
            _player.Frame(step);
            Thread.Sleep(sleepMs);
        }
    }

    private void Connect(OrdSocketConfig? config = null, string? header = null)
    {
        _io.Init(_server.Url, config);
        if (header != null)
        {
            // Must come before Connect, because the header travels with the opening request; the
            // server sends it back inside the welcome event.
            _io.SetHeader("X-Ordane-Test", header);
        }
        Record("open", "connect", "disconnect", "close", "error", "welcome", "echo", "after");
        _io.Connect();
        // The two events come from separate packets, so seeing one doesn't mean the other has
        // arrived.
        Until(() => Count("connect") == 1 && Count("welcome") == 1, "the connection");
    }

    [Fact]
    public void ConnectingRaisesOpenAndConnectAndAServerEventOnTheMainThread()
    {
        var config = OrdSocketConfig.Default();
        Assert.Equal(("open", "connect", "disconnect", "error", "close"), (config.eventOpenName, config.eventConnectName, config.eventDisconnectName, config.eventErrorName, config.eventCloseName));
        // The ping and acknowledgement tests below wait for these times, 60 s and 30 s, so a
        // changed default breaks them too.
        Assert.Equal((25f, 30f, 60f, 5, false, false), (config.pingInterval, config.ackExpirationTime, config.pingTimeout, config.reconnectDelay, config.autoConnect, config.debug));

        Connect(header: "hand shake");
        Assert.True(_io.IsConnected());
        // Once when the socket opens and once for the server's open packet.
        Assert.Equal(2, Count("open"));
        Assert.NotNull(_io.sid);
        Assert.Contains("[SocketIO] Socket.IO sid: " + _io.sid, DebugLines());
        var welcome = _events.Single(e => e.Name == "welcome");
        // 9007199254740991 is 2^53 - 1, the largest integer JavaScript counts on as exact, and 0.1
        // has no exact binary form; both must come through unchanged.
        Assert.Equal("{\"sid\":\"" + _io.sid + "\",\"n\":9007199254740991,\"d\":0.1,\"nested\":{\"list\":[1,\"two\",null,true]},\"header\":\"hand shake\"}", welcome.Data);
        Assert.All(_events, e => Assert.True(e.MainThread, e.Name + " was dispatched off the main thread"));
        Assert.DoesNotContain(_events, e => e.Name is "error" or "close" or "disconnect");
    }

    [Fact]
    public void EventsGoBothWaysAndNumbersKeepTheirExactValue()
    {
        Connect();
        JsonData data = JsonText.Parse("{\"n\":9007199254740991,\"d\":0.1,\"s\":\"q\\\"\\\\ é\"}")!;
        _io.Emit("echo", data);
        Until(() => Count("echo") == 1, "the echo");
        Assert.Equal(JsonText.Print(data), _events.Single(e => e.Name == "echo").Data);

        string? answer = null;
        bool ackOnMainThread = false;
        _io.Emit("numbers", JsonText.Parse("{\"n\":9007199254740991,\"d\":0.1}"), reply =>
        {
            answer = JsonText.Print(reply);
            ackOnMainThread = _player.Player.IsMainThread;
        });
        Until(() => answer != null, "the acknowledgement");
        // The reply is an array of the acknowledgement's arguments. The server returns each number
        // both as a number and as text, so a value spoiled on the way out can be told from one
        // spoiled on the way back.
        Assert.Equal("[{\"n\":9007199254740991,\"nText\":\"9007199254740991\",\"d\":0.1,\"dText\":\"0.1\",\"exact\":true}]", answer);
        Assert.True(ackOnMainThread);
        Assert.Equal(0, _io.PendingAcks);
        // Only an emit with a callback takes an id. The echo above went out without one, so this
        // packet gets the first id, 1.
        Assert.Contains(DebugLines(), l => l.StartsWith("[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=0, nsp=/, id=1, json=[\"numbers\"", StringComparison.Ordinal));

        // An id nobody waits for is reported and calls nothing.
        Assert.Equal("ok", _server.Command("raw 399[1]"));
        Until(() => DebugLines().Contains("[SocketIO] Ack received for invalid Action: 99"), "the invalid-Action line");
    }

    [Fact]
    public async Task EveryEmitAsyncFormSendsAndReportsTheResult()
    {
        Connect();
        var results = new List<(bool Ok, bool MainThread)>();
        var acks = new List<string>();
        Action<bool> Completed = ok => results.Add((ok, _player.Player.IsMainThread));
        Action<JsonData?> Ack = reply => acks.Add(JsonText.Print(reply));
        JsonData payload = JsonText.Parse("{\"n\":5}")!;

        // The order of these ten calls is part of the test, because the sent packets are compared
        // as a list below.
        _io.EmitAsync("ask", Completed);
        _io.EmitAsync("ask", Ack, Completed);
        _io.EmitAsync("ask", "text", Completed);
        _io.EmitAsync("echo", payload, Completed);
        _io.EmitAsync("ask", payload, Ack, Completed);
        Task<bool>[] tasks =
        [
            _io.EmitAsync("ask"),
            _io.EmitAsync("ask", Ack),
            _io.EmitAsync("ask", "text"),
            _io.EmitAsync("ask", payload),
            _io.EmitAsync("ask", payload, Ack),
        ];
        // Five calls take a completion callback, five return a task and four take an
        // acknowledgement. The tasks are awaited only after this wait, since nothing else runs
        // frames while the test is suspended.
        Until(() => results.Count == 5 && tasks.All(t => t.IsCompleted) && acks.Count == 4, "the sends and acknowledgements");
        Assert.All(results, r => Assert.Equal((true, true), r));
        foreach (Task<bool> task in tasks)
        {
            Assert.True(await task);
        }
        // Acknowledgements come back in id order 1 to 4, alternating between no payload and
        // {"n":5}.
        Assert.Equal(["[{\"got\":null,\"n\":null}]", "[{\"got\":{\"n\":5},\"n\":5}]", "[{\"got\":null,\"n\":null}]", "[{\"got\":{\"n\":5},\"n\":5}]"], acks);
        // The packets went out as the Emit forms write them.
        string[] sent = [.. DebugLines().Where(l => l.StartsWith("[SocketIO] [Packet: enginePacketType=MESSAGE", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("id=", StringComparison.Ordinal))..])];
        Assert.Equal(
            [
                "id=-1, json=[\"ask\"]]", "id=1, json=[\"ask\"]]", "id=-1, json=[\"ask\",\"text\"]]", "id=-1, json=[\"echo\",{\"n\":5}]]", "id=2, json=[\"ask\",{\"n\":5}]]",
                "id=-1, json=[\"ask\"]]", "id=3, json=[\"ask\"]]", "id=-1, json=[\"ask\",\"text\"]]", "id=-1, json=[\"ask\",{\"n\":5}]]", "id=4, json=[\"ask\",{\"n\":5}]]",
            ],
            sent);

        // With the connection gone the send reports false.
        _io.Close();
        Until(() => Count("disconnect") == 1, "the disconnect");
        // Begun only after the disconnect was seen, so this send has no connection to use.
        Task<bool> late = _io.EmitAsync("ask");
        Until(() => late.IsCompleted, "the failed send");
        Assert.False(await late);
    }

    [Fact]
    public void PingsAreAnsweredBothWays()
    {
        Connect();
        Assert.Equal("ok", _server.Command("ping"));
        // The server's record must show both directions: the pong that answers its own ping, and a
        // ping the client sent by itself.
        Until(() => _server.Command("packets") is var p && p.Contains("\"pong\"", StringComparison.Ordinal) && p.Contains("\"ping\"", StringComparison.Ordinal), "the client's ping and pong");
        // The server's pong ends the client's wait: no close follows at the ping timeout (the next ping
        // goes out 25 s later and could time out only 60 s after that).
        Until(() => !_io.PingPending, "the server's pong");
        // 130 frames of 0.5 s make 65 s, past the 60 s timeout of the first ping but short of 25 +
        // 60 = 85 s, when the second could expire.
        _player.Player.Step(0.5, 130);
        Assert.Equal(0, Count("disconnect"));
    }

    [Fact]
    public void AMissingPongClosesAndReconnectsAfterThePingTimeout()
    {
        // Muted before connecting, so that even the first ping gets no pong.
        Assert.Equal("ok", _server.Command("mute"));
        Connect();
        Until(() => _io.PingStartedAt > 0, "the first ping", step: 0.005);
        // Taken from the component and not from the clock, because the wait above may notice the
        // ping a frame late.
        double pingedAt = _io.PingStartedAt;
        // Large steps are enough up to just before the limit, and the check after them shows that
        // the connection isn't given up early.
        Until(() => Now - pingedAt >= 59.9, "59.9 s", step: 0.1);
        Assert.Equal(0, Count("disconnect"));
        // Small steps from here, so the close is seen close to when it happens.
        Until(() => Count("disconnect") == 1, "the ping timeout", step: 0.01, sleepMs: 2);
        // The upper bound leaves a second for the close itself, which takes real time while the
        // engine clock moves on.
        Assert.InRange(Now - pingedAt, 60.0, 61.0);
        Until(() => Count("close") == 1, "the close event");

        Assert.Equal("ok", _server.Command("unmute"));
        Until(() => Count("connect") == 2, "the new connection");
        // The answer holds one array of packets per connection, so splitting between arrays counts
        // the connections.
        Assert.Equal(2, _server.Command("packets").Split("],[").Length);
    }

    [Fact]
    public void AServerThatStopsAndComesBackIsReconnectedWithoutABusyLoop()
    {
        Connect();
        for (int cycle = 1; cycle <= 20; cycle++)
        {
            Assert.Equal("ok", _server.Command("down"));
            // Waiting for the disconnect before starting the server again makes sure that the
            // component noticed each loss.
            Until(() => Count("disconnect") == cycle, "disconnect " + cycle, step: 0.05);
            Assert.Equal("ok", _server.Command("up"));
            Until(() => Count("connect") == cycle + 1, "reconnect " + cycle, step: 0.05);
            // Every other connection stays up long enough to count as a success and reset the retry delay.
            if (cycle % 2 == 0)
            {
                _player.Player.Step(0.5, 12);
            }
        }
        int attempts = _server.Attempts();
        // The first connection and 20 reconnections make at least 21 attempts. Tries made while
        // the server is down count as well, and up to four extra per cycle are allowed, so the top
        // is 101.
        Assert.InRange(attempts, 21, 21 + (20 * 4));

        // Ten seconds down: the retries back off from 0.1 s to 5 s instead of spinning.
        int before = _server.Attempts();
        // The count is read before the server goes down, so the difference holds each try made
        // during the outage.
        Assert.Equal("ok", _server.Command("down"));
        Until(() => Count("disconnect") == 21, "the last disconnect", step: 0.05);
        double downAt = Now;
        Until(() => Now - downAt >= 10, "ten seconds", step: 0.05, sleepMs: 5);
        int refused = _server.Attempts() - before;
        Assert.InRange(refused, 2, 10);
        // The data is a quoted JSON string and an empty one is two characters long, so more than 2
        // means the error carries a message.
        Assert.Contains(_events, e => e.Name == "error" && e.Data.Length > 2 && e.MainThread);
    }

    [Fact]
    public void AConnectionLostAndMadeAgainBetweenTwoTicksStillReportsDisconnectAndConnect()
    {
        Connect();
        // Open long enough to count as a success, so the drop is followed by a new attempt at once.
        _player.Player.Step(0.5, 12);
        Assert.Equal("ok", _server.Command("kick"));
        var watch = Stopwatch.StartNew();
        // Runs no frames on purpose: the client drops and reconnects on its own while the engine
        // stands still, so a component that only compared the connected state between ticks would
        // see no change.
        while (!(_io.socket!.IsConnected && _io.socket.ConnectionCount == 2))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "Timed out waiting for the new connection");
            Thread.Sleep(5);
        }
        _player.Frame();
        // One frame must report the whole change: a disconnect and a close for the old connection
        // and a second connect for the new one.
        Assert.Equal((1, 2, 1), (Count("disconnect"), Count("connect"), Count("close")));
        Assert.True(_events.FindLastIndex(e => e.Name == "disconnect") < _events.FindLastIndex(e => e.Name == "connect"));
    }

    [Fact]
    public void AMalformedPacketIsLoggedOnceAndDroppedAndTheConnectionGoesOn()
    {
        Connect();
        // Clears what connecting logged, because the checks below compare the complete list of
        // warnings.
        _player.ClearLog();
        Assert.Equal("ok", _server.Command("raw 2[\"after\",1,2]"));
        Assert.Equal("ok", _server.Command("raw x"));
        Assert.Equal("ok", _server.Command("raw 2[\"after\",{]"));
        // Messages on one connection keep their order, so once this good event arrives the three
        // bad ones have been handled.
        Assert.Equal("ok", _server.Command("emit after {\"ok\":true}"));
        Until(() => Count("after") == 1, "the event after the bad packets");
        Assert.Equal("{\"ok\":true}", _events.Single(e => e.Name == "after").Data);

        string[] warnings = [.. _player.Lines(LogType.Warning)];
        Assert.Equal(
            [
                "<color=#ffa673>[Ordane Warnning]</color> [SocketIO] Packet dropped (Invalid number of parameters received: 3): 42[\"after\",1,2]",
                "<color=#ffa673>[Ordane Warnning]</color> [SocketIO] Packet dropped (The Socket.IO packet type at position 1 is not a digit.): 4x",
            ],
            warnings);
        // The packet with broken JSON is reported here only. It is missing from the warnings
        // above, although it reaches the component without a payload.
        string bad = Assert.Single(_player.Lines(LogType.Exception));
        Assert.Contains("Packet payload dropped: Invalid JSON at position 12: expected a quoted member name", bad);
        Assert.Equal(0, Count("disconnect"));
    }

    [Fact]
    public void AMessageBeyondTheSizeLimitEndsTheConnectionAndALargeOneWithinItArrives()
    {
        Connect();
        Record("big");
        Assert.Equal("ok", _server.Command("big 1000000"));
        Until(() => Count("big") == 1, "the large event");
        // A million characters plus the two quotes of the JSON string.
        Assert.Equal(1_000_002, _events.Single(e => e.Name == "big").Data.Length);

        // The text alone is one byte over the limit, before the quotes and the event name around
        // it are counted.
        Assert.Equal("ok", _server.Command("big " + (WebSocketClient.MaxMessageBytes + 1)));
        Until(() => Count("close") == 1 && Count("connect") == 2, "the drop and the new connection");
        Assert.Contains(_events, e => e.Name == "error" && e.Data == $"\"A message from the server is larger than {WebSocketClient.MaxMessageBytes} bytes.\"");
        Assert.Equal(1, Count("big"));
    }

    [Fact]
    public void CloseSendsDisconnectThenClose()
    {
        Connect();
        _io.Close();
        // The component counts as closed at once, before any frame has run or the server has
        // answered.
        Assert.False(_io.IsConnected());
        Until(() => Count("disconnect") == 1, "the disconnect");
        // "message:1" is the Socket.IO disconnect packet, "41" on the wire, and "close" is the
        // Engine.IO packet. Matching them as one piece of text also proves their order.
        Until(() => _server.Command("packets").Contains("\"message:1\",\"close\",\"closed: ", StringComparison.Ordinal), "the packets at the server");
        // The loops have stopped: no reconnection follows.
        _player.Player.Step(0.5, 20);
        Assert.Equal(1, Count("connect"));
        Assert.Equal(1, _server.Attempts());

        // Connect again makes a new client, and the old one's loops stay out of it.
        _io.Connect();
        Until(() => Count("connect") == 2 && Count("welcome") == 2, "the second connection");
        _player.Player.Step(0.5, 20);
        // Ten more engine seconds give a leftover loop of the first client time to act; it would
        // show as an extra attempt or a second disconnect.
        Assert.Equal((2, 1, 2), (Count("connect"), Count("disconnect"), _server.Attempts()));
    }

    [Fact]
    public void DestroyingTheComponentDropsTheConnectionWithoutSendingAndStopsTheLoops()
    {
        Connect();
        EngineObject.DestroyImmediate(_io.gameObject);
        var watch = Stopwatch.StartNew();
        string packets;
        // Polls without running frames, so the connection has to end through the destruction
        // alone.
        while (!(packets = _server.Command("packets")).Contains("closed: ", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "Timed out waiting for the server to see the connection end");
            Thread.Sleep(5);
        }
        // Neither the disconnect nor the close packet was sent, unlike after Close: the server
        // only sees the socket end.
        Assert.DoesNotContain("message:1", packets, StringComparison.Ordinal);
        Assert.DoesNotContain("\"close\"", packets, StringComparison.Ordinal);
        _player.Player.Step(0.5, 20);
        Assert.Equal(1, _server.Attempts());
    }

    [Fact]
    public void QuittingTheApplicationClosesLikeClose()
    {
        Connect();
        _player.Player.Quit();
        Assert.False(_io.IsConnected());
        // The player runs no more frames; the client sends on its own thread.
        var watch = Stopwatch.StartNew();
        while (!_server.Command("packets").Contains("\"message:1\",\"close\",\"closed: ", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "Timed out waiting for the disconnect and close packets");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void CallbacksChangedDuringADispatchApplyFromTheNextEventAndAThrowingOneStopsNoOther()
    {
        Connect();
        var calls = new List<string>();
        Action<SocketIOEvent> b = _ => calls.Add("b");
        Action<SocketIOEvent> a = null!;
        // The callback removes itself and adds another while its own event is being dispatched,
        // which would disturb a loop running directly over the live list.
        a = _ =>
        {
            calls.Add("a");
            _io.Off("x", a);
            _io.On("x", b);
        };
        _io.On("x", a);
        _io.On("x", _ =>
        {
            calls.Add("thrower");
            throw new InvalidOperationException("handler failed");
        });
        _io.On("x", _ => calls.Add("c"));
        Assert.Equal("ok", _server.Command("emit x {}"));
        Until(() => calls.Count >= 3, "the first event");
        Assert.Equal("ok", _server.Command("emit x {}"));
        Until(() => calls.Count >= 6, "the second event");
        // The first event runs the callbacks registered when it began: a, thrower, c. In the
        // second, a is gone and b comes last, because callbacks run in the order they were added.
        Assert.Equal(["a", "thrower", "c", "thrower", "c", "b"], calls);
        Assert.Contains(DebugLines(), l => l.Contains("handler failed", StringComparison.Ordinal));

        // The name still has other callbacks, so the message says that this one wasn't found, not
        // that there are none.
        _io.Off("x", a);
        Assert.Equal("[SocketIO] Couldn't remove callback action for event: x", DebugLines()[^1]);
        _io.Off("nothing", a);
        Assert.Equal("[SocketIO] No callbacks registered for event: nothing", DebugLines()[^1]);
        _io.On("y", b);
        _io.Off("y", b);
        // The first removal took the last callback of "y", and an emptied name is reported like
        // one never registered.
        _io.Off("y", b);
        Assert.Equal("[SocketIO] No callbacks registered for event: y", DebugLines()[^1]);
    }

    [Fact]
    public void AnUnansweredAckExpiresOnTheEngineClockWithoutBeingCalled()
    {
        Connect();
        bool called = false;
        _io.Emit("nobody-answers", _ => called = true);
        double emittedAt = Now;
        Until(() => Now - emittedAt >= 29.9, "29.9 s", step: 0.1);
        // Just under the 30 s expiry the acknowledgement must still be waiting, so an early expiry
        // fails here.
        Assert.Equal(1, _io.PendingAcks);
        Until(() => _io.PendingAcks == 0, "the expiry", step: 0.1);
        // The 0.2 s of room covers the 0.1 s step, since the expiry is only noticed when a frame
        // runs.
        Assert.InRange(Now - emittedAt, 30.0, 30.2);
        Assert.False(called);
    }

    [Fact]
    public void RawModeHandsEveryMessageToTheCallerOnly()
    {
        var raw = new List<string>();
        _io.Init(_server.Url, null, (_, e) =>
        {
            // The caller's function may run on another thread than the test, so each access to the
            // list takes this lock.
            lock (raw)
            {
                raw.Add(e.Data);
            }
        });
        Record("open", "connect", "welcome");
        _io.Connect();
        Until(() => Count("connect") == 1, "the connection");
        Until(() => { lock (raw) { return raw.Any(m => m.StartsWith("42[\"welcome\"", StringComparison.Ordinal)); } }, "the welcome message");
        lock (raw)
        {
            Assert.StartsWith("0{\"sid\":", raw[0], StringComparison.Ordinal);
            Assert.Equal("40", raw[1]);
        }
        // The server's open packet carries the sid, but it went to the caller, so the component
        // never learned it.
        Assert.Null(_io.sid);
        Assert.Equal(0, Count("welcome"));
        // The socket's own open still reaches the handlers.
        Assert.Equal(1, Count("open"));
        // The server's pong goes to the caller too and does not end the component's pong wait.
        Until(() => { lock (raw) { return raw.Contains("3"); } }, "the server's pong", step: 0.005);
        Assert.True(_io.PingPending);
    }
}
