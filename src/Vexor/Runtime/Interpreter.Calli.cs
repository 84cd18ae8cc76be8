using System.Reflection;
using Vexor.Metadata;

namespace Vexor.Runtime;

/// <summary>Data item of CallIndirect: the signature calli names.</summary>
internal sealed class CalliSite
{
    public required VType[] Params;
    public required VType Return;
    public required bool HasThis;
    public int ArgCount => Params.Length + (HasThis ? 1 : 0);
    public override string ToString() => "calli " + Return + "(" + string.Join(", ", Params.Select(p => p.Name)) + ")";
}

internal sealed partial class Interpreter
{
    /// <summary>The method a function pointer names (as ldftn made it, or only its number after a trip through a native-int variable).</summary>
    private FnPtr FunctionPointerIn(ref Slot ptr)
        => ptr.O as FnPtr ?? Domain.FunctionPointer(ptr.I)
           ?? throw new InvalidProgramException($"calli through a pointer ({ptr.I}) that names no method.");

    /// <summary>The hot method a calli runs in the loop, like a call (by-reference arguments included), or null for a host method.</summary>
    private HotMethod? IndirectHotTarget(CalliSite site, ref Slot ptr)
        => FunctionPointerIn(ref ptr).Target is HotMethod hm && hm.ArgCount == site.ArgCount && Intrinsics.FindHot(hm) is null ? hm : null;

    /// <summary>
    /// calli of a host method (or constructor, run on the object or struct below its arguments) with the
    /// arguments below the pointer; by-reference arguments are written back. Returns the new stack top.
    /// </summary>
    private int CallIndirect(CalliSite site, Slot[] s, int sp)
    {
        var fp = FunctionPointerIn(ref s[sp - 1]);
        int first = sp - 1 - site.ArgCount;
        int a = site.HasThis ? 1 : 0;
        var args = new object?[site.Params.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var pt = site.Params[i];
            args[i] = pt.Stack == StackKind.Ref ? ByRef.ReadAs(ref s[first + a + i], pt.Elem!) : Marshal.FromSlot(ref s[first + a + i], pt);
        }
        object? result;
        switch (fp.Target)
        {
            case HotMethod hm:
                result = Invoke(hm, site.HasThis ? s[first].O : null, args);
                break;
            case HostMethodRef { Method: MethodInfo mi }:
                result = mi.Invoke(mi.IsStatic ? null : Marshal.ToHostRef(s[first].O, mi.DeclaringType!), BindingFlags.DoNotWrapExceptions, null, args, null);
                break;
            case HostMethodRef { Method: ConstructorInfo ci } when site.HasThis:
            {
                // A constructor run on existing storage: an object, or a struct behind a managed pointer.
                bool viaPointer = s[first].O is not null && ci.DeclaringType!.IsValueType;
                object target = (viaPointer ? ByRef.ReadAs(ref s[first], VType.Of(ci.DeclaringType!)) : s[first].O) ?? throw new NullReferenceException();
                ci.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
                if (viaPointer) ByRef.WriteAs(ref s[first], VType.Of(ci.DeclaringType!), target);
                result = null;
                break;
            }
            default:
                throw new InvalidProgramException("calli of a constructor without an object to run it on.");
        }
        for (int i = 0; i < args.Length; i++)
            if (site.Params[i].Stack == StackKind.Ref) ByRef.WriteAs(ref s[first + a + i], site.Params[i].Elem!, args[i]);
        s[first] = default;
        if (site.Return.Stack == StackKind.Void) return first;
        Marshal.ToSlot(result, site.Return, ref s[first]);
        return first + 1;
    }
}
