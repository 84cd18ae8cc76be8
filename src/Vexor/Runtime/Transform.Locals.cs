using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Vexor.Metadata;

namespace Vexor.Runtime;

// Whether a frame may keep the records of a method's hot (and unmanaged host) struct locals from one call to the next
// (Prepared.ReusesValueLocals). A local's record is only ever reached through its slot: loads copy it or read it
// for the length of one instruction or call, stores copy into it or replace it, returns copy it out. The one way a
// reference to it could outlive the call is its address handed to code that keeps what it points to (an async
// builder keeps the state machine it is given by reference); a method that takes the address of a struct local
// and makes a call that could receive it keeps making new records.
internal sealed partial class Transform
{
    /// <summary>Whether the records of this method's hot struct locals can stay with the frame between calls.</summary>
    private bool ValueLocalsStayInFrame(List<Insn> insns)
    {
        foreach (var ins in insns)
            if (ins.Op is ILOpCode.Ldloca or ILOpCode.Ldloca_s && ins.Operand >= 0 && ins.Operand < _localTypes.Length
                && (IsHotStruct(_localTypes[ins.Operand]) || IsHostStructValue(_localTypes[ins.Operand])))
                return !MayPassAddressOn(insns, _ta, _ma, calleeLevels: 1);
        return true;
    }

    /// <summary>
    /// Whether a call in <paramref name="insns"/> could receive a managed pointer and keep it or what it points to:
    /// any call with a by-reference parameter, a typed reference or a struct receiver, unless it is a hot method
    /// whose own calls (looked at <paramref name="calleeLevels"/> levels deep) could not pass one on.
    /// </summary>
    private bool MayPassAddressOn(List<Insn> insns, VType[]? ta, VType[]? ma, int calleeLevels)
    {
        foreach (var ins in insns)
        {
            switch (ins.Op)
            {
                case ILOpCode.Calli: case ILOpCode.Jmp: case ILOpCode.Mkrefany: case ILOpCode.Constrained:
                    return true;
                case ILOpCode.Call: case ILOpCode.Callvirt: case ILOpCode.Newobj:
                    object target;
                    try { target = _mod.ResolveMethod(MetadataTokens.EntityHandle((int)ins.Operand), ta, ma); }
                    catch (Exception) { return true; }
                    bool construct = ins.Op == ILOpCode.Newobj;
                    if (target is HostMethodRef hr)
                    {
                        // a host struct's own method or constructor cannot keep its receiver: the language gives its
                        // this no life beyond the call (host structs, Transform.HostStructs.cs)
                        if (hr.Params.Any(TakesAddress) || !construct && hr.HasThis && hr.Declaring.IsValueType && !IsHostStructValue(hr.Declaring)) return true;
                        break;
                    }
                    var hm = (HotMethod)target;
                    if (!hm.ParamTypes.Any(TakesAddress) && !(!construct && hm.HasThis && hm.DeclaringType.IsValueType)) break;
                    if (calleeLevels == 0 || CalleeInsns(hm) is not { } body || MayPassAddressOn(body, hm.DeclaringType.TypeArgs, hm.MethodArgs, calleeLevels - 1))
                        return true;
                    break;
            }
        }
        return false;
    }

    private static bool TakesAddress(VType t) => t.Kind is VTypeKind.ByRef or VTypeKind.Pointer || t.Kind == VTypeKind.Host && t.HostRepr == typeof(TypedReference);

    /// <summary>A hot method's decoded IL, or null when it has none to read (abstract, extern, another module).</summary>
    private List<Insn>? CalleeInsns(HotMethod hm)
    {
        if (!ReferenceEquals(hm.DeclaringType.Module, _mod)) return null;
        var md = _mod.Reader.GetMethodDefinition(hm.Handle);
        if (md.RelativeVirtualAddress == 0) return null;
        try
        {
            using var body = _mod.ReadMethodBody(md.RelativeVirtualAddress);
            return Decode(body.GetILBytes() ?? []);
        }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// Whether a host call of a System.Array member that copies, clears or fills elements (the top
    /// <paramref name="n"/> entries its arguments) can reach an array of hot structs: one of its arguments is one,
    /// or its type argument is a hot struct.
    /// </summary>
    private bool WritesHotStructElements(HostMethodRef hr, int n)
    {
        if (!Arrays.IsElementWriter(hr.Method)) return false;
        if (hr.MethodArgs is { } ma && ma.Any(IsHotStruct)) return true;
        for (int j = 0; j < n && j < _stack.Count; j++)
        {
            var t = Peek(j);
            if (t.Kind == VTypeKind.ByRef) t = t.Elem!;
            // an array typed as Array or object may be one too
            if (t.Kind == VTypeKind.Array ? IsHotStruct(t.Elem!) : t.Kind == VTypeKind.Host && (t.HostRepr == typeof(Array) || t.HostRepr == typeof(object))) return true;
        }
        return false;
    }
}
