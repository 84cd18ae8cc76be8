/*
 * Checks when lifecycle callbacks run and in what order, from adding a component through frames,
 * disabling and destruction to quitting. Probe components write entries such as "A:Start" to the
 * shared list Calls; tests clear it after setup, act or step the engine, then compare the whole
 * list. Awake and OnEnable run inside the call that causes them, whereas Start, updates and
 * deferred destruction need a step. The step length matters: 0.02 s brings one fixed update and
 * 0.005 s from a fresh start brings none. Further classes cover chained destruction and work done
 * during the start phase.
 */
using Vosta;

namespace Vosta.Tests;

public class LifecycleTests : EngineTestBase
{
    [Fact]
    public void AddComponent_OnActiveObject_RunsAwakeAndOnEnableDuringTheCall_StartOnlyInTheFrame()
    {
        var go = new SceneObject("A");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Calls);
        Calls.Clear();
        Engine.Step(0.02f);
        Assert.Equal(new[] { "A:Start", "A:FixedUpdate", "A:Update", "A:LateUpdate" }, Calls);
    }

    [Fact]
    public void AddComponent_OnInactiveObject_RunsAwakeOnly_ThenOnEnableOnActivation()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "A:Awake" }, Calls);
        Engine.Step(0.005f);
        // The frame adds nothing: on an inactive object neither Start nor the updates run, and
        // OnEnable waits for activation.
        Assert.Equal(new[] { "A:Awake" }, Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Calls);
        Engine.Step(0.005f);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate" }, Calls);
    }

    [Fact]
    public void InactiveParent_KeepsChildNotLive_AndActivationEnablesInPreOrder()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        parent.AddComponent<CreationProbe>();
        child.AddComponent<CreationProbe>();
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        // Both Awakes come from the AddComponent calls, in the order of those calls. Activation
        // adds just the two OnEnables, parent before child.
        Assert.Equal(new[] { "P:Awake", "C:Awake", "P:OnEnable", "C:OnEnable" }, Calls);
    }

    /// <summary>
    /// Calls is not cleared between the two halves, so the second list repeats OnDisable. Switching
    /// the object or the component must give the same result.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "A:OnDisable" }, new[] { "A:OnDisable", "A:OnEnable" })]
    [InlineData(true, new[] { "A:OnDisable" }, new[] { "A:OnDisable", "A:OnEnable" })]
    public void DisableAndEnable_SendOnDisableAndOnEnable(bool viaObject, string[] afterOff, string[] afterOn)
    {
        var go = new SceneObject("A");
        var p = go.AddComponent<Probe>();
        Engine.Step();
        Calls.Clear();
        if (viaObject) go.SetActive(false); else p.enabled = false;
        Assert.Equal(afterOff, Calls);
        if (viaObject) go.SetActive(true); else p.enabled = true;
        Assert.Equal(afterOn, Calls);
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdates_ButStartWaitsUntilEnabled()
    {
        var go = new SceneObject("A");
        var p = go.AddComponent<Probe>();
        // The component is disabled before its first frame, so its Start is still owed; it comes
        // in the first frame after enabling.
        p.enabled = false;
        Calls.Clear();
        Engine.Step(0.005f);
        Assert.Empty(Calls);
        p.enabled = true;
        Engine.Step(0.005f);
        Assert.Equal(new[] { "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate" }, Calls);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_ThenOnDisableAndOnDestroyInPreOrder()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform);
        parent.AddComponent<CreationProbe>();
        parent.AddComponent<Probe>();
        child.AddComponent<Probe>();
        Engine.Step();
        Calls.Clear();

        EngineObject.Destroy(parent);
        Assert.Empty(Calls);
        Assert.True(EngineObject.Exists(parent));
        Assert.Equal("P", parent.name);
        Engine.Step(0.01f);
        // Skips the last frame's updates and keeps the teardown. Both OnDisables precede the first
        // OnDestroy, so a parent's OnDestroy runs when its child is already disabled.
        var tail = Calls.SkipWhile(c => !c.EndsWith("OnDisable")).ToArray();
        Assert.Equal(new[] { "P:OnDisable", "C:OnDisable", "P:OnDestroy", "C:OnDestroy" }, tail);
        Assert.Contains("P:Update", Calls); // still updated in the frame it was destroyed
        Assert.False(EngineObject.Exists(parent));
        Assert.False(EngineObject.Exists(child));
        // The variable still holds a reference; the type's own comparison reports a destroyed
        // object as null, and its conversion to bool gives false. Reading a member such as name
        // throws instead.
        Assert.True(parent == null);
        Assert.False(parent);
        Assert.Throws<DestroyedObjectException>(() => parent!.name);
        Assert.Throws<DestroyedObjectException>(() => child.transform);
    }

    [Fact]
    public void DestroyImmediate_ActsBeforeReturning()
    {
        var go = new SceneObject("A");
        var p = go.AddComponent<Probe>();
        Calls.Clear();
        EngineObject.DestroyImmediate(p);
        Assert.Equal(new[] { "A:OnDisable", "A:OnDestroy" }, Calls);
        Assert.True(p.IsDestroyed);
        // Just the component goes: the object no longer finds it but lives on.
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(EngineObject.Exists(go));
        Assert.Throws<DestroyedObjectException>(() => p.gameObject);
    }

    [Fact]
    public void Destroy_BetweenFrames_HappensAtTheEndOfTheNextFrame_AndRepeatsAreIgnored()
    {
        var go = new SceneObject("A");
        go.AddComponent<Probe>();
        Engine.Step(0.005f);
        Calls.Clear();
        EngineObject.Destroy(go);
        // A second request for the same object, or one for null, adds no further callbacks.
        EngineObject.Destroy(go);
        EngineObject.Destroy(null);
        Engine.Step(0.005f);
        Assert.Equal(new[] { "A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy" }, Calls);
        EngineObject.Destroy(go);
        EngineObject.DestroyImmediate(go);
        Engine.Step();
        // Four is the count from the frame above, so destroying an object that is already gone
        // records nothing more.
        Assert.Equal(4, Calls.Count);
    }

    [Fact]
    public void Start_PrecedesFirstFixedAndFrameCallbacks_InCreationOrder()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // B's probe is added first although A was created first; the expected list shows that the
        // order of adding components decides.
        b.AddComponent<Probe>();
        a.AddComponent<Probe>();
        Calls.Clear();
        Engine.Step(0.02f);
        Assert.Equal(new[] { "B:Start", "A:Start", "B:FixedUpdate", "A:FixedUpdate", "B:Update", "A:Update", "B:LateUpdate", "A:LateUpdate" }, Calls);
    }

    [Fact]
    public void ComponentAddedInStart_StartsInTheSameStartPhase()
    {
        var go = new SceneObject("A");
        go.AddComponent<AddsInStart>();
        Engine.Step();
        // AddsInStart records nothing itself, so these entries belong to the probe it adds. That
        // probe's Start falls in the same single step, which means the start phase also picks up
        // components that arrive while it runs.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start" }, Calls.Where(c => !c.EndsWith("Update")).ToArray());
    }

    public class AddsInStart : Corvane
    {
        void Start() => gameObject.AddComponent<CreationProbe>();
    }

    [Fact]
    public void FailingUpdate_IsLogged_AndOthersStillRun()
    {
        new SceneObject("T").AddComponent<Thrower>();
        var c = new SceneObject("C").AddComponent<Counter>();
        Engine.Step();
        Engine.Step();
        Assert.Equal(2, c.Updates);
        // Two frames give two logged exceptions: a component that throws is called again in the
        // next frame, and the counter still gets both updates.
        Assert.Equal(2, Log.Count(e => e.Level == LogLevel.Exception && e.Text == "System.InvalidOperationException: boom"));
    }

    [Fact]
    public void NewCorvane_LogsTheExactWarning_AndStaysDetached()
    {
        var p = new Inert();
        // The text is compared in full, including its double spaces, so rewording the message
        // fails here.
        Assert.Contains(Log, e => e.Level == LogLevel.Warning && e.Text ==
            "You are trying to create a Corvane using the 'new' keyword.  This is not allowed.  Corvanes can only be added using AddComponent(). Alternatively, your script can inherit from Daltric or no base class at all");
        Assert.Null(p.gameObject);
        // Without clearing, the earlier warning would still be found and the check for a silent
        // AddComponent would fail.
        Log.Clear();
        new SceneObject("A").AddComponent<Inert>();
        Assert.DoesNotContain(Log, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(typeof(EngineObject))]
    [InlineData(typeof(Component))]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(Corvane))]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(RectTransform))]
    public void BaseClasses_DeclareNoLifecycleCallback(Type type)
    {
        string[] names = { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy",
            "OnApplicationFocus", "OnApplicationPause", "OnApplicationQuit" };
        // Climbs from the type towards object with DeclaredOnly, so private methods of base
        // classes are seen too. Since callbacks are found by name, including inherited ones, a
        // method with such a name here would be taken for a callback of derived components.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var declared = t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
                System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            Assert.DoesNotContain(declared, m => names.Contains(m.Name));
        }
    }

    [Fact]
    public void Callbacks_AreFoundByName_AtAnyAccess_IncludingInherited()
    {
        var go = new SceneObject("A");
        go.AddComponent<DerivedFromPrivateBase>();
        Engine.Step();
        // The private Awake of the base class is found although the derived class cannot see it,
        // and so are a protected and an internal method.
        Assert.Equal(new[] { "base:Awake", "derived:Start", "base:Update" }, Calls);
    }

    public class PrivateBase : Corvane
    {
        private void Awake() => Calls.Add("base:Awake");
        protected void Update() => Calls.Add("base:Update");
    }

    public class DerivedFromPrivateBase : PrivateBase
    {
        internal void Start() => Calls.Add("derived:Start");
    }

    [Fact]
    public void AddComponent_ByType_RejectsNonComponentsWithAnErrorLog()
    {
        var go = new SceneObject("A");
        // An unsuitable type gives null and an error naming it, not an exception.
        Assert.Null(go.AddComponent(typeof(string)));
        Assert.Contains(Errors, e => e.Contains("System.String"));
        var c = go.AddComponent(typeof(Probe));
        Assert.IsType<Probe>(c);
    }

    [Fact]
    public void NoFocusEventAtStartUp_ThenOnlyOnRealChanges()
    {
        var go = new SceneObject("A");
        go.AddComponent<Probe>();
        for (int i = 0; i < 3; i++) Engine.Step();
        Assert.DoesNotContain(Calls, c => c.Contains("Focus") || c.Contains("Pause"));
        // The engine already counts as focused, so this is no change and sends nothing.
        Engine.SetFocus(true);
        Engine.Step();
        Assert.DoesNotContain(Calls, c => c.Contains("Focus"));
        Engine.SetFocus(false);
        Engine.SetPause(true);
        Engine.Step();
        Assert.Contains("A:Focus(False)", Calls);
        Assert.Contains("A:Pause(True)", Calls);
        Assert.False(App.IsFocused);
    }

    [Fact]
    public void Quit_SendsOnApplicationQuitToAllBeforeTeardown()
    {
        var a = new SceneObject("A");
        a.AddComponent<Probe>();
        var b = new SceneObject("B");
        // B is inactive, yet it must receive the quit callback like A.
        b.SetActive(false);
        b.AddComponent<Probe>();
        Engine.Step();
        Calls.Clear();
        bool playingDuringQuit = false;
        a.AddComponent<QuitWatcher>().OnQuit = () => playingDuringQuit = App.IsPlaying;
        // Quitting is a request: the application still plays afterwards, and the next step sends
        // the callbacks and tears down.
        App.Quit();
        Assert.True(App.IsPlaying);
        Engine.Step();
        int quitA = Calls.IndexOf("A:Quit"), quitB = Calls.IndexOf("B:Quit"), destroyA = Calls.IndexOf("A:OnDestroy");
        // IndexOf gives -1 for a missing entry, so both quits are checked for presence first. A's
        // OnDestroy must follow B's quit as well as its own, which shows that teardown starts
        // after the quit callbacks.
        Assert.True(quitA >= 0 && quitB >= 0 && destroyA > quitA && destroyA > quitB, string.Join(",", Calls));
        Assert.True(playingDuringQuit);
        Assert.False(App.IsPlaying);
        Assert.True(Engine.HasQuit);
        Assert.False(EngineObject.Exists(a));
    }

    public class QuitWatcher : Corvane
    {
        public Action? OnQuit;
        void OnApplicationQuit() => OnQuit?.Invoke();
    }

    [Fact]
    public void EngineCreate_TearsDownThePreviousEngine()
    {
        var go = new SceneObject("Old");
        // Keeps hold of the first engine, since creating another replaces the current one and
        // destroys the first one's objects.
        var old = Engine;
        var fresh = Engine.Create(new EngineOptions { ConsoleLog = false });
        Assert.Same(fresh, Engine.Current);
        Assert.False(old.IsPlaying);
        Assert.True(go.IsDestroyed);
        Assert.Null(SceneObject.Find("Old"));
        // Time starts again from frame 0 with the new engine.
        Assert.Equal(0, Time.frameCount);
    }
}

