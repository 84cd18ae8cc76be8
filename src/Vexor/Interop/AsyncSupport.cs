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
        var m = def.MakeGenericMethod(awaiterType, box.GetType());
        var args = new object?[] { awaiter, box };
        m.Invoke(builder, BindingFlags.DoNotWrapExceptions, null, args, null);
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
