using System.Runtime.CompilerServices;

namespace Vexor.Runtime;

/// <summary>
/// Data item of a virtual or interface call site: the method named and how the site finds its implementation
/// for a receiver type. A class virtual method is the receiver type's virtual table entry at the method's slot;
/// an interface method is the receiver type's entry in its interface table (filled the first time that type
/// meets the method); a generic virtual method is remembered per site for the receiver types it has seen.
/// </summary>
internal sealed class VirtualSite
{
    /// <summary>Receiver types remembered per site (generic virtual methods); a site seeing more resolves each call.</summary>
    private const int Ways = 4;

    private enum Route : byte { VTable, Interface, PerSite }

    private readonly record struct Entry(HotType Type, HotMethod Target);

    public readonly HotMethod Method;
    /// <summary>The arguments the call takes, the receiver first.</summary>
    public readonly int ArgCount;
    private readonly Route _route;
    // The virtual table slot, or the interface method's slot in the receiver types' interface tables.
    private readonly int _slot;
    // Replaced whole (never changed in place), so threads sharing the site read a consistent array.
    private Entry[] _entries = [];

    public VirtualSite(HotMethod m)
    {
        Method = m;
        ArgCount = m.ArgCount;
        if (m.MethodArgs.Length > 0) { _route = Route.PerSite; _slot = -1; }
        else if (m.DeclaringType.IsInterface) { _route = Route.Interface; _slot = m.InterfaceSlot(); }
        else if (m.VTableSlot >= 0) { _route = Route.VTable; _slot = m.VTableSlot; }
        else { _route = Route.PerSite; _slot = -1; }
    }

    /// <summary>The implementation of the site's method for a receiver of type <paramref name="t"/>.</summary>
    // Inlined into the loop, whose size would otherwise leave it a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public HotMethod Resolve(HotType t)
    {
        int slot = _slot;
        if (_route == Route.VTable)
        {
            var vt = t.Dispatch;
            if ((uint)slot < (uint)vt.Length) return vt[slot];
        }
        else if (_route == Route.Interface)
        {
            var it = t.InterfaceDispatch;
            if ((uint)slot < (uint)it.Length && it[slot] is { } im) return im;
        }
        else
        {
            var e = _entries;
            for (int i = 0; i < e.Length; i++)
                if (ReferenceEquals(e[i].Type, t)) return e[i].Target;
        }
        return ResolveFirst(t);
    }

    // The first call for a receiver type: resolved, and kept where the next call looks.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private HotMethod ResolveFirst(HotType t)
    {
        if (_route == Route.Interface) return t.FillInterfaceSlot(Method, _slot);
        var target = Interpreter.ResolveVirtual(t, Method);
        if (_route == Route.PerSite && _entries.Length < Ways) _entries = [.. _entries, new Entry(t, target)];
        return target;
    }

    public override string ToString() => "site " + Method.FullName;
}
