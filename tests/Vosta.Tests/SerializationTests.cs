/*
 * Turns object trees into text with SceneFile.WriteObjects and checks what comes back by two
 * routes: registered as a built-in scene and loaded by name, or read as a template that stays
 * outside the scenes until it is instantiated. BuildSample supplies the tree for the round-trip
 * and template tests. Asset references pass through the static AssetReferences.Resolver, so a test
 * that swaps it keeps the previous one and puts it back in a finally block. The last test concerns
 * lifetime instead: when a destroyed object stops existing, as seen from another thread.
 */
using Vosta;

namespace Vosta.Tests;

public class SerializationTests : EngineTestBase
{
    /// <summary>
    /// Gives the fields values that differ from their type's default, so a field lost on the way
    /// shows up as a failed check. The root's component points at the child, its transform and its
    /// component, which makes the writer handle references to objects further down the tree.
    /// </summary>
    SceneObject BuildSample()
    {
        var root = new SceneObject("Root");
        root.transform.localPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        child.SetActive(false);
        var s = root.AddComponent<Stored>();
        s.Number = 42;
        s.Ratio = 0.1f;
        s.Text = "héllo \"world\"";
        s.Flag = true;
        s.Feeling = Stored.Mood.Angry;
        s.Numbers = new[] { 3, 1, 2 };
        s.Names = new List<string> { "x", "y" };
        s.Nested = new Stored.Record { Count = 7, Label = "inner", Values = { 1.5f, -2.25f } };
        s.Where = new Vector3(4, 5, 6);
        s.Other = child;
        s.SomeTransform = child.transform;
        s.Hidden = 9;
        // This field and Skipped are set to non-zero values so that the zeros read back show they
        // were left out of the text.
        s.NotStoredPrivate = 8;
        s.Skipped = 7;
        var peer = child.AddComponent<Stored>();
        peer.Number = 5;
        peer.enabled = false;
        s.Peer = peer;
        return root;
    }

    [Fact]
    public void SceneFile_RoundTrip_KeepsTreeFlagsStoredFieldsAndReferences()
    {
        var text = SceneFile.WriteObjects(BuildSample());
        var engine = Engine.Create(new EngineOptions { ConsoleLog = false });
        engine.Options.BuiltInScenes.Add(SceneSource.FromText("Sample", text));
        SceneManager.LoadScene("Sample");
        // The lookups wait for one step, so the test does not depend on LoadScene finishing at
        // once.
        engine.Step();
        // This has to be the loaded Root: the sample's own Root holds 8 in NotStoredPrivate and 7
        // in Skipped, and the zero checks below would fail on it.
        var root = SceneObject.Find("Root")!;
        var s = root.GetComponent<Stored>()!;
        var child = root.transform.Find("Child")!.gameObject;
        Assert.False(child.activeSelf);
        Assert.True(root.transform.localPosition == new Vector3(1, 2, 3));
        Assert.Equal(42, s.Number);
        // Compared without a tolerance, so the text must carry enough digits to give back the
        // identical float.
        Assert.Equal(0.1f, s.Ratio);
        Assert.Equal("héllo \"world\"", s.Text);
        Assert.True(s.Flag);
        Assert.Equal(Stored.Mood.Angry, s.Feeling);
        Assert.Equal(new[] { 3, 1, 2 }, s.Numbers);
        Assert.Equal(new[] { "x", "y" }, s.Names);
        Assert.Equal(7, s.Nested.Count);
        Assert.Equal("inner", s.Nested.Label);
        Assert.Equal(new[] { 1.5f, -2.25f }, s.Nested.Values);
        Assert.Equal(new Vector3(4, 5, 6), s.Where);
        // Identity is checked, not equality: a stored reference must resolve to the object loaded
        // in this tree.
        Assert.Same(child, s.Other);
        Assert.Same(child.transform, s.SomeTransform);
        Assert.Same(child.GetComponent<Stored>(), s.Peer);
        Assert.False(s.Peer!.enabled);
        Assert.Equal(5, s.Peer.Number);
        Assert.Equal(9, s.Hidden);
        Assert.Equal(0, s.NotStoredPrivate);
        Assert.Equal(0, s.Skipped);
        Assert.Equal(1, s.AwakeCount);
        // Written again, the loaded scene gives the same text.
        Assert.Equal(text, SceneFile.Write(SceneManager.GetActiveScene()));
    }

    [Fact]
    public void UnknownComponentType_IsSkippedWithAnError_TheRestLoads()
    {
        // Component 3 names a type that cannot be found, and component 4 has a string where Ratio
        // needs a number. Number sits in the same component as the bad Ratio, so reading 3 back
        // shows that one bad field does not discard its neighbours.
        const string text = """
            {"vosta":1,"objects":[{"id":1,"name":"A","active":true,"components":[
              {"id":2,"type":"Vosta.Transform, Vosta","fields":{}},
              {"id":3,"type":"No.Such.Type, Nowhere","fields":{}},
              {"id":4,"type":"Vosta.Tests.Stored, Vosta.Tests","enabled":true,"fields":{"Number":3,"Ratio":"oops"}}],"children":[]}]}
            """;
        Engine.Options.BuiltInScenes.Add(SceneSource.FromText("S", text));
        SceneManager.LoadScene("S");
        Engine.Step();
        var s = SceneObject.Find("A")!.GetComponent<Stored>()!;
        Assert.Equal(3, s.Number);
        // The two faults are reported at different levels: the unknown type as an error, the
        // unreadable field as a warning.
        Assert.Contains(Errors, e => e.Contains("No.Such.Type"));
        Assert.Contains(Log, e => e.Level == LogLevel.Warning && e.Text.Contains("Ratio"));
    }

