/*
 * Tests loading and unloading scenes from JSON text, including broken files and components that
 * cannot be built. The constructor registers the scenes by name; a load call only makes a request,
 * and a later Step carries it out at the end of its frame. Most tests therefore load, step, and
 * then look at SceneManager, at objects found by name, or at the captured Calls and Errors. A load
 * that fails must leave the current scene and its objects in place.
 */
using Vosta;

namespace Vosta.Tests;

public class SceneTests : EngineTestBase
{
    /// <summary>
    /// The position in the list is the build index: "One" is 0, "Two" is 1, "Broken" is 2.
    /// LoadScene(1) and the buildIndex check depend on this order. "Broken" can be registered
    /// because its text is parsed only when it is loaded.
    /// </summary>
    public SceneTests() : base(o =>
    {
        o.BuiltInScenes.Add(SceneSource.FromText("One", SceneText("One", 3)));
        o.BuiltInScenes.Add(SceneSource.FromText("Two", SceneText("Two", 2)));
        o.BuiltInScenes.Add(SceneSource.FromText("Broken", "{ not json"));
    })
    { }

    /// <summary>A scene with <paramref name="count"/> root objects "{prefix}1".., each with a creation probe; the
    /// second one is inactive and has a child.</summary>
    static string SceneText(string prefix, int count)
    {
        int id = 1;
        // Each object uses three ids: itself, its Transform and its probe. The children text is an
        // argument and so is built first, giving the child the lower ids. With a count of 3,
        // "One1" has 1 to 3, "One2c" 4 to 6, "One2" 7 to 9 and "One3" 10 to 12.
        string Obj(string name, bool active, string children) =>
            "{\"id\":" + id++ + ",\"name\":\"" + name + "\",\"active\":" + (active ? "true" : "false") +
            ",\"components\":[{\"id\":" + id++ + ",\"type\":\"Vosta.Transform, Vosta\",\"fields\":{}}," +
            "{\"id\":" + id++ + ",\"type\":\"Vosta.Tests.CreationProbe, Vosta.Tests\",\"enabled\":true,\"fields\":{}}]," +
            "\"children\":[" + children + "]}";
        var objects = new List<string>();
        for (int i = 1; i <= count; i++)
            objects.Add(i == 2 ? Obj(prefix + "2", false, Obj(prefix + "2c", true, "")) : Obj(prefix + i, true, ""));
        return "{\"vosta\":1,\"objects\":[" + string.Join(",", objects) + "]}";
    }

    [Fact]
    public void LoadedScene_RunsEveryCreationCallbackBeforeAnyStart()
    {
        SceneManager.LoadScene("One");
        Engine.Step(); // loaded at the end of this frame
        Engine.Step(); // started in this one
        // "One2" is inactive and "One2c" sits below it, so both get Awake but neither OnEnable nor
        // Start, although the child itself is marked active.
        Assert.Equal(new[]
        {
            "One1:Awake", "One1:OnEnable",
            "One2:Awake",
            "One2c:Awake",
            "One3:Awake", "One3:OnEnable",
            "One1:Start", "One3:Start",
        }, Calls);
    }

