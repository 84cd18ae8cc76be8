/*
 * Checks the calls through which a window backend talks to the engine, by stepping the engine and
 * comparing what comes back. The hook test records late updates and draws in one shared list, so
 * the list's order shows where in the frame the hook runs. The size and UI tests set up a canvas
 * first and step once before reading results. The texture and font tests need no frame.
 */
using Vosta.Backend;
using Vosta.UI;

namespace Vosta.Tests.Backend;

/// <summary>The public seam a window backend uses: hook, screen size, UI list, font and texture pixels.</summary>
public class WindowBackendTests : EngineTestBase
{
    [Fact]
    public void RenderHook_RunsOncePerFrameAfterLateUpdate_AndTheReplacedHookIsReturned()
    {
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        probe.Late = () => order.Add("late");
        // The first call returns null because no hook was installed before it; the new hook is
        // active from the next step.
        Assert.Null(WindowBackend.SetRenderHook(Engine, () => order.Add("draw")));
        Engine.Step();
        Engine.Step();
        Assert.Equal(["late", "draw", "late", "draw"], order);

        Action second = () => order.Add("second");
        var replaced = WindowBackend.SetRenderHook(Engine, second);
        Assert.NotNull(replaced);
        // Setting a hook hands back the one it displaces, so this puts the first hook back before
        // a frame runs. That is why "second" is missing from the final list.
        Assert.Same(second, WindowBackend.SetRenderHook(Engine, replaced));
        order.Clear();
        Engine.Step();
        Assert.Equal(["late", "draw"], order);
    }

    [Fact]
    public void ScreenSize_IsWhatScreenAndTheCanvasReport()
    {
        var go = new SceneObject("Canvas");
        var rect = go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        WindowBackend.SetScreenSize(Engine, 800, 600);
        Engine.Step();
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Assert.Equal(new Vector2(800, 600), rect.rect.size);
    }

    [Theory]
    [InlineData(0, 600, "width")]
    [InlineData(800, 0, "height")]
    [InlineData(-1, 600, "width")]
    public void ScreenSize_BelowOnePixelIsRefusedNamingTheSide(int width, int height, string side)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => WindowBackend.SetScreenSize(Engine, width, height));
        Assert.Equal(side, e.ParamName);
        // 1280 by 720 is the size before the call, so a refused size leaves both sides untouched.
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
    }

    [Fact]
    public void CollectUI_ListsEnabledGraphicsBottomFirst()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // Children are attached in call order, and that sibling order is what the bottom-first
        // listing is compared with.
        Image Add(string name)
        {
            var child = new SceneObject(name);
            child.AddComponent<RectTransform>();
            child.transform.SetParent(canvas.transform, false);
            return child.AddComponent<Image>();
        }
        var back = Add("Back");
        var hidden = Add("Hidden");
        var front = Add("Front");
        hidden.enabled = false;
        Engine.Step();
        var drawn = WindowBackend.CollectUI().ToArray().Select(i => i.Graphic).ToArray();
        Assert.Equal<Graphic>([back, front], drawn);
    }

    [Fact]
    public void TexturePixels_AreTheStoredPixels_AndTheVersionChangesWithThem()
    {
        var texture = new Texture2D(1, 1);
        int before = WindowBackend.TextureVersion(texture);
        Assert.True(texture.LoadImage(Assets.TestMedia.Png(2, 1, (x, _) => x == 0 ? ((byte)10, (byte)20, (byte)30, (byte)255) : ((byte)1, (byte)2, (byte)3, (byte)4))));
        Assert.NotEqual(before, WindowBackend.TextureVersion(texture));
        // The second pixel keeps 1, 2, 3 despite its alpha of 4, so colours are not multiplied by
        // alpha.
        Assert.Equal(new byte[] { 10, 20, 30, 255, 1, 2, 3, 4 }, WindowBackend.TexturePixels(texture).ToArray());
        int loaded = WindowBackend.TextureVersion(texture);
        // Three bytes are no image: loading returns false and the version stays, so a backend has
        // no reason to upload again.
        Assert.False(texture.LoadImage([1, 2, 3]));
        Assert.Equal(loaded, WindowBackend.TextureVersion(texture));
    }

    [Fact]
    public void FontFileName_OfTheBundledFont() =>
        Assert.Equal("wqy-microhei.ttf", WindowBackend.FontFileName(Font.Default));

    sealed class LateProbe : Corvane
    {
        public Action? Late;
        void LateUpdate() => Late?.Invoke();
    }
}
