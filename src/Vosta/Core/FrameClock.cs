using System.Diagnostics;

namespace Vosta;

/// <summary>The engine's time state. Scaled time is kept in double so that long runs do not drift;
/// readers get floats.</summary>
internal sealed class FrameClock
{
    readonly Stopwatch _real = Stopwatch.StartNew();
    double _lastRealStep;
    double _scaledTime;
    double _levelLoadTime;
    float _timeScale = 1f;

    public const float FixedDeltaTime = 0.02f;

    public int FrameCount;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double UnscaledTime;
    public double FixedAccumulator;
    public bool InFixedStep;

    /// <summary>Scaled seconds since start, constant within a frame. Read from any thread.</summary>
    public double ScaledTime => Volatile.Read(ref _scaledTime);

    public float TimeScale
    {
        get => Volatile.Read(ref _timeScale);
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            Volatile.Write(ref _timeScale, value);
        }
    }

    public double RealtimeSinceStartup => _real.Elapsed.TotalSeconds;
    public double TimeSinceLevelLoad => ScaledTime - _levelLoadTime;
    public void MarkLevelLoaded() => _levelLoadTime = ScaledTime;

    /// <summary>Seconds since the previous real-clock step (the first step counts from engine creation).</summary>
    public float TakeRealDelta(float cap)
    {
        double now = _real.Elapsed.TotalSeconds;
        double dt = now - _lastRealStep;
        _lastRealStep = now;
        return (float)Math.Min(dt, cap);
    }

    /// <summary>Phase 1: advances the frame.</summary>
    public void Advance(float dt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * TimeScale;
        Volatile.Write(ref _scaledTime, _scaledTime + DeltaTime);
        FixedAccumulator += DeltaTime;
    }
}
