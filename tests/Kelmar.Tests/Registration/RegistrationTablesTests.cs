/*
 * Checks that the framework's registration helpers fill a bare Domain with the delegate
 * signatures, delegate converters and value type binders that hot code relies on. The constructor
 * applies the three delegate tables to a new domain for each test, without an engine or any
 * scripts. Value type binders are not part of that setup, so their test registers them itself.
 */
using Kelmar.AntiCheat;
using Kelmar.Core;
using Kelmar.Helper;
using Kelmar.Net;
using System.Linq;
using Vexor;
using Vosta;
using Vosta.UI;

namespace Kelmar.Tests.Registration;

public class RegistrationTablesTests
{
    readonly Domain _domain = new();

    public RegistrationTablesTests()
    {
        RegisterMethodDelegateHelper.HelperRegister(_domain);
        RegisterFunctionDelegateHelper.HelperRegister(_domain);
        RegisterDelegateConvertorHelper.HelperRegister(_domain);
    }

    [Theory]
    [InlineData(typeof(Action<object, MessageEventArgs>))]
    [InlineData(typeof(Action<object, System.Timers.ElapsedEventArgs>))]
    [InlineData(typeof(Action<SceneObject, Action>))]
    [InlineData(typeof(Action<int, string, object[]>))]
    [InlineData(typeof(Action<HotBehaviourAdapter.Adaptor>))]
    [InlineData(typeof(Func<HotObject, bool>))]
    [InlineData(typeof(Func<List<HotObject>, HotObject, int>))]
    [InlineData(typeof(Func<KeyValuePair<string, HotObject>, HotObject>))]
    [InlineData(typeof(Func<Task<HotObject>>))]
    [InlineData(typeof(Func<EnumeratorAdapter.Adaptor, string>))]
    [InlineData(typeof(Action<WebView, WebViewMessage>))]
    [InlineData(typeof(Action))]
    [InlineData(typeof(Action<Newtonsoft.Json.Linq.JToken>))]
    public void Listed_signatures_are_ready(Type delegateType)
    {
        // CanCreate only asks whether the signature is known, so no delegate has to be built or
        // called.
        Assert.True(_domain.DelegateManager.CanCreate(delegateType));
    }

    [Theory]
    [InlineData(typeof(BindableProperty<long>.onChange))]
    [InlineData(typeof(BindableProperty<object>.onChangeWithOldVal))]
    [InlineData(typeof(EventHandler<MessageEventArgs>))]
    [InlineData(typeof(UIAction))]
    [InlineData(typeof(UIAction<BaseEventData>))]
    [InlineData(typeof(Predicate<HotObject>))]
    [InlineData(typeof(Comparison<HotObject>))]
    [InlineData(typeof(System.Timers.ElapsedEventHandler))]
    [InlineData(typeof(TweenGetter<float>))]
    [InlineData(typeof(WebView.PageErrorReceivedDelegate))]
    [InlineData(typeof(WebView.ShouldCloseDelegate))]
    [InlineData(typeof(ThreadStart))]
    [InlineData(typeof(TweenCallback))]
    [InlineData(typeof(Predicate<EnumeratorAdapter.Adaptor>))]
    public void Named_host_delegate_types_have_a_converter_and_its_signature(Type delegateType)
    {
        // These are named delegate types and not plain Action or Func, so hot code needs a
        // conversion to them as well as a registered signature.
        Assert.True(_domain.DelegateManager.CanCreate(delegateType));
    }

    [Fact]
    public void Every_converter_has_the_signature_it_expects_registered()
    {
        // The table is a private field read by its name, so renaming _convertors makes GetField
        // return null and breaks this test.
        var table = (System.Collections.IDictionary)typeof(DelegateManager)
            .GetField("_convertors", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(_domain.DelegateManager)!;
        var types = table.Keys.Cast<Type>().ToList();
        // The table is keyed by delegate type, so two rows for one type leave a single entry.
        // Adding a converter for a new type means raising this count.
        Assert.Equal(38, types.Count);   // 39 rows, two of them for the parameterless UI action
        Assert.All(types, t => Assert.True(_domain.DelegateManager.CanCreate(t), t.ToString()));
    }

    [Theory]
    [InlineData(typeof(Vector3), typeof(Vector3Binder))]
    [InlineData(typeof(Quaternion), typeof(QuaternionBinder))]
    [InlineData(typeof(Vector2), typeof(Vector2Binder))]
    [InlineData(typeof(KInt), typeof(KIntBinder))]
    public void Each_value_type_gets_its_binder_and_keeps_the_first(Type valueType, Type binderClass)
    {
        RegisterValueTypeBinderHelper.HelperRegister(_domain);
        var first = _domain.GetValueTypeBinder(valueType);
        Assert.IsType(binderClass, first);
        // Registering again must leave the first binder in place, which Same checks by comparing
        // instances and not just their class.
        RegisterValueTypeBinderHelper.HelperRegister(_domain);
        Assert.Same(first, _domain.GetValueTypeBinder(valueType));
    }
}
