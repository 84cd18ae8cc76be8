namespace Vosta.Networking;

/// <summary>Keeps the body and decodes it as a PCM WAV sound into <see cref="audioClip"/> when the request succeeds.</summary>
public class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    AudioClip? _clip;
    readonly string _name;

    /// <summary>Prepares a receiver for the sound at <paramref name="url"/> (its file name names the clip).</summary>
    public DownloadHandlerAudioClip(string url)
    {
        _name = Path.GetFileNameWithoutExtension(url ?? "");
    }

    /// <summary>The decoded clip; null until a successful request completes, or when the body is not a WAV sound.</summary>
    public AudioClip? audioClip => _clip;

    /// <inheritdoc/>
    protected override void CompleteContent()
    {
        var bytes = GetData();
        if (bytes == null) return;
        try
        {
            var wav = WavDecoder.Decode(bytes, bytes.Length);
            _clip = new AudioClip(_name, wav.Channels, wav.Frequency, wav.Samples);
        }
        catch (InvalidDataException e)
        {
            Failure = $"Cannot decode the audio clip: {e.Message}";
            Debug.LogError($"DownloadHandlerAudioClip: the body is not a WAV sound: {e.Message}");
        }
    }
}
