/*
 * Runs a node child process and talks to it over its standard streams, one command line in and one
 * answer line out. Background handlers collect the output: each line is queued and then announced
 * through a semaphore, on which ReadLine waits. The constructor takes the first line as the port,
 * so a finished constructor means the server has reported in. Later answers are matched to
 * commands by order alone, so commands must be sent one at a time.
 */
using System.Diagnostics;

namespace Ordane.Tests.Net;

/// <summary>
/// The real Socket.IO 2.x server (server/server.js under node) on a free port of 127.0.0.1, driven by
/// one-line commands. scripts/test.sh installs node and the server's packages; without them the
/// fixture fails and says what to install.
/// </summary>
public sealed class SocketIOServer : IDisposable
{
    private static readonly TimeSpan s_answerTimeout = TimeSpan.FromSeconds(15);

    private readonly Process _process;
    /// <summary>
    /// Guards both _lines and _errors, which the process's reader threads fill while the test
    /// thread reads them.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Queue<string> _lines = new();
    /// <summary>
    /// Holds one permit for each queued line, so a successful wait means that there is a line to
    /// take.
    /// </summary>
    private readonly SemaphoreSlim _lineArrived = new(0);
    private readonly List<string> _errors = [];

    public SocketIOServer()
    {
        string folder = Folder;
        string node = FindNode() ?? throw new InvalidOperationException(
            "The Socket.IO tests need node on PATH: install the Debian packages nodejs and npm (scripts/test.sh does).");
        // Checked before the start, so a missing installation is named at once and doesn't show up
        // as a server that fails to answer.
        if (!Directory.Exists(Path.Combine(folder, "node_modules", "socket.io")))
        {
            throw new InvalidOperationException(
                $"The Socket.IO test server's packages are missing: run 'npm ci' in {folder} (scripts/test.sh does).");
        }
        var start = new ProcessStartInfo(node, "server.js")
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("node did not start.");
        // Both handlers are attached before reading begins, so that no early line is lost. Null
        // data marks the end of the stream and isn't a line.
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_gate)
                {
                    _lines.Enqueue(e.Data);
                }
                _lineArrived.Release();
            }
        };
        // Errors are read all the time: a full, unread pipe would block the child. They are kept
        // for the timeout message.
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_gate)
                {
                    _errors.Add(e.Data);
                }
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        string first = ReadLine();
        // The expected line is "port " and a number, so the text from index 5 on is the port.
        Port = first.StartsWith("port ", StringComparison.Ordinal)
            ? int.Parse(first[5..], System.Globalization.CultureInfo.InvariantCulture)
            : throw new InvalidOperationException("The Socket.IO test server did not start: " + first);
    }

    /// <summary>The folder of the server script and its packages.</summary>
    public static string Folder
    {
        get
        {
            // The tests run from a build output folder, so the search climbs from there until a
            // parent contains the server script.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "tests", "Ordane.Tests", "Net", "server");
                if (File.Exists(Path.Combine(candidate, "server.js")))
                {
                    return candidate;
                }
            }
            throw new InvalidOperationException("tests/Ordane.Tests/Net/server/server.js was not found above " + AppContext.BaseDirectory);
        }
    }

    public int Port { get; }

    /// <summary>The address a client connects to: the WebSocket transport of Engine.IO revision 3.</summary>
    public string Url => $"ws://127.0.0.1:{Port}/socket.io/?EIO=3&transport=websocket";

    /// <summary>Sends one command and returns the server's one-line answer.</summary>
    public string Command(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
        return ReadLine();
    }

    public int Attempts()
    {
        string answer = Command("attempts");
        // An answer such as "attempts 21" gives 21.
        return int.Parse(answer["attempts ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try
        {
            // Closing the input is the request to stop. The process gets three seconds to end by
            // itself and is killed after that, so a stuck server can't outlive its test.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(3000))
            {
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    private string ReadLine()
    {
        // Waits outside the lock, because the output handler needs the lock to queue the very line
        // being waited for.
        if (!_lineArrived.Wait(s_answerTimeout))
        {
            lock (_gate)
            {
                throw new TimeoutException("The Socket.IO test server did not answer. Its errors: " + string.Join('\n', _errors));
            }
        }
        lock (_gate)
        {
            return _lines.Dequeue();
        }
    }

    private static string? FindNode()
    {
        // Folders are tried in PATH order, and within one folder "node" comes before "nodejs".
        // Null tells the constructor to fail with the installation hint.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (string name in new[] { "node", "nodejs" })
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }
        return null;
    }
}
