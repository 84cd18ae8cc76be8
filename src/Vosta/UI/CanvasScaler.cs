namespace Vosta.UI;

/// <summary>How a <see cref="CanvasScaler"/> sizes its canvas.</summary>
public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's size, matching width, height or between them.</summary>
    ScaleWithScreenSize,
}

/// <summary>Scales the canvas on its object. In <see cref="ScaleMode.ScaleWithScreenSize"/> (default) the factor is
/// 2^lerp(log2(screen width / reference width), log2(screen height / reference height), <see cref="matchWidthOrHeight"/>),
/// so 0 keeps the reference width on screen, 1 keeps the reference height.</summary>
public class CanvasScaler : UIBehaviour
{
    [Stored] ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [Stored] Vector2 _referenceResolution = new(800f, 600f);
    [Stored] float _matchWidthOrHeight;
    [Stored] float _scaleFactor = 1f;

    /// <summary>Scaling mode.</summary>
    public ScaleMode uiScaleMode { get { ThrowIfDestroyed(); return _uiScaleMode; } set { ThrowIfDestroyed(); _uiScaleMode = value; } }

    /// <summary>The resolution the UI was laid out for (default 800 × 600).</summary>
    public Vector2 referenceResolution
    {
        get { ThrowIfDestroyed(); return _referenceResolution; }
        set
        {
            ThrowIfDestroyed();
            if (!(value.x > 0f) || !(value.y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
            _referenceResolution = value;
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend (clamped to 0..1).</summary>
    public float matchWidthOrHeight { get { ThrowIfDestroyed(); return _matchWidthOrHeight; } set { ThrowIfDestroyed(); _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); } }

    /// <summary>The factor in <see cref="ScaleMode.ConstantPixelSize"/> (default 1).</summary>
    public float scaleFactor
    {
        get { ThrowIfDestroyed(); return _scaleFactor; }
        set
        {
            ThrowIfDestroyed();
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor must be positive.");
            _scaleFactor = value;
        }
    }

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        double logW = Math.Log2(screenWidth / (double)_referenceResolution.x);
        double logH = Math.Log2(screenHeight / (double)_referenceResolution.y);
        double m = Math.Clamp(_matchWidthOrHeight, 0f, 1f);
        return (float)Math.Pow(2, logW + (logH - logW) * m);
    }
}
