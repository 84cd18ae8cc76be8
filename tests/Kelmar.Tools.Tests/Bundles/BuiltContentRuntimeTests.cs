/*
 * Builds a small content tree with BundleBuilder, copies only "ver" and "res" to a second folder
 * and points the engine and the asset system at that copy. The constructor does all of this before
 * the test body runs. The test then initializes the manifest, loads a scene by stepping the
 * engine, and follows the scene's reference to a texture in another bundle. The asset paths and
 * runtime mode are static members of tulka.Assets, so they must be set before Initialize is
 * called.
 */
using Kelmar.Core;
using Kelmar.Tools.Bundles;
using tulka;
using Vosta;

namespace Kelmar.Tools.Tests.Bundles;

/// <summary>What the build writes is what the asset manager reads: a server folder made by the bundle
/// build, shipped as "ver" and "res" only, loads at run time with its dependencies.</summary>
public sealed class BuiltContentRuntimeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kelmar-built-" + Guid.NewGuid().ToString("N"));
    private readonly Engine _engine;

    public BuiltContentRuntimeTests()
    {
        string content = Path.Combine(_root, "content");
        string server = Path.Combine(_root, "server");
        string shipped = Path.Combine(_root, "shipped");
        Directory.CreateDirectory(shipped);
        // Width and height differ so that swapping them anywhere between build and load would fail
        // the size check in the test.
        ContentFiles.WritePng(Below(content, "UI/card.png"), 3, 2, 0xFF8800FF);
        ContentFiles.WriteText(Below(content, "Dll/HotUpdateScripts.bytes"), "script");
        ContentFiles.WriteScene(Below(content, "Scene/Game.vosta"), "game root", "Assets/HotUpdateResources/UI/card.png");
        new BundleBuilder(content, server).Build();
        // The single bundle files stay behind in the server folder, so whatever the test loads has
        // to come out of "res".
        File.Copy(Path.Combine(server, "ver"), Path.Combine(shipped, "ver"));
        File.Copy(Path.Combine(server, "res"), Path.Combine(shipped, "res"));

        _engine = Engine.Create(new EngineOptions
        {
            ShippedContentPath = shipped,
            PersistentDataPath = Path.Combine(_root, "persistent"),
            ConsoleLog = false,
        });
        tulka.Assets.basePath = shipped + Path.DirectorySeparatorChar;
        tulka.Assets.updatePath = Path.Combine(_root, "persistent") + Path.DirectorySeparatorChar;
        tulka.Assets.runtimeMode = true;
        Assert.True(Versions.LoadDisk(Path.Combine(shipped, "res")));
    }

    public void Dispose()
    {
        _engine.Dispose();
        // A temporary folder that cannot be deleted must not turn a passed test into a failure, so
        // an IOException is swallowed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Maps "UI/card.png" to content/Assets/HotUpdateResources/UI/card.png and creates the parent
    /// folder, because the file writers do not create folders.
    /// </summary>
    private static string Below(string content, string path)
    {
        string file = Path.Combine(content, "Assets", "HotUpdateResources", path.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    [Fact]
    public void SceneFromRes_LoadsWithTheTextureOfItsDependencyBundle()
    {
        var manifest = tulka.Assets.Initialize();
        // Initialize only starts the request; stepping the engine completes it. The error is read
        // before Release gives the request up.
        _engine.StepUntil(() => manifest.isDone);
        Assert.Null(manifest.error);
        manifest.Release();
        // Lets the load at the end of the test find "HotUpdateScripts.bytes" by its bare file
        // name.
        tulka.Assets.AddSearchPath("Assets/HotUpdateResources/Dll");
        // Null means the callback has not run yet. A failed load sets false, which also ends the
        // stepping and is then reported by the assertion.
        bool? finished = null;

        AssetMgr.LoadSceneAsync("Assets/HotUpdateResources/Scene/Game.vosta", false, null, ok => finished = ok);
        _engine.StepUntil(() => finished != null);

        Assert.True(finished);
        var holder = SceneObject.Find("game root")!.GetComponent<TextureHolder>()!;
        Assert.NotNull(holder.art);
        Assert.Equal((3, 2), (holder.art!.width, holder.art.height));
        var script = (TextAsset)AssetMgr.Load("HotUpdateScripts.bytes", typeof(TextAsset))!;
        Assert.Equal("script", script.text);
    }
}
