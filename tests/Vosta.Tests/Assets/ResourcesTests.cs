/*
 * Tests loading by name from a resource folder and the asset references inside prefab files. xUnit
 * creates the class anew for each test, so the constructor writes a fresh prefab, text and image
 * and points the static Resources.Folder at them. Badge components record their callbacks in
 * Calls, which shows when a prefab's behaviours wake up. The last test leaves the folder aside and
 * passes a texture reference from one bundle to a prefab in another.
 */
using System.Text;
using Vosta.UI;

namespace Vosta.Tests.Assets;

/// <summary>Built-in resources loaded by name from a folder, and asset references of prefab files.</summary>
public class ResourcesTests : EngineTestBase
{
    readonly string _resources;

    public ResourcesTests()
    {
        _resources = Path.Combine(Folder, "Resources");
        Directory.CreateDirectory(Path.Combine(_resources, "Texts"));
        var dialog = new SceneObject("MessageBox");
        var title = new SceneObject("Title");
        title.transform.SetParent(dialog.transform);
        title.AddComponent<Badge>().label = "title";
        File.WriteAllText(Path.Combine(_resources, "MessageBox.prefab"), SceneFile.WriteObjects(dialog));
        // The dialog served only to produce the file; destroying it leaves the prefab on disk as
        // the sole source for the tests.
        EngineObject.DestroyImmediate(dialog);
        File.WriteAllText(Path.Combine(_resources, "Texts", "hello.txt"), "hi there");
        // Shares its name with hello.txt, so that only the asked type or an extension can tell the
        // two apart.
        File.WriteAllBytes(Path.Combine(_resources, "Texts", "hello.png"), TestMedia.Png(1, 1, (_, _) => (1, 2, 3, 4)));
        Resources.Folder = _resources;
        // Building the dialog above may already have recorded callbacks, and the tests compare the
        // whole list.
        Calls.Clear();
    }

    [Fact]
    public void Load_Prefab_GivesATemplateWithoutCallbacks_ThatInstantiates()
    {
        var template = Resources.Load<SceneObject>("MessageBox")!;
        Assert.Null(template.scene);
        Assert.Empty(Calls);
        // Another spelling of the name must give the same cached template, not a second copy.
        Assert.Same(template, Resources.Load("messagebox", typeof(SceneObject)));
        var box = (SceneObject)EngineObject.Instantiate(template);
        // Awake runs at instantiation rather than at load, and sees the label already restored
        // from the file.
        Assert.Equal(new[] { "Badge:Awake:title" }, Calls);
        Assert.NotNull(box.transform.Find("Title"));
    }

    /// <summary>
    /// Without an extension the asked type decides between the text and the image. A name without
    /// its folder finds nothing here, whereas a bundle does look up bare names.
    /// </summary>
    [Theory]
    [InlineData("Texts/hello", typeof(TextAsset), "hi there")]
    [InlineData("texts/HELLO.TXT", typeof(EngineObject), "hi there")]
    [InlineData("Texts/hello", typeof(Texture2D), "1x1")]
    [InlineData("Texts/hello.png", typeof(EngineObject), "1x1")]
    [InlineData("hello", typeof(TextAsset), null)]
    [InlineData("Texts/missing", typeof(EngineObject), null)]
    public void Load_FindsByRelativePath_WithOrWithoutExtension_OfTheAskedType(string name, Type type, string? expected)
    {
        var asset = Resources.Load(name, type);
        // Turns the asset into comparable text. The last arm gives the type's name, so a wrong
        // kind of asset shows up in the failure message.
        string? seen = asset switch
        {
            TextAsset t => t.text,
            Texture2D x => $"{x.width}x{x.height}",
            null => null,
            _ => asset.GetType().Name,
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void UnloadAsset_DestroysAnAssetSoTheNextLoadReadsItAgain_ButRefusesTemplates()
    {
        var first = Resources.Load<TextAsset>("Texts/hello")!;
        Resources.UnloadAsset(first);
        Assert.False(EngineObject.Exists(first));
        var second = Resources.Load<TextAsset>("Texts/hello")!;
        Assert.NotSame(first, second);

        var template = Resources.Load<SceneObject>("MessageBox")!;
        // A template is refused with an error and stays alive, unlike the text asset above, which
        // is destroyed and then read anew.
        Resources.UnloadAsset(template);
        Assert.True(EngineObject.Exists(template));
        Assert.Contains(Errors, e => e.Contains("UnloadAsset"));
    }

    [Fact]
    public void PrefabFiles_ReferToAssetsByContentPath_ResolvedInOpenBundles()
    {
        var textures = new BundleWriter();
        textures.Add("Assets/HotUpdateResources/UI/Logo.png", TestMedia.Png(2, 1, (_, _) => (9, 9, 9, 255)));
        var atlas = AssetBundle.LoadFromMemory(textures.ToArray())!;
        // Loaded from a bundle, the texture has a content path that WriteObjects can store in
        // place of the pixels.
        var logo = atlas.LoadAsset<Texture2D>("Logo")!;

        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>();
        panel.AddComponent<Image>().texture = logo;
        string prefab = SceneFile.WriteObjects(panel);
        EngineObject.DestroyImmediate(panel);
        Assert.Contains("Assets/HotUpdateResources/UI/Logo.png", prefab);

        var ui = new BundleWriter();
        ui.Add("Assets/HotUpdateResources/Template/Panel.prefab", Encoding.UTF8.GetBytes(prefab));
        var templates = AssetBundle.LoadFromMemory(ui.ToArray())!;
        var loaded = templates.LoadAsset<SceneObject>("Panel")!;
        // The reference must lead to the texture already loaded from the open atlas bundle; a
        // second copy would fail here.
        Assert.Same(logo, loaded.GetComponent<Image>()!.texture);
    }
}
