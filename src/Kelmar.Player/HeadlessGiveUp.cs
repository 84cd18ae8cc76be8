using System.Diagnostics;
using tulka;

namespace Kelmar.Player;

/// <summary>
/// When a headless run of the game stops waiting: no one can answer a dialog there, so a start failure (which
/// the framework records with its dialog) ends the run at once unless the run clicks scripted paths; and a game
/// that has not started, or an awaited log line that has not come, ends it after <see cref="Seconds"/> of real time.
/// </summary>
public sealed class HeadlessGiveUp
{
    /// <summary>The exit code of a run that gave up waiting (a recorded start failure has its own, see <see cref="StartExitCodes"/>).</summary>
    public const int ExitCode = 3;

    /// <summary>The default of <c>--give-up-after</c>, in seconds.</summary>
    public const int DefaultSeconds = 60;

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly bool _answersDialogs;
    readonly bool _awaitsLog;

    /// <summary>Starts the clock for a run that awaits a log line or not, and may answer dialogs with scripted clicks.</summary>
    public HeadlessGiveUp(int seconds, bool awaitsLog, bool answersDialogs)
    {
        Seconds = seconds;
        _awaitsLog = awaitsLog;
        _answersDialogs = answersDialogs;
    }

    /// <summary>Real seconds to wait for the game to start, and for an awaited log line.</summary>
    public int Seconds { get; }

    /// <summary>Why the run should stop now, or null to go on.</summary>
    public string? Reason()
    {
        if (StartStatus.Failure != StartFailure.None && !_answersDialogs)
            return "the start failed, and no one can answer its dialog in a headless run";
        if (_clock.Elapsed.TotalSeconds < Seconds) return null;
        if (!StartStatus.Started) return $"the game did not start within {Seconds} s (--give-up-after)";
        if (_awaitsLog && !PlayerDriver.UntilLogSeen) return $"the awaited log line did not appear within {Seconds} s (--give-up-after)";
        return null;
    }
}
