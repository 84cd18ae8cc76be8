/*
 * Declares to an interpreter domain the parameter and result types with which hot methods can
 * become Func delegates. HelperRegister passes the domain to one shared instance, whose Register
 * makes the calls on that domain's DelegateManager. Several signatures feed the converters of
 * RegisterDelegateConvertorHelper, which accept only the exact Func or Action type, so removing or
 * altering one here can break a converter there.
 */
using System.Reflection;
using Kelmar.Core;
using Kelmar.Interface;
using Vexor;
using Vosta;

namespace Kelmar.Helper;

/// <summary>
/// Readies the domain's delegate manager for the function signatures (and one action signature) through
/// which hot methods are handed to host code. A hot type appears as <see cref="HotObject"/>.
/// </summary>
public class RegisterFunctionDelegateHelper : IRegisterHelper
{
    /// <summary>
    /// Keeps nothing about a domain, so the same object can serve several domains in turn.
    /// </summary>
    static RegisterFunctionDelegateHelper? Instance;

    /// <summary>Registers through the helper's single instance (created on first use).</summary>
    public static void HelperRegister(Domain appdomain)
    {
        Instance ??= new RegisterFunctionDelegateHelper();
        Instance.Register(appdomain);
    }

    /// <inheritdoc />
    public void Register(Domain appdomain)
    {
        var m = appdomain.DelegateManager;
        // The last type argument is the result: this is Func<string, bool>, the type the
        // Predicate<string> converter expects.
        m.RegisterFunctionDelegate<string, bool>();
        m.RegisterFunctionDelegate<object, string>();
        m.RegisterFunctionDelegate<ParameterInfo, string>();
        // A lone type argument is the result of a function without parameters, here
        // Func<Task<HotObject>>.
        m.RegisterFunctionDelegate<Task<HotObject>>();
        m.RegisterFunctionDelegate<EngineObject, bool>();
        m.RegisterFunctionDelegate<bool>();
        m.RegisterFunctionDelegate<ParameterInfo, Type>();
        m.RegisterFunctionDelegate<Type, string>();
        m.RegisterFunctionDelegate<object, Type>();
        m.RegisterFunctionDelegate<object>();
        m.RegisterFunctionDelegate<List<HotObject>, bool>();
        m.RegisterFunctionDelegate<List<HotObject>, IEnumerable<HotObject>>();
        m.RegisterFunctionDelegate<float>();
        m.RegisterFunctionDelegate<Task>();
        m.RegisterFunctionDelegate<EnumeratorAdapter.Adaptor, bool>();
        m.RegisterFunctionDelegate<EnumeratorAdapter.Adaptor, string>();
        m.RegisterFunctionDelegate<HotBehaviourAdapter.Adaptor, bool>();
        m.RegisterFunctionDelegate<HotObject, string>();
        m.RegisterFunctionDelegate<KeyValuePair<string, HotObject>, HotObject>();
        m.RegisterFunctionDelegate<KeyValuePair<string, HotObject>, bool>();
        m.RegisterFunctionDelegate<KeyValuePair<string, HotObject>, string>();
        m.RegisterFunctionDelegate<Type, Type>();
        m.RegisterFunctionDelegate<HotBehaviourAdapter.Adaptor, string>();
        // Two operands and an int result, as the Comparison<HotObject> converter expects; the
        // Predicate<HotObject> converter instead relies on a signature registered by
        // RegisterMethodDelegateHelper.
        m.RegisterFunctionDelegate<HotObject, HotObject, int>();
        m.RegisterFunctionDelegate<AudioClip, bool>();
        m.RegisterFunctionDelegate<int, int, int>();
        m.RegisterFunctionDelegate<List<int>, bool>();
        m.RegisterFunctionDelegate<List<int>, List<HotObject>>();
        m.RegisterFunctionDelegate<List<HotObject>, List<int>>();
        m.RegisterFunctionDelegate<HotObject, int>();
        m.RegisterFunctionDelegate<List<HotObject>, HotObject, int>();
        m.RegisterFunctionDelegate<List<int>, List<int>, int>();
        m.RegisterFunctionDelegate<int, bool>();
        m.RegisterFunctionDelegate<WebView, bool>();
        m.RegisterFunctionDelegate<int, string>();
        // An action, with no result: the WebView.MessageReceivedDelegate converter expects
        // Action<WebView, WebViewMessage>, which RegisterMethodDelegateHelper does not register.
        m.RegisterMethodDelegate<WebView, WebViewMessage>();
    }
}
