namespace Vosta.UI;

/// <summary>
/// The root of a UI tree, drawn over the whole screen. Its rectangle is the screen divided by
/// <see cref="scaleFactor"/> (set by a <see cref="CanvasScaler"/> on the same object); the layout pass writes that
/// size into the canvas's <see cref="RectTransform"/>. Canvases draw in ascending <see cref="sortingOrder"/>,
/// then in scene order; later ones are on top and get the pointer first.
/// </summary>
public class Canvas : UIBehaviour
{
    [Stored] int _sortingOrder;

    // The canvas's rectangle must be right before anything starts (a background that scales to the screen reads it
    // in Start), so it is fitted as soon as the canvas exists, and again every frame in phase 5 for resizes.
    void Awake()
    {
        UISystem.Register(this);
        UILayout.FitCanvas(this);
    }

    /// <summary>Draw order among canvases (higher is on top).</summary>
    public int sortingOrder { get { ThrowIfDestroyed(); return _sortingOrder; } set { ThrowIfDestroyed(); _sortingOrder = value; } }

    /// <summary>Canvas units → screen pixels: the scaler's factor, else 1.</summary>
    public float scaleFactor
    {
        get
        {
            ThrowIfDestroyed();
            var scaler = gameObject.GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        }
    }
}
