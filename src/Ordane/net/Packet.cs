using LitJson;

namespace Ordane.Net;

/// <summary>One Engine.IO packet, with the Socket.IO packet it carries when it is a message.</summary>
public class Packet
{
    public EnginePacketType enginePacketType;

    /// <summary>Meaningful only when <see cref="enginePacketType"/> is <see cref="EnginePacketType.MESSAGE"/>.</summary>
    public SocketPacketType socketPacketType;

    /// <summary>Number of binary attachments of a binary packet (typed, never produced or read).</summary>
    public int attachments;

    /// <summary>The namespace; "/" is the default one.</summary>
    public string nsp;

    /// <summary>Acknowledgement id; −1 for none.</summary>
    public int id;

    /// <summary>The payload; null for none (and for the JSON null value).</summary>
    public JsonData? json;

    public Packet()
        : this(EnginePacketType.UNKNOWN, SocketPacketType.UNKNOWN, -1, "/", -1, null)
    {
    }

    public Packet(EnginePacketType enginePacketType)
        : this(enginePacketType, SocketPacketType.UNKNOWN, -1, "/", -1, null)
    {
    }

    public Packet(EnginePacketType enginePacketType, SocketPacketType socketPacketType, int attachments, string nsp, int id, JsonData? json)
    {
        this.enginePacketType = enginePacketType;
        this.socketPacketType = socketPacketType;
        this.attachments = attachments;
        this.nsp = nsp;
        this.id = id;
        this.json = json;
    }

    public override string ToString() =>
        $"[Packet: enginePacketType={enginePacketType}, socketPacketType={socketPacketType}, attachments={attachments}, nsp={nsp}, id={id}, json={PayloadText(json)}]";

    // Serves log lines and error texts, so it never throws: a payload without a JSON form says why instead.
    internal static string PayloadText(JsonData? json)
    {
        if (json == null)
        {
            return "";
        }
        try
        {
            return JsonText.Print(json);
        }
        catch (FormatException e)
        {
            return "<" + e.Message + ">";
        }
    }
}