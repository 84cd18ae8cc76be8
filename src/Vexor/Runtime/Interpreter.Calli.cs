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
    /// <summary>
    /// calli: the function pointer (as ldftn made it, or only its number after a trip through a native-int
    /// variable) names a hot or host method, which runs with the arguments below the pointer. Returns the new
    /// stack top.
    /// </summary>
    private int CallIndirect(CalliSite site, Slot[] s, int sp)
    {
        ref Slot ptr = ref s[sp - 1];
        var fp = ptr.O as FnPtr ?? Domain.FunctionPointer(ptr.I)
            ?? throw new InvalidProgramException($"calli through a pointer ({ptr.I}) that names no method.");
        int first = sp - 1 - site.ArgCount;
        object? target = site.HasThis ? s[first].O : null;
        int a = site.HasThis ? 1 : 0;
        var args = new object?[site.Params.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (site.Params[i].Stack == StackKind.Ref) throw new NotSupportedException("calli with by-reference parameters is not supported.");
            args[i] = Marshal.FromSlot(ref s[first + a + i], site.Params[i]);
        }
        object? result = fp.Target switch
        {
            HotMethod hm => Invoke(hm, target, args),
            HostMethodRef { Method: MethodInfo mi } => mi.Invoke(mi.IsStatic ? null : Marshal.ToHostRef(target, mi.DeclaringType!), BindingFlags.DoNotWrapExceptions, null, args, null),
            _ => throw new NotSupportedException("calli of a constructor is not supported."),
        };
        s[first] = default;
        if (site.Return.Stack == StackKind.Void) return first;
        Marshal.ToSlot(result, site.Return, ref s[first]);
        return first + 1;
    }
}
