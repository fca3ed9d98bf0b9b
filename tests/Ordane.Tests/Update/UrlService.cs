using System.Net;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Ordane.Tests.Update;

/// <summary>
/// The hot-update URL service on a real HTTP server (Kestrel on 127.0.0.1, a free port): it records
/// every post and answers with whatever <see cref="Answer"/> gives, by default a success naming
/// <see cref="HotUrl"/> as "hotUrl" and <see cref="Mirrors"/> as "mirrors". The same server is a
/// content mirror: <see cref="MirrorRoot"/> is served under "/mirror/" with the static-file
/// middleware's byte ranges, and every request there is recorded with its Range header.
/// </summary>
public sealed class UrlService : IDisposable
{
    public const string ServicePath = "/game/hot/url/get";

    private readonly WebApplication _app;
    private readonly List<(string ContentType, string Body)> _posts = [];
    private readonly List<MirrorRequest> _mirrorRequests = [];

    public UrlService()
    {
        Answer = _ => (200, Success(HotUrl, [.. Mirrors]));
        MirrorRoot = Path.Combine(Path.GetTempPath(), "ordane-mirror-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(MirrorRoot);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (ctx, next) =>
        {
            if (ctx.Request.Path.StartsWithSegments("/mirror", StringComparison.Ordinal))
            {
                lock (_mirrorRequests)
                {
                    _mirrorRequests.Add(new MirrorRequest(ctx.Request.Path.Value!, ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null));
                }
            }
            await next(ctx);
        });
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(MirrorRoot),
            RequestPath = "/mirror",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        _app.MapPost(ServicePath, async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            string body = await reader.ReadToEndAsync();
            lock (_posts)
            {
                _posts.Add((ctx.Request.ContentType ?? "", body));
            }

            (int status, string text) = Answer(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(text);
        });
        // Content at a steady pace, so that a download stays in flight long enough to be looked at.
        _app.MapGet("/slow/{**path}", async (HttpContext ctx, string path) =>
        {
            string file = Path.GetFullPath(Path.Combine(SlowRoot, path));
            if (SlowRoot.Length == 0 || !file.StartsWith(Path.GetFullPath(SlowRoot), StringComparison.Ordinal) || !File.Exists(file))
            {
                ctx.Response.StatusCode = 404;
                return;
            }

            byte[] bytes = await File.ReadAllBytesAsync(file);
            long from = 0;
            string? range = ctx.Request.Headers.Range;
            if (range is { } r && r.StartsWith("bytes=", StringComparison.Ordinal) && r.EndsWith('-'))
            {
                from = long.Parse(r["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
            }

            ctx.Response.ContentLength = bytes.Length - from;
            for (long at = from; at < bytes.Length; at += SlowChunk)
            {
                int count = (int)Math.Min(SlowChunk, bytes.Length - at);
                await ctx.Response.Body.WriteAsync(bytes.AsMemory((int)at, count), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(SlowPause, ctx.RequestAborted);
            }
        });
        _app.StartAsync().GetAwaiter().GetResult();
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
        Url = BaseUrl + ServicePath;
    }

    public const int SlowChunk = 16 * 1024;

    public static readonly TimeSpan SlowPause = TimeSpan.FromMilliseconds(25);

    public string BaseUrl { get; }

    /// <summary>The folder served slowly under "/slow/".</summary>
    public string SlowRoot { get; set; } = "";

    public string Url { get; }

    /// <summary>The folder served under "/mirror/" (removed on dispose).</summary>
    public string MirrorRoot { get; }

    /// <summary>The address of a path below <see cref="MirrorRoot"/>.</summary>
    public string MirrorUrl(string relative) => BaseUrl + "/mirror/" + relative;

    /// <summary>Every request under "/mirror/", in arrival order.</summary>
    public IReadOnlyList<MirrorRequest> MirrorRequests
    {
        get
        {
            lock (_mirrorRequests)
            {
                return [.. _mirrorRequests];
            }
        }
    }

    /// <summary>The "mirrors" of the default answer.</summary>
    public List<string> Mirrors { get; } = [];

    /// <summary>The HTTP status and body for a posted body; by default a success naming <see cref="HotUrl"/>.</summary>
    public Func<string, (int Status, string Body)> Answer { get; set; }

    public string HotUrl { get; set; } = "";

    public IReadOnlyList<(string ContentType, string Body)> Posts
    {
        get
        {
            lock (_posts)
            {
                return [.. _posts];
            }
        }
    }

    /// <summary>One request the mirror saw: its path and its Range header (null when it had none).</summary>
    public sealed record MirrorRequest(string Path, string? Range);

    public static string Success(string hotUrl, params string[] mirrors) => mirrors.Length == 0
        ? "{\"status\":200,\"data\":{\"hotUrl\":\"" + hotUrl + "\"}}"
        : "{\"status\":200,\"data\":{\"hotUrl\":\"" + hotUrl + "\",\"mirrors\":[" + string.Join(",", mirrors.Select(m => "\"" + m + "\"")) + "]}}";

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(MirrorRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}