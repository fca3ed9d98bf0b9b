namespace Ordane.Net;

/// <summary>Socket.IO packet types, carried in the second character of an Engine.IO message packet.</summary>
public enum SocketPacketType
{
    UNKNOWN = -1,
    CONNECT = 0,
    DISCONNECT = 1,
    EVENT = 2,
    ACK = 3,
    ERROR = 4,
    BINARY_EVENT = 5,
    BINARY_ACK = 6,
    CONTROL = 7,
}