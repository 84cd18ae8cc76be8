/*
 * Tests the message box, the network monitor, two layout components, the update screen and its
 * support-chat button against a headless engine. xunit builds a new instance of the class for each
 * test, so each one gets a fresh temp folder and engine, while the message box lists and the Java
 * bridge are static and must be reset in Dispose. Components do their start and update work when a
 * test steps frames, so the tests set up files, overrides and fields first, then step, then
 * assert. Frame counts and dt values are chosen together with the expected results.
 */
using System.Collections;
using Vosta;
using Vosta.UI;
using tulka;

namespace Kelmar.Tests.Update;

public sealed class UpdateScreenTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineFixture _engine;

    public UpdateScreenTests() => _engine = new EngineFixture(_dir.Path);

    public void Dispose()
    {
        // The lists of shown and pooled boxes are static. They are emptied while the engine that
        // holds the box objects still exists, so that no box leaks into the next test.
        MessageBox.Dispose();
        _engine.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void TheTemplateHasEveryChildTheBoxNeeds()
    {
        // The box looks its children up by path, so renaming or moving a child in the template
        // breaks it. A missing child shows here as a null reference, and a missing component as a
        // failed assertion.
        var template = Resources.Load<SceneObject>(MessageBox.TemplateName);
        Assert.NotNull(template);
        foreach (var path in new[] { "Title", "Content/Text", "Buttons/Ok/Text", "Buttons/No/Text" })
            Assert.NotNull(template!.transform.Find(path)!.GetComponent<Text>());
        foreach (var path in new[] { "Buttons/Ok", "Buttons/No" })
            Assert.NotNull(template!.transform.Find(path)!.GetComponent<Button>());
    }

    [Fact]
    public void ShowFillsTheTextsAndNamesTheDialog()
    {
        var box = MessageBox.Show("NOTICE", "Failed to connect to the server.", "Retry", "Quit");
        Assert.Equal("NOTICE", box.root.name);
        Assert.Equal(("NOTICE", "Failed to connect to the server.", "Retry", "Quit"), (box.TitleText, box.ContentText, box.OkText, box.NoText));
        Assert.Equal("Failed to connect to the server.", box.root.transform.Find("Content/Text")!.GetComponent<Text>()!.text);
        Assert.True(box.root.activeSelf);
        // With the button texts left out, the defaults are "Ok" and "Cancel".
        var plain = MessageBox.Show("T", "C");
        Assert.Equal(("Ok", "Cancel"), (plain.OkText, plain.NoText));
    }

    [Fact]
    public void ClickingAButtonClosesPoolsAndAnswersOnce()
    {
        var box = MessageBox.Show("T", "C");
        var answers = new List<MessageBox.EventId>();
        // The handler is attached after Show, so the same list collects the answers of both rounds
        // in this test.
        box.onComplete += answers.Add;
        UpdateRig.Click(box, ok: true);
        Assert.Equal([MessageBox.EventId.Ok], answers);
        // Pins the numeric value as well as the name; No is pinned to 1 further down.
        Assert.Equal(0, (int)MessageBox.EventId.Ok);
        Assert.True(box.isOk);
        Assert.False(box.root.activeSelf);
        // Closing moves the box from Showed to Hidden and deactivates its root instead of
        // destroying it.
        Assert.Empty(MessageBox.Showed);
        Assert.Same(box, Assert.Single(MessageBox.Hidden));
        box.HandleEvent(MessageBox.EventId.No); // the handler was cleared after its one call
        Assert.Single(answers);

        var second = MessageBox.Show("T", "C");
        // The pooled instance comes back, with no handler left from its first use, so the test has
        // to subscribe again.
        Assert.Same(box, second);
        second.onComplete += answers.Add;
        UpdateRig.Click(second, ok: false);
        Assert.Equal(MessageBox.EventId.No, answers[^1]);
        Assert.Equal(1, (int)MessageBox.EventId.No);
        Assert.False(second.isOk);
    }

    [Fact]
    public void TwoShowsMakeTwoBoxesAndTheFirstClosedIsReusedFirst()
    {
        var a = MessageBox.Show("A", "a");
        var b = MessageBox.Show("B", "b");
        Assert.NotSame(a, b);
        Assert.Equal([a, b], MessageBox.Showed);
        // Closing in the order b, a while they were shown as a, b tells the pool's order apart
        // from the creation order: b was closed first and is handed out first.
        b.Close();
        a.Close();
        Assert.Same(b, MessageBox.Show("C", "c"));
        Assert.Same(a, MessageBox.Show("D", "d"));
        // Reuse renames the root: this box was called "A" before.
        Assert.Equal("D", a.root.name);
    }

    [Fact]
    public void CloseAllCallsNoHandlerAndAReusedBoxOnlyCallsItsNewHandler()
    {
        MessageBox.CloseAll(); // nothing on screen: nothing happens
        Assert.Empty(MessageBox.Hidden);

        var box = MessageBox.Show("T", "old");
        int oldCalls = 0, newCalls = 0;
        // This handler must stay silent twice: when CloseAll closes the box, and when the reused
        // box is clicked later. The final (0, 1) covers both.
        box.onComplete += _ => oldCalls++;
        MessageBox.CloseAll();
        Assert.Empty(MessageBox.Showed);
        // A box closed without an answer does not count as confirmed.
        Assert.False(box.isOk);

        var again = MessageBox.Show("T", "new");
        Assert.Same(box, again);
        again.onComplete += _ => newCalls++;
        UpdateRig.Click(again, ok: true);
        Assert.Equal((0, 1), (oldCalls, newCalls));
    }

    [Fact]
    public void AnUnknownAnswerIsRefused()
    {
        var box = MessageBox.Show("T", "C");
        // The defined answers are 0 and 1, so 2 is the first value outside the range.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => box.HandleEvent((MessageBox.EventId)2));
        Assert.Equal("id", e.ParamName);
        // The refused answer leaves the box on screen, so it can still be answered.
        Assert.Single(MessageBox.Showed);
    }

    /// <summary>
    /// Hosts a routine that yields the box itself. The box is an IEnumerator, so the engine keeps
    /// the routine suspended until the box reports that it is finished. Steps shows how far the
    /// routine got.
    /// </summary>
    private sealed class Waiter : Corvane
    {
        public readonly List<string> Steps = [];
        public IEnumerator WaitFor(MessageBox box)
        {
            Steps.Add("shown");
            yield return box;
            Steps.Add("closed:" + box.isOk);
        }
    }

    [Fact]
    public void ARoutineWaitsUntilTheBoxCloses()
    {
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var box = MessageBox.Show("T", "C");
        waiter.StartRoutine(waiter.WaitFor(box));
        // Five frames with the box open must not move the routine past its yield.
        _engine.StepFrames(5);
        Assert.Equal(["shown"], waiter.Steps);
        UpdateRig.Click(box, ok: true);
        // Gives the engine frames in which to notice the closed box and resume the routine; the
        // click alone does not run it.
        _engine.StepFrames(2);
        Assert.Equal(["shown", "closed:True"], waiter.Steps);
        Assert.Throws<NotSupportedException>(() => ((IEnumerator)box).Reset());
    }

    [Fact]
    public void DisposeDestroysEveryBox()
    {
        var a = MessageBox.Show("A", "a");
        var b = MessageBox.Show("B", "b");
        // Leaves one box shown and one pooled, so that Dispose has to clear both lists.
        b.Close();
        MessageBox.Dispose();
        Assert.False(EngineObject.Exists(a.root));
        Assert.False(EngineObject.Exists(b.root));
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
    }

    private sealed class Listener : INetworkMonitorListener
    {
        public readonly List<NetworkReachability> Changes = [];
        public void OnReachablityChanged(NetworkReachability reachability) => Changes.Add(reachability);
    }

    [Fact]
    public void TheMonitorReportsEveryDifferenceOncePerInterval()
    {
        var monitor = new SceneObject("m").AddComponent<NetworkMonitor>();
        var listener = new Listener();
        monitor.listener = listener;
        // Lets the monitor start and take the current reachability as its reference before the
        // override changes it.
        _engine.StepFrames(1, dt: 0.1f);

        _engine.Engine.ReachabilityOverride = NetworkReachability.ViaCarrierData; // 2 → 1
        // Six frames of 0.1 s make 0.6 s, enough for a check to see the change, and the single
        // entry shows that it is not reported again.
        _engine.StepFrames(6, dt: 0.1f);
        Assert.Equal([NetworkReachability.ViaCarrierData], listener.Changes);

        // A change that is undone within one interval is never seen.
        _engine.StepFrames(4, dt: 0.1f);
        // The outage lasts one frame of 0.05 s and has to fall between two checks. The four frames
        // before it set where in the interval it lands, so changing their number or dt can make it
        // visible.
        _engine.Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        _engine.StepFrames(1, dt: 0.05f);
        _engine.Engine.ReachabilityOverride = NetworkReachability.ViaCarrierData;
        _engine.StepFrames(10, dt: 0.1f);
        Assert.Single(listener.Changes);

        // While stopped, the monitor lets a full second of NotReachable pass without a report.
        monitor.Stop();
        _engine.Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        _engine.StepFrames(10, dt: 0.1f);
        Assert.Single(listener.Changes);
        // After the restart the difference to the last reported value is still there, so the
        // change made during the stop is reported once.
        monitor.Restart();
        _engine.StepFrames(10, dt: 0.1f);
        Assert.Equal([NetworkReachability.ViaCarrierData, NetworkReachability.NotReachable], listener.Changes);
    }

    [Fact]
    public void TheBackgroundCoversTheScreen()
    {
        var canvas = new SceneObject("Canvas");
        var rect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1920, 1080);
        // The canvas is as wide as the reference but taller: 1920 / 1920 = 1 and 1440 / 1080 =
        // 1.3333. The larger ratio is applied to both axes, which covers the height without
        // distorting the picture.
        rect.sizeDelta = new Vector2(1920, 1440);
        var background = new SceneObject("Background");
        // The adapter is given no scaler; it finds the one on its parent canvas, so the parent
        // must be set before UpdateScale.
        background.transform.SetParent(canvas.transform, false);
        background.AddComponent<RectTransform>();
        var adapter = background.AddComponent<BackgroundAdapter>();
        adapter.UpdateScale();
        Assert.Equal(1.3333334f, background.transform.localScale.x, 5);
        Assert.Equal(1.3333334f, background.transform.localScale.y, 5);
        Assert.Same(scaler, adapter._scaler);
    }

    [Fact]
    public void TheTextScrollsUpUntilItsEndAndStops()
    {
        var view = new SceneObject("View");
        var viewport = view.AddComponent<RectTransform>();
        viewport.sizeDelta = new Vector2(400, 100);
        var contentObject = new SceneObject("Content");
        contentObject.transform.SetParent(view.transform, false);
        var content = contentObject.AddComponent<RectTransform>();
        // The content is 130 high in a viewport of 100, which leaves 30 to scroll.
        content.sizeDelta = new Vector2(400, 130);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        var scroller = view.AddComponent<ScrollContent>();
        scroller.scroll = scroll;
        scroller.speed = 20;

        _engine.StepFrames(1, dt: 0.5f); // started and moved in the same frame: 20 × 0.5
        Assert.Equal(10f, content.anchoredPosition.y, 3);
        // Unchecked, ten more frames would add 100 and end at 110. In steps of 10 the end at 30 is
        // reached after two of them, and the rest must not move the text.
        _engine.StepFrames(10, dt: 0.5f);
        Assert.Equal(30f, content.anchoredPosition.y, 3); // h = 30: it stops once y reaches it
    }

    [Fact]
    public void TheScreenShowsTheLocalVersionAndListensToTheDriver()
    {
        var screen = MakeScreen();
        var go = new SceneObject("Updater");
        go.AddComponent<Downloader>();
        var updater = go.AddComponent<Updater>();
        // Set before the first frame, so the updater starts without a network.
        _engine.Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        _engine.StepFrames(1);
        // This test writes no version file, and the screen shows -1 for that.
        Assert.Equal("Version: -1", screen.version!.text);
        // The test never assigns the listener: the screen has registered itself with the updater
        // during the first frame.
        Assert.Same(screen, updater.listener);

        // Calls the listener methods directly, as the driver would, to check which widget each one
        // changes.
        screen.OnMessage("Checking version information...");
        screen.OnProgress(0.25f);
        screen.OnVersion("Version: 9");
        Assert.Equal("Checking version information...", screen.progressText!.text);
        Assert.Equal(0.25f, screen.progressBar!.value);
        Assert.Equal("Version: 9", screen.version.text);
        screen.FreshChatBtnClick(); // not Android: nothing happens
    }

    [Fact]
    public void TheScreenReadsAnExistingVersionFile()
    {
        Directory.CreateDirectory(Path.Combine(_engine.PersistentPath, "DLC"));
        // The file begins with the version as a 32-bit integer, here 7. It must be in place before
        // the first frame, when the screen reads it.
        File.WriteAllBytes(Path.Combine(_engine.PersistentPath, "DLC", "ver"), new Bytes().I32(7).I32(0).ToArray());
        var screen = MakeScreen();
        _engine.StepFrames(1);
        Assert.Equal("Version: 7", screen.version!.text);
    }

    /// <summary>
    /// Wires up the widgets that the tests read. It steps no frame, so a caller can still prepare
    /// reachability or an updater before the screen starts.
    /// </summary>
    private static UpdateScreen MakeScreen()
    {
        var ui = new SceneObject("UpdateScreen");
        var screen = ui.AddComponent<UpdateScreen>();
        screen.progressBar = new SceneObject("Bar").AddComponent<Slider>();
        screen.progressText = new SceneObject("Status").AddComponent<Text>();
        screen.version = new SceneObject("Version").AddComponent<Text>();
        return screen;
    }
}

