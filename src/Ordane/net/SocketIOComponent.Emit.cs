using LitJson;

namespace Ordane.Net;

public partial class SocketIOComponent
{
    public void Emit(string ev) => Send(Build(ev, null, false, null));

    public void Emit(string ev, Action<JsonData?> action) => Send(Build(ev, null, false, action));

    public void Emit(string ev, string str) => Send(Build(ev, new JsonData(str), true, null));

    public void Emit(string ev, JsonData? data) => Send(Build(ev, data, true, null));

    public void Emit(string ev, JsonData? data, Action<JsonData?> action) => Send(Build(ev, data, true, action));

    // The callback forms report the send result on the main thread, in the frame tick, like every other callback.
    public void EmitAsync(string ev, Action<bool> completed) => SendAsync(Build(ev, null, false, null), OnMainThread(completed));

    public void EmitAsync(string ev, Action<JsonData?> action, Action<bool> completed) => SendAsync(Build(ev, null, false, action), OnMainThread(completed));

    public void EmitAsync(string ev, string str, Action<bool> completed) => SendAsync(Build(ev, new JsonData(str), true, null), OnMainThread(completed));

    public void EmitAsync(string ev, JsonData? data, Action<bool> completed) => SendAsync(Build(ev, data, true, null), OnMainThread(completed));

    public void EmitAsync(string ev, JsonData? data, Action<JsonData?> action, Action<bool> completed) => SendAsync(Build(ev, data, true, action), OnMainThread(completed));

    /// <summary>Completes with the send result: false when the packet could not be encoded or the connection ended before it went out.</summary>
    public Task<bool> EmitAsync(string ev) => SendAsync(Build(ev, null, false, null));

    public Task<bool> EmitAsync(string ev, Action<JsonData?> action) => SendAsync(Build(ev, null, false, action));

    public Task<bool> EmitAsync(string ev, string str) => SendAsync(Build(ev, new JsonData(str), true, null));

    public Task<bool> EmitAsync(string ev, JsonData? data) => SendAsync(Build(ev, data, true, null));

    public Task<bool> EmitAsync(string ev, JsonData? data, Action<JsonData?> action) => SendAsync(Build(ev, data, true, action));

    // The event array [ev] or [ev, argument]. The argument goes into the array as given: the printer keeps
    // every number exact, so what is emitted is what was given.
    private Packet Build(string ev, JsonData? argument, bool hasArgument, Action<JsonData?>? action)
    {
        ArgumentNullException.ThrowIfNull(ev);
        var array = new JsonData();
        array.SetJsonType(JsonType.Array);
        array.Add(new JsonData(ev));
        if (hasArgument)
        {
            array.Add(argument);
        }
        int id = -1;
        if (action != null)
        {
            lock (_ackLock)
            {
                id = ++packetId;
                ackList.Add(new Ack(id, action) { emittedAt = _clock.GetTimestamp() });
            }
        }
        return new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", id, array);
    }

    private void Send(Packet packet) => SendPacket(ws, packet);

    // Writes the diagnostic line and hands the wire text to the client; an encoding failure is written
    // to the diagnostic sink and nothing is sent. Before Connect there is no client and nothing goes out.
    private void SendPacket(IWebSocketClient? client, Packet packet)
    {
        if (Encode(packet) is { } text)
        {
            client?.Send(text);
        }
    }

    private void SendAsync(Packet packet, Action<bool> completed)
    {
        IWebSocketClient? client = ws;
        if (Encode(packet) is not { } text || client == null)
        {
            completed(false);
            return;
        }
        client.SendAsync(text, completed);
    }

    private Task<bool> SendAsync(Packet packet)
    {
        var result = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        SendAsync(packet, ok => result.TrySetResult(ok));
        return result.Task;
    }

    private string? Encode(Packet packet)
    {
        if (DebugWanted)
        {
            WriteDebug("[SocketIO] " + packet);
        }
        try
        {
            return encoder.Encode(packet);
        }
        catch (SocketIOException e)
        {
            WriteDebug(e.ToString());
            return null;
        }
    }

    private Action<bool> OnMainThread(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        return ok => Enqueue(new Queued(null, completed, ok));
    }
}