using Vexor;

namespace Kelmar.Helper;

/// <summary>A hook that takes the interpreter domain once the hot assembly is loaded; the start-up does not call it.</summary>
public static class HotFixLoadedHelper
{
    /// <summary>Does nothing.</summary>
    public static void Init(Domain appdomain) { }
}
