/*
 * Checks the player from end to end: the test builds a UI scene in process, saves it, runs the
 * player on it as a separate process and judges the PNG that run wrote. WriteScene fixes the size
 * and position of the elements, and the pixel ranges in the assertions follow from those numbers,
 * so a change to one needs a matching change in the other. Colours are compared with a tolerance
 * through Near and Distance. Scene file and screenshot share a temporary folder that Dispose
 * removes.
 */
using System.Diagnostics;
using StbImageSharp;
using Vosta.UI;

namespace Vosta.Raylib.Tests;

/// <summary>The player in a real window (under Xvfb in CI) shows a scene with a text, a slider at 0.5 and a button,
/// and writes a screenshot of its last frame; the test reads the PNG back.</summary>
public class ScreenshotTests : IDisposable
{
    // screen layout of the test scene (1280 × 720, origin bottom left; PNG rows count from the top)
    const int Width = 1280, Height = 720;
    static readonly Color Background = new(0.12f, 0.12f, 0.14f, 1f);
    /// <summary>
    /// Used both to build the scene and to check it. The closest pair among these and the
    /// background (31, 31, 36) is Track and the background, about 77 apart, so the tolerance of 30
    /// in Near cannot match one pixel to two of them.
    /// </summary>
    static readonly (byte R, byte G, byte B) Fill = (51, 204, 77), Track = (77, 77, 77), ButtonBlue = (64, 115, 230), Red = (220, 40, 40);

    /// <summary>
    /// xUnit makes a new instance for each case, so the GUID keeps one run from reading the other's
    /// screenshot.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "vosta-raylib-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open makes the delete throw an IOException; the folder is then left
        // behind rather than failing the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Builds the scene with the engine and writes it as a scene file.</summary>
    string WriteScene()
    {
        using var engine = Engine.Create(new EngineOptions { ConsoleLog = false });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();

        var label = Child(canvas, "Label", new Vector2(1000, 100), new Vector2(0, 200));
        var text = label.gameObject.AddComponent<Text>();
        text.text = "更新中：正在下载资源 Downloading 42%";
        text.fontSize = 40;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;

        var track = Child(canvas, "Slider", new Vector2(600, 40), Vector2.zero);
        track.gameObject.AddComponent<Image>().color = Rgb(Track);
        var slider = track.gameObject.AddComponent<Slider>();
        // Zero size and both x anchors at 0 give the fill no width of its own, while the y anchors
        // stretch it to the track's height. The green in the picture therefore comes from the
        // slider widening it for its value.
        var fill = Child(track.gameObject, "Fill", Vector2.zero, Vector2.zero);
        fill.anchorMin = new Vector2(0, 0);
        fill.anchorMax = new Vector2(0, 1);
        fill.gameObject.AddComponent<Image>().color = Rgb(Fill);
        slider.fillRect = fill;
        slider.value = 0.5f;

        var button = Child(canvas, "Button", new Vector2(240, 80), new Vector2(0, -160));
        button.gameObject.AddComponent<Image>().color = Rgb(ButtonBlue);
        button.gameObject.AddComponent<Button>();
        var caption = Child(button.gameObject, "Text", new Vector2(240, 80), Vector2.zero);
        var captionText = caption.gameObject.AddComponent<Text>();
        captionText.text = "确定";
        captionText.fontSize = 36;
        captionText.color = Color.white;
        captionText.alignment = TextAnchor.MiddleCenter;

        // a scroll view whose content is taller than its viewport: only the viewport's part may show
        var view = Child(canvas, "Scroll", new Vector2(200, 80), new Vector2(460, -160));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Child(view.gameObject, "Content", new Vector2(0, 300), Vector2.zero);
        // With x stretched between the anchors, a sizeDelta of (0, 300) means the viewport's width
        // of 200 and a height of 300, which is 220 more than the viewport's 80.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.gameObject.AddComponent<Image>().color = Rgb(Red);
        scroll.content = content;

        // a scrolling text moved up by half a line: its first line crosses the viewport's top edge
        var notice = Child(canvas, "Notice", new Vector2(300, 100), new Vector2(-460, -160));
        var noticeScroll = notice.gameObject.AddComponent<ScrollRect>();
        var lines = Child(notice.gameObject, "Content", new Vector2(0, 300), new Vector2(0, 20));
        lines.anchorMin = new Vector2(0, 1);
        lines.anchorMax = new Vector2(1, 1);
        lines.pivot = new Vector2(0.5f, 1);
        var linesText = lines.gameObject.AddComponent<Text>();
        linesText.text = "HHHHHH\nHHHHHH\nHHHHHH";
        linesText.fontSize = 40;
        linesText.lineSpacing = 1f;
        linesText.color = Color.white;
        linesText.alignment = TextAnchor.UpperLeft;
        noticeScroll.content = lines;

        // The player's output names the scene after this file, so the 'UITest' in the test's
        // expected text depends on it.
        string path = Path.Combine(_folder, "UITest.vosta");
        File.WriteAllText(path, SceneFile.WriteObjects(canvas));
        return path;
    }

    static Color Rgb((byte R, byte G, byte B) c) => new(c.R / 255f, c.G / 255f, c.B / 255f, 1f);

