using System.Globalization;
using System.Text;

namespace Ordane.Net;

/// <summary>Writes a packet as the text of one WebSocket message. Keeps no state; any thread may use it.</summary>
public class Encoder
{
    /// <exception cref="SocketIOException">The packet is missing or its payload has no JSON form.</exception>
    public string Encode(Packet packet)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(packet);
            var sb = new StringBuilder();
            sb.Append(((int)packet.enginePacketType).ToString(CultureInfo.InvariantCulture));
            if (packet.enginePacketType != EnginePacketType.MESSAGE)
            {
                return sb.ToString();
            }
            sb.Append(((int)packet.socketPacketType).ToString(CultureInfo.InvariantCulture));
            if (packet.socketPacketType is SocketPacketType.BINARY_EVENT or SocketPacketType.BINARY_ACK)
            {
                sb.Append(packet.attachments.ToString(CultureInfo.InvariantCulture)).Append('-');
            }
            if (!string.IsNullOrEmpty(packet.nsp) && packet.nsp != "/")
            {
                sb.Append(packet.nsp).Append(',');
            }
            if (packet.id > -1)
            {
                sb.Append(packet.id.ToString(CultureInfo.InvariantCulture));
            }
            // A JSON null prints as null, which the wire leaves out (41 rather than 41null).
            if (packet.json != null)
            {
                int mark = sb.Length;
                JsonText.Print(packet.json, sb);
                if (sb.Length - mark == 4 && sb.ToString(mark, 4) == "null")
                {
                    sb.Length = mark;
                }
            }
            return sb.ToString();
        }
        catch (Exception e)
        {
            throw new SocketIOException("Packet encoding failed: " + packet, e);
        }
    }
}