namespace Vosta;

/// <summary>Frame time of the current engine. Scaled values stop while <see cref="timeScale"/> is 0.</summary>
public static class Time
{
    static FrameClock Clock => Engine.Require().Clock;

    /// <summary>Scaled seconds of the current frame; inside FixedUpdate exactly <see cref="fixedDeltaTime"/>.</summary>
    public static float deltaTime
    {
        get
        {
            var c = Clock;
            return c.InFixedStep ? FrameClock.FixedDeltaTime : c.DeltaTime;
        }
    }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Length of a fixed step: 0.02 as a float.</summary>
    public static float fixedDeltaTime => FrameClock.FixedDeltaTime;

    /// <summary>Scaled seconds since the engine started; constant within a frame. Usable from any thread.</summary>
    public static float time => (float)Clock.ScaledTime;

    /// <summary>Unscaled seconds since the engine started.</summary>
    public static float unscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Real seconds since the engine started, read live (it changes within a frame). Usable from any thread.</summary>
    public static float realtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    /// <summary>Scaled seconds since the last single-mode scene load.</summary>
    public static float timeSinceLevelLoad => (float)Clock.TimeSinceLevelLoad;

    /// <summary>Factor applied to frame deltas (0 freezes scaled time, fixed steps, timed waits and delayed calls). Usable from any thread.</summary>
    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Number of frames run so far (1 during the first <see cref="Engine.Step()"/>).</summary>
    public static int frameCount => Clock.FrameCount;
}
