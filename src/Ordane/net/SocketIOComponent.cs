using LitJson;

using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Net;

/// <summary>
/// A Socket.IO client over one WebSocket: a background loop keeps the connection open and a ping loop
/// keeps it alive; events and acknowledgements received on the client's threads wait in locked queues
/// and are dispatched on the main thread in the frame tick.
/// </summary>
/// <remarks>
/// Threads. Every callback the component makes runs on the main thread in the frame tick: event handlers,
/// acknowledgements, the open, close and error events (the client raises those on its own threads; they
/// are queued with the received events, in the order they happened), and the completions of the
/// callback forms of <c>EmitAsync</c>. Only the raw handler given to <see cref="Init"/> runs on the
/// client's receive thread. <see cref="On"/>, <see cref="Off"/> and the emit operations may be called from
/// any thread. A dispatch calls the callbacks that were registered when it began: a callback added by
/// <see cref="On"/> during a dispatch is first called for the next event, and one removed by
/// <see cref="Off"/> during a dispatch is still called for the event being dispatched, so no callback
/// is skipped or called twice for one event.
/// </remarks>
public partial class SocketIOComponent : MonoBehaviour
{
    public string url = "";

    public OrdSocketConfig config = OrdSocketConfig.Default();

    /// <summary>What the client's message event calls: the component's own handler, or the raw handler given to <see cref="Init"/>.</summary>
    public EventHandler<MessageEventArgs>? OnMessage;

    public Decoder decoder = new();

    /// <summary>Diagnostic sink; <see cref="Init"/> sets one that writes with <see cref="Log.Print"/> when <see cref="OrdSocketConfig.debug"/> is on.</summary>
    public Action<string>? debugMethod;

    // The wish to be connected: set by Connect, cleared by Close; the loops run while it holds.
    private volatile bool connected;

    // A ping is waiting for its pong, and the pong of the current ping arrived.
    private volatile bool thPinging;
    private volatile bool thPong;

    // The client's connected state as last seen by the frame tick.
    private volatile bool wsConnected;

    private Task? socketThread;
    private Task? pingThread;
    private volatile IWebSocketClient? ws;
    private Encoder encoder = new();
    private Parser parser = new();

    // Each list is replaced, never changed, so a dispatch can walk the one it read without a lock.
    private readonly Lock _handlersLock = new();
    private Dictionary<string, Action<SocketIOEvent>[]> handlers = new(StringComparer.Ordinal);

    // Read on the receive thread, changed by the emitting threads and the frame tick.
    private readonly Lock _ackLock = new();
    private List<Ack> ackList = [];
    private int packetId;

    // Received events (with the open, close and error events and send completions) and acknowledgements,
    // waiting for the frame tick.
    private SwapQueue<Queued> eventQueue = new();
    private SwapQueue<Packet> ackQueue = new();

    private readonly List<(string Header, string Value)> _headers = [];
    private Action<string>? _defaultDebugMethod;
    private TimeProvider _clock = TimeProvider.System;
    private CancellationTokenSource? _stop;
    private bool _initialized;
    private int _connectionsSeen;

    /// <summary>The session id from the server's open packet.</summary>
    public string? sid { get; private set; }

    /// <summary>The client, for raw sends; null before <see cref="Connect"/>.</summary>
    public IWebSocketClient? socket => ws;

    public void Init(string url, OrdSocketConfig? config = null, EventHandler<MessageEventArgs>? onMessage = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        config ??= OrdSocketConfig.Default();
        OnMessage = onMessage ?? HandleMessage;
        this.url = url;
        this.config = config;
        encoder = new Encoder();
        decoder = new Decoder();
        parser = new Parser();
        lock (_handlersLock)
        {
            handlers = new Dictionary<string, Action<SocketIOEvent>[]>(StringComparer.Ordinal);
        }
        lock (_ackLock)
        {
            ackList = [];
            packetId = 0;
        }
        sid = null;
        eventQueue = new SwapQueue<Queued>();
        ackQueue = new SwapQueue<Packet>();
        connected = false;
        _clock = Time.timeProvider;
        if (debugMethod == null)
        {
            _defaultDebugMethod = text =>
            {
                if (this.config.debug)
                {
                    Log.Print(text);
                }
            };
            debugMethod = _defaultDebugMethod;
        }
        _initialized = true;
        if (config.autoConnect)
        {
            Connect();
        }
    }

