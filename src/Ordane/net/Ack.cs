using LitJson;

namespace Ordane.Net;

/// <summary>One pending acknowledgement of an emitted event.</summary>
public class Ack
{
    public int packetId;

    /// <summary>The local time of the emit, for the log.</summary>
    public DateTime time;

    public Action<JsonData?> action;

    public Ack(int packetId, Action<JsonData?> action)
    {
        this.packetId = packetId;
        time = DateTime.Now;
        this.action = action;
    }

    /// <summary>
    /// When the emit happened, as a timestamp of the engine clock; expiry is measured on it, so it follows a
    /// manual clock and is not moved by changes of the local time.
    /// </summary>
    internal long emittedAt;

    public void Invoke(JsonData? ev)
    {
        action(ev);
    }

    public override string ToString() => $"[Ack: packetId={packetId}, time={time}, action={action}]";
}