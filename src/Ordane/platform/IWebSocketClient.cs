namespace Ordane.Net;

/// <summary>The text of one received WebSocket message.</summary>
public sealed class MessageEventArgs(string data) : EventArgs
{
    public string Data { get; } = data;
}

/// <summary>The text of a WebSocket error.</summary>
public sealed class ErrorEventArgs(string message, Exception? exception = null) : EventArgs
{
    public string Message { get; } = message;

    public Exception? Exception { get; } = exception;
}

/// <summary>
/// The WebSocket client the Socket.IO component talks through. Events are raised on the client's own
/// threads: <see cref="OnMessage"/> in the order the messages arrived, one at a time.
/// </summary>
public interface IWebSocketClient : IDisposable
{
    event EventHandler? OnOpen;

    event EventHandler<MessageEventArgs>? OnMessage;

    event EventHandler<ErrorEventArgs>? OnError;

    /// <summary>Raised once for every connection that opened, when it is over for any reason.</summary>
    event EventHandler? OnClose;

    bool IsConnected { get; }

    /// <summary>
    /// How many connections have opened so far. It counts up before <see cref="IsConnected"/> shows the new
    /// connection, so a change seen while <see cref="IsConnected"/> stayed true means the connection was
    /// lost and made again in between.
    /// </summary>
    int ConnectionCount { get; }

    /// <summary>Opens the connection; true once it is open, false when the attempt failed (<see cref="OnError"/> says why).</summary>
    Task<bool> ConnectAsync(CancellationToken cancellationToken);

    /// <summary>Sends a close frame and ends the connection; does nothing when it is not open.</summary>
    void Close();

    /// <summary>Queues a text message; messages go out in the order they were queued.</summary>
    void Send(string text);

    /// <summary>Queues a text message and reports whether it went out (false when the connection ended first).</summary>
    void SendAsync(string text, Action<bool> completed);

    /// <summary>A header of the opening handshake, used by the next <see cref="ConnectAsync"/>.</summary>
    void SetHeader(string header, string value);
}