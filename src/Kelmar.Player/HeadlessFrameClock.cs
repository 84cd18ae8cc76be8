using System.Diagnostics;
using tulka;
using Vosta;

namespace Kelmar.Player;

/// <summary>
/// How long each frame of a headless content run lasts on the engine's manual clock. Until the game has
/// started, a frame lasts the real time since the previous one: the update's waits — the 15 s stall
/// watch of the downloads and of the version list, the pauses between retries — are then real seconds,
/// as in a window, and a short server outage is not taken for a dead one. From the game's start on,
/// frames are the engine's fixed delta again, so scripted play sees the same frames on every run.
/// </summary>
public sealed class HeadlessFrameClock
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private readonly Engine _engine;
    private double _last;

    /// <summary>A clock for the frames of <paramref name="engine"/>.</summary>
    public HeadlessFrameClock(Engine engine) => _engine = engine;

    /// <summary>The next frame's length in seconds.</summary>
    public float NextDelta()
    {
        double now = _real.Elapsed.TotalSeconds;
        double real = now - _last;
        _last = now;
        if (StartStatus.Started) return _engine.Options.FrameDelta;
        return (float)Math.Min(real, _engine.Options.MaxFrameDelta);
    }
}
