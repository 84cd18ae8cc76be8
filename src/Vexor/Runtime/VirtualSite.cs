using System.Runtime.CompilerServices;

namespace Vexor.Runtime;

/// <summary>
/// Data item of a virtual or interface call site: the method named, and the implementations the
/// site has already found for the receiver types it has seen, so a repeated call looks up nothing.
/// </summary>
internal sealed class VirtualSite
{
    /// <summary>Receiver types remembered per site; a site seeing more types resolves each call through the receiver type.</summary>
    private const int Ways = 4;

    private readonly record struct Entry(HotType Type, HotMethod Target);

    public readonly HotMethod Method;
    // Replaced whole (never changed in place), so threads sharing the site read a consistent array.
    private Entry[] _entries = [];

    public VirtualSite(HotMethod m) { Method = m; }

    /// <summary>The remembered implementation for receivers of type <paramref name="t"/>, or null.</summary>
    // Inlined into the loop, whose size would otherwise leave it a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public HotMethod? Find(HotType t)
    {
        var e = _entries;
        for (int i = 0; i < e.Length; i++)
            if (ReferenceEquals(e[i].Type, t)) return e[i].Target;
        return null;
    }

    /// <summary>Remembers <paramref name="target"/> for receivers of type <paramref name="t"/> while the site has room.</summary>
    public HotMethod Remember(HotType t, HotMethod target)
    {
        var e = _entries;
        if (e.Length < Ways) _entries = [.. e, new Entry(t, target)];
        return target;
    }

    public override string ToString() => "site " + Method.FullName;
}
