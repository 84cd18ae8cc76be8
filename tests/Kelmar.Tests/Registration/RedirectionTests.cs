/*
 * Drives compiled hot scripts against a headless engine and checks what their calls do to scene
 * objects, components, delegates, timers, platform messages and parsers. The constructor loads the
 * scripts and connects their domain to the framework, then each test calls static script methods
 * by name through Run. Results come back as return values, as hot fields read by reflection, or as
 * entries in the script-side list behind Lines. Frames advance only when a test steps the engine,
 * so anything delayed needs Step or StepUntil before it is checked.
 */
using System.Reflection;
using Kelmar.Core;
using Kelmar.Helper;
using Kelmar.Tests.Binding;
using Kelmar.Tests.Services;
using Vexor;
using Vosta;
using Vosta.UI;

namespace Kelmar.Tests.Registration;

// Hot code (tests/Kelmar.HotTestScripts, HotTest.Registration) calling the engine through a domain
// prepared by the framework's registrations.
public sealed class RedirectionTests : IDisposable
{
    const string Scenarios = "HotTest.Registration.Scenarios";
    /// <summary>
    /// Field initializers run before the constructor body, so the engine already exists when the
    /// constructor asks for the active scene. It also takes the constructing thread as its main
    /// thread.
    /// </summary>
    readonly TestEngine _engine = new();
    readonly Domain _domain;

    public RedirectionTests()
    {
        _domain = HotScripts.Load();
        // The domain and the scene list are static members, so the constructor sets them again for
        // each test before InitializeVexor receives the same domain.
        InitKelmar.Appdomain = _domain;
        ClassBindMgr.LoadedScenes = new List<Scene> { SceneManager.GetActiveScene() };
        LoadVexor.InitializeVexor(_domain);
    }

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// Returns the scripts' own static list rather than a snapshot, so Lines().Clear() also empties
    /// what the scripts append to. Tests that compare the whole list without clearing it first rely
    /// on it starting empty.
    /// </summary>
    List<string> Lines() =>
        (List<string>)_domain.FindType("HotTest.Registration.Record")!.ReflectionType.GetField("Lines")!.GetValue(null)!;

    /// <summary>
    /// The null instance makes this a static call. A single bare null argument would become the
    /// args array itself, so a caller passing one null must wrap it in an array.
    /// </summary>
    object? Run(string method, params object?[] args) => _domain.Invoke(Scenarios, method, null, args);

    HotObject AddProbe(SceneObject go) => (HotObject)Run("AddProbe", go)!;

    /// <summary>
    /// Reads a public field by its script name. Value types come back boxed, so expected values
    /// must have the exact field type, such as 0.5f for a float.
    /// </summary>
    static object? Field(HotObject hot, string name) => hot.Type.ReflectionType.GetField(name)!.GetValue(hot);

    [Fact]
    public void A_redirection_registered_here_wins_over_a_later_one_for_the_same_method()
    {
        var log = typeof(Vosta.Debug).GetMethod("Log", [typeof(object)])!;
        bool later = false;
        // The generated bindings register after the framework's own redirections.
        Assert.False(_domain.RegisterCLRMethodRedirection(log, (d, c, m, n) => { later = true; return null; }));

        var lines = LogCapture.Lines(() => Run("Say", "hello"));

        Assert.False(later);
        // Single proves the message is logged once, and the next two checks prove that it carries
        // a stack trace naming the hot method that logged it.
        var entry = Assert.Single(lines, l => l.StartsWith("hello"));
        Assert.StartsWith("hello\n\n==========Vexor StackTrace==========\n", entry);
        Assert.Contains("HotTest.Registration.Scenarios.Say", entry);
    }