/// <summary>
/// Covers destruction that reaches beyond its first target: requests made while others are carried
/// out, the refusal to remove a transform by itself, and the removal of components from the
/// engine's update list.
/// </summary>
public class DestroyChainTests : EngineTestBase
{
    public class DestroysOther : Corvane
    {
        public SceneObject? Other;
        /// <summary>
        /// Runs while the end of the frame is already destroying objects, so this adds a request to
        /// work in progress.
        /// </summary>
        void OnDestroy() => Destroy(Other);
    }

    [Fact]
    public void DestroyQueuedDuringOnDestroy_IsCarriedOutInTheSameEndOfFrame()
    {
        var b = new SceneObject("B");
        var a = new SceneObject("A");
        a.AddComponent<DestroysOther>().Other = b;
        EngineObject.Destroy(a);
        // One step is enough for both: the engine has to go on until requests added on the way are
        // done, or B would outlive this frame.
        Engine.Step();
        Assert.False(EngineObject.Exists(a));
        Assert.False(EngineObject.Exists(b));
    }

    [Fact]
    public void DestroyingTheTransformAlone_IsRefused()
    {
        var a = new SceneObject("A");
        // An object cannot be without its transform, so the call logs an error and leaves it in
        // place.
        EngineObject.DestroyImmediate(a.transform);
        Assert.True(EngineObject.Exists(a.transform));
        Assert.Contains(Errors, e => e.Contains("transform"));
    }

