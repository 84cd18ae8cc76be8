/*
 * Checks how ClassBindMgr turns ClassBind declarations on scene objects into live components of
 * hot-loaded classes, with members filled from text. A test builds records with Record and Field,
 * attaches them with Declare and calls Bind, which runs the manager's DoBind inside one engine
 * frame. Results are read from the flags on each record, from the hot object through Read, and
 * from the engine log through Hot and Errors. The hot app domain and the list of scenes to scan
 * are static, so the constructor sets both again for each test.
 */
using Kelmar.Core;
using Kelmar.Tests.Services;
using Vosta;

namespace Kelmar.Tests.Binding;

public sealed class ClassBindTests : IDisposable
{
    readonly TestEngine _engine = new();

    public ClassBindTests()
    {
        InitKelmar.Appdomain = HotScripts.Load();
        // The engine field is initialised before this body runs, so there is an active scene to
        // ask for. Objects the tests create are found because the scan covers the scenes in this
        // list.
        ClassBindMgr.LoadedScenes = new List<Scene> { SceneManager.GetActiveScene() };
    }

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// The value is always text, as in a saved declaration. The kind decides how it is interpreted,
    /// and it may deliberately disagree with the member's real type.
    /// </summary>
    static ClassField Field(FieldType kind, string name, string value, SceneObject? sceneObject = null) =>
        new() { fieldType = kind, fieldName = name, value = value, sceneObject = sceneObject };

    /// <summary>
    /// Fields keep the order of the arguments, and that order matters: an earlier field's success
    /// can change how a later one is treated. The class is looked up as "HotTest." plus the name.
    /// </summary>
    static ClassData Record(string className, params ClassField[] fields)
    {
        var data = new ClassData { className = className, classNamespace = "HotTest" };
        foreach (var f in fields) data.fields.Add(f);
        return data;
    }

    /// <summary>
    /// Only attaches the declaration. Nothing is constructed until Bind or BindSelf runs, so a test
    /// may declare several objects first and bind them together.
    /// </summary>
    static ClassBind Declare(SceneObject holder, params ClassData[] records)
    {
        var cb = holder.AddComponent<ClassBind>();
        cb.scriptsToBind = records;
        return cb;
    }

    // Binding runs inside a frame, as in the game (the scene-load continuation): the creation routines'
    // waits then resume on the main thread.
    void InFrame(Action action)
    {
        _engine.Engine.Post(action);
        _engine.Step();
    }

    /// <summary>
    /// Runs one whole frame, so the end-of-frame removal of declarations has also happened when
    /// this returns.
    /// </summary>
    void Bind() => InFrame(ClassBindMgr.DoBind);

    // Hot code's debug log is redirected: the hot stack trace follows the message after a banner.
    List<string> Hot() => _engine.Log.Where(l => l.Contains("hot: "))
        .Select(l => l[(l.IndexOf("hot: ") + 5)..])
        .Select(l => l.Split("\n\n" + Kelmar.Helper.RegisterCLRMethodRedirectionHelper.StackTraceBanner)[0]).ToList();

    List<string> Errors() => _engine.Log.Where(l => l.StartsWith("Error: ")).Select(l => l["Error: ".Length..]).ToList();

    /// <summary>
    /// The record's instance is the engine-side adaptor, so the hot object behind it is unwrapped
    /// first. The member is looked up as a field and then as a property. The record must have been
    /// attached, or there is no instance to read from.
    /// </summary>
    static object? Read(ClassData data, string member)
    {
        var hot = ((Vexor.IAdaptorInstance)data.ClrInstance!).ILInstance!;
        var type = hot.Type.ReflectionType;
        var field = type.GetField(member);
        return field != null ? field.GetValue(hot) : type.GetProperty(member)!.GetValue(hot);
    }

    [Fact]
    public void AttachInjectActivate_RunsInThreePassesSoLaterObjectsCanBeReferenced()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var counter = Record("Counter",
            Field(FieldType.Number, "count", "12"),
            Field(FieldType.String, "label", "twelve"),
            Field(FieldType.EngineComponent, "helper", "B"));
        Declare(a, counter);
        var helper = Record("Helper");
        Declare(b, helper);

        Bind();

