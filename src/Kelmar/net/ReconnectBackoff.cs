namespace Kelmar.Net;

/// <summary>
/// Waits between reconnection attempts: the first delay doubling with every attempt up to the
/// largest, each varied at random by the randomization factor so clients do not return in step.
/// </summary>
internal sealed class ReconnectBackoff
{
    private readonly double _first;
    private readonly double _max;
    private readonly double _randomization;
    private readonly Random _random;

    public ReconnectBackoff(KSocketConfig config, Random? random = null)
    {
        _first = Math.Max(config.reconnectionDelay, 0);
        _max = Math.Max(config.reconnectionDelayMax, _first);
        _randomization = Math.Clamp(config.randomizationFactor, 0f, 1f);
        _random = random ?? Random.Shared;
    }

    /// <summary>Waits taken since the last <see cref="Reset"/>.</summary>
    public int Attempts { get; private set; }

    /// <summary>Starts over with the first delay (after a successful connection).</summary>
    public void Reset() => Attempts = 0;

    /// <summary>The delay before the next attempt, in milliseconds; counts the attempt.</summary>
    public int NextDelayMs()
    {
        double delay = _first * Math.Pow(2, Math.Min(Attempts, 30));
        Attempts++;
        if (_randomization > 0)
        {
            double deviation = _random.NextDouble() * _randomization * delay;
            delay += _random.Next(2) == 0 ? -deviation : deviation;
        }
        return (int)Math.Clamp(delay, 0, _max);
    }
}
