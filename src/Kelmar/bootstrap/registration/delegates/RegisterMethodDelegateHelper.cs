using Kelmar.Core;
using Kelmar.Interface;
using Kelmar.Net;
using tulka;
using Vexor;
using Vosta;
using Vosta.UI;

namespace Kelmar.Helper;

/// <summary>
/// Readies the domain's delegate manager for the action signatures (and one function signature) through
/// which hot methods are handed to host code. A hot type appears as <see cref="HotObject"/>.
/// </summary>
public class RegisterMethodDelegateHelper : IRegisterHelper
{
    static RegisterMethodDelegateHelper? Instance;

    /// <summary>Registers through the helper's single instance (created on first use).</summary>
    public static void HelperRegister(Domain appdomain)
    {
        Instance ??= new RegisterMethodDelegateHelper();
        Instance.Register(appdomain);
    }

    /// <inheritdoc />
    public void Register(Domain appdomain)
    {
        var m = appdomain.DelegateManager;
        m.RegisterMethodDelegate<object>();
        m.RegisterMethodDelegate<object, object>();
        m.RegisterMethodDelegate<object, object, object>();
        m.RegisterMethodDelegate<object, object, object, object>();
        m.RegisterMethodDelegate<long>();
        m.RegisterMethodDelegate<object, MessageEventArgs>();
        m.RegisterMethodDelegate<object, System.Timers.ElapsedEventArgs>();
        m.RegisterMethodDelegate<object[]>();
        m.RegisterMethodDelegate<SocketIOEvent>();
        m.RegisterMethodDelegate<AssetRequest>();
        m.RegisterMethodDelegate<EngineObject>();
        m.RegisterFunctionDelegate<HotObject, bool>();
        m.RegisterMethodDelegate<List<EngineObject>>();
        m.RegisterMethodDelegate<Dictionary<string, EngineObject>>();
        m.RegisterMethodDelegate<bool>();
        m.RegisterMethodDelegate<float>();
        m.RegisterMethodDelegate<object, UnhandledExceptionEventArgs>();
        m.RegisterMethodDelegate<bool, SceneObject>();
        m.RegisterMethodDelegate<int, int>();
        m.RegisterMethodDelegate<string>();
        m.RegisterMethodDelegate<HotObject>();
        m.RegisterMethodDelegate<SceneObject>();
        m.RegisterMethodDelegate<UIBehaviour, EngineObject>();
        m.RegisterMethodDelegate<Transform, EngineObject>();
        m.RegisterMethodDelegate<int>();
        m.RegisterMethodDelegate<SceneObject, Action>();
        m.RegisterMethodDelegate<SceneObject, PointerEventData>();
        m.RegisterMethodDelegate<long, long>();
        m.RegisterMethodDelegate<bool, bool>();
        m.RegisterMethodDelegate<float, float>();
        m.RegisterMethodDelegate<string, string>();
        m.RegisterMethodDelegate<SceneObject, SceneObject>();
        m.RegisterMethodDelegate<EngineOperation>();
        m.RegisterMethodDelegate<Action<object>>();
        m.RegisterMethodDelegate<string, object>();
        m.RegisterMethodDelegate<int, object>();
        m.RegisterMethodDelegate<int, string, object[]>();
        m.RegisterMethodDelegate<int, object[]>();
        m.RegisterMethodDelegate<HubConnection, string>();
        m.RegisterMethodDelegate<HubConnection>();
        m.RegisterMethodDelegate<List<HotObject>>();
        m.RegisterMethodDelegate<Action<object[]>>();
        m.RegisterMethodDelegate<BaseEventData>();
        m.RegisterMethodDelegate<WebView, int, string>();
        m.RegisterMethodDelegate<WebView, string>();
        m.RegisterMethodDelegate<HotBehaviourAdapter.Adaptor>();
        m.RegisterMethodDelegate<Transform>();

        // The converters of the parameterless UI action, thread start and tween callback expect a parameterless
        // action, and the data-node converter an action taking a data node; the interpreter has neither built in.
        m.RegisterMethodDelegate();
        m.RegisterMethodDelegate<Newtonsoft.Json.Linq.JToken>();
    }
}
