using System.Runtime.ExceptionServices;

namespace Vexor.Runtime;

internal sealed partial class Interpreter
{
    /// <summary>
    /// An exception hot code is about to throw for the first time carries the hot frames in its
    /// <see cref="Exception.StackTrace"/>, ahead of the host frames, as a native throw would show them.
    /// One thrown before (a rethrow, or an exception object thrown twice) keeps the trace it has.
    /// </summary>
    private Exception ShowHotFrames(Exception e)
    {
        if (e.StackTrace is null)
        {
            try { ExceptionDispatchInfo.SetRemoteStackTrace(e, BuildTrace()); }
            catch (InvalidOperationException) { /* thrown before: its trace stands */ }
        }
        return e;
    }
}
