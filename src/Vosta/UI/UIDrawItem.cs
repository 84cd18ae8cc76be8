namespace Vosta.UI;

/// <summary>One graphic to draw: where on screen (pixels, origin bottom left), clipped to what, tinted how. A window
/// backend gets the frame's items from <see cref="Vosta.Backend.WindowBackend.CollectUI"/>.</summary>
/// <param name="Graphic">The graphic.</param>
/// <param name="Screen">Its rectangle in screen pixels.</param>
/// <param name="Clip">The viewport it is clipped to, if any.</param>
/// <param name="Tint">Its colour times the state tint of the selectable that targets it.</param>
/// <param name="Scale">Screen pixels per canvas unit at the graphic (for font sizes).</param>
public readonly record struct UIDrawItem(Graphic Graphic, Rect Screen, Rect? Clip, Color Tint, float Scale);