    [Fact]
    public void Adding_to_an_active_object_runs_Awake_before_the_constructor()
    {
        var go = new SceneObject("A");
        var hot = AddProbe(go);

        // Awake and OnEnable run while the host component is being added, before the hot
        // constructor. Awake therefore still sees value as 0, and only the constructor entry shows
        // 5.
        Assert.Equal(["Awake value=0", "OnEnable", "ctor value=5"], Lines());
        Assert.Equal("HotTest.Registration.Probe", hot.Type.FullName);
        var adaptor = Assert.Single(go.GetComponents<HotBehaviourAdapter.Adaptor>());
        // The link runs both ways: the adaptor on the scene object holds the hot instance, and the
        // hot instance points back to that adaptor.
        Assert.Same(hot, adaptor.ILInstance);
        Assert.Same(adaptor, hot.HostPart);
    }

    [Fact]
    public void Adding_to_an_inactive_object_runs_Awake_once_it_becomes_active()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        AddProbe(go);
        Assert.Equal(["ctor value=5"], Lines());

        // Passing frames alone must not wake the component; only activation may. By then the
        // constructor has run, so Awake reports 5 here and not 0.
        _engine.Step(3);
        Assert.Equal(["ctor value=5"], Lines());
        go.SetActive(true);
        _engine.StepUntil(() => Lines().Contains("OnEnable"));
        // The extra frames would expose a second Awake or OnEnable, since the exact list
        // comparison fails on any additional entry.
        _engine.Step(3);

