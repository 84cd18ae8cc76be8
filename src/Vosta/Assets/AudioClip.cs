namespace Vosta;

/// <summary>A sound decoded from a PCM WAV file: interleaved float samples in -1..1.</summary>
public class AudioClip : EngineObject
{
    readonly float[] _samples;

    internal AudioClip(string name, int channels, int frequency, float[] samples)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        _samples = samples;
    }

    /// <summary>Number of channels (1 mono, 2 stereo, …).</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int samples => _samples.Length / channels;

    /// <summary>Duration in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>
    /// (as many as fit); false when the offset lies outside the clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _samples.Length) return false;
        int n = (int)Math.Min(data.Length, _samples.Length - start);
        Array.Copy(_samples, start, data, 0, n);
        return true;
    }
}
