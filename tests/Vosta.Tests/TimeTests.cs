/*
 * Drives the engine clock by hand and checks what components see of it. Engine.Step(x) runs one
 * frame of x seconds, and Step() on the manual clock runs one of 1/60 second. Counters and
 * recorded times on the components show how many fixed steps and updates a frame produced. The
 * last test creates its own engine with a real clock.
 */
using Vosta;

namespace Vosta.Tests;

public class TimeTests : EngineTestBase
{
    [Fact]
    public void FixedStepDeltaTime_IsExactlyTheFloatFixedDeltaTime_AndFixedStepsRunBeforeUpdate()
    {
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        var go = new SceneObject("A");
        go.AddComponent<Probe>();
        var c = go.AddComponent<Counter>();
        // Drops whatever was recorded while the components were added, so the list below holds
        // this frame's calls alone.
        Calls.Clear();
        // 0.05 holds two fixed steps of 0.02 and carries 0.01 over to the next frame.
        Engine.Step(0.05f);
        Assert.Equal(2, c.Fixed);
        Assert.All(c.FixedDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(new[] { "A:Start", "A:FixedUpdate", "A:FixedUpdate", "A:Update", "A:LateUpdate" }, Calls);
        Engine.Step(0.01f); // 0.01 left over + 0.01 = one more step
        Assert.Equal(3, c.Fixed);
        Assert.Equal(0.01f, Time.deltaTime);
    }

    [Fact]
    public void ManualClock_AdvancesByTheFrameDelta_AndTimeIsConstantWithinAFrame()
    {
        var seen = new List<float>();
        var go = new SceneObject("A");
        // The reader adds two entries a frame, so indexes 0 and 1 belong to the first frame, 2 and
        // 3 to the second.
        go.AddComponent<TimeReader>().Seen = seen;
        Engine.Step();
        Engine.Step();
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(2f / 60f, Time.time, 5);
        Assert.Equal(1f / 60f, Time.deltaTime, 6);
        Assert.Equal(seen[0], seen[1]); // Update and LateUpdate of frame 1
        Assert.Equal(seen[2], seen[3]);
        Assert.True(seen[2] > seen[0]);
    }

    public class TimeReader : Corvane
    {
        public List<float> Seen = new();
        void Update() => Seen.Add(Time.time);
        void LateUpdate() => Seen.Add(Time.time);
    }

    [Fact]
    public void TimeScaleZero_FreezesScaledTime_FixedSteps_WaitsAndDelayedCalls()
    {
        var go = new SceneObject("A");
        var c = go.AddComponent<Counter>();
        var d = go.AddComponent<Delayed>();
        Engine.Step(0.1f);
        int fixedBefore = c.Fixed;
        float before = Time.time;
        Time.timeScale = 0f;
        d.CallLater("Ping", 0.5f);
        bool waited = false;
        d.StartRoutine(WaitThenSet(() => waited = true));
        // These 100 frames make 10 unscaled seconds, far beyond both the 0.5 and 0.3 second waits.
        // Updates still run: 1 + 100 = 101.
        for (int i = 0; i < 100; i++) Engine.Step(0.1f);
        Assert.Equal(before, Time.time);
        Assert.Equal(fixedBefore, c.Fixed);
        Assert.Equal(0, d.Pings);
        Assert.False(waited);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.1f, Time.unscaledDeltaTime);
        Assert.Equal(101, c.Updates);
        Time.timeScale = 1f;
        // Six frames give 0.6 scaled seconds, enough for both waits to end.
        for (int i = 0; i < 6; i++) Engine.Step(0.1f);
        Assert.Equal(1, d.Pings);
        Assert.True(waited);
    }

    static System.Collections.IEnumerator WaitThenSet(Action set)
    {
        yield return new WaitSeconds(0.3f);
        set();
    }

    [Fact]
    public void RealtimeSinceStartup_IsReadLive()
    {
        float a = Time.realtimeSinceStartup;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Spins without stepping the engine, so a value stored once per frame would not grow and
        // the check would fail.
        while (sw.ElapsedMilliseconds < 5) { }
        float b = Time.realtimeSinceStartup;
        Assert.True(b > a);
    }

    [Fact]
    public void TimeScale_RejectsNegativeValues()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
        // A rejected value must leave the previous scale in place.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void RealClock_MeasuresElapsedTime()
    {
        var engine = Engine.Create(new EngineOptions { Clock = ClockKind.Real, ConsoleLog = false });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The 3 ms spin gives a margin over the 2 ms lower bound checked below.
        while (sw.ElapsedMilliseconds < 3) { }
        engine.Step();
        Assert.True(Time.unscaledDeltaTime > 0.002f && Time.unscaledDeltaTime <= 1f / 3f);
    }
}

public class Delayed : Corvane
{
    public int Pings;
    public List<string> Order = new();
    /// <summary>
    /// CallLater finds this method by the string "Ping", so a rename must change that string too.
    /// </summary>
    void Ping() { Pings++; Order.Add("Ping"); }
    private void Pong() => Order.Add("Pong");
    void Boom() => throw new InvalidOperationException("delayed boom");
}
