using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vosta.Tests.Networking;

/// <summary>
/// A real HTTP server on a free 127.0.0.1 port with the endpoints the web request tests need:
/// "/files/{name}" (static bytes with byte ranges), "/status/{code}" (that status with a text body),
/// "/media/{name}" (bodies the tests put into <see cref="Media"/>), "/drop" (states 200000 bytes, sends 70000, then cuts the connection), "/hold" (sends 1000 bytes and then
/// waits, at most 10 s, until released), "/echo-header/{name}" (the request header's value as the body).
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static readonly byte[] Big = MakeBig();

    /// <summary>Bodies served under "/media/{name}" (tests add to it).</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Media = new();

    static byte[] MakeBig()
    {
        var b = new byte[300_000];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 31 + (i >> 8));
        return b;
    }

    TestServer(WebApplication app) { _app = app; }

    public string Url { get; private set; } = "";

    public static async Task<TestServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new TestServer(app);

        app.MapGet("/files/{name}", (string name) => name switch
        {
            "big.bin" => Results.Bytes(Big, "application/octet-stream", enableRangeProcessing: true),
            "hello.txt" => Results.Bytes("hello, world"u8.ToArray(), "text/plain", enableRangeProcessing: true),
            _ => Results.NotFound(),
        });
        app.MapGet("/media/{name}", (string name) =>
            server.Media.TryGetValue(name, out var body) ? Results.Bytes(body, "application/octet-stream") : Results.NotFound());
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"body of {code}", "text/plain", statusCode: code));
        app.MapGet("/drop", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 200_000;
            await ctx.Response.Body.WriteAsync(Big.AsMemory(0, 70_000));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(50);
            ctx.Abort();
        });
        app.MapGet("/hold", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 2_000;
            await ctx.Response.Body.WriteAsync(Big.AsMemory(0, 1_000));
            await ctx.Response.Body.FlushAsync();
            await Task.WhenAny(server._release.Task, Task.Delay(10_000, ctx.RequestAborted));
        });
        app.MapGet("/echo-header/{name}", (string name, HttpRequest req) => Results.Text(req.Headers[name].ToString()));

        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        server.Url = addresses.Addresses.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        _release.TrySetResult();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
