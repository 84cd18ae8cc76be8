using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelmar.UpdateServer;

/// <summary>
/// The update server: serves the files of a content folder at "/hot/DLC/{platform}/{file}" (the folder
/// holds one sub-folder per platform) with byte ranges ("Range" → 206 with "Content-Range", a range
/// past the end → 416), and applies <see cref="ServerFaults"/> for tests. Nothing outside the content
/// folder is ever served: ".." paths, absolute paths and links that lead out are answered 404.
/// </summary>
public sealed class UpdateServerHost : IAsyncDisposable, IDisposable
{
    /// <summary>The path under which the content folder is served.</summary>
    public const string ContentPath = "/hot/DLC";

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private long _requestIndex = -1;
    private long _answered;

    private UpdateServerHost(WebApplication app, string root, ServerFaults faults)
    {
        _app = app;
        Root = root;
        Faults = faults;
    }

    /// <summary>Full path of the content folder.</summary>
    public string Root { get; }

    /// <summary>The fault switches (all off by default).</summary>
    public ServerFaults Faults { get; }

    /// <summary>Scheme, host and port the server listens on, e.g. "http://127.0.0.1:50123".</summary>
    public string Address { get; private set; } = string.Empty;

    /// <summary>The content address, <see cref="Address"/> + "/hot/DLC/".</summary>
    public string ContentAddress => Address + ContentPath + "/";

    /// <summary>Every answered request so far, in order of completion (see <see cref="WaitIdle"/>).</summary>
    public IReadOnlyList<ServedRequest> Requests => _requests.ToArray();

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests() => _requests.Clear();

    /// <summary>Requests that have arrived and are not answered yet.</summary>
    public int Pending => (int)(Interlocked.Read(ref _requestIndex) + 1 - Interlocked.Read(ref _answered));

    /// <summary>
    /// Waits until every request that has arrived is answered and recorded (a client can have the whole
    /// body before the server has finished its bookkeeping). False after <paramref name="timeout"/>.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Pending > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Starts a server for <paramref name="contentDir"/> on <paramref name="url"/> (port 0 picks a free
    /// port; see <see cref="Address"/>) and returns once it accepts connections. Only a server that owns its
    /// process (<paramref name="ownsProcess"/>, the standalone command) takes Ctrl+C and SIGTERM; a server
    /// embedded in an app leaves them to the app, which stops the server with the rest of itself.
    /// </summary>
    public static UpdateServerHost Start(string contentDir, string url = "http://127.0.0.1:0", ServerFaults? faults = null,
        bool ownsProcess = false)
    {
        string root = Path.GetFullPath(contentDir);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"Content folder not found: {root}");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        if (!ownsProcess) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        var host = new UpdateServerHost(app, root, faults ?? new ServerFaults());
        host.Configure(app);
        // Off the caller's synchronization context: a game engine's main thread pumps its own queue
        // only between frames, and waiting here on it would never return.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        host.Address = addresses!.Addresses.First().TrimEnd('/');
        return host;
    }

    private void Configure(WebApplication app)
    {
        var stopping = app.Lifetime.ApplicationStopping;
        var provider = new PhysicalFileProvider(Root);
        var files = new StaticFileOptions
        {
            FileProvider = provider,
            RequestPath = ContentPath,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        };

        app.Use(async (context, next) =>
        {
            var request = context.Request;
            string? range = request.Headers.Range;
            long index = Interlocked.Increment(ref _requestIndex);
            string? relative = RelativeFilePath(request);
            if (relative is null || !HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                Record(context, range, 0);
                return;
            }

            var faults = Faults.Choose?.Invoke(new FaultRequest(relative, range, index)) ?? Faults;
            if (faults.Answer500 || faults.AnswerStatus is not null)
            {
                int status = faults.AnswerStatus ?? StatusCodes.Status500InternalServerError;
                context.Response.StatusCode = status;
                await context.Response.WriteAsync("fault switch: " + status);
                Record(context, range, 0);
                return;
            }
            if (faults.IgnoreRange)
            {
                request.Headers.Remove("Range");
                request.Headers.Remove("If-Range");
            }

            var original = context.Features.Get<IHttpResponseBodyFeature>()!;
            var body = new FaultStream(original.Stream, context, faults, stopping);
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(body, original));
            try
            {
                await next(context);
                await body.FlushAsync(context.RequestAborted);
            }
            catch (OperationCanceledException) { /* client gone, stalled answer ended, or server stopping */ }
            finally
            {
                context.Features.Set(original);
                Record(context, range, body.Written);
            }
        });
        app.UseStaticFiles(files);
        app.Run(context => { context.Response.StatusCode = StatusCodes.Status404NotFound; return Task.CompletedTask; });
    }

    // "/hot/DLC/{platform}/{file...}" → "{platform}/{file...}" when it names a regular file that really
    // lies inside the content folder (links resolved), else null.
    private string? RelativeFilePath(HttpRequest request)
    {
        string path = request.Path.Value ?? string.Empty;
        if (!path.StartsWith(ContentPath + "/", StringComparison.Ordinal)) return null;
        string relative = path[(ContentPath.Length + 1)..];
        var segments = relative.Split('/');
        if (segments.Length < 2 || segments.Any(s => s is "" or "." or ".." || s.Contains('\\') || s.Contains('\0')))
            return null;

        string full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!IsInside(full) || !File.Exists(full)) return null;
        // A link inside the folder must not lead out of it.
        for (string? p = full; p != null && p.Length > Root.Length; p = Path.GetDirectoryName(p))
        {
            FileSystemInfo info = p == full ? new FileInfo(p) : new DirectoryInfo(p);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !IsInside(Path.GetFullPath(target.FullName))) return null;
            }
        }
        return relative;
    }

    private bool IsInside(string full) =>
        full.StartsWith(Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private void Record(HttpContext context, string? range, long bytes)
    {
        _requests.Enqueue(new ServedRequest(context.Request.Path.Value ?? "", range, context.Response.StatusCode, bytes));
        Interlocked.Increment(ref _answered);
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C or SIGTERM); for a server started with <c>ownsProcess</c>.</summary>
    public void WaitForShutdown() => _app.WaitForShutdown();

    /// <summary>Stops the server; open answers (a stall too) end at once.</summary>
    public void Stop() => Task.Run(() => _app.StopAsync()).GetAwaiter().GetResult();

    /// <inheritdoc/>
    public void Dispose() { Stop(); Task.Run(() => _app.DisposeAsync().AsTask()).GetAwaiter().GetResult(); }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync() { await _app.StopAsync(); await _app.DisposeAsync(); }

    /// <summary>The lifetime of an embedded server: it hooks no signal (the console lifetime would cancel the
    /// process's Ctrl+C and SIGTERM and stop only the server, leaving the app running).</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
