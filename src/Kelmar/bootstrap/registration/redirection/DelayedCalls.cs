using System.Diagnostics;
using System.Reflection;
using Kelmar.Core;
using Vexor;
using Vosta;

namespace Kelmar.Helper;

public partial class RegisterCLRMethodRedirectionHelper
{
    // One entry per scheduled hot method (not per object): scheduling the same method again replaces it.
    static readonly Dictionary<MethodInfo, CancellationTokenSource> _callTokens = new();
    static readonly Dictionary<MethodInfo, CancellationTokenSource> _repeatingCallTokens = new();

    const BindingFlags EveryMethod = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>CallLater(name, delay): a parameterless hot method is scheduled by the framework, anything else by the engine.</summary>
    public static object? CallLater_1(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var (hot, component) = HotTarget(call);
        var name = call.GetString(1)!;
        var delay = call.GetSingle(2);
        if (ParameterlessMethod(hot, name) is { } hotMethod)
        {
            _callTokens[hotMethod] = new CancellationTokenSource();
            DoCallLater(hot, hotMethod, delay, component.gameObject);
        }
        else component.CallLater(name, delay);
        return null;
    }

    /// <summary>CallRepeating(name, first, interval): as <see cref="CallLater_1"/>, repeated.</summary>
    public static object? CallRepeating_2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var (hot, component) = HotTarget(call);
        var name = call.GetString(1)!;
        var first = call.GetSingle(2);
        var interval = call.GetSingle(3);
        if (ParameterlessMethod(hot, name) is { } hotMethod)
        {
            _repeatingCallTokens[hotMethod] = new CancellationTokenSource();
            DoCallRepeating(hot, hotMethod, first, interval, component.gameObject);
        }
        else component.CallRepeating(name, first, interval);
        return null;
    }

    /// <summary>CancelCalls(): the engine's calls, then every scheduled method of the hot class.</summary>
    public static object? CancelCalls_3(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var (hot, component) = HotTarget(call);
        component.CancelCalls();
        foreach (var m in hot.Type.ReflectionType.GetMethods(EveryMethod)) Cancel(m);
        return null;
    }

    /// <summary>CancelCalls(name): the hot method's entries, or the engine's calls when the hot class has no such method.</summary>
    public static object? CancelCalls_4(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var (hot, component) = HotTarget(call);
        var name = call.GetString(1)!;
        var hotMethod = FindMethod(hot, name);
        if (hotMethod != null) Cancel(hotMethod);
        else component.CancelCalls(name);
        return null;
    }

    /// <summary>IsCallPending(): any engine call, or any scheduled hot method not cancelled.</summary>
    public static object? IsCallPending_5(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var (hot, component) = HotTarget(call);
        bool pending = component.IsCallPending()
            || hot.Type.ReflectionType.GetMethods(EveryMethod).Any(m => Pending(_callTokens, m) || Pending(_repeatingCallTokens, m));
        return call.ReturnBoolean(pending);
    }

    /// <summary>IsCallPending(name): an engine call of that name, or the hot method's entry not cancelled.</summary>
    public static object? IsCallPending_6(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var (hot, component) = HotTarget(call);
        var name = call.GetString(1)!;
        bool pending = component.IsCallPending(name);
        if (!pending && FindMethod(hot, name) is { } m) pending = Pending(_callTokens, m) || Pending(_repeatingCallTokens, m);
        return call.ReturnBoolean(pending);
    }

    static bool Pending(Dictionary<MethodInfo, CancellationTokenSource> map, MethodInfo m) =>
        map.TryGetValue(m, out var source) && !source.IsCancellationRequested;

    static void Cancel(MethodInfo m)
    {
        if (_callTokens.TryGetValue(m, out var later)) later.Cancel();
        if (_repeatingCallTokens.TryGetValue(m, out var repeating)) repeating.Cancel();
    }

    /// <summary>The target as a hot object and the adaptor component standing for it; another kind is an invalid cast.</summary>
    static (HotObject Hot, Corvane Component) HotTarget(RedirectedCall call)
    {
        var target = call.Target;
        var hot = target as HotObject ?? (target as IAdaptorInstance)?.ILInstance
            ?? throw new InvalidCastException($"Delayed calls by name are redirected for hot components only, not for {target?.GetType().FullName ?? "nothing"}.");
        var component = hot.HostPart as Corvane
            ?? throw new InvalidCastException($"The hot object of {hot.Type.FullName} is not carried by a component.");
        return (hot, component);
    }

    static MethodInfo? FindMethod(HotObject hot, string name) =>
        hot.Type.ReflectionType.GetMethods(EveryMethod).FirstOrDefault(m => m.Name == name);

    static MethodInfo? ParameterlessMethod(HotObject hot, string name) =>
        hot.Type.ReflectionType.GetMethods(EveryMethod).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0);

    /// <summary>
    /// Waits <paramref name="seconds"/> of scaled time, measured on a real-time stopwatch divided by the time
    /// scale; while the scale is 0 it never ends. Ends early, without error, when <paramref name="go"/> is
    /// destroyed; a cancelled token ends it with the cancellation error.
    /// </summary>
    public static async Task Wait(float seconds, CancellationToken token, SceneObject go)
    {
        var watch = Stopwatch.StartNew();
        while (!token.IsCancellationRequested && EngineObject.Exists(go))
        {
            float scale = Time.timeScale;
            if (scale != 0 && watch.ElapsedMilliseconds >= seconds * 1000 / scale) return;
            await Task.Delay(1, token);
        }
        token.ThrowIfCancellationRequested();
    }

    // The call is queued for the next frame: the object may have gone meanwhile.
    static void RunIfAlive(HotObject hot, MethodInfo method, SceneObject go)
    {
        if (EngineObject.Exists(go)) method.Invoke(hot, null);
    }

    /// <summary>Runs the hot method once on the main thread after the delay, while its scene object exists.</summary>
    public static async void DoCallLater(HotObject hot, MethodInfo method, float seconds, SceneObject go)
    {
        var source = _callTokens[method];
        try
        {
            if (seconds > 0) await Wait(seconds, source.Token, go);
            source.Token.ThrowIfCancellationRequested();
            if (EngineObject.Exists(go))
            {
                Loom.QueueOnMainThread(_ => RunIfAlive(hot, method, go), null);
                if (_callTokens.TryGetValue(method, out var current) && current == source) _callTokens.Remove(method);
            }
            else source.Cancel();
        }
        catch (DestroyedObjectException) { source.Cancel(); }
        catch (OperationCanceledException) { /* cancelled: the call is dropped */ }
    }

    /// <summary>Runs the hot method on the main thread after the first delay and then every interval, until cancelled or its scene object is gone.</summary>
    public static async void DoCallRepeating(HotObject hot, MethodInfo method, float first, float interval, SceneObject go)
    {
        var source = _repeatingCallTokens[method];
        try
        {
            if (first > 0) await Wait(first, source.Token, go);
            while (true)
            {
                if (source.IsCancellationRequested)
                {
                    if (_repeatingCallTokens.TryGetValue(method, out var current) && current == source) _repeatingCallTokens.Remove(method);
                    return;
                }
                if (!EngineObject.Exists(go)) source.Cancel();
                else Loom.QueueOnMainThread(_ => RunIfAlive(hot, method, go), null);
                // Without a positive interval the call is made once, as the engine's own repeating call does.
                if (interval <= 0) source.Cancel();
                else await Wait(interval, source.Token, go);
            }
        }
        catch (DestroyedObjectException) { source.Cancel(); }
        catch (OperationCanceledException)
        {
            if (_repeatingCallTokens.TryGetValue(method, out var current) && current == source) _repeatingCallTokens.Remove(method);
        }
    }
}
