using System.Runtime.InteropServices;
using Vosta;

namespace Kelmar.Player;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into an orderly quit of the running engine: the quit runs on the main
/// thread at the next frame (OnApplicationQuit, preferences saved), then the player returns and its embedded
/// server stops with it. A second signal is left to the system, which ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly Engine _engine;
    readonly PosixSignalRegistration[] _registrations;
    int _received;

    /// <summary>Listens for the stop signals while the engine runs.</summary>
    public StopSignals(Engine engine)
    {
        _engine = engine;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    /// <summary>The signal that stopped the run, or null.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>The exit code of a run stopped by <see cref="Received"/>: 128 plus the signal's number, as shells report it.</summary>
    public int ExitCode => Received switch
    {
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGTERM => 143,
        _ => 0,
    };

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        Received = context.Signal;
        Console.Error.WriteLine($"{context.Signal}: stopping");
        _engine.Post(App.Quit);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
