using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

using Ordane.Content;

namespace Ordane.Net;

/// <summary>
/// <see cref="IWebSocketClient"/> over <see cref="ClientWebSocket"/>. Each connection has one receive loop,
/// which raises <see cref="OnMessage"/> in arrival order, and one send loop, which writes the queued
/// messages in order (the socket allows one send at a time, and the component sends from several threads).
/// </summary>
public sealed class WebSocketClient : IWebSocketClient
{
    /// <summary>A larger message ends the connection: a peer cannot make the player hold unbounded text.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    // Long enough for the peer to answer a close frame over a slow link; a silent peer is then dropped.
    private static readonly TimeSpan s_closeTimeout = TimeSpan.FromSeconds(2);

    private readonly Uri _uri;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private Connection? _connection;
    private int _connectionCount;
    private bool _disposed;

    public WebSocketClient(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _uri = new Uri(url);
    }

    public event EventHandler? OnOpen;

    public event EventHandler<MessageEventArgs>? OnMessage;

    public event EventHandler<ErrorEventArgs>? OnError;

    public event EventHandler? OnClose;

    public bool IsConnected => Volatile.Read(ref _connection) is { IsOpen: true };

    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    public void SetHeader(string header, string value)
    {
        ArgumentNullException.ThrowIfNull(header);
        lock (_gate)
        {
            _headers[header] = value;
        }
    }

    public async Task<bool> ConnectAsync(CancellationToken cancellationToken)
    {
        if (IsConnected)
        {
            return true;
        }
        var socket = new ClientWebSocket();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            foreach (var (name, value) in _headers)
            {
                socket.Options.SetRequestHeader(name, value);
            }
        }
        try
        {
            await socket.ConnectAsync(_uri, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            socket.Dispose();
            RaiseError(e.Message, e);
            return false;
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var connection = new Connection(this, socket);
        lock (_gate)
        {
            if (_disposed)
            {
                socket.Dispose();
                return false;
            }
            _connection?.Abort();
            Interlocked.Increment(ref _connectionCount);
            Volatile.Write(ref _connection, connection);
        }
        Raise(OnOpen);
        connection.Start();
        return true;
    }

    public void Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Volatile.Read(ref _connection)?.Enqueue(new Outgoing(text, null));
    }

    public void SendAsync(string text, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(completed);
        Connection? connection = Volatile.Read(ref _connection);
        if (connection == null || !connection.Enqueue(new Outgoing(text, completed)))
        {
            completed(false);
        }
    }

    /// <summary>Sends what is queued, then a close frame; the connection ends when the peer answers or after a short wait.</summary>
    public void Close() => Volatile.Read(ref _connection)?.CloseGracefully();

    /// <summary>Ends the connection at once; queued messages are not sent.</summary>
    public void Dispose()
    {
        Connection? connection;
        lock (_gate)
        {
            _disposed = true;
            connection = _connection;
        }
        connection?.Abort();
    }

    private void Raise(EventHandler? handler)
    {
        try
        {
            handler?.Invoke(this, EventArgs.Empty);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void RaiseError(string message, Exception? exception)
    {
        try
        {
            OnError?.Invoke(this, new ErrorEventArgs(message, exception));
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void RaiseMessage(string text)
    {
        try
        {
            OnMessage?.Invoke(this, new MessageEventArgs(text));
        }
        catch (Exception e)
        {
            // One failing handler must not end all receiving.
            EngineLog.Exception(e);
        }
    }

    private readonly record struct Outgoing(string? Text, Action<bool>? Completed)
    {
        public static Outgoing CloseMarker => new(null, null);
    }

    private sealed class Connection(WebSocketClient owner, ClientWebSocket socket)
    {
        private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = false });
        private readonly CancellationTokenSource _abort = new();
        private int _ended;
        private int _closing;

        public bool IsOpen => Volatile.Read(ref _ended) == 0 && socket.State == WebSocketState.Open;

        public void Start()
        {
            _ = Task.Run(ReceiveLoop);
            _ = Task.Run(SendLoop);
        }

        public bool Enqueue(Outgoing message) => Volatile.Read(ref _closing) == 0 && _outgoing.Writer.TryWrite(message);

        public void CloseGracefully()
        {
            if (Interlocked.Exchange(ref _closing, 1) == 0)
            {
                _outgoing.Writer.TryWrite(Outgoing.CloseMarker);
                _outgoing.Writer.TryComplete();
            }
        }

        public void Abort()
        {
            Interlocked.Exchange(ref _closing, 1);
            _outgoing.Writer.TryComplete();
            End(null);
        }

        private async Task ReceiveLoop()
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            int filled = 0;
            string? error = null;
            try
            {
                while (true)
                {
                    if (filled == buffer.Length)
                    {
                        if (buffer.Length >= MaxMessageBytes)
                        {
                            error = $"A message from the server is larger than {MaxMessageBytes} bytes.";
                            break;
                        }
                        byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxMessageBytes));
                        buffer.AsSpan(0, filled).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    ValueWebSocketReceiveResult result = await socket.ReceiveAsync(buffer.AsMemory(filled), _abort.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        await AnswerClose().ConfigureAwait(false);
                        break;
                    }
                    filled += result.Count;
                    if (!result.EndOfMessage)
                    {
                        continue;
                    }
                    if (result.MessageType == WebSocketMessageType.Text)
                    {
                        owner.RaiseMessage(Encoding.UTF8.GetString(buffer, 0, filled));
                    }
                    filled = 0;
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                if (Volatile.Read(ref _closing) == 0)
                {
                    error = e.Message;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            End(error);
        }

        private async Task SendLoop()
        {
            byte[] buffer = [];
            try
            {
                await foreach (Outgoing message in _outgoing.Reader.ReadAllAsync(_abort.Token).ConfigureAwait(false))
                {
                    if (message.Text == null)
                    {
                        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
                        timeout.CancelAfter(s_closeTimeout);
                        try
                        {
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
                            // The receive loop ends the connection when the peer's close frame arrives.
                            await Task.Delay(s_closeTimeout, _abort.Token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
                        {
                        }
                        break;
                    }
                    int size = Encoding.UTF8.GetMaxByteCount(message.Text.Length);
                    if (buffer.Length < size)
                    {
                        buffer = new byte[Math.Max(size, 4096)];
                    }
                    int count = Encoding.UTF8.GetBytes(message.Text, buffer);
                    bool sent = true;
                    try
                    {
                        await socket.SendAsync(buffer.AsMemory(0, count), WebSocketMessageType.Text, true, _abort.Token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
                    {
                        sent = false;
                    }
                    message.Completed?.Invoke(sent);
                    if (!sent)
                    {
                        break;
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            End(null);
        }

        private async Task AnswerClose()
        {
            if (socket.State == WebSocketState.CloseReceived)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
                timeout.CancelAfter(s_closeTimeout);
                try
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
                {
                }
            }
        }

        private void End(string? error)
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0)
            {
                return;
            }
            Interlocked.Exchange(ref _closing, 1);
            _outgoing.Writer.TryComplete();
            _abort.Cancel();
            socket.Abort();
            socket.Dispose();
            // What was queued and not sent is reported as not sent.
            while (_outgoing.Reader.TryRead(out Outgoing left))
            {
                left.Completed?.Invoke(false);
            }
            if (error != null)
            {
                owner.RaiseError(error, null);
            }
            owner.Raise(owner.OnClose);
        }
    }
}