using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ordane.Tests.Support;

/// <summary>What the proxy does to one request instead of passing it through unchanged.</summary>
public sealed record Fault(FaultKind Kind, long Value = 0)
{
    /// <summary>Passes the answer on but closes the connection after this many body bytes, short of the Content-Length.</summary>
    public static Fault CutAfter(long bodyBytes) => new(FaultKind.Cut, bodyBytes);

    /// <summary>Passes the answer on up to this many body bytes, then sends nothing more until the client goes away.</summary>
    public static Fault HoldAfter(long bodyBytes) => new(FaultKind.Hold, bodyBytes);

    /// <summary>Drops the Range header, so the server answers 200 with the whole file.</summary>
    public static Fault IgnoreRange { get; } = new(FaultKind.IgnoreRange);

    /// <summary>Answers with this status and a small HTML error page, without asking the server.</summary>
    public static Fault Status(int code) => new(FaultKind.Status, code);
}

public enum FaultKind
{
    Cut,
    Hold,
    IgnoreRange,
    Status,
}

/// <summary>One request the proxy saw: its path and its Range header (null when it had none).</summary>
public sealed record ProxiedRequest(string Path, string? Range);

/// <summary>
/// An HTTP proxy on 127.0.0.1 in front of a server (nginx, say) that injects faults into chosen
/// requests: a connection cut in the middle of the body, a server ignoring Range, an error status.
/// One request per connection; everything else passes through byte for byte.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly TcpListener _listener;
    private readonly int _upstreamPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(string Suffix, Fault Fault, int Left)> _rules = [];
    private readonly List<ProxiedRequest> _requests = [];
    private int _open;

    public FaultProxy(int upstreamPort)
    {
        _upstreamPort = upstreamPort;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseUrl = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string BaseUrl { get; }

    public string Url(string relative) => BaseUrl + "/" + relative;

    /// <summary>Client connections being served now (a held answer stays open until its client goes away).</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>Every request seen so far, in arrival order.</summary>
    public IReadOnlyList<ProxiedRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Applies the fault to the next <paramref name="times"/> requests whose path ends with <paramref name="pathSuffix"/>.</summary>
    public void Add(string pathSuffix, Fault fault, int times = 1)
    {
        lock (_rules)
        {
            _rules.Add((pathSuffix, fault, times));
        }
    }

    /// <summary>Removes every fault not used up yet.</summary>
    public void ClearFaults()
    {
        lock (_rules)
        {
            _rules.Clear();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private Fault? Take(string path)
    {
        lock (_rules)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                (string suffix, Fault fault, int left) = _rules[i];
                if (path.EndsWith(suffix, StringComparison.Ordinal))
                {
                    if (left <= 1)
                    {
                        _rules.RemoveAt(i);
                    }
                    else
                    {
                        _rules[i] = (suffix, fault, left - 1);
                    }
                    return fault;
                }
            }
            return null;
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        Interlocked.Increment(ref _open);
        using (client)
        {
            try
            {
                byte[]? head = await ReadHeadAsync(client);
                if (head is null)
                {
                    return;
                }

                string[] lines = Encoding.ASCII.GetString(head).Split("\r\n");
                string path = lines[0].Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
                string? range = lines.Skip(1).Where(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)).Select(l => l[6..].Trim()).FirstOrDefault();
                lock (_requests)
                {
                    _requests.Add(new ProxiedRequest(path, range));
                }

                Fault? fault = Take(path);
                if (fault is { Kind: FaultKind.Status })
                {
                    int code = (int)fault.Value;
                    string page = $"<html><body><h1>{code} Error</h1>This page is not content.</body></html>";
                    string answer = $"HTTP/1.1 {code} {Reason(code)}\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\nConnection: close\r\n\r\n{page}";
                    await client.SendAsync(Encoding.ASCII.GetBytes(answer));
                    client.Shutdown(SocketShutdown.Both);
                    return;
                }

                var forward = new StringBuilder();
                forward.Append(lines[0]).Append("\r\n");
                foreach (string line in lines.Skip(1))
                {
                    if (line.Length == 0
                        || line.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)
                        || (fault is { Kind: FaultKind.IgnoreRange } && line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)))
                    {
                        continue;
                    }
                    forward.Append(line).Append("\r\n");
                }
                forward.Append("Connection: close\r\n\r\n");

                using var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await upstream.ConnectAsync(IPAddress.Loopback, _upstreamPort);
                await upstream.SendAsync(Encoding.ASCII.GetBytes(forward.ToString()));
                long limit = fault is { Kind: FaultKind.Cut or FaultKind.Hold } ? fault.Value : long.MaxValue;
                await PipeAsync(upstream, client, limit);
                if (fault is { Kind: FaultKind.Hold })
                {
                    // Wait for the client to close (a GET sends nothing more) or for the proxy to stop.
                    await client.ReceiveAsync(new byte[1], _stop.Token);
                    return;
                }
                if (fault is { Kind: FaultKind.Cut })
                {
                    // A clean close, so exactly the bytes sent arrive (a reset may drop some unread).
                    client.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
        }
    }

    // Copies the answer to the client, at most `bodyLimit` body bytes of it.
    private static async Task PipeAsync(Socket upstream, Socket client, long bodyLimit)
    {
        byte[] buffer = new byte[64 * 1024];
        long body = -1; // body bytes sent; -1 until the end of the head was seen
        int matched = 0; // bytes of "\r\n\r\n" matched so far
        while (true)
        {
            int n = await upstream.ReceiveAsync(buffer);
            if (n == 0)
            {
                client.Shutdown(SocketShutdown.Both);
                return;
            }

            int send = n;
            if (body < 0)
            {
                for (int i = 0; i < n; i++)
                {
                    matched = buffer[i] == "\r\n\r\n"[matched] ? matched + 1 : buffer[i] == '\r' ? 1 : 0;
                    if (matched == 4)
                    {
                        body = n - i - 1;
                        break;
                    }
                }

                if (body > bodyLimit)
                {
                    send = n - (int)(body - bodyLimit);
                    body = bodyLimit;
                }
            }
            else
            {
                long room = bodyLimit - body;
                if (n > room)
                {
                    send = (int)room;
                }
                body += send;
            }

            await client.SendAsync(buffer.AsMemory(0, send));
            if (body >= bodyLimit)
            {
                return;
            }
        }
    }

    private static async Task<byte[]?> ReadHeadAsync(Socket client)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            int n = await client.ReceiveAsync(one);
            if (n == 0)
            {
                return null;
            }

            head.Add(one[0]);
            int c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n')
            {
                return [.. head];
            }
        }
        return null;
    }

    private static string Reason(int code) => code switch
    {
        404 => "Not Found",
        403 => "Forbidden",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Error",
    };
}