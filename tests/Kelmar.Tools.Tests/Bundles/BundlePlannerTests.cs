/*
 * Checks, on path strings alone, how content files are grouped into bundles and how references
 * between assets become dependencies between bundles. BundleGrouping decides which paths are
 * collected and which bundle each belongs to. BundlePlanner.Plan takes the assets with their
 * direct references and returns the bundles in name order, or throws a ToolException when a bundle
 * name is already taken. The tests create no files.
 */
using Kelmar.Tools;
using Kelmar.Tools.Bundles;

namespace Kelmar.Tools.Tests.Bundles;

public class BundlePlannerTests
{
    /// <summary>
    /// Shared by the name-clash tests, which need no references. It must stay empty, since readonly
    /// protects only the variable and not the dictionary.
    /// </summary>
    private static readonly Dictionary<string, SortedSet<string>> NoRefs = new();

    /// <summary>
    /// The first folder below the root names the bundle in lower case, however deep the file lies.
    /// Each .vosta file under Scene gets a bundle of its own with its path joined by underscores,
    /// so Scene/Levels/One.vosta gives scene_levels_one.bundle. Other files there share
    /// scene.bundle, and a file directly in the root takes the root's name.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotUpdateResources/UI/a.png", "ui.bundle")]
    [InlineData("Assets/HotUpdateResources/UI/Icons/deep/b.png", "ui.bundle")]
    [InlineData("Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes", "dll.bundle")]
    [InlineData("Assets/HotUpdateResources/Scene/Game.vosta", "scene_game.bundle")]
    [InlineData("Assets/HotUpdateResources/Scene/Levels/One.vosta", "scene_levels_one.bundle")]
    [InlineData("Assets/HotUpdateResources/Scene/readme.txt", "scene.bundle")]
    [InlineData("Assets/HotUpdateResources/loose.txt", "hotupdateresources.bundle")]
    public void BundleOf_FollowsTheGroupingRule(string path, string bundle)
    {
        Assert.Equal(bundle, BundleGrouping.BundleOf(path, ".bundle"));
    }

    /// <summary>
    /// The HotUpdateResourcesX row shows that the root has to match as a whole folder name, not
    /// just as the start of the path.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotUpdateResources/UI/a.png", true)]
    [InlineData("Assets/HotUpdateResources/UI/a.png.meta", false)]
    [InlineData("Assets/HotUpdateResources/UI/.DS_Store", false)]
    [InlineData("Assets/Other/a.png", false)]
    [InlineData("Assets/HotUpdateResourcesX/a.png", false)]
    public void IsCollected_OnlyVisibleFilesBelowTheRoot(string path, bool collected)
    {
        Assert.Equal(collected, BundleGrouping.IsCollected(path));
    }

    [Fact]
    public void Plan_RecordsDependenciesTransitivelyAndDropsSelfCycles()
    {
        const string scene = "Assets/HotUpdateResources/Scene/Game.vosta";
        const string prefab = "Assets/HotUpdateResources/Template/Card.prefab";
        const string texture = "Assets/HotUpdateResources/UI/card.png";
        const string sound = "Assets/HotUpdateResources/Sounds/tap.wav";
        const string data = "Assets/HotUpdateResources/Daltric/rules.asset";
        // Only direct references are given: the scene names the prefab, and the texture and sound
        // must reach it through the prefab.
        var refs = new Dictionary<string, SortedSet<string>>
        {
            [scene] = new(StringComparer.Ordinal) { prefab },
            [prefab] = new(StringComparer.Ordinal) { texture, sound, data },
            [data] = new(StringComparer.Ordinal) { prefab }, // template ↔ daltric: a cycle
        };

        var plan = BundlePlanner.Plan(new[] { texture, scene, sound, prefab, data }, refs, ".bundle", "manifest.bundle");

        Assert.Equal(new[] { "daltric.bundle", "scene_game.bundle", "sounds.bundle", "template.bundle", "ui.bundle" },
            plan.Select(b => b.Name));
        var deps = plan.ToDictionary(b => b.Name, b => string.Join(",", b.Dependencies));
        // rules.asset refers to the prefab, which brings in template.bundle and, through it,
        // sounds and ui. The prefab also refers back to rules.asset, but a bundle must not list
        // itself, so daltric.bundle is absent here.
        Assert.Equal("sounds.bundle,template.bundle,ui.bundle", deps["daltric.bundle"]);
        Assert.Equal("daltric.bundle,sounds.bundle,template.bundle,ui.bundle", deps["scene_game.bundle"]);
        Assert.Equal("daltric.bundle,sounds.bundle,ui.bundle", deps["template.bundle"]);
        Assert.Equal("", deps["ui.bundle"]);
        Assert.Equal("", deps["sounds.bundle"]);
    }

    /// <summary>
    /// Scene/Game.vosta becomes scene_game.bundle, and the folder Scene_Game gives the same name
    /// once lower-cased.
    /// </summary>
    [Fact]
    public void Plan_RefusesAFolderThatTakesASceneBundleName()
    {
        var e = Assert.Throws<ToolException>(() => BundlePlanner.Plan(new[]
        {
            "Assets/HotUpdateResources/Scene/Game.vosta",
            "Assets/HotUpdateResources/Scene_Game/x.txt",
        }, NoRefs, ".bundle", "manifest.bundle"));
        Assert.Contains("scene_game.bundle", e.Message);
    }

    /// <summary>
    /// The folder Manifest lower-cases to manifest.bundle, the name passed as the manifest's own.
    /// </summary>
    [Fact]
    public void Plan_RefusesAFolderThatTakesTheManifestBundleName()
    {
        var e = Assert.Throws<ToolException>(() => BundlePlanner.Plan(new[]
        {
            "Assets/HotUpdateResources/Manifest/x.txt",
        }, NoRefs, ".bundle", "manifest.bundle"));
        Assert.Contains("manifest bundle", e.Message);
    }
}
