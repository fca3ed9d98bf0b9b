using System.Net;
using System.Text.Json;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace CardGame.Hosting;

/// <summary>
/// The embedded content server on 127.0.0.1 (a free port): the URL service that tells the updater
/// where this channel's content lives, and the DLC folder as static files with byte ranges. Files
/// published into the folder while it runs are served from the next request on.
/// </summary>
internal sealed class ContentServer : IAsyncDisposable
{
    public const string ServicePath = "/game/hot/url/get";

    private readonly WebApplication _app;
    private int _requests;
    private long _bytes;

    private ContentServer(WebApplication app, string dlcFolder)
    {
        _app = app;
        DlcFolder = dlcFolder;
    }

    public string DlcFolder { get; }

    public string BaseUrl { get; private set; } = "";

    public string ServiceUrl => BaseUrl + ServicePath;

    /// <summary>Content files served (whole or in part) and the bytes sent, for the summary.</summary>
    public (int Files, long Bytes) Served => (Volatile.Read(ref _requests), Interlocked.Read(ref _bytes));

    public static async Task<ContentServer> StartAsync(string dlcFolder)
    {
        Directory.CreateDirectory(dlcFolder);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var server = new ContentServer(app, dlcFolder);
        app.MapPost(ServicePath, server.AnswerUrlService);
        app.Use(async (ctx, next) =>
        {
            await next(ctx);
            if (ctx.Request.Path.StartsWithSegments("/DLC", StringComparison.Ordinal) && ctx.Response.StatusCode is 200 or 206)
            {
                Interlocked.Increment(ref server._requests);
                Interlocked.Add(ref server._bytes, ctx.Response.ContentLength ?? 0);
            }
        });
        // Bundles, "ver" and "res" have no extension a browser knows: all are served as plain bytes.
        var types = new FileExtensionContentTypeProvider();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(dlcFolder)),
            RequestPath = "/DLC",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = types,
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    // The updater posts {"channel": …, "version": …}; the answer names the content base address
    // ("hotUrl"). This server is the only one, so it lists no "mirrors" beside it.
    private async Task AnswerUrlService(HttpContext ctx)
    {
        ctx.Response.ContentType = "application/json";
        string? channel = null, version = null;
        try
        {
            using JsonDocument body = await JsonDocument.ParseAsync(ctx.Request.Body);
            if (body.RootElement.ValueKind == JsonValueKind.Object
                && body.RootElement.TryGetProperty("channel", out JsonElement c) && c.ValueKind == JsonValueKind.String
                && body.RootElement.TryGetProperty("version", out JsonElement v) && v.ValueKind == JsonValueKind.String)
            {
                channel = c.GetString();
                version = v.GetString();
            }
        }
        catch (JsonException)
        {
        }
        if (channel is null || version is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync("{\"status\":400,\"message\":\"expected {\\\"channel\\\":…,\\\"version\\\":…}\"}");
            return;
        }
        // Written by hand rather than serialized from an object: a native host has no reflection-based serializer.
        using var answer = new MemoryStream();
        using (var json = new Utf8JsonWriter(answer))
        {
            json.WriteStartObject();
            json.WriteNumber("status", 200);
            json.WriteStartObject("data");
            json.WriteString("hotUrl", BaseUrl + "/DLC/");
            json.WriteEndObject();
            json.WriteEndObject();
        }
        await ctx.Response.Body.WriteAsync(answer.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}