using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Interop;

namespace Vexor.Runtime;

// Virtual dispatch outside the call-site caches: vtable slots, interface and generic virtual methods, ldvirtftn.
internal sealed partial class Interpreter
{
    internal static HotMethod ResolveVirtual(HotType t, HotMethod m)
    {
        if (m.VTableSlot >= 0 && !m.DeclaringType.IsInterface && m.MethodArgs.Length == 0)
        {
            var vt = t.VTable;
            if (m.VTableSlot < vt.Count) return vt[m.VTableSlot];
        }
        bool generic = m.MethodArgs.Length > 0 && !ReferenceEquals(m.Definition, m);
        var r = t.ResolveVirtual(generic ? m.Definition : m);
        if (generic) r = r.Definition.Instantiate(m.MethodArgs);
        return r;
    }

    /// <summary>The callee of a virtual call whose receiver is not a hot object: a struct's own storage calls the method itself.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static HotMethod NonObjectReceiver(VirtualSite site, object? recv)
    {
        var m = site.Method;
        if (recv is null) throw new NullReferenceException();
        if (recv is Slot[] or FieldRef && m.DeclaringType.IsValueType) return m;
        throw new InvalidCastException($"{recv.GetType()} is not a hot object; cannot call {m.FullName}.");
    }

    private object VirtualFnPtr(FnPtr fp, object? target)
    {
        if (target is null) throw new NullReferenceException();
        if (fp.Target is HotMethod hm && target is HotObject ho) return new FnPtr(ResolveVirtual(ho.Type, hm));
        if (fp.Target is Metadata.HostMethodRef hr && target is HotObject h2 && hr.Method is MethodInfo mi && h2.Type.FindHostOverride(mi) is { } ov)
            return new FnPtr(ov);
        return fp;
    }
}
