/*
 * Checks the asset manager's requests for http addresses, both single assets and whole bundles,
 * against a small server run by the test itself. The constructor picks a port and starts Serve on
 * a background task, which answers by path while the test thread steps engine frames until the
 * request is done. Dispose stops the server first, which also ends Serve, and then the engine.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using tulka;
using Vosta;
using AssetsManager = tulka.Assets;

namespace Kelmar.Tests.Assets;

/// <summary>Web requests against a real HTTP server on 127.0.0.1.</summary>
public sealed class WebAssetRequestTests : IDisposable
{
    private readonly AssetsFixture _fx = new();
    private readonly HttpListener _server = new();
    private readonly string _address;
    private readonly CancellationTokenSource _stop = new();

    public WebAssetRequestTests()
    {
        int port;
        // Port 0 lets the system choose a free port. The probe only reads that number and is
        // stopped before the real listener, whose prefix needs an explicit port, takes it over.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        _address = $"http://127.0.0.1:{port}/";
        _server.Prefixes.Add(_address);
        _server.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw. Returning here ends the loop
            // quietly, as nobody awaits this task.
            try { context = await _server.GetContextAsync(); }
            catch (Exception) { return; }
            byte[] body;
            if (context.Request.Url!.AbsolutePath == "/greeting.txt")
            {
                body = Encoding.UTF8.GetBytes("hello from the web");
                context.Response.StatusCode = 200;
            }
            else if (context.Request.Url!.AbsolutePath.EndsWith(".bundle", StringComparison.Ordinal))
            {
                // The same one-asset bundle answers every name ending in ".bundle", so tests may
                // ask for whatever bundle name they like.
                var writer = new BundleWriter();
                writer.Add("Assets/HotUpdateResources/UI/label.txt", AssetKind.Text, Encoding.UTF8.GetBytes("over the web"));
                body = writer.ToArray();
                context.Response.StatusCode = 200;
            }
            else if (context.Request.Url!.AbsolutePath == "/data.bin")
            {
                body = new byte[] { 1, 2, 3, 250 };
                context.Response.StatusCode = 200;
            }
            else
            {
                body = Encoding.UTF8.GetBytes("no such file");
                context.Response.StatusCode = 404;
            }
            // Has to be set before the body is written, because the headers go out with the first
            // write.
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _server.Stop();
        _server.Close();
        _fx.Dispose();
    }

    [Fact]
    public void TextRequest_FillsTextAndLeavesAssetEmpty()
    {
        var request = AssetsManager.LoadAssetAsync(_address + "greeting.txt", typeof(TextAsset))!;

        Assert.IsType<WebAssetRequest>(request);
        _fx.StepUntil(() => request.isDone);
        Assert.Null(request.error);
        Assert.Equal("hello from the web", request.text);
        Assert.Null(request.asset);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void OtherKinds_FillBytes()
    {
        var request = AssetsManager.LoadAssetAsync(_address + "data.bin", typeof(EngineObject))!;

        _fx.StepUntil(() => request.isDone);
        // 250 is not valid in UTF-8, so the bytes would not survive a detour through text.
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, request.bytes);
        Assert.Null(request.text);
    }

    [Fact]
    public void FailedRequest_CarriesTheWebRequestsError_AndUnloadReleasesIt()
    {
        var request = AssetsManager.LoadAssetAsync(_address + "missing.txt", typeof(TextAsset))!;

        _fx.StepUntil(() => request.isDone);
        // The error is the status line, not the body "no such file" that the server sends with it.
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);

        request.Unload();
        Assert.Null(request.error);
        Assert.Null(request.text);
    }

    [Fact]
    public void BundleFromAWebAddress_OpensFromTheDownloadedBytes()
    {
        AssetsManager.runtimeMode = false; // no manifest needed: bundles are asked for by name
        AssetsManager.Initialize();
        // Initialize points basePath at the shipped folder, so the server's address has to be set
        // after it.
        AssetsManager.basePath = _address;

        var request = AssetsManager.LoadBundleAsync("ui.bundle")!;

        Assert.IsType<WebBundleRequest>(request);
        Assert.Equal(_address + "ui.bundle", request.url);
        _fx.StepUntil(() => request.isDone);
        Assert.Null(request.error);
        // The bare file name is enough, although the bundle stores the asset under its full path.
        var label = (TextAsset)request.assetBundle!.LoadAsset("label.txt", typeof(TextAsset))!;
        Assert.Equal("over the web", label.text);
    }

    [Fact]
    public void WebBundleUnloadedBeforeItFinished_LeavesNoBundleOpen()
    {
        AssetsManager.runtimeMode = false;
        AssetsManager.Initialize();
        AssetsManager.basePath = _address;
        // Compared as a before and after count, so bundles already open do not matter.
        int openBefore = AssetBundle.GetAllLoadedAssetBundles().Length;

        var request = AssetsManager.LoadBundleAsync("late.bundle")!;
        request.Unload();
        // Nothing signals that a bundle was not opened, so the test waits a fixed time: 30 frames
        // with 2 ms pauses give the server at least 60 ms to answer.
        for (int i = 0; i < 30; i++) { _fx.Step(); Thread.Sleep(2); }

        Assert.True(request.isDone);
        Assert.Null(request.assetBundle);
        Assert.Equal(openBefore, AssetBundle.GetAllLoadedAssetBundles().Length);
    }
}
