using tulka;

namespace Kelmar.Player;

/// <summary>
/// The player's exit code when the game did not start: one code per cause that the framework records
/// (<see cref="StartStatus.Failure"/>), 10 + the cause's number, so scripts and CI can tell a server
/// that is down from a full disk or a refused hot assembly. 0, 1 (other errors) and 2 (bad options)
/// keep their meaning.
/// </summary>
public static class StartExitCodes
{
    /// <summary>The code of a cause: 10 + its number (11 no network … 24 entry method failed).</summary>
    public static int For(StartFailure cause) => cause == StartFailure.None ? 0 : 10 + (int)cause;

    /// <summary>
    /// The exit code of a run that ended with <paramref name="code"/>: the cause's code, with the reason
    /// printed on stderr, when the framework recorded why the game did not start; else
    /// <paramref name="code"/> unchanged.
    /// </summary>
    public static int Apply(int code)
    {
        var cause = StartStatus.Failure;
        if (cause == StartFailure.None || code == 2) return code;
        Console.Error.WriteLine($"error: the game did not start ({cause}, exit code {For(cause)}): {StartStatus.Detail}");
        return For(cause);
    }
}