        Assert.True(counter.Added && counter.BoundData && counter.Activated);
        Assert.True(helper.Added && helper.Activated);
        Assert.Equal(12, Read(counter, "count"));
        Assert.Equal("twelve", Read(counter, "label"));
        // The field of kind EngineComponent gets Helper's hot object, not its adaptor, though B is declared later.
        Assert.Same(((Vexor.IAdaptorInstance)helper.ClrInstance!).ILInstance, Read(counter, "helper"));
        // Both constructors come before the first Awake, which shows that attaching finishes for
        // all objects first. Counter.Awake already logs count=12 and the label, so injection lies
        // between the two, and Start follows the last Awake.
        Assert.Equal(
            ["Counter.ctor", "Helper.ctor", "Counter.Awake count=12 label=twelve", "Counter.OnEnable", "Helper.Awake", "Counter.Start"],
            Hot());
        Assert.Empty(Errors());
    }

    [Fact]
    public void DeclarationsAreRemovedAtTheEndOfTheFrameAndTheAdaptorsStay()
    {
        var a = new SceneObject("A");
        Declare(a, Record("Counter"));
        Bind();
        // The declaration is gone after the single frame of Bind, while the adaptor it created
        // stays on the object and is enabled.
        Assert.Null(a.GetComponent<ClassBind>());
        var adaptor = a.GetComponent<HotBehaviourAdapter.Adaptor>();
        Assert.NotNull(adaptor);
        Assert.True(adaptor!.enabled);
        _engine.Step();
        Assert.True(Hot().Contains("Counter.Start"), string.Join("\n", _engine.Log));
    }

    /// <summary>
    /// The member's type picks the parser, and the expected values carry that type: int, float,
    /// long, double, int. -9000000000 lies below the int minimum of -2147483648, so it passes only
    /// if it is read as a long.
    /// </summary>
    [Theory]
    [InlineData("count", "12", 12)]
    [InlineData("speed", "12.5", 12.5f)]
    [InlineData("big", "-9000000000", -9000000000L)]
    [InlineData("ratio", "0.25", 0.25)]
    [InlineData("Total", "7", 7)]
    public void NumbersAreParsedAsTheMembersType(string member, string text, object expected)
    {
        var data = Record("Counter", Field(FieldType.Number, member, text));
        Declare(new SceneObject("A"), data);
        Bind();
        Assert.Equal(expected, Read(data, member));
    }

    [Fact]
    public void NumbersUseTheInvariantCultureOnEveryDevice()
    {
        // In German format the dot groups thousands, so a culture-dependent parse would read
        // "12.5" as 125.
        using var culture = new CultureScope("de-DE");
        var data = Record("Counter", Field(FieldType.Number, "speed", "12.5"));
        Declare(new SceneObject("A"), data);
        Bind();
        Assert.Equal(12.5f, Read(data, "speed"));
    }

    [Fact]
    public void AnUnparsableNumberIsLoggedAndSkipped()
    {
        var data = Record("Counter", Field(FieldType.Number, "count", "12.5"));
        Declare(new SceneObject("A"), data);
        Bind();
        Assert.Equal(0, Read(data, "count"));
        // "12.5" is no valid int, so count keeps its 0. The parser's own message sits in the
        // middle of the entry, so only the start and end are compared.
        Assert.Contains(Errors(), e => e.StartsWith("<color=#db4259>[Kelmar Error]</color> 自动绑定A出错：HotTest.Counter.count获取值12.5出错：") && e.EndsWith("，已跳过"));
    }

    /// <summary>
    /// "yes" is not an error but simply false. The lower-cased text is written back into the
    /// field's value, so "True" is stored as "true".
    /// </summary>
    [Theory]
    [InlineData("True", true, "true")]
    [InlineData("yes", false, "yes")]
    public void BoolsAreTrueOnlyForTrueAndTheTextIsLowerCased(string text, bool expected, string stored)
    {
        var field = Field(FieldType.Bool, "flag", text);
        var data = Record("Counter", field);
        Declare(new SceneObject("A"), data);
        Bind();
        Assert.Equal(expected, Read(data, "flag"));
        Assert.Equal(stored, field.value);
    }

    [Fact]
    public void SceneObjectsByThisByPathAndThroughHiddenChildren()
    {
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(canvas.transform);
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(panel.transform);
        hidden.SetActive(false);
        var holder = new SceneObject("Holder");

        // "${this}" is plain text here, not C# interpolation, and stands for the object that holds
        // the declaration.
        var self = Record("Counter", Field(FieldType.SceneObject, "target", "${this}"));
        // The inactive object is reached through its active parents when the whole path is given.
        // The bare name in the next record does not find it, and that leaves the member null and
        // logs an error.
        var byPath = Record("Counter", Field(FieldType.SceneObject, "target", "Canvas/Panel/Hidden"));
        var alone = Record("Counter", Field(FieldType.SceneObject, "target", "Hidden"));
        Declare(holder, self, byPath, alone);
        Bind();

        Assert.Same(holder, Read(self, "target"));
        Assert.Same(hidden, Read(byPath, "target"));
        Assert.Null(Read(alone, "target"));
        Assert.Contains("<color=#db4259>[Kelmar Error]</color> 自动绑定Holder出错：Hidden对象被隐藏或不存在，无法获取，已跳过", Errors());
    }

    [Fact]
    public void EngineComponentPathsAreCutAtTheFirstDotAndHostComponentsFound()
    {
        var canvas = new SceneObject("Canvas");
        var button = new SceneObject("Button");
        button.transform.SetParent(canvas.transform);
        // The value is cut at the first dot and stored back as "Canvas/Button". The object has no
        // Button component, yet the member still gets its transform, so the part after the dot
        // does not select the component.
        var field = Field(FieldType.EngineComponent, "hostComponent", "Canvas/Button.Button");
        var data = Record("Counter", field);
        Declare(new SceneObject("A"), data);
        Bind();
        Assert.Equal("Canvas/Button", field.value);
        Assert.Same(button.transform, Read(data, "hostComponent"));
    }

    [Fact]
    public void AMissingComponentMemberIsReported()
    {
        // "${this}" resolves without trouble, so the only thing wrong with this record is the
        // member name.
        var data = Record("Counter", Field(FieldType.EngineComponent, "nothing", "${this}"));
        Declare(new SceneObject("A"), data);
        Bind();
        Assert.Contains("<color=#db4259>[Kelmar Error]</color> 自动绑定A出错：HotTest.Counter.nothing赋值出错：nothing不存在", Errors());
    }

    /// <summary>
    /// Each row pairs a value that can be obtained with a member that cannot hold it. The last row
    /// shows that the kind decides: "3" given as a String is not converted for an int member.
    /// </summary>
    [Theory]
    [InlineData(FieldType.Bool, "label", "true", "System.Boolean", "System.String")]
    [InlineData(FieldType.String, "helper", "text", "System.String", "HotTest.Helper")]
    [InlineData(FieldType.String, "target", "Canvas", "System.String", "Vosta.SceneObject")]
    [InlineData(FieldType.SceneObject, "label", "${this}", "Vosta.SceneObject", "System.String")]
    [InlineData(FieldType.SceneObject, "helper", "${this}", "Vosta.SceneObject", "HotTest.Helper")]
    [InlineData(FieldType.String, "count", "3", "System.String", "System.Int32")]
    public void AValueOfTheWrongKindIsReportedAndNotWritten(FieldType kind, string member, string value, string valueType, string memberType)
    {
        var data = Record("Counter", Field(FieldType.String, "note", "set"), Field(kind, member, value));
        Declare(new SceneObject("A"), data);
        Bind();
        // An int member that was not written reads as 0, while the members of the other rows are
        // references and read as null.
        var before = member == "count" ? (object)0 : null;
        Assert.Equal(before, Read(data, member));
        Assert.Equal("set", Read(data, "note")); // the record's other fields are still written
        Assert.Contains($"<color=#db4259>[Kelmar Error]</color> 自动绑定A出错：HotTest.Counter.{member}赋值出错：Object of type '{valueType}' cannot be converted to type '{memberType}'.，已跳过", Errors());
    }

    [Fact]
    public void GetHotComponentByTypeFindsTheTypeAndDirectSubclassesOnly()
    {
        var a = new SceneObject("A");
        var helper = Record("Helper");
        var derived = Record("DerivedCounter");
        var grand = Record("GrandCounter");
        var counter = Record("Counter");
        Declare(a, helper, derived, grand, counter);
        Bind();
        var helperType = InitKelmar.Appdomain!.LoadedTypes["HotTest.Helper"].ReflectionType;
        var found = Tools.GetHotComponent(a, helperType).Select(h => h.Type.FullName).ToArray();
        // GrandCounter sits on the same object but is left out of the lookup by Helper's type. The
        // lookup by its own full name below does find it.
        Assert.Equal(new[] { "HotTest.Helper", "HotTest.DerivedCounter" }, found);
        Assert.Equal(new[] { "HotTest.GrandCounter" }, Tools.GetHotComponent(a, "HotTest.GrandCounter").Select(h => h.Type.FullName));
    }

    [Fact]
    public void AMissingClassIsSkippedAndTheOthersStillBind()
    {
        var missing = Record("Missing");
        var present = Record("Helper");
        Declare(new SceneObject("A"), missing, present);
        Bind();
        // A class that cannot be found stops its record at the first pass, so none of the three
        // flags is set, while the next record on the same object goes through all of them.
        Assert.False(missing.Added);
        Assert.False(missing.BoundData);
        Assert.False(missing.Activated);
        Assert.True(present.Activated);
        Assert.Contains("<color=#db4259>[Kelmar Error]</color> 自动绑定A出错：HotTest.Missing不存在，已跳过", Errors());
    }

    [Fact]
    public void ActiveAfterFalseAttachesAndInjectsButDoesNotActivate()
    {
        var a = new SceneObject("A");
        var data = Record("Counter", Field(FieldType.Number, "count", "3"));
        data.activeAfter = false;
        Declare(a, data);
        Bind();
        // An extra frame gives a late Awake the chance to show up before the test asserts that
        // there was none.
        _engine.Step();
        Assert.True(data.Added);
        Assert.True(data.BoundData);
        Assert.False(data.Activated);
        Assert.False(a.GetComponent<HotBehaviourAdapter.Adaptor>()!.enabled);
        Assert.DoesNotContain(Hot(), h => h.StartsWith("Counter.Awake"));
        // The declaration is removed even though its record was never activated.
        Assert.Null(a.GetComponent<ClassBind>());
    }

    [Fact]
    public void TheNoDataMessageOnlyWhenFieldsExistAndNoneProducedAValue()
    {
        var withoutFields = Record("Counter");
        var noneWorked = Record("Counter", Field(FieldType.SceneObject, "target", "Nowhere/At/All"));
        Declare(new SceneObject("A"), withoutFields, noneWorked);
        Bind();
        Assert.True(withoutFields.Activated && noneWorked.Activated);
        // Both records name the same class, so a message from either would match. A single match,
        // with one record having no fields at all, shows that an empty record is not reported.
        Assert.Single(Errors(), e => e.EndsWith("自动绑定A出错：HotTest.Counter没有成功绑定数据，自动激活成功，但可能会抛出空异常！"));
    }

    /// <summary>
    /// A Number aimed at a non-numeric member yields no value. Whether the member is then left
    /// alone or set to null depends on whether an earlier field of the same record succeeded.
    /// </summary>
    [Fact]
    public void AFieldAfterASuccessfulOneIsWrittenEvenWithoutAValue()
    {
        // [Number into a non-numeric member, then String]: the first is not written, the second is.
        var first = Record("Counter", Field(FieldType.Number, "note", "1"), Field(FieldType.String, "label", "x"));
        // [String, then that Number]: the member is then written with no value.
        var second = Record("Counter", Field(FieldType.String, "label", "y"), Field(FieldType.Number, "note", "1"));
        Declare(new SceneObject("A"), first, second);
        Bind();
        Assert.Equal("initial", Read(first, "note"));
        Assert.Equal("x", Read(first, "label"));
        // Null proves that a write took place, since an untouched note reads "initial", as in the
        // first record.
        Assert.Null(Read(second, "note"));
        Assert.Equal("y", Read(second, "label"));
    }

    [Fact]
    public void APlainClassIsConstructedFirstAndGetsItsGameObject()
    {
        var a = new SceneObject("A");
        var data = Record("Plain", Field(FieldType.Number, "number", "5"));
        Declare(a, data);
        Bind();
        var adaptor = a.GetComponent<HotBehaviourAdapter.Adaptor>()!;
        // Tells the adaptor that its hot object is a plain class and not a hot behaviour. Such an
        // object still receives its holder in _gameObject, and its Awake still sees the injected
        // number.
        Assert.False(adaptor.isHotBehaviour);
        Assert.Same(a, Read(data, "_gameObject"));
        Assert.Equal(["Plain.ctor", "Plain.Awake number=5"], Hot());
    }

    [Fact]
    public void TwoLevelsOfHotInheritanceWarnAndStillConstruct()
    {
        var data = Record("DerivedCounter", Field(FieldType.Number, "extra", "4"));
        Declare(new SceneObject("A"), data);
        Bind();
        Assert.Contains(_engine.Log, l => l.StartsWith("Warning: <color=#ffa673>[Kelmar Warnning]</color> 因为有跨域多层继承Corvane"));
        // The constructor line is Helper's, logged while DerivedCounter is being built, so the
        // base constructor runs despite the warning.
        Assert.Equal(["Helper.ctor", "DerivedCounter.Awake extra=4"], Hot());
    }

    [Fact]
    public void AClassWithoutAwakeIsActivatedThroughTheAdaptor()
    {
        var data = Record("NoAwake", Field(FieldType.Number, "value", "1"));
        Declare(new SceneObject("A"), data);
        Bind();
        // Having no Awake to call counts as a normal activation: the flag is set and nothing is
        // logged as an error.
        Assert.True(data.Activated);
        Assert.Empty(Errors());
    }

    [Fact]
    public void EmptyNamespaceLooksUpTheBareName()
    {
        var data = new ClassData { classNamespace = "", className = "Game.Root" };
        Declare(new SceneObject("A"), data);
        Bind();
        Assert.True(data.Added);
        // With an empty namespace the name is used as it stands, with no leading dot. A record
        // that sets no namespace falls back to "HotUpdateScripts", as the next check shows.
        Assert.Equal("Game.Root", data.FullClassName);
        Assert.Equal("HotUpdateScripts.Game", new ClassData { className = "Game" }.FullClassName);
    }

    [Fact]
    public void AnInactiveObjectsDeclarationIsFoundAndAwakeWaitsForActivation()
    {
        var a = new SceneObject("A");
        a.SetActive(false);
        var data = Record("Counter");
        Declare(a, data);
        Bind();
        Assert.True(data.Added);
        // The object is attached although it is inactive, but Awake has to hold back for as long
        // as it stays so. Three frames give a premature call time to appear.
        _engine.Step(3);
        Assert.DoesNotContain(Hot(), h => h.StartsWith("Counter.Awake"));
        a.SetActive(true);
        // Awake may come some frames after activation, so the test steps until it is logged. The
        // two frames after that would expose a second OnEnable.
        _engine.StepUntil(() => Hot().Any(h => h.StartsWith("Counter.Awake")));
        _engine.Step(2);
        Assert.Single(Hot(), h => h == "Counter.OnEnable");
    }

    [Fact]
    public void AComponentDestroyedWhileItsCreationRoutineWaitsNeverAwakes()
    {
        var a = new SceneObject("A");
        a.SetActive(false);
        Declare(a, Record("Counter"));
        Bind();
        _engine.Step(3);
        EngineObject.Destroy(a);
        _engine.Step(3);
        // Lets real time pass as well as frames, so that a wait based on the clock would also have
        // ended before the log is checked.
        Thread.Sleep(60);
        _engine.Step(3);
        Assert.DoesNotContain(Hot(), h => h.StartsWith("Counter.Awake") || h == "Counter.OnEnable");
        // The constructor ran when the component was attached, before the object was destroyed.
        // Its entry shows that the missing Awake is not due to a failed bind.
        Assert.Contains("Counter.ctor", Hot());
    }

    [Fact]
    public void BindSelfDoesNothingForADeclarationTheLastScanFound()
    {
        var a = new SceneObject("A");
        var data = Record("Counter");
        var cb = Declare(a, data);
        // With no scenes listed, DoBind finds nothing and leaves cb unbound. BindSelf then has to
        // bind it alone.
        ClassBindMgr.LoadedScenes = new List<Scene>();
        InFrame(ClassBindMgr.DoBind); // nothing loaded: the scan is empty
        InFrame(cb.BindSelf);
        Assert.True(data.Added);
        ClassBindMgr.LoadedScenes = new List<Scene> { SceneManager.GetActiveScene() };
        var second = Record("Helper");
        var cb2 = Declare(new SceneObject("B"), second);
        // Puts cb2 by reflection into the manager's non-public list of found declarations, as if
        // the last scan had seen it. BindSelf must then leave the work to that scan, so the record
        // stays unattached.
        typeof(ClassBindMgr).GetProperty("_cbs", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, new List<ClassBind> { cb2 });
        InFrame(cb2.BindSelf);
        Assert.False(second.Added);
    }
}
