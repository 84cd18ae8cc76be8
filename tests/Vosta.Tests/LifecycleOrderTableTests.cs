/*
 * Runs lifecycle scenarios from a table and compares the callbacks recorded after every step with
 * an expected list. A scenario is a row of actions plus one list of calls per action, and the test
 * method runs the actions in order against the current engine. Steps of a scenario share the
 * object held in a static field, so they cannot be reordered or run alone.
 */
using Vosta;

namespace Vosta.Tests;

/// <summary>The order of lifecycle callbacks per scenario, each step's calls listed separately.</summary>
public class LifecycleOrderTableTests : EngineTestBase
{
    /// <summary>
    /// The base constructor applies this action to the options before it creates the engine, so the
    /// scene is known by the time a scenario loads it.
    /// </summary>
    public LifecycleOrderTableTests() : base(o => o.BuiltInScenes.Add(SceneSource.FromText("S", Scene))) { }

    /// <summary>
    /// X carries two probes, the second disabled, and a child Y; Z is a second root. This shows the
    /// order within an object, down a tree and across roots.
    /// </summary>
    const string Scene = """
        {"vosta":1,"objects":[
          {"id":1,"name":"X","active":true,"components":[{"id":2,"type":"Vosta.Transform, Vosta","fields":{}},
            {"id":3,"type":"Vosta.Tests.CreationProbe, Vosta.Tests","enabled":true,"fields":{}},
            {"id":4,"type":"Vosta.Tests.CreationProbe, Vosta.Tests","enabled":false,"fields":{}}],
           "children":[{"id":5,"name":"Y","active":true,"components":[{"id":6,"type":"Vosta.Transform, Vosta","fields":{}},
            {"id":7,"type":"Vosta.Tests.CreationProbe, Vosta.Tests","enabled":true,"fields":{}}],"children":[]}]},
          {"id":8,"name":"Z","active":true,"components":[{"id":9,"type":"Vosta.Transform, Vosta","fields":{}},
            {"id":10,"type":"Vosta.Tests.CreationProbe, Vosta.Tests","enabled":true,"fields":{}}],"children":[]}]}
        """;

    /// <summary>
    /// Static because the table is static and its actions run later; a scenario that uses it
    /// assigns it in its first step.
    /// </summary>
    static SceneObject? _go;

    /// <summary>
    /// An empty list means the step must record nothing. Steps of 0.005 s are too short to bring a
    /// fixed update, so none is listed for Probe. In the scene scenario the load call and the first
    /// frame stay silent; the second frame wakes and enables component by component, then runs the
    /// Starts. X's disabled probe adds an Awake there but no OnEnable or Start.
    /// </summary>
    public static TheoryData<string, Action[], string[][]> Scenarios => new()
    {
        {
            "add to active object",
            new Action[] { () => { _go = new SceneObject("A"); _go.AddComponent<CreationProbe>(); }, () => Current.Step() },
            new[] { new[] { "A:Awake", "A:OnEnable" }, new[] { "A:Start" } }
        },
        {
            "add to inactive object, then activate",
            new Action[]
            {
                () => { _go = new SceneObject("A"); _go.SetActive(false); _go.AddComponent<CreationProbe>(); },
                () => Current.Step(),
                () => _go!.SetActive(true),
                () => Current.Step(),
            },
            new[] { new[] { "A:Awake" }, Array.Empty<string>(), new[] { "A:OnEnable" }, new[] { "A:Start" } }
        },
        {
            "disable and enable",
            new Action[]
            {
                () => { _go = new SceneObject("A"); _go.AddComponent<Probe>(); Current.Step(0.005f); },
                () => _go!.GetComponent<Probe>()!.enabled = false,
                () => Current.Step(0.005f),
                () => _go!.GetComponent<Probe>()!.enabled = true,
            },
            new[]
            {
                new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate" },
                new[] { "A:OnDisable" }, Array.Empty<string>(), new[] { "A:OnEnable" },
            }
        },
        {
            "destroy",
            new Action[]
            {
                () => { _go = new SceneObject("A"); _go.AddComponent<Probe>(); },
                () => EngineObject.Destroy(_go),
                () => Current.Step(0.005f),
            },
            new[]
            {
                new[] { "A:Awake", "A:OnEnable" }, Array.Empty<string>(),
                new[] { "A:Start", "A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy" },
            }
        },
        {
            "scene load with several components",
            new Action[] { () => SceneManager.LoadSceneAsync("S"), () => Current.Step(), () => Current.Step(), () => Current.Step() },
            new[]
            {
                Array.Empty<string>(), Array.Empty<string>(),
                new[] { "X:Awake", "X:OnEnable", "X:Awake", "Y:Awake", "Y:OnEnable", "Z:Awake", "Z:OnEnable", "X:Start", "Y:Start", "Z:Start" },
                Array.Empty<string>(),
            }
        },
    };

    /// <summary>
    /// Read when an action runs, so it gives the engine created for that test and not one from when
    /// the table was built.
    /// </summary>
    static Engine Current => Engine.Current!;

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void CallbackOrder(string scenario, Action[] steps, string[][] expected)
    {
        Assert.Equal(expected.Length, steps.Length);
        for (int i = 0; i < steps.Length; i++)
        {
            // Clearing before the action limits the comparison to that step's calls. Calls is
            // static, so tests that use it must not run at the same time.
            Calls.Clear();
            steps[i]();
            Assert.True(expected[i].SequenceEqual(Calls), $"{scenario}, step {i + 1}: got [{string.Join(", ", Calls)}]");
        }
    }
}