    /// <summary>
    /// Offsets count from the parent's centre, y upwards, unless the caller changes the anchors.
    /// The button at (0, -160) with a height of 80 is thus centred on PNG row 360 + 160 = 520 and
    /// covers rows 480 to 560.
    /// </summary>
    static RectTransform Child(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    static string PlayerDll()
    {
        // the player is built beside this test project (same configuration)
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        // Climbs to the folder with the solution file. The trailing separator is trimmed because
        // GetDirectoryName would otherwise strip only that and stay in the same folder.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kelmar.slnx"))) root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))!;
        string dll = Path.Combine(root, "src", "Kelmar.Player", "bin", config, "net10.0", "Kelmar.Player.dll");
        Assert.True(File.Exists(dll), $"the player was not built at {dll}");
        return dll;
    }

    static (int Code, string Output) RunPlayer(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(PlayerDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        // Makes Mesa render in software, so the run needs no GPU.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(start)!;
        // Both pipes are drained while the player runs: if one filled up unread, the player would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit within 60 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [DisplayTheory]
    [InlineData("in a window")]
    [InlineData("off screen")]
    public void Player_ScreenshotShowsTheSliderHalfFull_TheTextAndTheButton(string mode)
    {
        string scene = WriteScene();
        string shot = Path.Combine(_folder, "shot.png");
        string[] args = ["--scene", scene, "--frames", "5", "--screenshot", shot];
        var (code, output) = RunPlayer(mode == "off screen" ? ["--headless", .. args] : args);
        Assert.Contains($"ran 5 frames of scene 'UITest' {mode}", output);
        Assert.True(code == 0, $"player exit code {code}: {output}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // the slider's track spans x 340..940 and y 340..380 (rows 340..380 from the top too, being centred)
        int row = Height / 2;
        // At a value of 0.5 about 300 of the 600 pixels should be fill; 271 to 329 pass. Pixels
        // near neither colour go uncounted, so the separate check on the track catches a right
        // half that is missing.
        int fill = 0, track = 0;
        for (int x = 340; x < 940; x++)
        {
            var px = Pixel(image, x, row);
            if (Near(px, Fill)) fill++;
            else if (Near(px, Track)) track++;
        }
        double share = fill / 600.0;
        Assert.True(share is > 0.45 and < 0.55, $"the fill covers {share:P1} of the track ({fill} fill, {track} track pixels)");
        Assert.True(track > 250, $"only {track} track pixels");

        // the text area (x 140..1140, rows 110..210) must not be blank: many pixels far from the background
        int ink = 0;
        for (int y = 110; y < 210; y++)
            for (int x = 140; x < 1140; x++)
                if (Distance(Pixel(image, x, y), (31, 31, 36)) > 100) ink++;
        Assert.True(ink > 2000, $"the text area has only {ink} text pixels");

        // the button's centre shows its colour (rows 480..560, x 520..760), its caption is there too
        Assert.True(Near(Pixel(image, 530, 520), ButtonBlue), $"button colour {Pixel(image, 530, 520)}");
        // The button's blue is about 238 away from white, so a limit of 120 counts glyph pixels
        // and not the button's face.
        int caption = 0;
        for (int y = 485; y < 555; y++)
            for (int x = 560; x < 720; x++)
                if (Distance(Pixel(image, x, y), (255, 255, 255)) < 120) caption++;
        Assert.True(caption > 200, $"the button caption has only {caption} light pixels");

        AssertScrollViewIsClipped(image);
        AssertAScrolledTextShowsOnlyWholeLines(image);
    }

    /// <summary>
    /// The content's top is at row 450, so the first line covers rows 450 to 490 and a cut per
    /// pixel would show its lower half in rows 470 to 490. Those rows must be empty, as a line
    /// crossing the edge is left out whole; the other two lines take rows 490 to 570.
    /// </summary>
    static void AssertAScrolledTextShowsOnlyWholeLines(ImageResult image)
    {
        // viewport: x 30..330, rows 470..570 from the top; lines of 40 px start 20 px above it
        int Ink(int fromRow, int toRow)
        {
            int ink = 0;
            for (int y = fromRow; y < toRow; y++)
                for (int x = 30; x < 330; x++)
                    if (Distance(Pixel(image, x, y), (255, 255, 255)) < 120) ink++;
            return ink;
        }
        Assert.True(Ink(470, 490) == 0, $"the half line at the top edge shows {Ink(470, 490)} text pixels");
        Assert.True(Ink(490, 570) > 300, $"the whole lines below it show only {Ink(490, 570)} text pixels");
    }

    /// <summary>
    /// Row 600 is 40 below the viewport but still inside the content, which runs from row 480 to
    /// 780, so the background shows there only if the content is clipped.
    /// </summary>
    static void AssertScrollViewIsClipped(ImageResult image)
    {
        // viewport: x 1000..1200, rows 480..560 from the top; the content runs 220 units further down
        Assert.True(Near(Pixel(image, 1100, 500), Red), $"inside the viewport: {Pixel(image, 1100, 500)}");
        Assert.True(Distance(Pixel(image, 1100, 600), (31, 31, 36)) < 30, $"below the viewport: {Pixel(image, 1100, 600)}");
    }

    static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows run from the top with three bytes a pixel, which holds because the image was
        // decoded as RedGreenBlue. Pixel (530, 520) starts at (520 * 1280 + 530) * 3 = 1998390.
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    static bool Near((int R, int G, int B) p, (byte R, byte G, byte B) c) => Distance(p, (c.R, c.G, c.B)) < 30;

    static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
