/*
 * Serves hot code's two protobuf reads: each handler unpacks its arguments from the redirected
 * call, settles which type to read, and returns what ProtoBufVexorHook.Deserialize makes of the
 * stream.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Vexor;

namespace Kelmar.Helper;

public partial class RegisterCLRMethodRedirectionHelper
{
    /// <summary>Serializer.Deserialize(Type, Stream): a hot type is read through the serializer's hook.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    public static object? Deserialize_1(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        // A null type or stream throws here, before the hook runs, and the type is checked first.
        var type = (Type)(call.GetObject(0) ?? throw new ArgumentNullException("type"));
        var stream = (Stream)(call.GetObject(1) ?? throw new ArgumentNullException("source"));
        return ProtoBufVexorHook.Deserialize(type, stream);
    }

    /// <summary>Serializer.Deserialize&lt;T&gt;(Stream) for a hot T: read with T's reflection type.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    public static object? Deserialize_2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var stream = (Stream)(call.GetObject(0) ?? throw new ArgumentNullException("source"));
        // T comes from the call's generic arguments, not its argument list, so the stream is
        // argument 0 here but argument 1 in Deserialize_1.
        return ProtoBufVexorHook.Deserialize(call.GenericArguments[0], stream);
    }
}
