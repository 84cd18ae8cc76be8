namespace Vosta;

/// <summary>Where <see cref="Engine.Step()"/> takes its frame delta from.</summary>
public enum ClockKind
{
    /// <summary>Every frame lasts <see cref="EngineOptions.FrameDelta"/> seconds (tests, headless runs).</summary>
    Manual,
    /// <summary>The real time since the previous frame, capped at <see cref="EngineOptions.MaxFrameDelta"/>.</summary>
    Real,
}
