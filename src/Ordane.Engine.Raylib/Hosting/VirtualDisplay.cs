using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ordane.Engine.Raylib;

/// <summary>
/// An X server without a screen (Xvfb) for running the window where there is no desktop: tests,
/// benchmarks, CI. Xvfb picks a free display number itself and reports it, so parallel runs never
/// collide. While it runs, DISPLAY points at it for this process, native libraries included.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    public const string InstallHint = "Xvfb is not installed: install the Debian package 'xvfb' (apt-get install xvfb), or run scripts/test.sh, which installs what the tests need.";

    private readonly Process _process;
    private readonly string? _previousDisplay;
    private bool _disposed;

    private VirtualDisplay(Process process, string display, string? previous)
    {
        _process = process;
        this.display = display;
        _previousDisplay = previous;
    }

    /// <summary>The display name, such as ":1".</summary>
    public string display { get; }

    /// <summary>
    /// Starts Xvfb with one screen of the given size and points DISPLAY at it. <paramref name="serverArguments"/>
    /// go to Xvfb after ours (for example "-extension", "GLX" for a server without OpenGL).
    /// </summary>
    public static VirtualDisplay Start(int width = 1280, int height = 720, TimeSpan? timeout = null, IEnumerable<string>? serverArguments = null)
    {
        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(InstallHint);
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // -displayfd 1: Xvfb chooses an unused display and writes its number to standard output once it accepts clients.
        // -noreset: an X server resets when its last client leaves and refuses connections while it does, so
        // a window opened just after another closed (one test after the next) would find no display.
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-nocursor", "-noreset" })
        {
            info.ArgumentList.Add(arg);
        }

        foreach (string arg in serverArguments ?? [])
        {
            info.ArgumentList.Add(arg);
        }

        Process process = Process.Start(info) ?? throw new InvalidOperationException($"'{xvfb}' did not start.");
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        Task<string?> line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout ?? TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out int number))
        {
            Stop(process);
            string log;
            lock (errors)
            {
                log = errors.ToString();
            }

            throw new InvalidOperationException($"Xvfb did not report a display: {(log.Length > 0 ? log.Trim() : "no output")}");
        }

        string display = $":{number}";
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display);
        return new VirtualDisplay(process, display, previous);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Stop(_process);
        SetDisplay(_previousDisplay);
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    // .NET keeps its own copy of the environment; native code (the windowing library) reads the C one.
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            if (value is null)
            {
                _ = UnsetEnv("DISPLAY");
            }
            else
            {
                _ = SetEnv("DISPLAY", value, 1);
            }
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}