        Assert.Equal(["ctor value=5", "Awake value=5", "OnEnable"], Lines());
    }

    [Fact]
    public void Adding_by_type_object_finds_the_hot_type_and_adds_host_types_as_they_are()
    {
        var go = new SceneObject("A");
        var hot = Assert.IsType<HotObject>(Run("AddProbeByType", go));
        Assert.Equal("HotTest.Registration.Probe", hot.Type.FullName);
        // The lookup must return the very instance that was added, not a second hot object for the
        // same component.
        Assert.Same(hot, Run("GetProbe", go));
    }

    [Fact]
    public void Copying_an_object_with_two_hot_components_gives_independent_copies_and_two_warnings()
    {
        var go = new SceneObject("Original");
        var probe = AddProbe(go);
        var other = (HotObject)Run("AddOther", go)!;
        // 42 differs from the 5 set during construction, so a copy that was only constructed,
        // without its fields being copied, would be noticed.
        probe.Type.ReflectionType.GetField("value")!.SetValue(probe, 42);
        // The original already logged its own Awake entry, so the list is emptied to leave only
        // what copying causes.
        Lines().Clear();

        SceneObject copy = null!;
        var log = LogCapture.Lines(() => copy = (SceneObject)Run("CopyObject", go)!);

        Assert.NotSame(go, copy);
        // The indexes below rely on components being listed in the order they were added: Probe
        // first, then Other.
        var copied = copy.GetComponents<HotBehaviourAdapter.Adaptor>().Select(a => a.ILInstance!).ToArray();
        Assert.Equal(["HotTest.Registration.Probe", "HotTest.Registration.Other"], copied.Select(c => c.Type.FullName));
        Assert.NotSame(probe, copied[0]);
        Assert.NotSame(other, copied[1]);
        Assert.Equal(42, Field(copied[0], "value"));
        Assert.Equal("other", Field(copied[1], "text"));
        // Writing 1 into the copy and still reading 42 from the original shows that the two do not
        // share field storage.
        copied[0].Type.ReflectionType.GetField("value")!.SetValue(copied[0], 1);
        Assert.Equal(42, Field(probe, "value"));
        Assert.Equal(2, log.Count(l => l.Contains("因为复制了一个Corvane，会有一个可以忽略的警告")));
        // The copies are awake: each ran its own Awake with the copied values.
        Assert.Contains("Awake value=42", Lines());
        Assert.Contains("Other.Awake text=other", Lines());
    }

    [Fact]
    public void Copying_a_hot_object_returns_the_copys_hot_object()
    {
        var go = new SceneObject("Original");
        var probe = AddProbe(go);

        // Copying the component copies the scene object that carries it, so the returned hot
        // object's HostPart sits on a different holder named "Original(Clone)".
        var copy = Assert.IsType<HotObject>(Run("CopyHot", probe));

        Assert.NotSame(probe, copy);
        Assert.Equal("HotTest.Registration.Probe", copy.Type.FullName);
        var holder = ((Component)copy.HostPart!).gameObject;
        Assert.NotSame(go, holder);
        Assert.Equal("Original(Clone)", holder.name);
    }

    [Fact]
    public void Get_component_by_full_name_finds_the_hot_object_and_by_short_name_does_not()
    {
        var go = new SceneObject("A");
        var probe = AddProbe(go);

        Assert.Same(probe, Run("GetByName", go, "HotTest.Registration.Probe"));
        Assert.Null(Run("GetByName", go, "Probe"));
        // A host component is still found by its short name, so the null for "Probe" is particular
        // to hot types.
        Assert.Same(go.transform, Run("GetByName", go, "Transform"));
    }

    [Fact]
    public void Get_components_and_find_all_serve_hot_and_host_types()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var first = AddProbe(a);
        var second = AddProbe(a);
        var third = AddProbe(b);

        // Object a holds two of the three probes, so 2 shows the count stays within one object,
        // while AllProbes must return all three in creation order.
        Assert.Equal(2, Run("CountProbes", a));
        Assert.Equal(1, Run("CountTransforms", a));
        var all = Assert.IsType<HotObject[]>(Run("AllProbes"));
        Assert.Equal([first, second, third], all);
        Assert.Equal(2, Run("AllTransforms"));
    }

    [Fact]
    public void A_message_with_a_value_reaches_both_methods_of_that_name()
    {
        var go = new SceneObject("A");
        AddProbe(go);
        Lines().Clear();

        var log = LogCapture.Lines(() => Run("Send", go, 3));

        // One send with the value 3 gives two entries, the method taking the value first and the
        // parameterless one second.
        Assert.Equal(["Ping 3", "Ping"], Lines());
        Assert.Contains("SendToObject方法被重定向了，会尝试调用热更+本地脚本的'Ping'方法，如果本地没对应，会报错，可忽略", log);
    }

    [Fact]
    public void A_broadcast_reaches_each_object_of_the_subtree_once_and_upwards_reaches_the_ancestors()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform);
        var asleep = new SceneObject("Inactive");
        asleep.transform.SetParent(parent.transform);
        AddProbe(parent);
        AddProbe(child);
        AddProbe(asleep);
        // Switched off only after its probe was added, so that probe has already been awake. The
        // two Ping entries below come from P and C, which shows the inactive object is passed
        // over.
        asleep.SetActive(false);
        Lines().Clear();

        Run("Broadcast", parent);
        Assert.Equal(["Ping", "Ping"], Lines());

        Lines().Clear();
        // Sending upwards includes the starting object: from C it reaches C and P, giving two
        // entries, and from P only P, giving one.
        Run("Upwards", child);
        Assert.Equal(["Ping", "Ping"], Lines());

        Lines().Clear();
        Run("Upwards", parent);
        Assert.Equal(["Ping"], Lines());
    }

    [Fact]
    public void Hot_lambdas_become_the_host_delegate_types_through_the_converters()
    {
        Assert.Equal("9", Run("Observe"));
        // One handler received only the new value, 7, and the other both the old and the new, 1
        // and 7, so two delegate shapes are exercised.
        Assert.Equal(["changed 7", "from 1 to 7"], Lines());
    }

    [Fact]
    public void A_delayed_call_at_time_scale_zero_waits_until_time_runs_again()
    {
        var go = new SceneObject("A");
        var probe = AddProbe(go);
        Time.timeScale = 0;

        Run("Later", probe, 0.01f);
        var until = DateTime.UtcNow.AddMilliseconds(150);
        // Real time passes as well as frames, far beyond the 0.01 second delay, so a timer running
        // on unscaled time would fire here and fail the test.
        while (DateTime.UtcNow < until) { _engine.Step(); Thread.Sleep(2); }

        Assert.DoesNotContain("Tick", Lines());
        Assert.True((bool)Run("Pending", probe)!);
        Time.timeScale = 1;
        _engine.StepUntil(() => Lines().Contains("Tick"));
        // Two more frames give a repeating timer the chance to add a second Tick, which Single
        // would reject.
        _engine.Step(2);
        Assert.Single(Lines(), "Tick");
        Assert.False((bool)Run("Pending", probe)!);
    }

    [Fact]
    public void A_delayed_call_on_a_destroyed_object_never_runs()
    {
        var go = new SceneObject("A");
        var probe = AddProbe(go);

        Run("Later", probe, 0.03f);
        // The object is destroyed before any frame is stepped, while the call is still waiting,
        // and the loop then outlasts the 0.03 second delay.
        EngineObject.Destroy(go);
        var until = DateTime.UtcNow.AddMilliseconds(200);
        while (DateTime.UtcNow < until) { _engine.Step(); Thread.Sleep(2); }

        Assert.DoesNotContain("Tick", Lines());
    }

    [Fact]
    public void A_cancelled_delayed_call_never_runs_and_is_not_pending()
    {
        var go = new SceneObject("A");
        var probe = AddProbe(go);
        Run("Later", probe, 0.03f);
        Run("Cancel", probe);
        // Checked before any step, so cancelling must take effect at once and not on the next
        // frame.
        Assert.False((bool)Run("Pending", probe)!);
        var until = DateTime.UtcNow.AddMilliseconds(150);
        while (DateTime.UtcNow < until) { _engine.Step(); Thread.Sleep(2); }
        Assert.DoesNotContain("Tick", Lines());
    }

    [Fact]
    public void A_hot_method_given_to_a_parameterless_UI_action_that_throws_lets_the_dispatch_continue()
    {
        var e = new UIEvent();
        Run("Listen", e);
        bool nextRan = false;
        // Added after the hot handler, so it runs only if the hot handler's exception does not
        // escape into the dispatch.
        e.AddListener(() => nextRan = true);

        // UI events are dispatched inside a frame, on the main thread.
        List<string> during = null!;
        _engine.Engine.Post(() => during = LogCapture.Lines(() => e.Invoke()));
        // The posted action fills the inner capture during these frames, so stepping must come
        // before the checks. The outer capture collects the failure raised once the dispatch is
        // over.
        var after = LogCapture.Lines(() => _engine.Step(3));

        Assert.Contains("handler ran", Lines());
        Assert.True(nextRan);
        Assert.DoesNotContain(during, l => l.Contains("hot handler failed"));
        // The failure is raised afterwards, outside the dispatch, through the failed-async path.
        Assert.Single(after, l => l.Contains("hot handler failed"));
    }

    [Fact]
    public void An_Android_message_invokes_a_static_two_argument_hot_method()
    {
        var receiver = new SceneObject("AndroidBridge");
        receiver.AddComponent<RegisterAndroidHelper>();
        const string json = "{\"args\":\"payload\",\"eventName\":\"login\",\"className\":\"HotTest.Registration.Scenarios\",\"methodName\":\"OnAndroid\"}";

        // The message is routed by object name and method name, so both strings must match the
        // scene object and the helper's method. The JSON then selects the hot type and method to
        // call.
        _engine.Engine.DeliverPlatformMessage("AndroidBridge", "Android2VostaAction", json);
        _engine.Step();

        Assert.Equal(["android login payload"], Lines());
    }

    /// <summary>
    /// The rows miss in three ways: an unknown type, an unknown method, and Say, which exists but
    /// takes one argument. The helper is called directly, so an exception would fail the test too.
    /// </summary>
    [Theory]
    [InlineData("HotTest.Registration.NoSuchType", "OnAndroid")]
    [InlineData("HotTest.Registration.Scenarios", "NoSuchMethod")]
    [InlineData("HotTest.Registration.Scenarios", "Say")]
    public void An_Android_message_naming_no_two_argument_hot_method_invokes_nothing(string className, string methodName)
    {
        var helper = new SceneObject("AndroidBridge").AddComponent<RegisterAndroidHelper>();
        helper.Android2VostaAction($"{{\"args\":\"a\",\"eventName\":\"e\",\"className\":\"{className}\",\"methodName\":\"{methodName}\"}}");
        Assert.Empty(Lines());
    }

    [Fact]
    public void An_Android_message_naming_a_host_type_is_an_invalid_cast()
    {
        var helper = new SceneObject("AndroidBridge").AddComponent<RegisterAndroidHelper>();
        // Calling the helper directly lets the exception reach the assertion without passing
        // through the engine's message delivery.
        Assert.Throws<InvalidCastException>(() => helper.Android2VostaAction(
            "{\"args\":\"a\",\"eventName\":\"e\",\"className\":\"Vosta.SceneObject\",\"methodName\":\"Find\"}"));
    }

    [Fact]
    public void Hot_code_reads_JSON_into_a_hot_type()
    {
        // Fixes the decimal separator, so that the quoted text "0.5" reads as one half whatever
        // culture the machine uses.
        using var culture = new CultureScope("en-US");
        var card = Assert.IsType<HotObject>(Run("ReadCard", "{\"name\":\"Ace\",\"rank\":14,\"weight\":\"0.5\",\"inner\":{\"name\":\"Two\",\"rank\":2}}"));
        Assert.Equal("HotTest.Registration.Card", card.Type.FullName);
        Assert.Equal("Ace", Field(card, "name"));
        Assert.Equal(14, Field(card, "rank"));
        Assert.Equal(0.5f, Field(card, "weight"));
        var inner = Assert.IsType<HotObject>(Field(card, "inner"));
        Assert.Equal("Two", Field(inner, "name"));
    }

    [Fact]
    public void Hot_code_reads_a_protocol_buffers_message_into_a_hot_type()
    {
        // id = 7, owner = "ann", cards = [3, 300] (packed)
        byte[] data = [0x08, 7, 0x12, 3, (byte)'a', (byte)'n', (byte)'n', 0x1A, 3, 3, 0xAC, 0x02];
        var hand = Assert.IsType<HotObject>(Run("ReadHand", new MemoryStream(data)));
        Assert.Equal("HotTest.Registration.Hand", hand.Type.FullName);
        Assert.Equal(7, Field(hand, "id"));
        Assert.Equal("ann", Field(hand, "owner"));
        // A varint byte carries values only up to 127, so 300 also checks that a packed value
        // spanning several bytes is put together correctly.
        Assert.Equal([3, 300], (List<int>)Field(hand, "cards")!);
    }

    [Fact]
    public void Reading_an_empty_nullable_gives_the_default_and_leaves_it_empty()
    {
        // Wrapped in an explicit array because a bare null would be taken as the whole argument
        // list.
        Assert.Equal("False False", Run("ValueOf", new object?[] { null }));
        Assert.Equal("True True", Run("ValueOf", true));
        // The script adds one to each value: an empty nullable reads as 0 and gives 1, while
        // HasValue stays False. The next line uses numbers beyond the int and uint ranges, so
        // reading them through a narrower type would show.
        Assert.Equal("1 1 False False", Run("Unsigned", null, null));
        Assert.Equal("4000000001 9000000001 True True", Run("Unsigned", 4000000000u, 9000000000ul));
    }

    [Fact]
    public void Every_adaptor_class_of_the_runtime_module_is_registered()
    {
        // Adaptors are looked up by the host type they stand for, and IsType demands the exact
        // adaptor class, not a derived one.
        Assert.IsType<HotBehaviourAdapter>(_domain.GetCrossBindingAdaptor(typeof(Corvane)));
        Assert.IsType<IExtensibleAdaptor>(_domain.GetCrossBindingAdaptor(typeof(ProtoBuf.IExtensible)));
    }
}
