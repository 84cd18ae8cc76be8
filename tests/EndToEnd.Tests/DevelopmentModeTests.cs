using Kelmar.Tools.Sample;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The development mode (`--dev`) on a temporary copy of the sample content and hot scripts: an edited script and an
/// edited texture show in the running window without a restart, and a compile error is shown while the last good
/// build keeps running. The repository's own files are never touched.
/// </summary>
public sealed class DevelopmentModeTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("kelmar-dev-test-").FullName;

    string Content => Path.Combine(_root, "content");
    string Scripts => Path.Combine(_root, "scripts");
    string Shot(int n) => Path.Combine(_root, $"shot-{n}.png");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void EditedScriptsAndTextures_ReloadInTheRunningWindow_AndACompileErrorKeepsTheLastGoodBuild()
    {
        SampleContent.CopyTree(Path.Combine(Repo.Root, "content"), Content);
        Directory.CreateDirectory(Scripts);
        foreach (var file in Directory.GetFiles(Path.Combine(Repo.Root, "src", "HotUpdateScripts"), "*.cs"))
            File.Copy(file, Path.Combine(Scripts, Path.GetFileName(file)));

        using var player = RunningProcess.Player("--dev", "--content", Content, "--scripts", Scripts, "--headless",
            "--screenshot", Path.Combine(_root, "shot.png"), "--data", Path.Combine(_root, "data"));
        var first = WaitForShot(player, 1);
        Assert.True(IsBlueBack(Pixel(first, 160, 250)), $"the deck is not the blue back: {Pixel(first, 160, 250)}");
        Assert.True(IsFelt(Pixel(first, 640, 690)), $"no green felt: {Pixel(first, 640, 690)}");
        var frame = Pixel(first, Frame.X, Frame.Y);
        Assert.True(frame.R > 180 && frame.G > 180 && frame.B > 180, $"the deck's frame is not light: {frame}");

        // a script edit: the deck is tinted red
        string table = Path.Combine(Scripts, "GameTable.cs");
        string source = File.ReadAllText(table);
        Assert.Contains("else deck.color = Color.white;", source);
        File.WriteAllText(table, source.Replace("else deck.color = Color.white;", "else deck.color = new Color(1f, 0.2f, 0.2f, 1f);"));
        var second = WaitForShot(player, 2);
        var deck = Pixel(second, Frame.X, Frame.Y);
        Assert.True(IsRed(deck), $"the deck is not tinted red after the script edit: {deck}");

        // a texture edit: the felt turns blue
        string felt = Path.Combine(Content, SampleScenes.CardFolder, "felt.png");
        var feltImage = ImageResult.FromMemory(File.ReadAllBytes(felt), ColorComponents.RedGreenBlueAlpha);
        var blue = new byte[feltImage.Width * feltImage.Height * 4];
        for (int i = 0; i < blue.Length; i += 4) { blue[i + 1] = 40; blue[i + 2] = 200; blue[i + 3] = 255; }
        File.WriteAllBytes(felt, PngWriter.Encode(feltImage.Width, feltImage.Height, blue));
        var third = WaitForShot(player, 3);
        var table3 = Pixel(third, 640, 690);
        Assert.True(table3.B > table3.G + 60, $"the felt is not blue after the texture edit: {table3}");
        deck = Pixel(third, Frame.X, Frame.Y);
        Assert.True(IsRed(deck), $"the script edit was lost: {deck}");

        // a compile error: reported on the console and over the game, which goes on with the last good build
        File.AppendAllText(table, "\nthis is not C#\n");
        var fourth = WaitForShot(player, 4);
        Assert.Contains("dev: the hot scripts do not compile", player.Output);
        var panel = Pixel(fourth, 1270, 700); // beside the error text, inside its panel
        Assert.True(panel.R > panel.G + 40 && panel.R > panel.B + 40, $"no error panel over the game: {panel}");
        deck = Pixel(fourth, Frame.X, Frame.Y);
        Assert.True(IsRed(deck), $"the last good build is not running: {deck}");
        Assert.False(player.Process.HasExited, player.Output);
    }

    ImageResult WaitForShot(RunningProcess player, int n)
    {
        Assert.True(player.WaitFor($"dev: screenshot {Shot(n)}"), $"no screenshot {n}: {player.Output}");
        // the line is written just before the file: wait until it is complete
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try { return ImageResult.FromMemory(File.ReadAllBytes(Shot(n)), ColorComponents.RedGreenBlue); }
            catch (Exception) when (DateTime.UtcNow < deadline) { Thread.Sleep(50); }
        }
    }

    // the light frame around the deck's card back, which a red tint turns red
    static readonly (int X, int Y) Frame = (145, 320);

    static bool IsRed((int R, int G, int B) p) => p.R > 150 && p.R > p.G + 80 && p.R > p.B + 80;

    static bool IsBlueBack((int R, int G, int B) p) => p.B > p.R + 40;
    static bool IsFelt((int R, int G, int B) p) => p.G > p.R + 40 && p.G > p.B + 20;

    static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
