/*
 * Serves a 200 MB file from a Kestrel server in this process and downloads it in turn with curl
 * and with the engine's WebRequest. Curl and Engine each return the seconds taken and throw when
 * the output has the wrong length; Hash then compares the final outputs with the source. The exit
 * code is 0 when the median ratio reaches the target, 2 when it does not and 1 when the contents
 * differ. The files live in a temporary folder named after the process id, deleted in the finally
 * block.
 */
using System.Diagnostics;
using System.Security.Cryptography;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

using Ordane.Engine;

// Download throughput of one large file over loopback: the engine's web request with a scriptable handler
// writing to a file, driven by the real-time engine loop at 60 frames per second, against curl fetching the
// same file from the same server in the same run. Prints the best and median of several alternating rounds.
const long Size = 200L * 1024 * 1024;
const double Target = 0.7;
int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;

string folder = Path.Combine(Path.GetTempPath(), "ordane-bench-web-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
try
{
    string source = Path.Combine(folder, "big.bin");
    WriteSource(source);

    WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    // Port 0 lets the system pick a free port, so the address can be read only after StartAsync
    // has bound it.
    builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
    WebApplication app = builder.Build();
    app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(folder), ServeUnknownFileTypes = true });
    await app.StartAsync();
    string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/big.bin";

    string expected = Hash(source);
    var curlTimes = new List<double>();
    var engineTimes = new List<double>();

    // One untimed round of each warms the server, the page cache and the JIT.
    Curl(url, Path.Combine(folder, "curl.out"));
    Engine(url, Path.Combine(folder, "engine.out"));
    for (int i = 0; i < rounds; i++)
    {
        curlTimes.Add(Curl(url, Path.Combine(folder, "curl.out")));
        engineTimes.Add(Engine(url, Path.Combine(folder, "engine.out")));
    }

    // Each round overwrites the same two outputs, so this checks the contents of the last round;
    // earlier ones were checked for length only. Hashing here keeps it out of the timings.
    if (Hash(Path.Combine(folder, "curl.out")) != expected || Hash(Path.Combine(folder, "engine.out")) != expected)
    {
        Console.WriteLine("FAIL: a downloaded file differs from the source");
        return 1;
    }

    double mb = Size / 1048576.0;
    double curlBest = curlTimes.Min(), engineBest = engineTimes.Min();
    double curlMedian = Median(curlTimes), engineMedian = Median(engineTimes);
    Console.WriteLine($"file: {mb:f0} MB over loopback, {rounds} rounds, engine loop at 60 fps");
    Console.WriteLine($"curl:   best {mb / curlBest,8:f1} MB/s   median {mb / curlMedian,8:f1} MB/s   ({string.Join(", ", curlTimes.Select(t => t.ToString("f3")))} s)");
    Console.WriteLine($"engine: best {mb / engineBest,8:f1} MB/s   median {mb / engineMedian,8:f1} MB/s   ({string.Join(", ", engineTimes.Select(t => t.ToString("f3")))} s)");
    // Both sides move the same bytes, so curl's time over the engine's equals the engine's
    // throughput over curl's: 0.100 s against 0.125 s gives 0.8.
    double ratioBest = curlBest / engineBest, ratioMedian = curlMedian / engineMedian;
    Console.WriteLine($"ratio engine/curl throughput: best {ratioBest:f2}, median {ratioMedian:f2} (target >= {Target})");
    await app.StopAsync();
    return ratioMedian >= Target ? 0 : 2;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// The fixed seed gives the same bytes on each run. Size is written in whole 1 MiB blocks, 200 of
// them; a Size that is not a multiple would be rounded up and fail the length checks.
static void WriteSource(string path)
{
    var rng = new Random(1);
    byte[] block = new byte[1 << 20];
    using var f = new FileStream(path, FileMode.Create);
    for (long done = 0; done < Size; done += block.Length)
    {
        rng.NextBytes(block);
        f.Write(block);
    }
}

static double Curl(string url, string output)
{
    // Removes the previous round's output, so an old file cannot pass the length check below.
    File.Delete(output);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", output, url]) { UseShellExecute = false })!;
    p.WaitForExit();
    sw.Stop();
    // The -f switch turns HTTP errors into a non-zero exit code. The length is read only after
    // exit code 0, so a message naming code 0 means the size was wrong.
    if (p.ExitCode != 0 || new FileInfo(output).Length != Size)
    {
        throw new InvalidOperationException($"curl failed with exit code {p.ExitCode}");
    }

    return sw.Elapsed.TotalSeconds;
}

// Runs one download in a fresh player. The clock starts after the player and handler are built,
// and covers the send and the loop until the completed callback calls Quit, which is what lets
// RunRealtime return.
static double Engine(string url, string output)
{
    File.Delete(output);
    string root = Path.Combine(Path.GetDirectoryName(output)!, "player");
    using var player = new EnginePlayer(new PlayerOptions { Clock = new SystemClock(), PersistentDataPath = root, StreamingAssetsPath = root });
    var handler = new FileHandler(output);
    var request = new WebRequest(url, "GET", handler, null);
    var sw = Stopwatch.StartNew();
    WebRequestAsyncOperation op = request.SendWebRequest();
    op.completed += _ => player.Quit();
    player.RunRealtime(60);
    sw.Stop();
    if (request.error is not null || new FileInfo(output).Length != Size)
    {
        throw new InvalidOperationException($"engine download failed: {request.error}");
    }

    request.Dispose();
    return sw.Elapsed.TotalSeconds;
}

static string Hash(string path)
{
    using FileStream f = File.OpenRead(path);
    // Hashing from the stream avoids holding the whole file in memory.
    return Convert.ToHexString(SHA256.HashData(f));
}

static double Median(List<double> values)
{
    double[] s = [.. values.Order()];
    // An even count averages the two middle values: 0.2, 0.3, 0.5 and 0.9 give 0.4.
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
}

/// <summary>Writes every chunk to the file as it is delivered, as the content downloader does.</summary>
internal sealed class FileHandler(string path) : DownloadHandlerScript
{
    private readonly FileStream _file = new(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        // Only the first dataLength bytes count as received, whatever the length of the array.
        _file.Write(data, 0, dataLength);
        return true;
    }

    /// <summary>
    /// Disposing flushes the 1 MiB buffer. Without it the end of the file could be missing when
    /// Engine checks the length.
    /// </summary>
    protected override void CompleteContent() => _file.Dispose();
}
