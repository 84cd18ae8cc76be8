using Kelmar.Core;
using Kelmar.Interface;
using Kelmar.Net;
using Newtonsoft.Json.Linq;
using Vexor;
using Vosta;
using Vosta.UI;

namespace Kelmar.Helper;

/// <summary>
/// Registers, per named host delegate type, how the interpreter's Action/Func delegate for a hot method
/// becomes that type. Each converter captures the delegate and returns a new host delegate that checks,
/// when invoked, that the captured one is exactly the expected Action/Func type (an invalid-cast error
/// otherwise) and calls it with the same arguments. A later converter for a type replaces the earlier
/// one: the parameterless UI action ends up with the asynchronous wrapper registered second.
/// </summary>
public class RegisterDelegateConvertorHelper : IRegisterHelper
{
    static RegisterDelegateConvertorHelper? Instance;

    /// <summary>Registers through the helper's single instance (created on first use).</summary>
    public static void HelperRegister(Domain appdomain)
    {
        Instance ??= new RegisterDelegateConvertorHelper();
        Instance.Register(appdomain);
    }

    /// <inheritdoc />
    public void Register(Domain appdomain)
    {
        var m = appdomain.DelegateManager;
        m.RegisterDelegateConvertor<BindableProperty<long>.onChange>(d => new BindableProperty<long>.onChange(v => Expect<Action<long>>(d)(v)));
        m.RegisterDelegateConvertor<BindableProperty<object>.onChange>(d => new BindableProperty<object>.onChange(v => Expect<Action<object>>(d)(v)));
        m.RegisterDelegateConvertor<BindableProperty<long>.onChangeWithOldVal>(d => new BindableProperty<long>.onChangeWithOldVal((o, n) => Expect<Action<long, long>>(d)(o, n)));
        m.RegisterDelegateConvertor<BindableProperty<object>.onChangeWithOldVal>(d => new BindableProperty<object>.onChangeWithOldVal((o, n) => Expect<Action<object, object>>(d)(o, n)));
        m.RegisterDelegateConvertor<Predicate<string>>(d => new Predicate<string>(s => Expect<Func<string, bool>>(d)(s)));
        m.RegisterDelegateConvertor<ParameterizedThreadStart>(d => new ParameterizedThreadStart(o => Expect<Action<object>>(d)(o!)));
        m.RegisterDelegateConvertor<EventHandler<MessageEventArgs>>(d => new EventHandler<MessageEventArgs>((s, e) => Expect<Action<object, MessageEventArgs>>(d)(s!, e)));
        m.RegisterDelegateConvertor<UIAction<string>>(d => new UIAction<string>(s => Expect<Action<string>>(d)(s)));
        m.RegisterDelegateConvertor<UIAction<bool>>(d => new UIAction<bool>(b => Expect<Action<bool>>(d)(b)));
        m.RegisterDelegateConvertor<WaitCallback>(d => new WaitCallback(state => Expect<Action<object>>(d)(state!)));
        m.RegisterDelegateConvertor<UIAction>(d => new UIAction(() => Expect<Action>(d)()));
        m.RegisterDelegateConvertor<UIAction<float>>(d => new UIAction<float>(f => Expect<Action<float>>(d)(f)));
        m.RegisterDelegateConvertor<UnhandledExceptionEventHandler>(d => new UnhandledExceptionEventHandler((s, e) => Expect<Action<object, UnhandledExceptionEventArgs>>(d)(s, e)));
        m.RegisterDelegateConvertor<Predicate<EngineObject>>(d => new Predicate<EngineObject>(o => Expect<Func<EngineObject, bool>>(d)(o)));
        m.RegisterDelegateConvertor<Predicate<HotObject>>(d => new Predicate<HotObject>(o => Expect<Func<HotObject, bool>>(d)(o)));
        m.RegisterDelegateConvertor<UIAction<int>>(d => new UIAction<int>(i => Expect<Action<int>>(d)(i)));
        m.RegisterDelegateConvertor<Action<JToken>>(d => new Action<JToken>(node => Expect<Action<JToken>>(d)(node)));
        m.RegisterDelegateConvertor<UIAction>(d => new UIAction(() => RunDetached(d)));
        m.RegisterDelegateConvertor<ThreadStart>(d => new ThreadStart(() => Expect<Action>(d)()));
        m.RegisterDelegateConvertor<Predicate<EnumeratorAdapter.Adaptor>>(d => new Predicate<EnumeratorAdapter.Adaptor>(a => Expect<Func<EnumeratorAdapter.Adaptor, bool>>(d)(a)));
        m.RegisterDelegateConvertor<Predicate<HotBehaviourAdapter.Adaptor>>(d => new Predicate<HotBehaviourAdapter.Adaptor>(a => Expect<Func<HotBehaviourAdapter.Adaptor, bool>>(d)(a)));
        m.RegisterDelegateConvertor<System.Timers.ElapsedEventHandler>(d => new System.Timers.ElapsedEventHandler((s, e) => Expect<Action<object, System.Timers.ElapsedEventArgs>>(d)(s!, e)));
        m.RegisterDelegateConvertor<Predicate<KeyValuePair<string, HotObject>>>(d => new Predicate<KeyValuePair<string, HotObject>>(p => Expect<Func<KeyValuePair<string, HotObject>, bool>>(d)(p)));
        m.RegisterDelegateConvertor<TweenCallback>(d => new TweenCallback(() => Expect<Action>(d)()));
        m.RegisterDelegateConvertor<Comparison<HotObject>>(d => new Comparison<HotObject>((a, b) => Expect<Func<HotObject, HotObject, int>>(d)(a, b)));
        m.RegisterDelegateConvertor<Predicate<AudioClip>>(d => new Predicate<AudioClip>(c => Expect<Func<AudioClip, bool>>(d)(c)));
        m.RegisterDelegateConvertor<UIAction<BaseEventData>>(d => new UIAction<BaseEventData>(e => Expect<Action<BaseEventData>>(d)(e)));
        m.RegisterDelegateConvertor<Comparison<int>>(d => new Comparison<int>((a, b) => Expect<Func<int, int, int>>(d)(a, b)));
        m.RegisterDelegateConvertor<Predicate<List<int>>>(d => new Predicate<List<int>>(l => Expect<Func<List<int>, bool>>(d)(l)));
        m.RegisterDelegateConvertor<Predicate<List<HotObject>>>(d => new Predicate<List<HotObject>>(l => Expect<Func<List<HotObject>, bool>>(d)(l)));
        m.RegisterDelegateConvertor<Comparison<List<int>>>(d => new Comparison<List<int>>((a, b) => Expect<Func<List<int>, List<int>, int>>(d)(a, b)));
        m.RegisterDelegateConvertor<Predicate<int>>(d => new Predicate<int>(i => Expect<Func<int, bool>>(d)(i)));
        m.RegisterDelegateConvertor<WebView.PageErrorReceivedDelegate>(d => new WebView.PageErrorReceivedDelegate((v, code, text) => Expect<Action<WebView, int, string>>(d)(v, code, text)));
        m.RegisterDelegateConvertor<WebView.ShouldCloseDelegate>(d => new WebView.ShouldCloseDelegate(v => Expect<Func<WebView, bool>>(d)(v)));
        m.RegisterDelegateConvertor<WebView.MessageReceivedDelegate>(d => new WebView.MessageReceivedDelegate((v, msg) => Expect<Action<WebView, WebViewMessage>>(d)(v, msg)));
        m.RegisterDelegateConvertor<Converter<int, string>>(d => new Converter<int, string>(i => Expect<Func<int, string>>(d)(i)));
        m.RegisterDelegateConvertor<TweenSetter<float>>(d => new TweenSetter<float>(x => Expect<Action<float>>(d)(x)));
        m.RegisterDelegateConvertor<TweenGetter<float>>(d => new TweenGetter<float>(() => Expect<Func<float>>(d)()));
        m.RegisterDelegateConvertor<WebView.PageStartedDelegate>(d => new WebView.PageStartedDelegate((v, url) => Expect<Action<WebView, string>>(d)(v, url)));
    }

    /// <summary>The captured delegate as exactly <typeparamref name="T"/>; any other type is an invalid cast.</summary>
    static T Expect<T>(Delegate captured) where T : Delegate
    {
        if (captured.GetType() != typeof(T))
            throw new InvalidCastException($"A {typeof(T)} was expected for this hot method, but the interpreter handed over a {captured.GetType()}.");
        return (T)captured;
    }

    // Runs the hot action at once, on this thread, inside an asynchronous method: its exception is not
    // raised into the UI event's dispatch but handed to the handling of failed asynchronous methods.
    static async void RunDetached(Delegate captured)
    {
        await Task.CompletedTask;
        Expect<Action>(captured)();
    }
}