    /// <summary>Creates the client and starts the connection and ping loops; does nothing while already connecting or connected.</summary>
    public void Connect()
    {
        if (!_initialized)
        {
            throw new InvalidOperationException("SocketIOComponent.Connect needs Init first.");
        }
        if (connected)
        {
            return;
        }
        var client = new WebSocketClient(url);
        lock (_headers)
        {
            foreach (var (header, value) in _headers)
            {
                client.SetHeader(header, value);
            }
        }
        client.OnOpen += HandleOpen;
        client.OnError += HandleError;
        client.OnClose += HandleClose;
        client.OnMessage += OnMessage;
        ws = client;
        _connectionsSeen = 0;
        wsConnected = false;
        connected = true;
        var stop = new CancellationTokenSource();
        _stop = stop;
        socketThread = Task.Run(() => SocketLoop(client, stop.Token));
        pingThread = Task.Run(() => PingLoop(client, stop.Token));
    }

    /// <summary>Sends the disconnect and close packets, then stops wanting a connection; the client closes after sending them.</summary>
    public void Close()
    {
        IWebSocketClient? client = ws;
        if (client != null && connected)
        {
            SendPacket(client, new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, 0, "/", -1, null));
            SendPacket(client, new Packet(EnginePacketType.CLOSE));
        }
        connected = false;
        _stop?.Cancel();
    }

    /// <summary>Whether the component wants to be connected (set by <see cref="Connect"/>, cleared by <see cref="Close"/>), not the socket's state.</summary>
    public bool IsConnected() => connected;

    /// <summary>
    /// Sets a header of the opening handshake. Headers set before <see cref="Connect"/> go with the first
    /// attempt; later ones with the next connection the client makes.
    /// </summary>
    public void SetHeader(string header, string value)
    {
        ArgumentNullException.ThrowIfNull(header);
        lock (_headers)
        {
            _headers.RemoveAll(h => string.Equals(h.Header, header, StringComparison.OrdinalIgnoreCase));
            _headers.Add((header, value));
        }
        ws?.SetHeader(header, value);
    }

    public void On(string ev, Action<SocketIOEvent> callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        ArgumentNullException.ThrowIfNull(callback);
        lock (_handlersLock)
        {
            handlers[ev] = handlers.TryGetValue(ev, out var list) ? [.. list, callback] : [callback];
        }
    }

    public void Off(string ev, Action<SocketIOEvent> callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        string? problem = null;
        lock (_handlersLock)
        {
            int at = -1;
            if (!handlers.TryGetValue(ev, out var list))
            {
                problem = "[SocketIO] No callbacks registered for event: " + ev;
            }
            else if ((at = Array.IndexOf(list, callback)) < 0)
            {
                problem = "[SocketIO] Couldn't remove callback action for event: " + ev;
            }
            else if (list.Length == 1)
            {
                handlers.Remove(ev);
            }
            else
            {
                handlers[ev] = [.. list[..at], .. list[(at + 1)..]];
            }
        }
        if (problem != null)
        {
            WriteDebug(problem);
        }
    }

    // The frame tick; does nothing until Init and Connect have run.
    private void Update()
    {
        if (!_initialized || ws is not { } client)
        {
            return;
        }
        DrainEvents();
        DrainAcks();
        TrackConnection(client);
        ExpireOldestAck();
    }

    // "connect" and "disconnect" follow the socket's state as each tick sees it. A connection lost and made
    // again between two ticks would show no change, so the connection count tells them apart: that case
    // dispatches both, and no drop goes unreported.
    private void TrackConnection(IWebSocketClient client)
    {
        // Read the state first: the count read after it covers the connection it saw.
        bool now = client.IsConnected;
        int count = client.ConnectionCount;
        if (now && wsConnected && count != _connectionsSeen)
        {
            Dispatch(config.eventDisconnectName);
            Dispatch(config.eventConnectName);
        }
        else if (now != wsConnected)
        {
            wsConnected = now;
            Dispatch(now ? config.eventConnectName : config.eventDisconnectName);
        }
        if (now)
        {
            _connectionsSeen = count;
        }
    }

    private void OnApplicationQuit()
    {
        Close();
    }

    // Stops both loops and drops the connection; nothing more is sent.
    private void OnDestroy()
    {
        connected = false;
        _stop?.Cancel();
        ws?.Dispose();
    }

    private void DrainEvents()
    {
        SwapQueue<Queued> queue = eventQueue;
        if (queue.TakeAll() is not { } batch)
        {
            return;
        }
        // Handlers run outside the lock, so the receive thread never waits on them.
        foreach (Queued item in batch)
        {
            if (item.Event != null)
            {
                Dispatch(item.Event);
            }
            else
            {
                Call(item.Completion!, item.Result);
            }
        }
        queue.Return(batch);
    }

    private void DrainAcks()
    {
        SwapQueue<Packet> queue = ackQueue;
        if (queue.TakeAll() is not { } batch)
        {
            return;
        }
        foreach (Packet packet in batch)
        {
            Ack? ack = null;
            lock (_ackLock)
            {
                int at = ackList.FindIndex(a => a.packetId == packet.id);
                if (at >= 0)
                {
                    ack = ackList[at];
                    ackList.RemoveAt(at);
                }
            }
            if (ack != null)
            {
                try
                {
                    ack.Invoke(packet.json);
                }
                catch (Exception e)
                {
                    WriteDebug(e.ToString());
                }
            }
        }
        queue.Return(batch);
    }

    // At most one per tick, the oldest, and its callback is never called.
    private void ExpireOldestAck()
    {
        lock (_ackLock)
        {
            if (ackList.Count > 0 && _clock.GetElapsedTime(ackList[0].emittedAt).TotalSeconds >= config.ackExpirationTime)
            {
                ackList.RemoveAt(0);
            }
        }
    }

    private void Dispatch(string name) => Dispatch(new SocketIOEvent(name));

    private void Dispatch(SocketIOEvent ev)
    {
        Action<SocketIOEvent>[]? list;
        lock (_handlersLock)
        {
            handlers.TryGetValue(ev.name, out list);
        }
        if (list == null)
        {
            return;
        }
        foreach (Action<SocketIOEvent> callback in list)
        {
            try
            {
                callback(ev);
            }
            catch (Exception e)
            {
                WriteDebug(e.ToString());
            }
        }
    }

    private void Call(Action<bool> completion, bool result)
    {
        try
        {
            completion(result);
        }
        catch (Exception e)
        {
            WriteDebug(e.ToString());
        }
    }

    private void Enqueue(Queued item) => eventQueue.Add(item);

    // Formatting a diagnostic line costs more than the work it describes, so it is skipped when nobody reads it.
    private bool DebugWanted => debugMethod != null && (debugMethod != _defaultDebugMethod || config.debug);

    private void WriteDebug(string text)
    {
        debugMethod?.Invoke(text);
    }

    private readonly record struct Queued(SocketIOEvent? Event, Action<bool>? Completion, bool Result);

    internal bool PingPending => thPinging;

    // When the last ping went out, as a timestamp of the engine clock; 0 before the first.
    private long _pingStartedAt;

    /// <summary>When the last ping went out, in seconds on the engine clock; 0 before the first.</summary>
    internal double PingStartedAt => Volatile.Read(ref _pingStartedAt) / (double)_clock.TimestampFrequency;

    internal int PendingAcks
    {
        get
        {
            lock (_ackLock)
            {
                return ackList.Count;
            }
        }
    }
}