namespace Vosta.UI;

/// <summary>A rectangle filled with <see cref="Graphic.color"/>, or a texture stretched over it and tinted with that colour.</summary>
public class Image : Graphic
{
    [Stored] Texture2D? _texture;

    /// <summary>The texture drawn; null draws a plain colour.</summary>
    public Texture2D? texture { get { ThrowIfDestroyed(); return _texture; } set { ThrowIfDestroyed(); _texture = value; } }
}
