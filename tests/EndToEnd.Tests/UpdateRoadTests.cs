using Kelmar.Tools.Sample;
using Kelmar.UpdateServer;

namespace EndToEnd.Tests;

/// <summary>The player's start-up road against a real update server on 127.0.0.1, with content built by the pipeline.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class UpdateRoadTests : IDisposable
{
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public UpdateRoadTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    static string[] Downloads(UpdateServerHost server) =>
        server.Requests.Where(r => r.Status is 200 or 206).Select(r => r.Path.Split('/').Last()).Order(StringComparer.Ordinal).ToArray();

    (int Code, string Output) Start(UpdateServerHost server, SampleContent content, params string[] extra) =>
        Processes.Player(["--headless", "--frames", "1500", "--server", server.Address, "--build", content.Build, "--data", _data, .. extra]);

    static int LocalVersion(string data)
    {
        using var reader = new BinaryReader(File.OpenRead(Path.Combine(data, "DLC", "ver")));
        return reader.ReadInt32();
    }

    [Fact]
    public void FirstStart_CopiesTheShippedContent_AndASecondStartDownloadsNothing()
    {
        Assert.Contains("[1/5] compiling the hot scripts", _content.FirstBuildOutput);
        Assert.Contains("[4/5] shipped copy for the player (Linux, version 1)", _content.FirstBuildOutput);
        using var server = _content.StartServer();

        var (code, output) = Start(server, _content);
        Assert.True(code == 0, output);
        // the shipped copy equals the server's version 1: only the version list is fetched
        Assert.Equal(["ver"], Downloads(server));
        Assert.Equal(1, LocalVersion(_data));
        Assert.True(File.Exists(Path.Combine(_data, "DLC", "res")));

        server.ClearRequests();
        (code, output) = Start(server, _content);
        Assert.True(code == 0, output);
        Assert.Equal(["ver"], Downloads(server));
    }

    [Fact]
    public void AChangedTexture_IsTheOnlyBundleTheNextStartDownloads()
    {
        using var content = SampleContent.CreateCopy();
        using var server = content.StartServer();
        var (code, output) = Start(server, content);
        Assert.True(code == 0, output);
        Assert.Equal(["ver"], Downloads(server));

        string back = Path.Combine(content.Project, SampleScenes.CardFolder, "back.png");
        var red = new byte[CardArt.CardWidth * CardArt.CardHeight * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 200; red[i + 3] = 255; }
        File.WriteAllBytes(back, PngWriter.Encode(CardArt.CardWidth, CardArt.CardHeight, red));
        string rebuild = content.BuildAgain();
        Assert.Contains("version 2:", rebuild);
        Assert.Contains("[4/5] shipped copy kept", rebuild);

        server.ClearRequests();
        (code, output) = Start(server, content);
        Assert.True(code == 0, output);
        Assert.Equal(["ui.bundle", "ver"], Downloads(server));
        Assert.Equal(2, LocalVersion(_data));

        server.ClearRequests();
        (code, output) = Start(server, content);
        Assert.True(code == 0, output);
        Assert.Equal(["ver"], Downloads(server));
    }

    [Fact]
    public void AnUnchangedRebuild_KeepsTheVersionAndEveryBundle()
    {
        string bundles = Path.Combine(_content.ServerFolder, "Linux");
        var before = Directory.GetFiles(bundles).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        string output = _content.BuildAgain();
        Assert.Contains("version 1: 4 bundles", output);
        Assert.Contains("nothing changed", output);
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(bundles, name!)));
    }
}
