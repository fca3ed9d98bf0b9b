using System.Net;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ordane.Tests.Update;

/// <summary>
/// The hot-update URL service on a real HTTP server (Kestrel on 127.0.0.1, a free port): it records
/// every post and answers with whatever <see cref="Answer"/> gives.
/// </summary>
public sealed class UrlService : IDisposable
{
    public const string ServicePath = "/game/hot/url/get";

    private readonly WebApplication _app;
    private readonly List<(string ContentType, string Body)> _posts = [];

    public UrlService()
    {
        Answer = _ => (200, Success(HotUrl));
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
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

    public static string Success(string hotUrl) => "{\"status\":200,\"data\":{\"hotUrl\":\"" + hotUrl + "\"}}";

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}