using Vosta;
using Vosta.UI;

namespace tulka;

/// <summary>
/// Scales a background so it covers the whole screen at any aspect ratio: the larger of screen width
/// over design width and screen height over design height wins.
/// </summary>
public class BackgroundAdapter : Corvane
{
    /// <summary>The UI root's scaler, whose reference resolution is the design size; found among the ancestors when not set.</summary>
    public CanvasScaler? _scaler;

    private void Start() => UpdateScale();

    private void Update() => UpdateScale();

    /// <summary>Applies the covering scale to this object.</summary>
    public void UpdateScale()
    {
        if (_scaler == null) _scaler = GetComponentInParent<CanvasScaler>();
        if (_scaler == null) return;
        var reference = _scaler.referenceResolution;
        if (_scaler.transform is not RectTransform screen) return;
        var size = screen.rect.size;
        float s = Math.Max(size.x / reference.x, size.y / reference.y);
        transform.localScale = new Vector3(s, s, s);
    }
}
