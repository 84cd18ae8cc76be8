/*
 * Checks that a quick tap in a real window reaches the game and counts as one guess. The player
 * program runs twice against the same server, build and data folder: first headless, to save a
 * picture of the table before any guess, then in a window that xdotool clicks. The second run ends
 * itself shortly after the guess is logged and saves its own picture. The two pictures are then
 * compared by region, so the test sees the effect on screen as well as in the log.
 */
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The game in a real window under the display, clicked with real pointer events (xdotool).</summary>
[Collection(SampleContentCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    /// <summary>
    /// Both runs wait for this log line, so the first picture and the click come only after the
    /// table exists.
    /// </summary>
    const string Ready = "HotUpdateScripts: table ready";
    readonly SampleContent _content;
    /// <summary>
    /// The screenshots are saved here too, so Dispose removes them together with the players' data.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public WindowInputTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    [DisplayFact]
    public void ATap_WithPressAndReleaseInOneFrame_CountsAsAGuess()
    {
        using var server = _content.StartServer();
        string[] road = ["--server", server.Address, "--build", _content.Build, "--data", _data];
        // the table as dealt: "Cards left: 51" under the deck
        string dealt = Path.Combine(_data, "dealt.png");
        var (code, output) = Processes.Player([.. road, "--headless", "--until-log", Ready, "--frames-after", "20", "--screenshot", dealt]);
        Assert.True(code == 0, output);

        string guessed = Path.Combine(_data, "guessed.png");
        using var player = RunningProcess.Player([.. road, "--until-log", "HotUpdateScripts: guess", "--frames-after", "5", "--screenshot", guessed]);
        Assert.True(player.WaitFor(Ready), "the game did not start: " + player.Output);
        // The search can print several window ids, one per line, and the click goes to the first.
        string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", player.Process.Id.ToString()).Split('\n')[0];
        // the pointer enters first, then one click: press and release sent at once, as a touchpad tap
        Xdotool("mousemove", "--window", window, "500", "575", "sleep", "0.5", "click", "1");
        Assert.True(player.WaitForExit(60), "no guess was counted: " + player.Output);
        Assert.True(player.Process.ExitCode == 0, player.Output);
        Assert.Contains("HotUpdateScripts: guess higher", player.Output);

        // one card drawn: the count under the deck changed, the title did not
        var before = ImageResult.FromMemory(File.ReadAllBytes(dealt), ColorComponents.RedGreenBlue);
        var after = ImageResult.FromMemory(File.ReadAllBytes(guessed), ColorComponents.RedGreenBlue);
        // This strip spans x 430 to 849 and y 30 to 69 and must match in both runs.
        Assert.True(SameRegion(before, after, 430, 30, 420, 40), "the two screenshots differ outside the counts");
        Assert.False(SameRegion(before, after, 150, 445, 140, 30), "the cards-left count did not change");
    }

    static bool SameRegion(ImageResult a, ImageResult b, int x, int y, int width, int height)
    {
        for (int row = y; row < y + height; row++)
            for (int col = x; col < x + width; col++)
                for (int c = 0; c < 3; c++)
                {
                    // Pixels are stored row by row with three bytes each, so at width 1000 the
                    // pixel in row 30, column 430 starts at byte 91290. The width of a is used for
                    // both images, so they must be equally wide.
                    int i = (row * a.Width + col) * 3 + c;
                    // A colour channel may differ by up to 8 before the regions count as
                    // different, which lets slight rendering noise pass.
                    if (Math.Abs(a.Data[i] - b.Data[i]) > 8) return false;
                }
        return true;
    }

    static string Xdotool(params string[] args)
    {
        var (code, output) = Processes.RunProgram("xdotool", 30, args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + ": " + output);
        return output.Trim();
    }
}
