/*
 * Exercises the services the engine offers around scenes: folders, platform overrides,
 * preferences, platform messages, logging, per-engine state and the rules of stepping. The test
 * classes pass their options to EngineTestBase, which supplies the running engine, the temporary
 * Folder and the captured Log and Errors. App and Prefs are static and answer for the engine
 * created last, so a test that creates a second engine changes what they report. Effects that are
 * deferred, such as message delivery, become visible only after a Step.
 */
using Vosta;

namespace Vosta.Tests;

public class PlatformTests : EngineTestBase
{
    public PlatformTests() : base(o => { o.Platform = RuntimePlatform.Android; o.Reachability = NetworkReachability.ViaCarrierData; }) { }

    [Fact]
    public void Folders_HaveNoTrailingSeparator_AndComeFromTheOptions()
    {
        Assert.Equal(Path.Combine(Folder, "persistent"), App.PersistentDataPath);
        Assert.Equal(Path.Combine(Folder, "shipped"), App.ShippedContentPath);
        // The second engine sets no platform, so it covers two rules at once: the trailing slash
        // of "/p/" is trimmed, and App.Platform falls back to App.Detect() instead of the Android
        // override from the constructor.
        var e = Engine.Create(new EngineOptions { PersistentDataPath = Folder + "/p/", ConsoleLog = false });
        Assert.Equal(Path.Combine(Folder, "p"), App.PersistentDataPath);
        Assert.Equal(App.Detect(), App.Platform);
        e.Dispose();
    }

    [Fact]
    public void PlatformAndReachability_Overrides()
    {
        Assert.Equal(RuntimePlatform.Android, App.Platform);
        Assert.Equal(NetworkReachability.ViaCarrierData, App.Reachability);
        // Set while the engine is running, the override replaces the ViaCarrierData given in the
        // options, which shows that the value is looked up on each read.
        Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, App.Reachability);
        // Pins the numeric values, so reordering the enum members fails here.
        Assert.Equal(0, (int)NetworkReachability.NotReachable);
        Assert.Equal(2, (int)NetworkReachability.ViaLocalArea);
        Assert.True(App.IsPlaying);
    }

    [Fact]
    public void Prefs_PersistAcrossEngines_InAJsonFileOutsideDlc()
    {
        Prefs.SetString("lang", "中文");
        Prefs.SetInt("count", 3);
        Prefs.SetFloat("volume", 0.75f);
        Prefs.Save();
        var file = Path.Combine(Folder, "persistent", "prefs.json");
        Assert.True(File.Exists(file));
        Assert.DoesNotContain(Path.DirectorySeparatorChar + "DLC", file);
        Assert.False(File.Exists(file + ".tmp"));

        // A new engine on the same folder starts with fresh state, so the reads below have to be
        // answered from prefs.json.
        Engine.Create(new EngineOptions { PersistentDataPath = Path.Combine(Folder, "persistent"), ConsoleLog = false });
        Assert.Equal("中文", Prefs.GetString("lang"));
        Assert.Equal(3, Prefs.GetInt("count"));
        Assert.Equal(0.75f, Prefs.GetFloat("volume"));
        Assert.Equal("dflt", Prefs.GetString("missing", "dflt"));
        // "count" was stored as an int. Asking for it as a string gives the empty default, not
        // "3".
        Assert.Equal("", Prefs.GetString("count"));
        Assert.True(Prefs.HasKey("lang"));
        Assert.False(Prefs.HasKey("Lang"));
        Prefs.DeleteKey("lang");
        Assert.False(Prefs.HasKey("lang"));
    }

    [Fact]
    public void Prefs_CorruptFile_IsReportedAndMovedAside_NotOverwritten()
    {
        var dir = Path.Combine(Folder, "persistent");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.json");
        // The engine already exists when this text is written, so the corruption can only be
        // noticed by the first Prefs access, the GetString below.
        File.WriteAllText(file, "{\"lang\": \"en\", trunc");
        Assert.Equal("fallback", Prefs.GetString("lang", "fallback"));
        Assert.Contains(Errors, e => e.Contains("corrupt"));
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{\"lang\": \"en\", trunc", File.ReadAllText(aside[0]));
        Prefs.SetString("lang", "de");
        Prefs.Save();
        // Saving after the failure writes a new prefs.json; the copy set aside must keep its text
        // unchanged.
        Assert.Equal("{\"lang\": \"en\", trunc", File.ReadAllText(aside[0]));
    }

    [Fact]
    public void Prefs_AreSavedOnQuit()
    {
        // Prefs.Save is not called here, so the file checked below has to be written by quitting.
        Prefs.SetInt("n", 1);
        App.Quit();
        Engine.Step();
        Assert.Contains("\"n\": 1", File.ReadAllText(Path.Combine(Folder, "persistent", "prefs.json")));
    }

    [Fact]
    public void Screen_SleepTimeout_IsStored()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Equal(1280, Screen.width);
    }

    [Fact]
    public void PlatformMessage_ReachesTheOneStringMethodInPhase5_OrLogsNoReceiver()
    {
        var go = new SceneObject("Bridge");
        var r = go.AddComponent<Bridge>();
        // Delivery from another thread only queues the message: Got is still empty before the Step
        // and holds the text after it.
        OnAnotherThread(() => Engine.DeliverPlatformMessage("Bridge", "OnMessage", "{\"a\":1}"));
        Assert.Empty(r.Got);
        Engine.Step();
        Assert.Equal(new[] { "{\"a\":1}" }, r.Got);
        // An unknown object name does not throw at the caller; the Step logs an error that
        // contains the name.
        Engine.DeliverPlatformMessage("Nobody", "OnMessage", "x");
        Engine.Step();
        Assert.Contains(Errors, e => e.Contains("Nobody"));
    }

    public class Bridge : Corvane
    {
        public List<string> Got = new();
        /// <summary>
        /// Private and called by nobody here: the engine finds it by the method name in the
        /// message, on the object whose name is "Bridge".
        /// </summary>
        void OnMessage(string s) => Got.Add(s);
    }

    [Fact]
    public void DebugLog_LevelsAndTexts()
    {
        Debug.Log("info <color=#fff>x</color>");
        // A null message is logged as the text "Null", the number 42 as "42", and an exception as
        // its full type name, a colon and its message.
        Debug.LogWarning(null);
        Debug.LogError(42);
        Debug.LogException(new ArgumentException("bad"));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception }, Log.Select(e => e.Level));
        Assert.Equal(new[] { "info <color=#fff>x</color>", "Null", "42", "System.ArgumentException: bad" }, Log.Select(e => e.Text));
        Assert.NotEmpty(Log[0].StackTrace);
    }

    [Fact]
    public void DebugLog_FromAnotherThread_ReachesListeners()
    {
        // No Step runs between this call and the check, so the entry must reach listeners without
        // waiting for a frame.
        OnAnotherThread(() => Debug.LogException(new InvalidOperationException("off main")));
        Assert.Contains(Log, e => e.Text == "System.InvalidOperationException: off main");
    }
}

