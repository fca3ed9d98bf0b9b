namespace Ordane.Net;

/// <summary>Engine.IO packet types (revision 3): the first character of every message on the wire.</summary>
public enum EnginePacketType
{
    UNKNOWN = -1,
    OPEN = 0,
    CLOSE = 1,
    PING = 2,
    PONG = 3,
    MESSAGE = 4,
    UPGRADE = 5,
    NOOP = 6,
}