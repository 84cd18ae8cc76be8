namespace Vosta;

/// <summary>What a bundle entry holds; decides which asset type its bytes load as.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes or text, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>A PNG (or JPEG) image, loaded as a <see cref="Texture2D"/>.</summary>
    Texture = 2,
    /// <summary>A PCM WAV sound, loaded as an <see cref="AudioClip"/>.</summary>
    Audio = 3,
    /// <summary>A JSON data asset, loaded as the <see cref="Daltric"/> subclass it names.</summary>
    Data = 4,
    /// <summary>An object tree in the scene file format, loaded as a template <see cref="SceneObject"/>.</summary>
    Prefab = 5,
    /// <summary>A scene file, loadable by name through <see cref="SceneManager"/> while its bundle is open.</summary>
    Scene = 6,
}