public class EngineStateTests : EngineTestBase
{
    sealed class Bag { public int Value; }

    sealed class Disposable : IDisposable
    {
        /// <summary>
        /// A counter and not a flag, so that a second Dispose would show up as 2.
        /// </summary>
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void SubsystemState_BelongsToOneEngine_AndIsDisposedAtTeardown()
    {
        Engine.State<Bag>().Value = 5;
        Assert.Equal(5, Engine.CurrentState<Bag>().Value);
        var held = Engine.State<Disposable>();
        // Creating an engine tears down the current one: the held object is disposed once, and the
        // new engine gets its own Bag, whose Value is 0 and not 5.
        var next = Engine.Create(new EngineOptions { ConsoleLog = false });
        Assert.Equal(1, held.Disposed);
        Assert.Equal(0, next.State<Bag>().Value);
        Assert.Equal(0, Engine.CurrentState<Bag>().Value);
        Engine.CurrentState<Bag>().Value = 7;
        next.Dispose();
        Assert.Null(Engine.Current);
        // what the last engine left stays readable until the next one starts
        Assert.Equal(7, Engine.CurrentState<Bag>().Value);
        using var third = Engine.Create(new EngineOptions { ConsoleLog = false });
        Assert.Equal(0, Engine.CurrentState<Bag>().Value);
    }

    [Fact]
    public void Step_RefusesNegativeDeltas_AndReentry()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Step(-1f));
        var go = new SceneObject("A");
        var r = go.AddComponent<Reenters>();
        Engine.Step();
        Assert.IsType<InvalidOperationException>(r.Caught);
        Engine.Step(); // the engine still runs frames afterwards
        // Only the two outer steps count as frames. Step(-1f) and the nested call both threw and
        // added nothing.
        Assert.Equal(2, Time.frameCount);
    }

    public class Reenters : Corvane
    {
        public Exception? Caught;
        void Update()
        {
            // Tries to re-enter only until an exception is kept, so the second Step runs an
            // ordinary frame.
            if (Caught != null) return;
            // Caught inside Update, so the exception does not leave the callback and the outer
            // frame can finish.
            try { Engine.Current!.Step(); } catch (Exception e) { Caught = e; }
        }
    }

    [Fact]
    public async Task AsyncTest_CanAwaitBetweenFrames_AndStepFromWhereverItResumes()
    {
        var go = new SceneObject("A");
        var awaiter = go.AddComponent<MainThreadTests.Awaiter>();
        // Bounded to 500 rounds of about 2 ms, so an awaiter that never resumes fails the
        // assertion below and does not hang the run.
        for (int i = 0; i < 500 && !awaiter.Resumed; i++)
        {
            Engine.Step();
            // The method may continue on a different thread after the delay, so successive Step
            // calls can come from different threads.
            await Task.Delay(2);
        }
        Assert.True(awaiter.Resumed);
    }
}
