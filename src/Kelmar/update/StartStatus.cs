namespace tulka;

/// <summary>
/// Whether the game started, and if not, why: set by the update driver and the bootstrap on the main
/// thread, read by the app (the headless player turns <see cref="Failure"/> into its exit code). A
/// failure is recorded together with the dialog that tells the user; a retry clears it.
/// </summary>
public static class StartStatus
{
    /// <summary>One engine's start: a new engine has not started and has no failure; once it has ended, what it
    /// left stays readable until the next engine (the player reads it for its exit code).</summary>
    private sealed class State
    {
        public StartFailure Failure;
        public string? Detail;
        public bool Started;
    }

    private static State Current => Vosta.Engine.CurrentState<State>();

    /// <summary>The last failure that stopped the start, or <see cref="StartFailure.None"/>.</summary>
    public static StartFailure Failure { get => Current.Failure; private set => Current.Failure = value; }

    /// <summary>The failure's text (the dialog's message), or null.</summary>
    public static string? Detail { get => Current.Detail; private set => Current.Detail = value; }

    /// <summary>True once the hot entry method has returned.</summary>
    public static bool Started { get => Current.Started; private set => Current.Started = value; }

    /// <summary>
    /// Records why the game did not start. A failure of the content itself (assets, game scene, hot
    /// assembly, entry method) also marks a freshly installed version as failed, so the next start
    /// returns to the previous one.
    /// </summary>
    public static void Fail(StartFailure cause, string detail)
    {
        Failure = cause;
        Detail = detail;
        if (cause is StartFailure.AssetsFailed or StartFailure.GameSceneFailed or StartFailure.AssemblyMissing
            or StartFailure.AssemblyRefused or StartFailure.AssemblyLoadFailed or StartFailure.EntryFailed)
            InstalledContent.Current?.MarkFailed(cause + ": " + detail);
    }

    /// <summary>The hot entry method returned: the game runs, and the installed version is confirmed.</summary>
    public static void MarkStarted()
    {
        Started = true;
        Failure = StartFailure.None;
        Detail = null;
        InstalledContent.Current?.ConfirmStarted();
    }

    /// <summary>A new attempt begins (a retry, a restart of the update): the last failure no longer stands.</summary>
    public static void ClearFailure()
    {
        Failure = StartFailure.None;
        Detail = null;
    }
}
