using System.Runtime.CompilerServices;
using Vexor.Runtime;

namespace Vexor;

/// <summary>
/// The host side of an exception object of a hot exception class. Hot code throws and catches the
/// <see cref="HotObject"/>; host code sees this exception, which carries the hot object, its type name and
/// the hot message (the hot class's Message override when it has one).
/// </summary>
public class HotException : Exception
{
    /// <summary>The hot exception object.</summary>
    public HotObject HotObject { get; private set; } = null!;

    /// <summary>Full name of the hot exception class.</summary>
    public string HotTypeName => HotObject.Type.FullName;

    /// <summary>Creates the host part for a fresh hot exception object; the hot constructor then runs the base constructor on it.</summary>
    internal static HotException CreateFor(HotObject o, Type hostBase)
    {
        var e = (HotException)RuntimeHelpers.GetUninitializedObject(typeof(HotException));
        e.HotObject = o;
        return e;
    }

    /// <summary>Used by serializers only.</summary>
    public HotException() { }

    /// <inheritdoc/>
    public override string Message
    {
        get
        {
            if (HotObject?.Type.FindHostOverride(HostMethods.ExceptionMessage) is { } m && !_inMessage)
            {
                _inMessage = true;
                try { return HotObject.Type.Domain.Invoke(m, HotObject) as string ?? ""; }
                finally { _inMessage = false; }
            }
            return base.Message;
        }
    }

    [ThreadStatic] private static bool _inMessage;

    /// <summary>The message given to the base constructor (what a non-virtual base.Message call in hot code reads).</summary>
    internal string BaseMessage => base.Message;

    /// <inheritdoc/>
    public override string ToString()
    {
        var trace = Domain.GetHotStackTrace(this);
        var s = HotTypeName + ": " + Message;
        return trace is null ? s : s + Environment.NewLine + trace;
    }
}

/// <summary>
/// Raised into hot code when a call would exceed <see cref="DomainOptions.MaxCallDepth"/> hot frames (or the
/// native stack would run short on a host-to-hot re-entry). Hot code can catch it; the process lives on.
/// </summary>
public sealed class HotStackOverflowException : Exception
{
    /// <summary>Creates the exception with the depth that was reached.</summary>
    public HotStackOverflowException(string message) : base(message) { }
}

/// <summary>Settings of an interpreter domain.</summary>
public sealed class DomainOptions
{
    /// <summary>Most hot frames alive at once on one thread; one more call raises <see cref="HotStackOverflowException"/>. Default 1,000.</summary>
    public int MaxCallDepth { get; set; } = 1000;

    /// <summary>
    /// Whether the domain may build host delegates for hot methods at run time (generic adapter methods and
    /// expression trees; needs a runtime that allows dynamic code). A development setting, default false:
    /// without it a hot method becomes a host delegate only through a registered signature or converter,
    /// which works where code generation is forbidden, and a missing registration is named in the error.
    /// </summary>
    public bool AllowDynamicDelegates { get; set; }

    /// <summary>
    /// Whether hot enums get a host enum type of the same name, built at run time where the runtime allows
    /// dynamic code, so host formatting prints their names. Without it (or without dynamic code) a hot enum
    /// is its underlying integer on the host side. Default true.
    /// </summary>
    public bool EmitHostEnumTypes { get; set; } = true;

    /// <summary>
    /// Whether host calls without a redirection go through typed stubs where their shape allows (up to four
    /// parameters and a target of primitives, enums, strings and references): a delegate made once per method
    /// over its exact signature, so the call neither boxes nor fills an argument array. Made only where the
    /// runtime compiles generic code on demand (not under NativeAOT, where such calls keep the invoker).
    /// Default true; off, every such call takes the reflective invoker.
    /// </summary>
    public bool TypedHostCalls { get; set; } = true;

    /// <summary>
    /// The host members hot code may reference, checked over every member reference of an assembly when it is
    /// loaded, before any of its code runs: a denied reference makes the load throw
    /// <see cref="HostApiRefusedException"/>. Null (the default) allows everything.
    /// </summary>
    public HostApiPolicy? HostApi { get; set; }
}
