/*
 * These tests drive the player as a child process from content update to a finished round and
 * judge it by its exit code, its console output and its screenshots. The server runs inside the
 * test process, so a test can also read which files were requested. Start gives each run the same
 * data folder, which lets a second run in one test begin with what the first one downloaded. The
 * screenshot test depends on that order: run, change one image, rebuild, clear the request list,
 * run again.
 */
using System.Text.RegularExpressions;
using Kelmar.Tools.Sample;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The whole road into the game: update, game scene, hot assembly, bindings, RunGame, and play.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class GameRoadTests : IDisposable
{
    const string Ready = "HotUpdateScripts: table ready";
    readonly SampleContent _content;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test begins with an empty
    /// data folder and downloads the content afresh.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public GameRoadTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    (int Code, string Output) Start(Kelmar.UpdateServer.UpdateServerHost server, SampleContent content, params string[] extra) =>
        Processes.Player(["--server", server.Address, "--build", content.Build, "--data", _data, .. extra]);

    [Fact]
    public void Headless_LoadsTheGameScene_AndRunsRunGame()
    {
        using var server = _content.StartServer();
        var (code, output) = Start(server, _content, "--headless", "--frames", "20000", "--until-log", Ready);
        Assert.True(code == 0, output);
        Assert.Contains("[Kelmar] HotUpdateScripts: RunGame", output);
        Assert.Contains(Ready + ", round 1", output);
    }

    [Fact]
    public void ScriptedClicks_SwitchTheLanguage_AndPlayARoundToAResult()
    {
        using var server = _content.StartServer();
        // The guesses may win or lose, so the run waits for "round over" with either result, and
        // the checks below accept both.
        var (code, output) = Start(server, _content, "--headless", "--frames", "40000", "--click-on", "GameCanvas/Controls/Higher",
            "--click-on", "GameCanvas/Controls/Language", "--click-on", "GameCanvas/Controls/Lower", "--click-every", "90", "--until-log", "round over", "--frames-after", "30");
        Assert.True(code == 0, output);
        // Each count is matched as a single digit, which is enough because a round stops at score
        // 5 or at 3 misses. "round over, win, score 5, misses 2" passes; a win with 3 misses does
        // not.
        var result = Regex.Match(output, @"round over, (win|loss), score (\d), misses (\d)");
        Assert.True(result.Success, output);
        bool won = result.Groups[1].Value == "win";
        int score = int.Parse(result.Groups[2].Value), misses = int.Parse(result.Groups[3].Value);
        Assert.Contains("HotUpdateScripts: language zh-cn", output);
        // a round ends at five right guesses or at three wrong ones
        Assert.True(won ? score == 5 && misses < 3 : misses == 3 && score < 5, result.Value);
    }

    [DisplayFact]
    public void Screenshot_ShowsTheTable_AndAChangedCardBackAfterTheUpdate()
    {
        // This test overwrites an image, so it works on its own copy; the shared content must stay
        // unchanged for the other tests of the collection.
        using var content = SampleContent.CreateCopy();
        using var server = content.StartServer();
        string shot = Path.Combine(_data, "table.png");
        var (code, output) = Start(server, content, "--headless", "--until-log", Ready, "--frames-after", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // the felt between the bottom buttons, not the update screen's dark blue
        var felt = Pixel(image, 640, 690);
        Assert.True(felt.G > felt.R + 40 && felt.G > felt.B + 20, $"no green felt at the bottom: {felt}");
        // the face-up card's ivory beside its pip, and the deck's blue back
        var face = Pixel(image, 600, 250);
        Assert.True(face.R > 220 && face.G > 210 && face.B > 190, $"no card face: {face}");
        var back = Pixel(image, 160, 250);
        Assert.True(back.B > back.R + 40, $"no blue card back: {back}");

        string backFile = Path.Combine(content.Project, SampleScenes.CardFolder, "back.png");
        var red = new byte[CardArt.CardWidth * CardArt.CardHeight * 4];
        // Four bytes per pixel: red 200 and alpha 255 are set, green and blue stay 0. That lies
        // well inside the limits checked at the end (red above 150, the others below 60).
        for (int i = 0; i < red.Length; i += 4) { red[i] = 200; red[i + 3] = 255; }
        File.WriteAllBytes(backFile, PngWriter.Encode(CardArt.CardWidth, CardArt.CardHeight, red));
        content.BuildAgain();
        // Without this the first run's full download would still be listed and the exact
        // comparison below would fail.
        server.ClearRequests();
        (code, output) = Start(server, content, "--headless", "--until-log", Ready, "--frames-after", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        // Only successful answers, whole (200) or partial (206), count as downloads. The changed
        // card back must cost exactly one bundle and the version file; an additional bundle or a
        // repeated fetch lengthens the list and fails.
        Assert.Equal(["ui.bundle", "ver"],
            server.Requests.Where(r => r.Status is 200 or 206).Select(r => r.Path.Split('/').Last()).Order(StringComparer.Ordinal));
        image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        back = Pixel(image, 160, 250);
        Assert.True(back.R > 150 && back.G < 60 && back.B < 60, $"the deck does not show the new red back: {back}");
    }

    static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Pixels lie row by row from the top, three bytes each, because the image was decoded as
        // RedGreenBlue. At a width of 1280, (640, 690) gives (690 * 1280 + 640) * 3 = 2651520.
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
