using Vexor.Runtime;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vexor.Metadata;

namespace Vexor.Interop;

/// <summary>
/// Lets the platform's async method builders drive hot state machines: the builder gets a host
/// IAsyncStateMachine that runs the hot MoveNext through the domain when an awaited task completes.
/// </summary>
internal static class AsyncSupport
{
    public static void AwaitOnCompleted(Domain domain, object builder, HostMethodRef call, object? awaiter, HotObject sm)
    {
        var box = sm.HostPart as IAsyncStateMachine;
        if (box is null)
        {
            // A registered adaptor for IAsyncStateMachine makes the host face; otherwise the built-in one.
            box = domain.GetCrossBindingAdaptor(typeof(IAsyncStateMachine)) is { } adaptor
                ? adaptor.CreateInstance(domain, sm) as IAsyncStateMachine ?? throw new InvalidCastException($"Adaptor {adaptor.GetType()} made no IAsyncStateMachine.")
                : new HotStateMachine(domain, sm);
            sm.HostPart = box;
        }
        var def = ((MethodInfo)call.Method).GetGenericMethodDefinition();
        var awaiterType = call.MethodArgs![0].HostRepr;
        if (awaiter is HotObject ha)
        {
            // A hot awaiter: the builder talks to it through the completion interface it implements.
            awaiterType = def.Name.Contains("Unsafe") ? typeof(ICriticalNotifyCompletion) : typeof(INotifyCompletion);
            awaiter = HotInterfaceProxy.For(ha, awaiterType);
        }
        if (AwaitThroughInterfaces(builder, def.Name.Contains("Unsafe"), awaiter, box)) return;
        // Where no code can be made at run time, only shared (reference type) instantiations exist.
        var m = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported
            ? NativeCode.CloseMethod(def, awaiterType, box.GetType())
            : NativeCode.CloseMethod(def, def.Name.Contains("Unsafe") ? typeof(ICriticalNotifyCompletion) : typeof(INotifyCompletion), typeof(IAsyncStateMachine));
        var args = new object?[] { awaiter, box };
        m.Invoke(builder, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>
    /// The common builders' await methods closed over the completion interface and <see cref="IAsyncStateMachine"/>:
    /// one instantiation for every awaiter and every hot state machine, compiled with this code, so an
    /// ahead-of-time compiled app needs none made at run time. The builder (a box the hot state machine holds) is
    /// updated in place, as the reflective call does. False for other builders.
    /// </summary>
    private static bool AwaitThroughInterfaces(object builder, bool unsafeAwait, object? awaiter, IAsyncStateMachine box)
    {
        if (unsafeAwait ? awaiter is not ICriticalNotifyCompletion : awaiter is not INotifyCompletion) return false;
        switch (builder)
        {
            case AsyncTaskMethodBuilder:
            {
                ref var b = ref System.Runtime.CompilerServices.Unsafe.Unbox<AsyncTaskMethodBuilder>(builder);
                if (unsafeAwait) { var a = (ICriticalNotifyCompletion)awaiter!; b.AwaitUnsafeOnCompleted(ref a, ref box); }
                else { var a = (INotifyCompletion)awaiter!; b.AwaitOnCompleted(ref a, ref box); }
                return true;
            }
            case AsyncVoidMethodBuilder:
            {
                ref var b = ref System.Runtime.CompilerServices.Unsafe.Unbox<AsyncVoidMethodBuilder>(builder);
                if (unsafeAwait) { var a = (ICriticalNotifyCompletion)awaiter!; b.AwaitUnsafeOnCompleted(ref a, ref box); }
                else { var a = (INotifyCompletion)awaiter!; b.AwaitOnCompleted(ref a, ref box); }
                return true;
            }
            default:
                return false;
        }
    }
}

/// <summary>The host face of a hot async state machine.</summary>
internal sealed class HotStateMachine : IAsyncStateMachine
{
    private readonly Domain _domain;
    private readonly HotObject _sm;
    private HotMethod? _moveNext;
    public HotStateMachine(Domain domain, HotObject sm) { _domain = domain; _sm = sm; }

    public void MoveNext()
    {
        // Runs as a continuation, often on a pool thread: the hot MoveNext reports its own failures to the
        // builder; anything escaping it is the interpreter's and must not end the process.
        try
        {
            _moveNext ??= _sm.Type.GetMethod("MoveNext", 0) ?? throw new MissingMethodException(_sm.Type.FullName, "MoveNext");
            _domain.Invoke(_moveNext, _sm);
        }
        catch (Exception e)
        {
            System.Diagnostics.Trace.TraceError($"Hot async state machine {_sm.Type.FullName} failed: {e}");
        }
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }
}
