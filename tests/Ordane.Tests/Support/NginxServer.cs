using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ordane.Tests.Support;

/// <summary>
/// A real nginx (Debian's package) on 127.0.0.1 with a free port, serving <see cref="Root"/> with its
/// default byte-range support, from a configuration written here. Started by the constructor, stopped
/// on dispose; use it as a class fixture.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string _home;
    private readonly Process _process;

    public NginxServer()
    {
        string nginx = FindNginx() ?? throw new InvalidOperationException(
            "nginx is not installed. Install Debian's package: apt-get install nginx (scripts/test.sh installs it when missing).");
        _home = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ordane-nginx-" + Guid.NewGuid().ToString("N"));
        Root = System.IO.Path.Combine(_home, "www");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(System.IO.Path.Combine(_home, "temp"));

        Process? process = null;
        string? failure = null;
        // The free port is found by binding port 0 and letting it go, so another process may take it
        // before nginx binds it: try again with a new port then.
        for (int attempt = 0; attempt < 5 && process is null; attempt++)
        {
            Port = FreePort();
            File.WriteAllText(System.IO.Path.Combine(_home, "nginx.conf"), Config());
            process = Start(nginx, out failure);
        }

        _process = process ?? throw new InvalidOperationException("nginx did not start: " + failure);
        BaseUrl = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The folder nginx serves at <see cref="BaseUrl"/>.</summary>
    public string Root { get; }

    public int Port { get; private set; }

    public string BaseUrl { get; }

    public string Url(string relative) => BaseUrl + "/" + relative;

    /// <summary>Writes a file under <see cref="Root"/> and gives its address.</summary>
    public string Put(string relative, byte[] content)
    {
        string path = System.IO.Path.Combine(Root, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return Url(relative);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? FindNginx()
    {
        string[] folders = [.. (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator), "/usr/sbin", "/usr/local/sbin"];
        return folders.Where(f => f.Length > 0).Select(f => System.IO.Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // One process in the foreground (no master, no user switch: it reads the test's files as the
    // test's user), everything it writes inside the fixture's folder.
    private string Config()
    {
        string temp = System.IO.Path.Combine(_home, "temp");
        return $$"""
            daemon off;
            master_process off;
            pid {{_home}}/nginx.pid;
            error_log {{_home}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                sendfile on;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Root}};
                    location / { }
                }
            }
            """;
    }

    private Process? Start(string nginx, out string? failure)
    {
        var info = new ProcessStartInfo(nginx)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (string arg in new[] { "-p", _home, "-c", System.IO.Path.Combine(_home, "nginx.conf"), "-e", System.IO.Path.Combine(_home, "error.log") })
        {
            info.ArgumentList.Add(arg);
        }

        Process process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited)
            {
                failure = ReadLog();
                process.Dispose();
                return null;
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                failure = null;
                return process;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        process.Kill();
        process.Dispose();
        failure = "no answer on port " + Port.ToString(CultureInfo.InvariantCulture) + ". " + ReadLog();
        return null;
    }

    private string ReadLog()
    {
        string log = System.IO.Path.Combine(_home, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }
}