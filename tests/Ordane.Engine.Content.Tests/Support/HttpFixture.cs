/*
 * Hosts the web server that the request tests talk to, shared by the whole test collection.
 * InitializeAsync must finish before Put or Url is used, because it creates the served folder and
 * learns the base address. Tests place files with Put and fetch them through Url. The slow
 * endpoint is steered by a gate shared between test and server: ResetSlow arms it before a
 * request, and ReleaseSlow opens it.
 */
using System.Net;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Ordane.Engine.Content.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a free port: static files (with byte ranges) from a temporary
/// folder, an echo endpoint for posts, and a stream that sends one piece and then waits to be released.
/// </summary>
public sealed class HttpFixture : IAsyncLifetime
{
    private WebApplication? _app;
    /// <summary>
    /// Continuations run asynchronously so that opening the gate does not run the server's handler
    /// inline on the test's thread.
    /// </summary>
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ordane-content-http", Guid.NewGuid().ToString("N"));

    public string BaseUrl { get; private set; } = "";

    /// <summary>Lets the slow stream send the rest of its body.</summary>
    public void ReleaseSlow() => _release.TrySetResult();

    /// <summary>
    /// A completion source can complete just once, so a new one is needed after a release. A
    /// handler already waiting keeps the old one.
    /// </summary>
    public void ResetSlow() => _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string path) => BaseUrl + "/" + path;

    public void Put(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Folder, name), bytes);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the address is known only after the start.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        // The request's type and method come back as headers, set before the body is written
        // because headers cannot change once the response has started.
        _app.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            ctx.Response.Headers["X-Echo-Content-Type"] = ctx.Request.ContentType ?? "";
            ctx.Response.Headers["X-Echo-Method"] = ctx.Request.Method;
            ctx.Response.ContentType = "application/octet-stream";
            await ctx.Response.Body.WriteAsync(body.ToArray());
        });
        _app.MapGet("/slow", async (HttpContext ctx) =>
        {
            // The announced length covers both pieces, 32768 bytes, so a client holding the first
            // piece sees a transfer that is half done.
            ctx.Response.ContentLength = 2 * SlowPiece;
            await ctx.Response.Body.WriteAsync(new byte[SlowPiece]);
            // Without the flush the first piece could stay buffered while the handler waits.
            await ctx.Response.Body.FlushAsync();
            // The limit ends the wait after 30 seconds if no test opens the gate.
            await _release.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await ctx.Response.Body.WriteAsync(new byte[SlowPiece]);
        });
        await _app.StartAsync();
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public const int SlowPiece = 16 * 1024;

    public async Task DisposeAsync()
    {
        // Opens the gate first, so that a handler still waiting on it does not hold up the
        // shutdown.
        _release.TrySetResult();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
