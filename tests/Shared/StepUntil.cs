using System.Diagnostics;
using System.Runtime.CompilerServices;
using Vosta;

namespace Kelmar.Testing;

/// <summary>Waiting on frames: every test that steps an engine until something happens waits the same way.</summary>
public static class Frames
{
    /// <summary>
    /// How long a wait lasts in real time before it fails. Generous on purpose: other builds and test runs share the
    /// machine, and a wait that holds ends as soon as it holds, so only a failing test ever waits this long.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps frames (of <paramref name="dt"/>, else the engine's own delta) until <paramref name="done"/> holds, checked
    /// before every frame, with a millisecond of real time between frames for the workers (bundle opens, transfers).
    /// Returns the number of frames stepped. After <see cref="Timeout"/> it fails, naming what it waited for
    /// (<paramref name="what"/>, by default the condition's source text) and <paramref name="detail"/>'s text.
    /// </summary>
    public static int StepUntil(this Engine engine, Func<bool> done, float? dt = null, Func<string>? detail = null,
        [CallerArgumentExpression(nameof(done))] string what = "")
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (watch.Elapsed > Timeout)
                throw new TimeoutException($"timed out after {Timeout.TotalSeconds:0} s ({frames} frames) waiting for {what}"
                                           + (detail != null ? "; " + detail() : ""));
            if (dt is { } delta) engine.Step(delta);
            else engine.Step();
            frames++;
            if (!done()) Thread.Sleep(1);
        }
        return frames;
    }
}
