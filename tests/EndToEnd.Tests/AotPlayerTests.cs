using System.Text.RegularExpressions;
using Kelmar.Tools.Sample;
using StbImageSharp;
using Vosta.Raylib;

namespace EndToEnd.Tests;

/// <summary>
/// The whole road with the NativeAOT player (published by .ci/setup.d/50-aot.sh into artifacts/aot-player): the hot
/// assembly runs in the interpreter where no code is generated at run time. The same checks as the JIT player's.
/// </summary>
[Collection(SampleContentCollection.Name)]
public sealed class AotPlayerTests : IDisposable
{
    const string Ready = "HotUpdateScripts: table ready";
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-aot-data-").FullName;

    public AotPlayerTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>The published binary: KELMAR_AOT_PLAYER, else artifacts/aot-player/Kelmar.Player in the repository.</summary>
    public static string Binary => Environment.GetEnvironmentVariable("KELMAR_AOT_PLAYER") is { Length: > 0 } named
        ? named
        : Path.Combine(Repo.Root, "artifacts", "aot-player", "Kelmar.Player");

    static (int Code, string Output) Player(params string[] args)
    {
        Assert.True(File.Exists(Binary), $"no NativeAOT player at {Binary}: publish it with `bash -c '. .ci/setup.d/50-aot.sh'` " +
            "(its log: artifacts/aot-player.log)");
        return Processes.RunProgram(Binary, 120, args);
    }

    [AotFact]
    public void EmbeddedServer_FirstStart_UpdatesRunsGameAndPlaysARoundToAResult_WithAScreenshot()
    {
        // no --server: the binary serves the build with its own embedded update server
        string shot = Path.Combine(_data, "round.png");
        var (code, output) = Player("--build", _content.Build, "--data", _data, "--headless", "--frames", "40000",
            "--click-on", "GameCanvas/Controls/Higher", "--click-on", "GameCanvas/Controls/Lower", "--click-every", "90",
            "--until-log", "round over", "--frames-after", "30", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("update server: http://127.0.0.1:", output);
        Assert.Contains("[Kelmar] HotUpdateScripts: RunGame", output);
        Assert.Contains(Ready + ", round 1", output);
        var result = Regex.Match(output, @"round over, (win|loss), score (\d), misses (\d)");
        Assert.True(result.Success, output);
        int score = int.Parse(result.Groups[2].Value), misses = int.Parse(result.Groups[3].Value);
        Assert.True(result.Groups[1].Value == "win" ? score == 5 && misses < 3 : misses == 3 && score < 5, result.Value);
        // the shipped content was copied into the data folder and brought to the server's version
        Assert.True(File.Exists(Path.Combine(_data, "DLC", "res")), output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // the result panel over the table: its dark blue, and its green "Play again" button
        var panel = Pixel(image, 640, 210);
        Assert.True(panel.B > panel.R + 15 && panel.R < 80, $"no result panel: {panel}");
        var again = Pixel(image, 560, 425);
        Assert.True(again.G > again.R + 40 && again.G > again.B + 20, $"no green Play again button: {again}");
    }

    [AotFact]
    public void NamedServer_Windowed_ThenAChangedTexture_DownloadsOnlyItsBundle_AndTheGameShowsIt()
    {
        using var content = SampleContent.CreateCopy();
        using var server = content.StartServer();
        string shot = Path.Combine(_data, "table.png");
        string[] start = ["--server", server.Address, "--build", content.Build, "--data", _data,
            "--until-log", Ready, "--frames-after", "20", "--screenshot", shot];
        // the first start in a real window, the second headless
        var (code, output) = Player(start);
        Assert.True(code == 0, output);
        Assert.Contains("in a window", output);
        var back = Pixel(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue), 160, 250);
        Assert.True(back.B > back.R + 40, $"no blue card back: {back}");

        string backFile = Path.Combine(content.Project, SampleScenes.CardFolder, "back.png");
        var red = new byte[CardArt.CardWidth * CardArt.CardHeight * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 200; red[i + 3] = 255; }
        File.WriteAllBytes(backFile, PngWriter.Encode(CardArt.CardWidth, CardArt.CardHeight, red));
        content.BuildAgain();
        server.ClearRequests();
        (code, output) = Player([.. start, "--headless"]);
        Assert.True(code == 0, output);
        Assert.True(server.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(["ui.bundle", "ver"],
            server.Requests.Where(r => r.Status is 200 or 206).Select(r => r.Path.Split('/').Last()).Order(StringComparer.Ordinal));
        back = Pixel(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue), 160, 250);
        Assert.True(back.R > 150 && back.G < 60 && back.B < 60, $"the deck does not show the new red back: {back}");
    }

    [AotFact]
    public void Realtime_TheRoundReachesTheScoreboard_AndTheTopFiveComeBack_ThroughTheJsonLibrary()
    {
        // Socket.IO packets are JSON (Newtonsoft.Json's JToken, JObject and JArray, in the framework and in hot code):
        // what the binary keeps of the library must carry a round's result out and the scoreboard back in
        using var board = new ScoreboardTests.ScoreboardServer();
        using var server = _content.StartServer();
        ScoreboardTests.PlayARoundOnline(Player, server, _content, _data, board);
    }

    static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}

/// <summary>
/// A test of the NativeAOT player: it needs the published binary and a display. Under CI (CI=true) it always runs, so a
/// failed publish fails the test instead of passing quietly; elsewhere it is skipped, with the reason, when either is missing.
/// </summary>
public sealed class AotFactAttribute : FactAttribute
{
    public AotFactAttribute()
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) return;
        if (!File.Exists(AotPlayerTests.Binary))
            Skip = $"no NativeAOT player at {AotPlayerTests.Binary} (publish it with `bash -c '. .ci/setup.d/50-aot.sh'`)";
        else if (!RaylibHost.DisplayAvailable())
            Skip = "no display: DISPLAY is not set (source .ci/setup.d/20-display.sh to start Xvfb)";
    }
}
