namespace Ordane.Net;

/// <summary>A Socket.IO packet or event that could not be encoded, decoded or parsed.</summary>
public class SocketIOException : Exception
{
    public SocketIOException()
    {
    }

    public SocketIOException(string message)
        : base(message)
    {
    }

    public SocketIOException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}