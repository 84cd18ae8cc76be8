using System.Runtime.CompilerServices;
using Vexor.Interop;

namespace Vexor.Runtime;

// Type initialisers, run once per hot type on first use.
internal sealed partial class Interpreter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void RunInit(HotType t)
    {
        // One thread runs the initialiser; others wait for it. The running thread itself (recursive access
        // from inside the initialiser) sees the type as initialised, as the runtime does.
        lock (t)
        {
            RunInitLocked(t);
        }
    }

    private void RunInitLocked(HotType t)
    {
        switch (t.Init)
        {
            case HotType.InitState.Done: case HotType.InitState.Running: return;
            case HotType.InitState.Failed: throw t.InitError!;
        }
        t.EnsureLayout();
        t.Init = HotType.InitState.Running;
        foreach (var (index, type) in t.StaticValueFields) t.Statics[index].O = Marshal.DefaultValue(type, t.Domain);
        if (t.TypeInitializer is { } cctor)
        {
            try { Invoke(cctor, null, Array.Empty<object?>()); }
            catch (Exception e)
            {
                t.Init = HotType.InitState.Failed;
                t.InitError = new TypeInitializationException(t.FullName, e);
                throw t.InitError;
            }
        }
        t.Init = HotType.InitState.Done;
    }
}
