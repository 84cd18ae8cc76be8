/*
 * Checks calls scheduled by method name on a component. The tests schedule calls, advance the
 * engine by chosen step lengths and then read the probe's counter or its ordered list of names.
 * Nothing runs while scheduling; a call runs inside the step that reaches its due time.
 * Cancelling, or destroying the component, removes what is pending.
 */
using Vosta;

namespace Vosta.Tests;

public class DelayedCallTests : EngineTestBase
{
    [Fact]
    public void CallLater_RunsOnceAfterTheDelay_InScaledTime()
    {
        var d = new SceneObject("A").AddComponent<Delayed>();
        d.CallLater("Ping", 0.1f);
        Assert.True(d.IsCallPending());
        Assert.True(d.IsCallPending("Ping"));
        Assert.False(d.IsCallPending("Pong"));
        Engine.Step(0.05f);
        Assert.Equal(0, d.Pings);
        // 0.05 + 0.06 = 0.11 s, just past the 0.1 s delay, so the call falls due in this second
        // step.
        Engine.Step(0.06f);
        Assert.Equal(1, d.Pings);
        Assert.False(d.IsCallPending());
        Engine.Step(1f);
        Assert.Equal(1, d.Pings);
    }

    [Fact]
    public void ZeroDelay_RunsInTheNextFrame()
    {
        var d = new SceneObject("A").AddComponent<Delayed>();
        Engine.Step();
        d.CallLater("Ping", 0f);
        // Even a zero delay does not run the method inside the scheduling call; it waits for the
        // next step.
        Assert.Equal(0, d.Pings);
        Engine.Step();
        Assert.Equal(1, d.Pings);
    }

    [Fact]
    public void CallRepeating_RepeatsUntilCancelled_AndZeroIntervalMeansOnce()
    {
        var d = new SceneObject("A").AddComponent<Delayed>();
        d.CallRepeating("Ping", 0.1f, 0.1f);
        for (int i = 0; i < 10; i++) Engine.Step(0.05f); // 0.5 s: calls at 0.1, 0.2, 0.3, 0.4, 0.5
        Assert.Equal(5, d.Pings);
        d.CancelCalls("Ping");
        Engine.Step(1f);
        Assert.Equal(5, d.Pings);

        d.Order.Clear();
        // The interval of 0 turns the repeat into a single call: 0.5 s pass, yet Order holds one
        // entry.
        d.CallRepeating("Pong", 0.1f, 0f);
        for (int i = 0; i < 10; i++) Engine.Step(0.05f);
        Assert.Equal(new[] { "Pong" }, d.Order);
    }

    [Fact]
    public void DueCalls_RunByDueTimeThenSchedulingOrder()
    {
        var d = new SceneObject("A").AddComponent<Delayed>();
        d.CallLater("Pong", 0.2f);
        d.CallLater("Ping", 0.1f);
        d.CallLater("Pong", 0.1f);
        // One long step makes the three calls due together. The 0.2 s Pong was scheduled first but
        // sorts last by due time, and Ping precedes the other 0.1 s call because it was scheduled
        // earlier.
        Engine.Step(0.5f);
        Assert.Equal(new[] { "Ping", "Pong", "Pong" }, d.Order);
    }

    [Fact]
    public void CancelCalls_All_AndDestroyDropsThem()
    {
        var d = new SceneObject("A").AddComponent<Delayed>();
        d.CallLater("Ping", 0.1f);
        d.CallLater("Pong", 0.1f);
        d.CancelCalls();
        Assert.False(d.IsCallPending());
        var e = new SceneObject("B").AddComponent<Delayed>();
        e.CallLater("Ping", 0.1f);
        EngineObject.DestroyImmediate(e.gameObject);
        Engine.Step(0.5f);
        Assert.Empty(d.Order);
        Assert.Empty(e.Order);
    }

    [Fact]
    public void Calls_FireOnDisabledAndInactiveComponents()
    {
        var d = new SceneObject("A").AddComponent<Delayed>();
        d.enabled = false;
        d.CallLater("Ping", 0.1f);
        var e = new SceneObject("B").AddComponent<Delayed>();
        e.CallLater("Ping", 0.1f);
        e.gameObject.SetActive(false);
        Engine.Step(0.2f);
        Assert.Equal(1, d.Pings);
        Assert.Equal(1, e.Pings);
    }

    [Fact]
    public void MissingMethod_LogsAnErrorWhenDue_AndFailingMethodIsLogged()
    {
        var d = new SceneObject("A").AddComponent<Delayed>();
        d.CallLater("Nope", 0.1f);
        d.CallLater("Boom", 0.1f);
        // At 0.05 s the unknown name has produced no error; it is reported when the call falls
        // due, not when it is scheduled.
        Engine.Step(0.05f);
        Assert.Empty(Errors);
        Engine.Step(0.1f);
        Assert.Contains(Errors, e => e.Contains("Nope"));
        Assert.Contains(Log, e => e.Level == LogLevel.Exception && e.Text.Contains("delayed boom"));
    }
}
