/*
 * Checks the converters that turn a delegate from hot code into the host delegate type an API
 * expects. The constructor registers them in a fresh domain, Convertor fetches one from the
 * domain's delegate manager by host type, and each test feeds it a plain Func or Action in place
 * of a hot delegate and invokes the result.
 */
using System.Collections;
using System.Reflection;
using Kelmar.Core;
using Kelmar.Helper;
using Vexor;
using Vosta.UI;

namespace Kelmar.Tests.Registration;

public class DelegateConvertorTests
{
    readonly Domain _domain = new();

    public DelegateConvertorTests() => RegisterDelegateConvertorHelper.HelperRegister(_domain);

    Func<Delegate, Delegate> Convertor<T>()
    {
        // The table is private, so the field name here must match DelegateManager's. For a type
        // with no entry the non-generic indexer gives null, and the test fails when it calls the
        // converter.
        var table = (IDictionary)typeof(DelegateManager).GetField("_convertors", BindingFlags.NonPublic | BindingFlags.Instance)!
            .GetValue(_domain.DelegateManager)!;
        return (Func<Delegate, Delegate>)table[typeof(T)]!;
    }

    [Fact]
    public void A_converter_calls_the_captured_delegate_with_the_same_arguments_and_returns_its_result()
    {
        var seen = new List<string>();
        var predicate = (Predicate<string>)Convertor<Predicate<string>>()(new Func<string, bool>(s => { seen.Add(s); return s.Length > 2; }));
        Assert.True(predicate("abc"));
        Assert.False(predicate("ab"));
        Assert.Equal(["abc", "ab"], seen);

        var changed = (BindableProperty<long>.onChangeWithOldVal)Convertor<BindableProperty<long>.onChangeWithOldVal>()(
            new Action<long, long>((o, n) => seen.Add(o + "->" + n)));
        changed(1, 2);
        Assert.Equal("1->2", seen[^1]);
    }

    [Fact]
    public void A_delegate_of_another_type_is_an_invalid_cast_when_the_host_delegate_is_invoked()
    {
        // Conversion succeeds whatever the delegate's type; the cast runs inside the returned
        // wrapper, so the mismatch shows only at the call.
        var made = (Predicate<string>)Convertor<Predicate<string>>()(new Func<object, bool>(_ => true));
        Assert.Throws<InvalidCastException>(() => made("x"));
    }

    /// <summary>
    /// Stores posted callbacks without running them, so the test decides when a failure is raised.
    /// </summary>
    sealed class CapturingContext : SynchronizationContext
    {
        public readonly List<(SendOrPostCallback Callback, object? State)> Posted = new();
        public override void Post(SendOrPostCallback d, object? state) => Posted.Add((d, state));
    }

    [Fact]
    public void The_parameterless_UI_action_runs_the_hot_action_at_once_and_hands_its_failure_to_the_async_path()
    {
        var ran = 0;
        var action = (UIAction)Convertor<UIAction>()(new Action(() => { ran++; throw new InvalidOperationException("hot failure"); }));
        var context = new CapturingContext();
        var previous = SynchronizationContext.Current;
        // An async void method posts an unhandled exception to the context that was current when
        // it started, so this has to be set before action() runs.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            action();   // does not throw into the caller
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        // Checked before any callback is run, which shows that the action ran synchronously inside
        // the call.
        Assert.Equal(1, ran);
        var (callback, state) = Assert.Single(context.Posted);
        var raised = Assert.Throws<InvalidOperationException>(() => callback(state));
        Assert.Equal("hot failure", raised.Message);
    }
}
