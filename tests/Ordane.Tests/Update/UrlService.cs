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
        _app.StartAsync().GetAwaiter().GetResult();
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = address.TrimEnd('/') + ServicePath;
    }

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