    [Fact]
    public void DestroyedComponent_LeavesTheFrameLists()
    {
        var go = new SceneObject("A");
        var c = go.AddComponent<Counter>();
        var keep = go.AddComponent<Counter>();
        Engine.Step();
        EngineObject.Destroy(c);
        Engine.Step();
        Engine.Step();
        // Destruction waits for the end of the frame, so c is updated in frames 1 and 2 and misses
        // the third, while keep gets 3.
        Assert.Equal(2, c.Updates);
        Assert.Equal(3, keep.Updates);
        // One entry remains for keep; a leftover entry for c would make it 2.
        Assert.Equal(1, Engine.Lifecycle.Updates.Count);
    }
}

/// <summary>
/// Covers what the start phase does with components that become live, or are destroyed, before
/// their first Start.
/// </summary>
public class StartPhaseTests : EngineTestBase
{
    public class ActivatesInStart : Corvane
    {
        public SceneObject? Target;
        /// <summary>
        /// The entry is written before the activation, so it comes ahead of the OnEnable that
        /// SetActive triggers at once.
        /// </summary>
        void Start() { Calls.Add("activator:Start"); Target!.SetActive(true); }
    }

    [Fact]
    public void ObjectActivatedByAStart_StartsInTheSameStartPhase_BeforeAnyUpdate()
    {
        var hidden = new SceneObject("H");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        new SceneObject("A").AddComponent<ActivatesInStart>().Target = hidden;
        Calls.Clear();
        Engine.Step(0.005f);
        // H is enabled in the middle of the start phase and still starts before the first Update.
        // Its Awake is absent because it ran when the probe was added, before the clear.
        Assert.Equal(new[] { "activator:Start", "H:OnEnable", "H:Start", "H:Update", "H:LateUpdate" }, Calls);
    }

    [Fact]
    public void DestroyedBeforeStarting_NeverStarts()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(p);
        // The probe is gone before its object becomes active, so neither activation nor the frame
        // may reach it through a pending start.
        go.SetActive(true);
        Calls.Clear();
        Engine.Step(0.005f);
        Assert.Empty(Calls);
    }
}