    [Fact]
    public void AsyncLoad_NeverCompletesInsideTheCall_LoadedFiresOncePerSubscriptionBeforeDone()
    {
        var events = new List<string>();
        SceneLoadOperation? op = null;
        // The handler reads op when the event is raised, not when the lambda is made. An event
        // raised inside LoadSceneAsync would find op still null.
        Action<Scene, SceneLoadMode> handler = (s, m) => events.Add($"loaded {s.name} {m} done={op!.IsDone}");
        SceneManager.SceneLoaded += handler;
        // Subscribed twice on purpose: the expected list has two "loaded" entries, and done=False
        // in both shows that the event comes before the operation ends.
        SceneManager.SceneLoaded += handler;
        SceneManager.SceneUnloaded += s => events.Add($"unloaded {s.name}");
        op = SceneManager.LoadSceneAsync("One");
        Assert.NotNull(op);
        Assert.False(op!.IsDone);
        Assert.Empty(Calls);
        int frames = 0;
        // The limit of 10 frames keeps a load that never finishes from looping forever.
        while (!op.IsDone && frames < 10) { Engine.Step(); frames++; }
        Assert.True(op.IsDone);
        Assert.True(frames >= 2);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "unloaded Untitled", "loaded One Single done=False", "loaded One Single done=False" }, events);
        Assert.Same(op.Scene, SceneManager.GetActiveScene());
        bool completedAtOnce = false;
        // Subscribing after the end calls the handler immediately, so late subscribers do not miss
        // the completion.
        op.Completed += _ => completedAtOnce = true;
        Assert.True(completedAtOnce);
    }

    [Fact]
    public void SingleLoad_RemovesEarlierScenesButNotKeptObjects_AdditiveKeepsThem()
    {
        var kept = new SceneObject("Kept");
        EngineObject.KeepAcrossLoads(kept);
        var plain = new SceneObject("Plain");
        SceneManager.LoadScene("One");
        Engine.Step();
        // The variable still refers to a C# object after its destruction, so Exists is asked and
        // not a null check.
        Assert.False(EngineObject.Exists(plain));
        Assert.True(EngineObject.Exists(kept));
        var one = SceneManager.GetActiveScene();
        Assert.Equal("One", one.name);
        Assert.Equal(0, one.buildIndex);

        SceneManager.LoadScene("Two", SceneLoadMode.Additive);
        Engine.Step();
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load adds a scene but leaves the active one as it was.
        Assert.Same(one, SceneManager.GetActiveScene());
        Assert.NotNull(SceneObject.Find("One1"));
        Assert.NotNull(SceneObject.Find("Two1"));

        SceneManager.LoadScene(1); // "Two" again, single
        Engine.Step();
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(SceneObject.Find("One1"));
        // The Scene object obtained earlier stays usable and reports that it was unloaded.
        Assert.False(one.isLoaded);
        Assert.Same(SceneObject.Find("Kept"), kept);
    }

    [Fact]
    public void SynchronousLoad_HappensAtTheEndOfTheFrame()
    {
        var go = new SceneObject("A");
        go.AddComponent<LoadsInUpdate>();
        Engine.Step();
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        Assert.Contains("still here in LateUpdate", Calls);
    }

    public class LoadsInUpdate : Corvane
    {
        void Update() => SceneManager.LoadScene("One");
        /// <summary>
        /// Writes only while the old scene is active, so the entry proves that the load asked for
        /// in Update had not happened by LateUpdate of that frame.
        /// </summary>
        void LateUpdate() { if (SceneManager.GetActiveScene().name != "One") Calls.Add("still here in LateUpdate"); }
    }

    [Fact]
    public void TimeSinceLevelLoad_RestartsOnSingleLoads()
    {
        Engine.Step(0.5f);
        SceneManager.LoadScene("One");
        // The load happens at the end of this step, after its 0.25 s were added, so the level time
        // reads 0 and only the next step counts.
        Engine.Step(0.25f);
        Assert.Equal(0f, Time.timeSinceLevelLoad);
        Engine.Step(0.25f);
        Assert.Equal(0.25f, Time.timeSinceLevelLoad, 5);
    }

    /// <summary>
    /// "one" differs from the registered "One" only in case, which shows that scene names are
    /// matched case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("one")]
    public void UnknownScene_LogsAnError_AndReturnsNull(string name)
    {
        Assert.Null(SceneManager.LoadSceneAsync(name));
        Assert.Contains(Errors, e => e.Contains($"'{name}'"));
    }

    [Fact]
    public void BrokenSceneFile_IsReported_AndTheCurrentSceneStays()
    {
        var go = new SceneObject("Survivor");
        // The name is known, so an operation is returned; the parse failure arrives later through
        // its Error.
        var op = SceneManager.LoadSceneAsync("Broken")!;
        for (int i = 0; i < 3; i++) Engine.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.True(EngineObject.Exists(go));
        Assert.Contains(Errors, e => e.Contains("Broken"));
    }

    [Fact]
    public void UnloadSceneAsync_DestroysItsObjects_AndRaisesUnloaded()
    {
        SceneManager.LoadScene("One");
        // Both requests are carried out in one Step, in call order. Reversed, the single load of
        // "One" would remove "Two" again.
        SceneManager.LoadScene("Two", SceneLoadMode.Additive);
        Engine.Step();
        var unloaded = new List<string>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.name);
        var two = SceneManager.GetSceneByName("Two")!;
        var root = two.GetRootObjects()[0];
        var op = SceneManager.UnloadSceneAsync("Two")!;
        // Unloading is deferred like loading: the objects live until the next Step.
        Assert.True(EngineObject.Exists(root));
        Engine.Step();
        Assert.True(op.IsDone);
        Assert.False(EngineObject.Exists(root));
        Assert.Equal(new[] { "Two" }, unloaded);
        Assert.Null(SceneManager.UnloadSceneAsync("One")); // the only scene left
    }

    [Fact]
    public void BundleSceneSource_IsSearchedAfterTheBuiltInList()
    {
        // The source is static and would outlast this test, so it is put back in the finally block
        // even when an assertion fails.
        var previous = SceneLoader.BundleSceneSource;
        try
        {
            // Returning null means the name is not known here. The third argument of FromText
            // becomes the path of the scene.
            SceneLoader.BundleSceneSource = name => name == "FromBundle" ? SceneSource.FromText("FromBundle", SceneText("B", 1), "Assets/FromBundle.vosta") : null;
            var op = SceneManager.LoadSceneAsync("FromBundle", SceneLoadMode.Additive)!;
            Engine.Step();
            Engine.Step();
            Assert.True(op.IsDone);
            Assert.Equal("Assets/FromBundle.vosta", op.Scene!.path);
            // A scene that is not in the built-in list has no position there and reports -1.
            Assert.Equal(-1, op.Scene.buildIndex);
            Assert.NotNull(SceneObject.Find("B1"));
        }
        finally
        {
            SceneLoader.BundleSceneSource = previous;
        }
    }
}

