/*
 * Runs precompiled hot scripts in a Domain and checks the adaptors that let host code use hot
 * objects as iterators, disposables, exceptions and async state machines. Each test invokes a hot
 * method by type and method name, takes the HostPart of the returned HotObject where a host-side
 * view is needed, and drives it through ordinary platform or engine calls. What the hot code did
 * is read back from the engine log, where Hot keeps only the text after "hot: ". Routines advance
 * only when the test calls Step, so the frame in which a line appears is part of what is checked.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;
using Kelmar.Tests.Binding;
using Kelmar.Tests.Services;
using Vexor;
using Vosta;

namespace Kelmar.Tests.Adaptors;

/// <summary>A plain host component the hot iterators run on.</summary>
public sealed class RoutineHost : Corvane { }

public sealed class CrossBindingAdaptorTests : IDisposable
{
    /// <summary>
    /// Full names of the hot types, as the domain looks them up; a renamed script type must be
    /// renamed here too.
    /// </summary>
    const string Routines = "HotTest.Adaptors.Routines";
    const string Failures = "HotTest.Adaptors.Failures";
    const string AsyncOps = "HotTest.Adaptors.AsyncOps";

    /// <summary>
    /// Field initialisers run in textual order, so the engine exists before the scripts load. xUnit
    /// builds a new instance of the class for each test, which gives each one its own engine and
    /// log.
    /// </summary>
    readonly TestEngine _engine = new();
    readonly Domain _domain = HotScripts.Load();

    public void Dispose() => _engine.Dispose();

    // The hot lines of the engine log, without the hot stack trace the log appends.
    List<string> Hot() => _engine.Log.Where(l => l.Contains("hot: ")).Select(l => l[(l.IndexOf("hot: ") + 5)..].Split('\n')[0]).ToList();

    /// <summary>
    /// Passes null as the instance, so the hot method is called as a static one. The type assertion
    /// matters because a result that is already a host object would have no HostPart to test.
    /// </summary>
    HotObject HotValue(string type, string method, params object?[] args) =>
        Assert.IsType<HotObject>(_domain.Invoke(type, method, null, args));

    [Fact]
    public void TheBootstrap_RegistersTheAdaptorsForTheirHostTypes()
    {
        // The generic and plain enumerator interfaces and IDisposable share one adaptor type,
        // which is why a merely disposable hot object later shows up with MoveNext and Current.
        Assert.IsType<EnumeratorAdapter>(_domain.GetCrossBindingAdaptor(typeof(IEnumerator<object>)));
        Assert.IsType<EnumeratorAdapter>(_domain.GetCrossBindingAdaptor(typeof(IEnumerator)));
        Assert.IsType<EnumeratorAdapter>(_domain.GetCrossBindingAdaptor(typeof(IDisposable)));
        Assert.IsType<ExceptionAdapter>(_domain.GetCrossBindingAdaptor(typeof(Exception)));
        Assert.IsType<IAsyncStateMachineClassInheritanceAdaptor>(_domain.GetCrossBindingAdaptor(typeof(IAsyncStateMachine)));
    }

    [Fact]
    public void HotIterator_RunsAsAnEngineStepRoutine_OneStepPerFrame()
    {
        var host = new SceneObject("Runner").AddComponent<RoutineHost>();

        var routine = Assert.IsType<Routine>(_domain.Invoke(Routines, "Start", null, host, 2));

        // The first step runs inside Start, before any frame. With a count of 2, the first Step
        // logs "step 1" and the second finds the iterator finished and logs "done".
        Assert.Equal(["step 0"], Hot());
        _engine.Step();
        Assert.Equal(["step 0", "step 1"], Hot());
        Assert.False(routine.IsDone);
        _engine.Step();
        Assert.Equal(["step 0", "step 1", "done"], Hot());
        Assert.True(routine.IsDone);
        Assert.False(routine.Failed);
    }

    [Fact]
    public void HotIterator_IsSeenByHostCodeThroughTheEnumeratorAdaptor()
    {
        var hot = HotValue(Routines, "Items");
        var adaptor = Assert.IsType<EnumeratorAdapter.Adaptor>(hot.HostPart);
        // The link holds both ways: the hot object gives the adaptor as HostPart, and the adaptor
        // gives the same hot object back as ILInstance.
        Assert.Same(hot, adaptor.ILInstance);

        var seen = new List<object>();
        while (adaptor.MoveNext()) seen.Add(adaptor.Current);

        Assert.Equal(["first", 2], seen);
        // A finished iterator keeps answering false instead of starting again.
        Assert.False(adaptor.MoveNext());
        // A compiler-made iterator has no text of its own: the hot type's name stands for it.
        Assert.StartsWith("HotTest.Adaptors.Routines+<Items>", adaptor.ToString());
        adaptor.Dispose();
    }

    [Fact]
    public void HotIterator_WithoutMoveNext_EndsAtOnce()
    {
        var host = new SceneObject("Runner").AddComponent<RoutineHost>();
        var adaptor = Assert.IsType<EnumeratorAdapter.Adaptor>(HotValue(Routines, "WithoutMoveNext").HostPart);

        // The hot type has no method the adaptor finds as MoveNext, so it reports the end, while
        // Current is still forwarded. As a routine it therefore finishes without failing, and the
        // explicit MoveNext is not run.
        Assert.False(adaptor.MoveNext());
        Assert.Equal("explicit current", adaptor.Current);

        var routine = host.StartRoutine(adaptor)!;
        _engine.Step();
        Assert.True(routine.IsDone);
        Assert.False(routine.Failed);
        Assert.DoesNotContain("explicit MoveNext ran", Hot());
    }

    [Fact]
    public void HotIterator_WithItsOwnMembers_ForwardsTextAndReset()
    {
        IEnumerator adaptor = Assert.IsType<EnumeratorAdapter.Adaptor>(HotValue(Routines, "Described").HostPart);

        Assert.True(adaptor.MoveNext());
        Assert.Equal("described", adaptor.Current);
        // The iterator has one item. Only a Reset that reaches the hot object can make the next
        // MoveNext true again, and the "reset" log line confirms it.
        Assert.False(adaptor.MoveNext());
        adaptor.Reset();
        Assert.True(adaptor.MoveNext());
        Assert.Equal("an iterator with its own text", adaptor.ToString());
        Assert.Equal(["reset"], Hot());
    }

    [Fact]
    public void HotDisposable_IsDisposedThroughTheAdaptor_AndHasNoItems()
    {
        var adaptor = Assert.IsType<EnumeratorAdapter.Adaptor>(HotValue(Routines, "Handle").HostPart);

        // The hot type supplies only Dispose here: MoveNext falls back to false and Current to
        // null, and leaving the using statement must log exactly one line.
        using (adaptor) Assert.False(adaptor.MoveNext());

        Assert.Equal(["handle disposed"], Hot());
        Assert.Null(adaptor.Current);
    }

    [Fact]
    public void HotMoveNext_OfAnotherResultType_IsAnInvalidCast()
    {
        var adaptor = Assert.IsType<EnumeratorAdapter.Adaptor>(HotValue(Routines, "Wrong").HostPart);

        // The hot MoveNext returns something other than a bool. The adaptor must report that as a
        // failed cast naming the method, not treat it as false.
        var e = Assert.Throws<InvalidCastException>(() => adaptor.MoveNext());
        Assert.Contains("\"MoveNext\"", e.Message);
    }

    [Fact]
    public void HotException_ThrownByHotCode_IsCaughtByHostCodeWithTheHotMessage()
    {
        // An exception that leaves hot code reaches the host wrapped as HotException, carrying the
        // hot type's name and its overridden message. The last assertion covers the other route,
        // where hot code catches it itself.
        var e = Assert.Throws<HotException>(() => _domain.Invoke(Failures, "Throw", null, "boom"));

        Assert.Equal("HotTest.Adaptors.GameError", e.HotTypeName);
        Assert.Equal("hot message: boom", e.Message);
        Assert.Equal("caught hot message: again", _domain.Invoke(Failures, "CatchInHot", null, "again"));
    }

    [Fact]
    public void HotException_ThrownThroughTheAdaptor_PlatformMembersStayThePlatforms()
    {
        var hot = Assert.IsType<HotObject>(_domain.Instantiate("HotTest.Adaptors.GameError", ["boom"]));
        // A throw statement needs a real Exception object, so the adaptor is made by hand around
        // the hot instance and thrown from host code.
        var made = _domain.GetCrossBindingAdaptor(typeof(Exception))!.CreateInstance(_domain, hot);

        Exception caught;
        try { throw (Exception)made; }
        catch (Exception e) { caught = e; }

        var adaptor = Assert.IsType<ExceptionAdapter.Adaptor>(caught);
        Assert.Same(hot, adaptor.ILInstance);
        // Through the platform's type: the platform's own message; through the adaptor: the hot override.
        Assert.Equal("Exception of type 'ExceptionAdapter+Adaptor' was thrown.", caught.Message);
        // Message depends on the static type of the variable, so the adaptor's member hides the
        // platform's rather than overriding it. ToString is a true override and gives the hot text
        // even through Exception.
        Assert.Equal("hot message: boom", adaptor.Message);
        Assert.Equal("GameError text", caught.ToString());
        Assert.Same(caught, caught.GetBaseException());
    }

    [Fact]
    public void HotException_WithoutOverrides_GivesNothingThroughTheAdaptor()
    {
        var hot = Assert.IsType<HotObject>(_domain.Instantiate("HotTest.Adaptors.PlainError", ["plain"]));
        var adaptor = new ExceptionAdapter.Adaptor(_domain, hot);

        Assert.Null(adaptor.Message);
        Assert.Null(adaptor.Source);
        // The adaptor declares its own GetType, hiding the one from object, so this call asks the
        // hot type and gets null when there is no such member.
        Assert.Null(adaptor.GetType());
        Assert.Equal("Exception of type 'ExceptionAdapter+Adaptor' was thrown.", ((Exception)adaptor).Message);
        Assert.StartsWith("ExceptionAdapter+Adaptor: Exception of type", adaptor.ToString());
        Assert.Same(adaptor, adaptor.GetBaseException());
        Assert.Null(new ExceptionAdapter.Adaptor().ILInstance);
    }

    [Fact]
    public async Task HotAsyncMethod_CompletesThroughThePlatformTasks()
    {
        var task = Assert.IsAssignableFrom<Task<int>>(_domain.Invoke(AsyncOps, "AddLater", null, 2, 40));

        // The time limit turns a lost continuation into a failed test instead of a hanging one.
        Assert.Equal(42, await task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task HotAsyncMethod_Failing_FaultsItsTask()
    {
        var task = Assert.IsAssignableFrom<Task<int>>(_domain.Invoke(AsyncOps, "FailLater", null, "late"));

        // ThrowsAsync wants this exact type, so the hot exception must arrive unwrapped, not
        // inside a HotException or AggregateException.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("late", e.Message);
    }

    [Fact]
    public async Task HotAsyncMethod_IsResumedThroughTheStateMachineAdaptor()
    {
        var source = new ManualSource();
        var task = Assert.IsAssignableFrom<Task<int>>(_domain.Invoke(AsyncOps, "AwaitSource", null, source, 2));
        // The source still reports Pending, so the hot method has suspended and its continuation
        // is stored in the source.
        Assert.False(task.IsCompleted);

        // The platform's builder keeps the state machine it resumes in a box typed by it.
        var box = Assert.IsType<object>(source.State, exactMatch: false);
        // The box type is nested in the generic builder, so its arguments begin with the result
        // type and end with the state machine type.
        Assert.Equal(typeof(IAsyncStateMachineClassInheritanceAdaptor.IAsyncStateMachineAdaptor), box.GetType().GetGenericArguments().Last());

        // Runs the continuation inline on this thread, so the task is already complete when the
        // call returns: 40 plus the 2 passed in gives 42.
        source.Complete(40);

        Assert.True(task.IsCompleted);
        Assert.Equal(42, await task);
    }

    /// <summary>A value-task source completed by the test, on the test's thread.</summary>
    sealed class ManualSource : IValueTaskSource<int>
    {
        Action<object?>? _continuation;
        int _result;
        bool _done;
        public object? State { get; private set; }

        public ValueTaskSourceStatus GetStatus(short token) => _done ? ValueTaskSourceStatus.Succeeded : ValueTaskSourceStatus.Pending;

        /// <summary>
        /// Keeps a single continuation and ignores the token and flags, so one instance serves one
        /// await.
        /// </summary>
        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        {
            _continuation = continuation;
            State = state;
        }

        public int GetResult(short token) => _result;

        public void Complete(int result)
        {
            // The result and the done flag must be set before the continuation runs, because the
            // resumed method reads them at once. Calling this before anything awaits the source
            // fails on the null continuation.
            _result = result;
            _done = true;
            _continuation!(State);
        }
    }
}
