using LitJson;

using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Net;

public partial class SocketIOComponent
{
    // Waits between failed connection attempts: doubling from the first to the last, with jitter so
    // many players do not come back in step after an outage.
    internal static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(100);
    internal static readonly TimeSpan LastRetryDelay = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan s_pongPoll = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Keeps the client connected while the component wants it. A refused or failed attempt waits before
    /// the next, starting at <see cref="FirstRetryDelay"/> and doubling to <see cref="LastRetryDelay"/>; a
    /// connection that stayed open that long counts as a success, resets the wait, and is made again at
    /// once when it drops. One that drops sooner counts as a failed attempt, so a server that accepts and
    /// closes at once is not hammered either. Waits run on the engine clock and end when the loop is stopped.
    /// </summary>
    private async Task SocketLoop(IWebSocketClient client, CancellationToken stop)
    {
        TimeSpan retry = FirstRetryDelay;
        var closed = new SemaphoreSlim(0);
        void OnClosed(object? sender, EventArgs e) => closed.Release();
        client.OnClose += OnClosed;
        try
        {
            while (connected && !stop.IsCancellationRequested)
            {
                while (closed.CurrentCount > 0)
                {
                    closed.Wait(0);
                }
                if (await client.ConnectAsync(stop).ConfigureAwait(false))
                {
                    long openedAt = _clock.GetTimestamp();
                    await closed.WaitAsync(stop).ConfigureAwait(false);
                    if (_clock.GetElapsedTime(openedAt) >= LastRetryDelay)
                    {
                        retry = FirstRetryDelay;
                        continue;
                    }
                }
                await Delay(Jitter(retry), stop);
                retry = retry * 2 < LastRetryDelay ? retry * 2 : LastRetryDelay;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Stopped by Close, or the component was destroyed and the client disposed.
        }
        finally
        {
            client.OnClose -= OnClosed;
            // Close sends what the component queued (the disconnect and close packets) before the close frame.
            client.Close();
        }
    }

    /// <summary>
    /// Pings while the frame tick sees the socket connected and waits up to <see cref="OrdSocketConfig.pingTimeout"/>
    /// seconds for the pong; without one it closes the client, and the socket loop connects again.
    /// </summary>
    private async Task PingLoop(IWebSocketClient client, CancellationToken stop)
    {
        TimeSpan timeout = Milliseconds(config.pingTimeout * 1000.0);
        TimeSpan interval = Milliseconds(config.pingInterval * 1000.0);
        try
        {
            while (connected && !stop.IsCancellationRequested)
            {
                if (!wsConnected)
                {
                    await Delay(Milliseconds(config.reconnectDelay), stop);
                    continue;
                }
                thPinging = true;
                thPong = false;
                SendPacket(client, new Packet(EnginePacketType.PING));
                long start = _clock.GetTimestamp();
                Volatile.Write(ref _pingStartedAt, start);
                while (client.IsConnected && thPinging && _clock.GetElapsedTime(start) < timeout)
                {
                    await Delay(s_pongPoll, stop);
                }
                if (!thPong)
                {
                    client.Close();
                }
                await Delay(interval, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // A wait on the engine clock. Its timers fire on the main thread at frame start; the loop goes on on
    // the thread pool, never on the main thread.
    private async Task Delay(TimeSpan span, CancellationToken stop) =>
        await Task.Delay(span, _clock, stop).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);

    private static TimeSpan Milliseconds(double ms) => TimeSpan.FromMilliseconds(ms >= 0 ? Math.Floor(Math.Min(ms, int.MaxValue)) : 0);

    private static TimeSpan Jitter(TimeSpan delay) => delay * (0.75 + (Random.Shared.NextDouble() * 0.5));

    // The component's own message handler, on the client's receive thread: decodes, answers pings, notes
    // pongs and queues events and acknowledgements for the frame tick. A packet the decoder or parser
    // refuses is logged once and dropped; the connection goes on.
    private void HandleMessage(object? sender, MessageEventArgs e)
    {
        string text = e.Data;
        if (DebugWanted)
        {
            WriteDebug("[SocketIO] Raw message: " + text);
        }
        try
        {
            Handle(sender as IWebSocketClient ?? ws, decoder.Decode(text));
        }
        catch (SocketIOException error)
        {
            Log.PrintWarning($"[SocketIO] Packet dropped ({error.InnerException?.Message ?? error.Message}): {text}");
        }
    }

    private void Handle(IWebSocketClient? client, Packet packet)
    {
        switch (packet.enginePacketType)
        {
            case EnginePacketType.OPEN:
                string? id = packet.json is { IsObject: true } open && open.ContainsKey("sid") && open["sid"] is { IsString: true } s ? (string)s : null;
                WriteDebug("[SocketIO] Socket.IO sid: " + id);
                sid = id;
                Enqueue(new Queued(new SocketIOEvent(config.eventOpenName), null, false));
                break;
            case EnginePacketType.CLOSE:
                Enqueue(new Queued(new SocketIOEvent(config.eventCloseName), null, false));
                break;
            case EnginePacketType.PING:
                SendPacket(client, new Packet(EnginePacketType.PONG));
                break;
            case EnginePacketType.PONG:
                thPong = true;
                thPinging = false;
                break;
            case EnginePacketType.MESSAGE when packet.json != null:
                HandleMessagePacket(packet);
                break;
        }
    }

    private void HandleMessagePacket(Packet packet)
    {
        switch (packet.socketPacketType)
        {
            case SocketPacketType.ACK:
                bool pending;
                lock (_ackLock)
                {
                    pending = ackList.Exists(a => a.packetId == packet.id);
                }
                if (pending)
                {
                    ackQueue.Add(packet);
                }
                else
                {
                    WriteDebug("[SocketIO] Ack received for invalid Action: " + packet.id);
                }
                break;
            case SocketPacketType.EVENT:
                SocketIOEvent ev = parser.Parse(packet.json);
                Enqueue(new Queued(ev, null, false));
                break;
        }
    }

    private void HandleOpen(object? sender, EventArgs e) =>
        Enqueue(new Queued(new SocketIOEvent(config.eventOpenName), null, false));

    private void HandleClose(object? sender, EventArgs e) =>
        Enqueue(new Queued(new SocketIOEvent(config.eventCloseName), null, false));

    private void HandleError(object? sender, ErrorEventArgs e)
    {
        if (Application.isPlaying)
        {
            Enqueue(new Queued(new SocketIOEvent(config.eventErrorName, new JsonData(e.Message)), null, false));
        }
    }
}