public class MalformedSceneTests : EngineTestBase
{
    /// <summary>
    /// Each row pairs a file text with a part of the expected message. Messages name the place of
    /// the fault by index: the row with "active":"yes" in the first child of the first object
    /// expects objects[0].children[0].
    /// </summary>
    [Theory]
    [InlineData("{\"vosta\":1}", "no \"objects\" list")]
    [InlineData("{\"objects\":[1]}", "objects[0], an object entry must be a JSON object")]
    [InlineData("{\"objects\":[{\"name\":5}]}", "\"name\" must be string")]
    [InlineData("{\"objects\":[{\"components\":{}}]}", "\"components\" must be a list")]
    [InlineData("{\"objects\":[{\"components\":[{\"fields\":{}}]}]}", "needs a \"type\" text")]
    [InlineData("{\"objects\":[{\"children\":[{\"active\":\"yes\"}]}]}", "objects[0].children[0], \"active\" must be boolean")]
    [InlineData("{\"objects\":[", "not a valid object file")]
    public void MalformedFile_IsRefusedBeforeAnythingIsUnloaded(string text, string message)
    {
        // The engine is already running, so the list of scenes must be read at load time for "Bad"
        // to be found.
        Engine.Options.BuiltInScenes.Add(SceneSource.FromText("Bad", text));
        var survivor = new SceneObject("Survivor");
        SceneManager.LoadScene("Bad");
        Engine.Step();
        Assert.True(EngineObject.Exists(survivor));
        Assert.Contains(Errors, e => e.Contains("Bad") && e.Contains(message));
        // The same text read directly throws a FormatException, whereas the load above turned the
        // failure into a logged error.
        var ex = Assert.Throws<FormatException>(() => SceneFile.ReadTemplate(text));
        Assert.Contains(message, ex.Message);
    }
}

public class FailingConstructorTests : EngineTestBase
{
    public class Explodes : Corvane
    {
        public Explodes() => throw new InvalidOperationException("ctor failed");
    }

    [Fact]
    public void ComponentWhoseConstructorFails_IsSkipped_TheSceneStillLoads()
    {
        // The nested class is named with "+", the reflection form of a nested type name. The
        // failing component stands between two good ones, so finding Inert shows that reading went
        // on after it.
        const string text = """
            {"objects":[{"id":1,"name":"A","components":[
              {"id":2,"type":"Vosta.Transform, Vosta"},
              {"id":3,"type":"Vosta.Tests.FailingConstructorTests+Explodes, Vosta.Tests"},
              {"id":4,"type":"Vosta.Tests.Inert, Vosta.Tests"}]}]}
            """;
        Engine.Options.BuiltInScenes.Add(SceneSource.FromText("S", text));
        SceneManager.LoadScene("S");
        Engine.Step();
        var a = SceneObject.Find("A")!;
        Assert.NotNull(a.GetComponent<Inert>());
        Assert.Null(a.GetComponent<Explodes>());
        // The failure is not swallowed: it is logged as an exception, while the object and its
        // other components stay.
        Assert.Contains(Log, e => e.Level == LogLevel.Exception && e.Text.Contains("ctor failed"));
    }
}
