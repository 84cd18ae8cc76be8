namespace Vosta;

/// <summary>Yielded by a step routine: resume once this many scaled seconds have passed (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds
{
    /// <summary>Seconds of scaled time to wait.</summary>
    public float Seconds { get; }

    /// <summary>Creates the wait.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;
}