/// <summary>The support-chat button through a fake Android bridge.</summary>
public sealed class SupportChatTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineFixture _engine;
    private readonly FakeBridge _bridge = new();

    public SupportChatTests()
    {
        _engine = new EngineFixture(_dir.Path);
        // The bridge is static, so Dispose sets it back to null to keep the fake out of other
        // tests.
        JavaBridge.Current = _bridge;
    }

    public void Dispose()
    {
        JavaBridge.Current = null;
        _engine.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Records calls as text in the order they arrive, so a test can compare the whole sequence
    /// including the releases.
    /// </summary>
    private sealed class FakeBridge : IJavaBridge
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Makes instance calls throw after they are recorded; static calls and releases still
        /// succeed.
        /// </summary>
        public bool Fail;
        public object? CallStatic(string className, string method, object?[] args)
        {
            Calls.Add($"static {className}.{method}");
            // A plain string serves as the object handle, which is why later records read
            // "manager.…" and "release manager".
            return "manager";
        }
        public object? Call(object handle, string method, object?[] args)
        {
            // The number in brackets is the count of arguments, not a value: "(0)" means a call
            // without arguments.
            Calls.Add($"{handle}.{method}({args.Length})");
            if (Fail) throw new InvalidOperationException("java failed");
            return null;
        }
        public void Release(object handle) => Calls.Add("release " + (handle is JavaClass c ? c.ClassName : handle));
    }

    /// <summary>
    /// Assigns the button before the first frame, because the screen attaches its click handler
    /// when it starts. A platform override should be set before calling this.
    /// </summary>
    private UpdateScreen Screen()
    {
        var screen = new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        screen.supportButton = new SceneObject("Support").AddComponent<Button>();
        _engine.StepFrames(1);
        return screen;
    }

    [Fact]
    public void OnAndroidTheButtonOpensTheChat()
    {
        _engine.Engine.PlatformOverride = RuntimePlatform.Android;
        var screen = Screen();
        screen.supportButton!.onClick.Invoke();
        // The order matters: the object is released after its call, and the class last.
        Assert.Equal([
            "static com.tarvel.brindle.FreshChatManager.Singleton",
            "manager.showFreshChatPanel(0)",
            "release manager",
            "release com.tarvel.brindle.FreshChatManager"], _bridge.Calls);
    }

    [Fact]
    public void AFailedCallStillReleasesTheClassAndGoesToTheCaller()
    {
        _engine.Engine.PlatformOverride = RuntimePlatform.Android;
        _bridge.Fail = true;
        var screen = Screen();
        // Calls the method directly, so the bridge's exception arrives here unchanged.
        Assert.Throws<InvalidOperationException>(() => screen.FreshChatBtnClick());
        Assert.Contains("release com.tarvel.brindle.FreshChatManager", _bridge.Calls);
    }

    [Fact]
    public void OffAndroidTheButtonDoesNothing()
    {
        var screen = Screen();
        screen.FreshChatBtnClick();
        Assert.Empty(_bridge.Calls);
        // Without a bridge, even creating a Java class wrapper throws, so the button has to check
        // the platform before it touches Java.
        JavaBridge.Current = null;
        Assert.Throws<PlatformNotSupportedException>(() => new JavaClass("x.Y"));
    }
}
