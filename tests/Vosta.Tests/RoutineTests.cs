/*
 * Checks how routines started on a component advance. StartRoutine runs the enumerator up to its
 * first yield inside the call, and later resumes happen in a phase of Step between Update and
 * LateUpdate. The small enumerator helpers append marks to _trace, or to Calls where the order
 * against lifecycle callbacks matters, and the tests compare those lists after each Step. A
 * yielded value decides when the routine goes on: null, a nested enumerator, a wait object,
 * another routine or an operation.
 */
using System.Collections;
using Vosta;

namespace Vosta.Tests;

public class RoutineTests : EngineTestBase
{
    readonly List<string> _trace = new();
    /// <summary>
    /// Inert has no callbacks, so whatever appears in a trace comes from the routines themselves.
    /// </summary>
    Inert Host(string name = "Host") => new SceneObject(name).AddComponent<Inert>();

    IEnumerator Steps()
    {
        _trace.Add("a");
        yield return null;
        _trace.Add("b");
        yield return null;
        _trace.Add("c");
    }

    [Fact]
    public void RunsSynchronouslyToTheFirstYield_ThenOncePerFrameAfterUpdate()
    {
        var host = Host();
        // StartRoutine returns null when it refuses to start, hence the null-forgiving mark here
        // and below.
        var r = host.StartRoutine(Steps())!;
        Assert.Equal(new[] { "a" }, _trace);
        Engine.Step();
        Assert.Equal(new[] { "a", "b" }, _trace);
        Engine.Step();
        Assert.Equal(new[] { "a", "b", "c" }, _trace);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ResumesBetweenUpdateAndLateUpdate()
    {
        var go = new SceneObject("A");
        go.AddComponent<Probe>();
        var host = go.AddComponent<Inert>();
        // This step gets Awake, OnEnable and Start out of the way before Calls is cleared. At
        // 0.005 s per step no FixedUpdate falls into the compared frame.
        Engine.Step(0.005f);
        Calls.Clear();
        host.StartRoutine(Mark());
        Engine.Step(0.005f);
        Assert.Equal(new[] { "routine-start", "A:Update", "routine", "A:LateUpdate" }, Calls);
    }

    static IEnumerator Mark()
    {
        Calls.Add("routine-start");
        yield return null;
        Calls.Add("routine");
    }

    IEnumerator Outer()
    {
        _trace.Add("outer-1");
        // The nested enumerator runs to its own first yield before control returns, so "inner-1"
        // is written inside StartRoutine.
        yield return Inner();
        _trace.Add("outer-2");
    }

    IEnumerator Inner()
    {
        _trace.Add("inner-1");
        yield return null;
        _trace.Add("inner-2");
    }

    IEnumerator Empty()
    {
        _trace.Add("empty");
        yield break;
    }

    [Fact]
    public void NestedEnumerator_StartsAtOnce_AndTheOuterContinuesInTheSameResume()
    {
        var host = Host();
        host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer-1", "inner-1" }, _trace);
        // One frame gives two marks: Inner resumes and ends, and Outer goes on at once without
        // waiting for another frame.
        Engine.Step();
        Assert.Equal(new[] { "outer-1", "inner-1", "inner-2", "outer-2" }, _trace);
    }

    [Fact]
    public void FinishedNestedEnumerator_CostsNoFrame()
    {
        var host = Host();
        // Empty ends before it yields anything, so Wrap continues inside StartRoutine and both
        // marks exist without a Step.
        host.StartRoutine(Wrap(Empty(), "after"));
        Assert.Equal(new[] { "empty", "after" }, _trace);
    }

    IEnumerator Wrap(IEnumerator inner, string after)
    {
        yield return inner;
        _trace.Add(after);
    }

    [Fact]
    public void WaitSeconds_UsesScaledTime()
    {
        var host = Host();
        host.StartRoutine(Wrap(WaitSecondsOnly(0.1f), "done"));
        // Time adds up to 0.05, 0.09 and 0.11 s, so only the third step passes the 0.1 s wait.
        Engine.Step(0.05f);
        Assert.Empty(_trace);
        Engine.Step(0.04f);
        Assert.Empty(_trace);
        Engine.Step(0.02f);
        Assert.Equal(new[] { "done" }, _trace);
    }

    static IEnumerator WaitSecondsOnly(float s)
    {
        yield return new WaitSeconds(s);
    }

    [Fact]
    public void WaitUntil_AndCustomKeepWaiting_ResumeInTheFirstRoutinePhaseWhereTheyEnd()
    {
        bool ready = false;
        var gate = new Gate();
        var host = Host();
        // The lambda captures the variable, not its value, so setting ready later is seen by the
        // next poll.
        host.StartRoutine(Waits(() => ready, gate));
        Engine.Step();
        Engine.Step();
        Assert.Equal(new[] { "start" }, _trace);
        ready = true;
        Engine.Step();
        Assert.Equal(new[] { "start", "until" }, _trace);
        // The gate is still closed, so this frame must add nothing: the wait that ended is not
        // reported again.
        Engine.Step();
        Assert.Equal(new[] { "start", "until" }, _trace);
        gate.Open = true;
        Engine.Step();
        Assert.Equal(new[] { "start", "until", "custom" }, _trace);
    }

    sealed class Gate : KeepWaiting
    {
        public bool Open;
        public override bool keepWaiting => !Open;
    }

    IEnumerator Waits(Func<bool> ready, KeepWaiting custom)
    {
        _trace.Add("start");
        yield return new WaitUntil(ready);
        _trace.Add("until");
        yield return custom;
        _trace.Add("custom");
    }

    [Fact]
    public void YieldedRoutineAndOperation_ResumeWhenTheyEnd()
    {
        var host = Host();
        // Steps has two yields, so it ends in the second Step from here: "a" now, then "b", then
        // "c".
        var inner = host.StartRoutine(Steps())!;
        host.StartRoutine(WaitOn(inner, "after-routine"));
        Engine.Step();
        Assert.DoesNotContain("after-routine", _trace);
        Engine.Step(); // inner ends in this routine phase; the waiter was visited after it
        Assert.Contains("after-routine", _trace);

        var op = new TestOperation();
        host.StartRoutine(WaitOn(op, "after-op"));
        Engine.Step();
        Assert.DoesNotContain("after-op", _trace);
        op.Finish();
        Engine.Step();
        Assert.Contains("after-op", _trace);
    }

    sealed class TestOperation : EngineOperation
    {
        /// <summary>
        /// Gives the test a way to end the operation at a chosen moment between frames.
        /// </summary>
        public void Finish() => Complete();
    }

    /// <summary>
    /// Takes object so that the same helper can yield a routine or an operation.
    /// </summary>
    IEnumerator WaitOn(object what, string mark)
    {
        yield return what;
        _trace.Add(mark);
    }

    [Fact]
    public void RoutinesStopOnDestroyAndDeactivation_ButNotOnDisable()
    {
        var disabled = Host("D");
        var deactivated = Host("X");
        var destroyed = Host("Y");
        var r1 = disabled.StartRoutine(Forever("d"))!;
        var r2 = deactivated.StartRoutine(Forever("x"))!;
        var r3 = destroyed.StartRoutine(Forever("y"))!;
        disabled.enabled = false;
        deactivated.gameObject.SetActive(false);
        EngineObject.DestroyImmediate(destroyed);
        // Each Forever already wrote its mark when it was started; clearing leaves only what the
        // next frame resumes.
        _trace.Clear();
        Engine.Step();
        Assert.Equal(new[] { "d" }, _trace);
        Assert.False(r1.IsDone);
        Assert.True(r2.IsDone);
        Assert.True(r3.IsDone);
        // Activating the object again does not revive its routine: the next frame adds another "d"
        // and no "x".
        deactivated.gameObject.SetActive(true);
        Engine.Step();
        Assert.Equal(new[] { "d", "d" }, _trace);
    }

    IEnumerator Forever(string mark)
    {
        while (true)
        {
            _trace.Add(mark);
            yield return null;
        }
    }

    [Fact]
    public void StopRoutine_AndStopAllRoutines()
    {
        var host = Host();
        var a = host.StartRoutine(Forever("a"))!;
        host.StartRoutine(Forever("b"));
        host.StopRoutine(a);
        // Drops the marks both routines wrote at their start, so that "b" alone proves "a" was
        // stopped.
        _trace.Clear();
        Engine.Step();
        Assert.Equal(new[] { "b" }, _trace);
        host.StopAllRoutines();
        Engine.Step();
        // Still the single "b" of the frame before; nothing ran after StopAllRoutines.
        Assert.Equal(new[] { "b" }, _trace);
    }

    [Fact]
    public void FailingRoutine_IsLogged_AndEndsItsWaiters()
    {
        var host = Host();
        var failing = host.StartRoutine(FailNextFrame())!;
        // Has to start before the first Step, while the routine it waits on is still alive. It
        // then ends as done without running the code after its yield.
        var waiter = host.StartRoutine(WaitOn(failing, "never"))!;
        Engine.Step();
        Engine.Step();
        Assert.True(failing.Failed);
        Assert.True(waiter.IsDone);
        Assert.DoesNotContain("never", _trace);
        Assert.Contains(Log, e => e.Level == LogLevel.Exception && e.Text == "System.InvalidOperationException: routine failed");
    }

    static IEnumerator FailNextFrame()
    {
        // Yields first so that the exception is thrown inside a Step and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void StartOnAnInactiveObject_IsRefusedWithAnError()
    {
        var host = Host();
        host.gameObject.SetActive(false);
        // The refusal comes before the enumerator is advanced, so even the "a" before its first
        // yield is missing from the trace.
        Assert.Null(host.StartRoutine(Steps()));
        Assert.Empty(_trace);
        Assert.Contains(Errors, e => e.Contains("not active"));
    }

    [Fact]
    public void StartWrittenAsARoutine_IsRunAsOne()
    {
        new SceneObject("A").AddComponent<RoutineStart>();
        // Start runs to its yield in this frame, and the routine phase of the same frame does not
        // resume it; "start-2" needs the next Step.
        Engine.Step();
        Assert.Equal(new[] { "start-1" }, Calls);
        Engine.Step();
        Assert.Equal(new[] { "start-1", "start-2" }, Calls);
    }

    public class RoutineStart : Corvane
    {
        /// <summary>
        /// The IEnumerator return type is what makes the engine run Start as a routine.
        /// </summary>
        IEnumerator Start()
        {
            Calls.Add("start-1");
            yield return null;
            Calls.Add("start-2");
        }
    }
}
