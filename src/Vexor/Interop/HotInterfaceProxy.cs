using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// Host face of a hot object where host code expects a host interface the hot type implements
/// (IEnumerable&lt;T&gt;, IComparer&lt;T&gt;, IDisposable, ...): each interface call runs the hot
/// implementation. Built at run time (where no code can be generated: one of <see cref="BuiltInProxies"/>); coming
/// back into hot code it turns into the hot object again.
/// </summary>
public class HotInterfaceProxy : DispatchProxy
{
    private static readonly ConditionalWeakTable<HotObject, Dictionary<Type, object>> Cache = new();

    /// <summary>The hot object behind the proxy.</summary>
    public HotObject Target { get; internal set; } = null!;

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Host interfaces hot types implement are named by hot code; the app's roots for the hot assembly keep their members")]
    internal static object For(HotObject h, Type iface)
    {
        var map = Cache.GetOrCreateValue(h);
        lock (map)
        {
            if (map.TryGetValue(iface, out var p)) return p;
            // Where no code can be generated the proxy is one of the built-in classes (the common collection,
            // comparison, disposal and await interfaces); elsewhere it is made for the interface at run time.
            var proxy = RuntimeFeature.IsDynamicCodeSupported
                ? (HotInterfaceProxy)DispatchProxy.Create(iface, typeof(HotInterfaceProxy))
                : BuiltInProxies.Create(iface, h.Type);
            proxy.Target = h;
            map[iface] = proxy;
            return proxy;
        }
    }

    /// <inheritdoc/>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => Call(targetMethod, args);

    /// <summary>Runs the hot implementation of <paramref name="targetMethod"/> (the built-in proxies call this).</summary>
    private protected object? Call(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        var m = Target.Type.FindHostOverride(targetMethod);
        if (m is null)
        {
            if (targetMethod.Name == "Dispose" && targetMethod.DeclaringType == typeof(IDisposable)) return null;
            if (targetMethod.Name == "Reset" && targetMethod.DeclaringType == typeof(System.Collections.IEnumerator)) throw new NotSupportedException();
            throw new NotSupportedException($"Hot type {Target.Type.FullName} has no implementation of {targetMethod.DeclaringType}.{targetMethod.Name}.");
        }
        var r = Target.Type.Domain.Invoke(m, Target, args ?? []);
        return Marshal.ToHostRef(r, targetMethod.ReturnType);
    }

    /// <inheritdoc/>
    public override string? ToString() => Target.ToString();
}
