using Kelmar.Core;
using Kelmar.Tests.Services;
using Vosta;

namespace Kelmar.Tests.Binding;

/// <summary>Declarations stored in scene files, bound by the manager when the scenes load.</summary>
public sealed class SceneBindingTests : IDisposable
{
    readonly TestEngine _engine = new();

    public SceneBindingTests() => InitKelmar.Appdomain = HotScripts.Load();

    public void Dispose() => _engine.Dispose();

    // Builds a scene in a scratch scene, writes it as a scene file and removes the objects again, so the
    // declarations come back only by loading the file.
    static string SceneText(string holderName, string className, params ClassField[] fields)
    {
        var holder = new SceneObject(holderName);
        var data = new ClassData { classNamespace = "HotTest", className = className };
        foreach (var f in fields) data.fields.Add(f);
        holder.AddComponent<ClassBind>().scriptsToBind = [data];
        var text = SceneFile.WriteObjects(holder);
        EngineObject.DestroyImmediate(holder);
        return text;
    }

    List<string> Hot() => _engine.Log.Where(l => l.Contains("hot: ")).Select(HotLine).ToList();

    // A hot script's log line, without the hot stack trace the log redirection appends.
    static string HotLine(string line)
    {
        var text = line[(line.IndexOf("hot: ") + 5)..];
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    void Load(string name, SceneLoadMode mode)
    {
        var op = SceneManager.LoadSceneAsync(name, mode)!;
        _engine.StepUntil(() => op.IsDone);
        _engine.Step();
    }

    [Fact]
    public void DeclarationsInSceneFilesAreBoundAndAFurtherSceneBindsOnlyItsOwn()
    {
        var first = SceneText("First", "Counter", new ClassField { fieldType = FieldType.Number, fieldName = "count", value = "5" });
        var second = SceneText("Second", "Helper");
        _engine.Engine.Options.BuiltInScenes.Add(SceneSource.FromText("First", first));
        _engine.Engine.Options.BuiltInScenes.Add(SceneSource.FromText("Second", second));

        Load("First", SceneLoadMode.Single);
        _engine.Engine.Post(ClassBindMgr.Instantiate);
        _engine.Step(2);
        Assert.Equal(["Counter.ctor", "Counter.Awake count=5 label=", "Counter.OnEnable", "Counter.Start"], Hot());
        Assert.Null(SceneObject.Find("First")!.GetComponent<ClassBind>());

        Load("Second", SceneLoadMode.Additive);
        // Only the new scene's declaration is bound: the first scene's was activated and removed.
        Assert.Equal(["Counter.ctor", "Counter.Awake count=5 label=", "Counter.OnEnable", "Counter.Start", "Helper.ctor", "Helper.Awake"], Hot());
        Assert.Single(SceneObject.Find("First")!.GetComponents<HotBehaviourAdapter.Adaptor>());
        Assert.Single(SceneObject.Find("Second")!.GetComponents<HotBehaviourAdapter.Adaptor>());
        Assert.Equal(2, ClassBindMgr.LoadedScenes.Count);
    }
}
