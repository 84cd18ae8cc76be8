using System.Collections;
using Vexor.Tests.Conformance;
using Vosta;

namespace Vexor.Tests.Interop;

/// <summary>A plain engine component that runs step routines handed to it.</summary>
public sealed class RoutineHost : Corvane { }

/// <summary>
/// Hot iterators and async methods driven by host code: the engine's step routines resume a hot iterator
/// through the test project's enumerator adaptor, and a hot async method awaiting Task.Delay resumes on the
/// engine's main thread through the async state-machine adaptor. One engine at a time, so one class.
/// </summary>
public sealed class HostDrivenTests : IDisposable
{
    private const string Probe = "Vexor.TestCases.Interop.HostDriven";
    private readonly Engine _engine = Engine.Create(new EngineOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "vexor-interop-" + Guid.NewGuid().ToString("N")),
        ConsoleLog = false,
    });

    public void Dispose() => _engine.Dispose();

    private static Domain NewDomain()
    {
        var d = CorpusBuild.Release.NewDomain(new DomainOptions { AllowDynamicDelegates = false });
        d.RegisterCrossBindingAdaptor(new EnumeratorAdaptor());
        d.RegisterCrossBindingAdaptor(new AsyncStateMachineAdaptor());
        return d;
    }

    [Fact]
    public void HotIterator_IsResumedOncePerFrameByAnEngineStepRoutine()
    {
        var d = NewDomain();
        var log = new List<string>();
        var hot = Assert.IsType<HotObject>(d.Invoke(Probe, "Steps", null, log, 3));
        var part = Assert.IsType<EnumeratorAdaptor.Adaptor>(hot.HostPart);
        Assert.Same(hot, part.ILInstance);

        var host = new SceneObject("runner").AddComponent<RoutineHost>();
        Assert.NotNull(host.StartRoutine(part));
        Assert.Equal(["step0"], log); // runs up to its first yield at once
        _engine.Step();
        Assert.Equal(["step0", "step1"], log);
        _engine.Step();
        _engine.Step();
        Assert.Equal(["step0", "step1", "step2", "done"], log);
        _engine.Step();
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public async Task HotAsyncMethod_AwaitingTaskDelay_ResumesOnTheMainThread()
    {
        var d = NewDomain();
        var log = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        int before = Volatile.Read(ref AsyncStateMachineAdaptor.MoveNextCalls);
        Task<string>? task = null;
        // Started inside a frame, so the engine's main-thread context is current and the awaits capture it.
        _engine.Post(() => task = (Task<string>)d.Invoke(Probe, "DelayOnMainThread", null, main, log)!);
        // Task.Delay's timer resumes through the thread pool, which a loaded machine running other tests can keep
        // busy for seconds: the bound is generous, and a run that passes ends as soon as the method does.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((task is null || !task.IsCompleted) && DateTime.UtcNow < deadline)
        {
            _engine.Step();
            Thread.Sleep(2);
        }
        Assert.NotNull(task);
        Assert.True(task!.IsCompletedSuccessfully, $"the hot async method did not finish: {task.Status}, log [{string.Join(", ", log)}]");
        Assert.Equal("finished:True", await task);
        Assert.Equal(["before:True", "after:True"], log);
        // Task.Yield always suspends, so the adaptor resumes the method at least once; the delay's await suspends too
        // unless a loaded machine kept this thread away until the 20 ms had passed, and then it runs straight on.
        Assert.True(Volatile.Read(ref AsyncStateMachineAdaptor.MoveNextCalls) - before >= 1, "the adaptor did not drive the state machine");
    }
}