    [Fact]
    public void AssetReferences_GoThroughTheResolverHook()
    {
        var asset = Daltric.CreateInstance<Settings>();
        var resolver = new MapResolver { ["Assets/Settings.asset"] = asset };
        // The resolver is static and outlives this test, so the old one is restored even when an
        // assertion throws.
        var previous = AssetReferences.Resolver;
        AssetReferences.Resolver = resolver;
        try
        {
            var go = new SceneObject("A");
            go.AddComponent<HoldsAsset>().Settings = asset;
            var text = SceneFile.WriteObjects(go);
            Assert.Contains("\"$asset\": \"Assets/Settings.asset\"", text);
            var template = SceneFile.ReadTemplate(text);
            // The path leads back to the very instance in the map; the asset's own fields are not
            // rebuilt from the text.
            Assert.Same(asset, template.GetComponent<HoldsAsset>()!.Settings);
        }
        finally
        {
            AssetReferences.Resolver = previous;
        }
    }

    public class Settings : Daltric
    {
        public int Level = 3;
        public List<int> Items = new();
    }

    public class HoldsAsset : Corvane
    {
        public Settings? Settings;
    }

    sealed class MapResolver : Dictionary<string, EngineObject>, IAssetReferenceResolver
    {
        public EngineObject? Resolve(string contentPath, Type type) => TryGetValue(contentPath, out var o) ? o : null;
        /// <summary>
        /// Searches the entries by reference. With no match, FirstOrDefault returns a default pair
        /// whose Key is null, so an unknown asset has a null path.
        /// </summary>
        public string? PathOf(EngineObject asset) => this.FirstOrDefault(kv => ReferenceEquals(kv.Value, asset)).Key;
    }

    [Fact]
    public void Template_BelongsToNoScene_GetsNoCallbacks_UntilInstantiated()
    {
        var sample = BuildSample();
        var text = SceneFile.WriteObjects(sample);
        // The sample must be gone before the lookup below, or Find("Root") would find it and say
        // nothing about the template.
        EngineObject.DestroyImmediate(sample);
        var template = SceneFile.ReadTemplate(text);
        Assert.Null(template.scene);
        Assert.False(template.activeInHierarchy);
        Assert.Equal(0, template.GetComponent<Stored>()!.AwakeCount);
        Assert.Null(SceneObject.Find("Root"));
        var copy = EngineObject.Instantiate(template);
        // No step lies between Instantiate and this check, so Awake has to run during the call
        // itself.
        Assert.Equal(1, copy.GetComponent<Stored>()!.AwakeCount);
        Assert.Equal("Root(Clone)", copy.name);
        Assert.Same(SceneManager.GetActiveScene(), copy.scene);
        // An array left unclosed must surface as a FormatException.
        Assert.Throws<FormatException>(() => SceneFile.ReadTemplate("[1,2"));
    }
}

public class TemplateReferenceTests : EngineTestBase
{
    public class Spawner : Corvane
    {
        public SceneObject? Prefab;
        public SceneObject? Outside;
    }

    /// <summary>
    /// Knows a single path and maps it both ways. Any other object gets a null path, which is what
    /// makes the writer treat it as an outside object.
    /// </summary>
    sealed class OneTemplate : IAssetReferenceResolver
    {
        public SceneObject? Template;
        public EngineObject? Resolve(string contentPath, Type type) => contentPath == "Assets/Card.prefab" ? Template : null;
        public string? PathOf(EngineObject asset) => ReferenceEquals(asset, Template) ? "Assets/Card.prefab" : null;
    }

    [Fact]
    public void PrefabTemplates_AreWrittenAsAssetReferences_OtherOutsideObjectsAsNull()
    {
        var resolver = new OneTemplate();
        var previous = AssetReferences.Resolver;
        AssetReferences.Resolver = resolver;
        try
        {
            var card = new SceneObject("Card");
            // The template is a second object read from card's text. The resolver therefore has a
            // path for the template but none for card, which gives the test one reference of each
            // kind.
            resolver.Template = SceneFile.ReadTemplate(SceneFile.WriteObjects(card));
            var go = new SceneObject("Spawner");
            var spawner = go.AddComponent<Spawner>();
            spawner.Prefab = resolver.Template;
            spawner.Outside = card;
            var text = SceneFile.WriteObjects(go);
            Assert.Contains("Assets/Card.prefab", text);
            // Dropping a reference is not silent: the warning names the field that was written as
            // null.
            Assert.Contains(Log, e => e.Level == LogLevel.Warning && e.Text.Contains("Outside"));
            var read = SceneFile.ReadTemplate(text).GetComponent<Spawner>()!;
            Assert.Same(resolver.Template, read.Prefab);
            Assert.Null(read.Outside);
        }
        finally
        {
            AssetReferences.Resolver = previous;
        }
    }

    [Fact]
    public void Exists_SeesDestructionFromAnotherThread()
    {
        var go = new SceneObject("A");
        EngineObject.Destroy(go);
        // Destroy is deferred, so before the step the object still exists, for other threads too.
        Assert.True(OnAnotherThread(() => EngineObject.Exists(go)));
        Engine.Step();
        // Starts as true so that false can come only from the thread. Join then ensures the
        // thread's write is done and visible before the check.
        bool seen = true;
        var t = new Thread(() => seen = EngineObject.Exists(go));
        t.Start();
        t.Join();
        Assert.False(seen);
    }
}
