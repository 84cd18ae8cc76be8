using System.Reflection;
using Kelmar.Core;
using Vexor;
using Vosta;

namespace Kelmar.Helper;

public partial class RegisterCLRMethodRedirectionHelper
{
    internal const string SendRedirectedWarning = "方法被重定向了，会尝试调用热更+本地脚本的'";
    internal const string SendRedirectedWarningEnd = "'方法，如果本地没对应，会报错，可忽略";

    enum Walk { Object, Upwards, Subtree }

    /// <summary>Handles <c>SendToObject(name)</c>: delivers the message to the hot objects on the scene object, as well as to their host components.</summary>
    public static object? SendToObject_1(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Object, false, false);
    /// <summary>Handles <c>SendToObject(name, value)</c>: delivers the message to the hot objects on the scene object, as well as to their host components.</summary>
    public static object? SendToObject_2(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Object, true, false);
    /// <summary>Handles <c>SendToObject(name, options)</c>: delivers the message to the hot objects on the scene object, as well as to their host components.</summary>
    public static object? SendToObject_3(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Object, false, true);
    /// <summary>Handles <c>SendToObject(name, value, options)</c>: delivers the message to the hot objects on the scene object, as well as to their host components.</summary>
    public static object? SendToObject_4(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Object, true, true);
    /// <summary>Handles <c>SendUpwards(name)</c>: delivers the message to the hot objects on the scene object and each of its parents, as well as to their host components.</summary>
    public static object? SendUpwards_1(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Upwards, false, false);
    /// <summary>Handles <c>SendUpwards(name, value)</c>: delivers the message to the hot objects on the scene object and each of its parents, as well as to their host components.</summary>
    public static object? SendUpwards_2(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Upwards, true, false);
    /// <summary>Handles <c>SendUpwards(name, options)</c>: delivers the message to the hot objects on the scene object and each of its parents, as well as to their host components.</summary>
    public static object? SendUpwards_3(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Upwards, false, true);
    /// <summary>Handles <c>SendUpwards(name, value, options)</c>: delivers the message to the hot objects on the scene object and each of its parents, as well as to their host components.</summary>
    public static object? SendUpwards_4(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Upwards, true, true);
    /// <summary>Handles <c>SendToSubtree(name)</c>: delivers the message to the hot objects on the scene object and every object below it, as well as to their host components.</summary>
    public static object? SendToSubtree_1(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Subtree, false, false);
    /// <summary>Handles <c>SendToSubtree(name, value)</c>: delivers the message to the hot objects on the scene object and every object below it, as well as to their host components.</summary>
    public static object? SendToSubtree_2(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Subtree, true, false);
    /// <summary>Handles <c>SendToSubtree(name, options)</c>: delivers the message to the hot objects on the scene object and every object below it, as well as to their host components.</summary>
    public static object? SendToSubtree_3(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Subtree, false, true);
    /// <summary>Handles <c>SendToSubtree(name, value, options)</c>: delivers the message to the hot objects on the scene object and every object below it, as well as to their host components.</summary>
    public static object? SendToSubtree_4(Domain d, RedirectedCall c, MethodBase m, bool n) => Send(d, c, m, Walk.Subtree, true, true);

    // Delivers to hot code on the object, then lets the engine deliver to host components, then walks on.
    static object? Send(Domain domain, RedirectedCall call, MethodBase method, Walk walk, bool hasValue, bool hasOptions)
    {
        var target = call.Target;
        var name = call.GetString(1) ?? throw new ArgumentNullException("methodName");
        object? value = hasValue ? call.GetObject(2) : null;
        var options = hasOptions ? (SendOptions)call.GetObject(hasValue ? 3 : 2)! : SendOptions.RequireReceiver;
        if (target is not (SceneObject or HotObject or Component)) return null;

        Vosta.Debug.LogWarning(method.Name + SendRedirectedWarning + name + SendRedirectedWarningEnd);
        var go = Tools.GetSceneObject(target)
            ?? throw new NullReferenceException($"'{name}' was sent to a hot object that no scene object holds.");

        DoSendOnHotCode(domain, go, name, value, options);
        switch (walk)
        {
            case Walk.Object:
                EngineSend(go.SendToObject, go.SendToObject, go.SendToObject, go.SendToObject, name, hasValue, value, hasOptions, options);
                break;
            case Walk.Upwards:
                EngineSend(go.SendUpwards, go.SendUpwards, go.SendUpwards, go.SendUpwards, name, hasValue, value, hasOptions, options);
                for (var t = go.transform.parent; t != null; t = t.parent)
                    DoSendOnHotCode(domain, t.gameObject, name, value, options);
                break;
            default:
                EngineSend(go.SendToSubtree, go.SendToSubtree, go.SendToSubtree, go.SendToSubtree, name, hasValue, value, hasOptions, options);
                // The listing starts with the object itself, which was served above.
                foreach (var t in go.GetComponentsInChildren<Transform>(true))
                {
                    if (ReferenceEquals(t.gameObject, go)) continue;
                    try { DoSendOnHotCode(domain, t.gameObject, name, value, options); }
                    catch (Exception e) { Vosta.Debug.LogError(e); }
                }
                break;
        }
        return null;
    }

    static void EngineSend(Action<string> plain, Action<string, object?> withValue, Action<string, SendOptions> withOptions,
        Action<string, object?, SendOptions> withBoth, string name, bool hasValue, object? value, bool hasOptions, SendOptions options)
    {
        if (hasValue && hasOptions) withBoth(name, value, options);
        else if (hasValue) withValue(name, value);
        else if (hasOptions) withOptions(name, options);
        else plain(name);
    }

    /// <summary>
    /// Delivers a message to the hot objects of the adaptors on <paramref name="go"/> (not its children) when
    /// the object itself is active: with a value, to the one-parameter method of that name; then, in all
    /// cases, to the parameterless one. The send options play no part for hot code.
    /// </summary>
    public static void DoSendOnHotCode(Domain domain, SceneObject go, string methodName, object? value, SendOptions options)
    {
        if (!go.activeSelf) return;
        foreach (var adaptor in go.GetComponents<IAdaptorInstance>())
        {
            var hot = adaptor.ILInstance;
            if (hot == null) continue;
            if (value != null && hot.Type.GetMethod(methodName, 1) is { } withValue) domain.Invoke(withValue, hot, value);
            if (hot.Type.GetMethod(methodName, 0) is { } plain) domain.Invoke(plain, hot);
        }
    }
}
