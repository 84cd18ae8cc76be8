using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The first frames of the game scene: the table shows only once its texts are there.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class FirstFramesTests : IDisposable
{
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public FirstFramesTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    [DisplayFact]
    public void RightAfterRunGame_TheTableIsCovered_UntilItsLabelsHaveArrived()
    {
        using var server = _content.StartServer();
        string shot = Path.Combine(_data, "early.png");
        var (code, output) = Processes.Player(["--headless", "--server", server.Address, "--build", _content.Build, "--data", _data,
            "--until-log", "HotUpdateScripts: RunGame", "--frames-after", "1", "--screenshot", shot]);
        Assert.True(code == 0, output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // where the orange "Higher" button would stand without its label: the update screen's dark blue instead
        int i = (575 * image.Width + 420) * 3;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        Assert.True(r < 40 && g < 40 && b < 60, $"the table shows before its texts: {(r, g, b)}");
    }
}
