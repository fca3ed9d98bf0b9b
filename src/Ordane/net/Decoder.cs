using System.Globalization;

using Ordane.Content;

namespace Ordane.Net;

/// <summary>Reads the text of one received WebSocket message into a packet. Keeps no state; any thread may use it.</summary>
public class Decoder
{
    public Packet Decode(MessageEventArgs message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Decode(message.Data);
    }

    /// <summary>
    /// Reads the Engine.IO type, the Socket.IO type of a message, the namespace, the id and the payload. A
    /// payload that is not JSON is logged and left out; the packet still comes back.
    /// </summary>
    /// <exception cref="SocketIOException">The header is malformed; the inner exception says where.</exception>
    public Packet Decode(string text)
    {
        try
        {
            return Read(text);
        }
        catch (Exception e)
        {
            throw new SocketIOException("Packet decoding failed: " + text, e);
        }
    }

    private static Packet Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var packet = new Packet
        {
            enginePacketType = (EnginePacketType)Digit(text, 0, "Engine.IO packet type"),
        };
        int c = 0;
        if (packet.enginePacketType == EnginePacketType.MESSAGE)
        {
            packet.socketPacketType = (SocketPacketType)Digit(text, 1, "Socket.IO packet type");
            c = 1;
        }
        if (text.Length <= 2)
        {
            return packet;
        }

        int p;
        if (text[c + 1] == '/')
        {
            int comma = text.IndexOf(',', c + 1);
            int end = comma < 0 ? text.Length : comma;
            packet.nsp = text[(c + 1)..end];
            p = end + 1;
            if (p >= text.Length)
            {
                throw new FormatException("The message ends after the namespace.");
            }
        }
        else
        {
            packet.nsp = "/";
            p = c + 1;
        }

        if (IsDigit(text[p]))
        {
            int from = p;
            while (p < text.Length && IsDigit(text[p]))
            {
                p++;
            }
            if (!int.TryParse(text.AsSpan(from, p - from), NumberStyles.None, CultureInfo.InvariantCulture, out packet.id))
            {
                throw new FormatException($"The acknowledgement id {text[from..p]} is beyond the 32-bit range.");
            }
        }

        // A single character after the header is never a payload.
        if (p < text.Length - 1)
        {
            try
            {
                packet.json = JsonText.Parse(text, p);
            }
            catch (FormatException e)
            {
                EngineLog.Exception(new SocketIOException("Packet payload dropped: " + e.Message + " Packet: " + text, e));
            }
        }
        return packet;
    }

    private static int Digit(string text, int index, string what)
    {
        if (index >= text.Length)
        {
            throw new FormatException($"The message ends before the {what}.");
        }
        char c = text[index];
        return IsDigit(c) ? c - '0' : throw new FormatException($"The {what} at position {index} is not a digit.");
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';
}