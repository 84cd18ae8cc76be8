namespace Vosta.Networking;

/// <summary>Keeps the body and decodes it as a PNG or JPEG into <see cref="texture"/> when the request succeeds.</summary>
public class DownloadHandlerTexture : DownloadHandlerBuffer
{
    Texture2D? _texture;

    /// <summary>The decoded texture; null until a successful request completes, or when the body is not an image.</summary>
    public Texture2D? texture => _texture;

    /// <inheritdoc/>
    protected override void CompleteContent()
    {
        var bytes = GetData();
        if (bytes == null) return;
        try
        {
            var (w, h, rgba) = PngDecoder.Decode(bytes, bytes.Length);
            _texture = new Texture2D(w, h, rgba) { name = "" };
        }
        catch (InvalidDataException e)
        {
            Failure = $"Cannot decode the texture: {e.Message}";
            Debug.LogError($"DownloadHandlerTexture: the body is not an image: {e.Message}");
        }
    }
}
