using System.Text;

namespace Vosta;

/// <summary>
/// Turns entry bytes into assets in two steps: <see cref="Decode"/> (any thread: image and sound decoding, text)
/// and <see cref="Create"/> (main thread: the engine object). Shared by bundles and the built-in resources.
/// </summary>
internal static class AssetDecoder
{
    /// <summary>Whether an entry of <paramref name="kind"/> can give a <paramref name="type"/> (before loading it).</summary>
    public static bool CanBe(AssetKind kind, Type type) => kind switch
    {
        AssetKind.Text => type.IsAssignableFrom(typeof(TextAsset)),
        AssetKind.Texture => type.IsAssignableFrom(typeof(Texture2D)),
        AssetKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
        // the concrete data type is known only once loaded
        AssetKind.Data => type.IsAssignableFrom(typeof(Daltric)) || typeof(Daltric).IsAssignableFrom(type),
        AssetKind.Prefab => type.IsAssignableFrom(typeof(SceneObject)) || typeof(Component).IsAssignableFrom(type) || type.IsInterface,
        _ => false, // scenes load through SceneManager only
    };

    /// <summary>The loaded object seen as <paramref name="type"/>: itself, or for a prefab its first component of that type; else null.</summary>
    public static EngineObject? As(EngineObject? loaded, Type type)
    {
        if (loaded == null) return null;
        if (type.IsInstanceOfType(loaded)) return loaded;
        if (loaded is SceneObject go && (typeof(Component).IsAssignableFrom(type) || type.IsInterface)) return go.GetComponent(type);
        return null;
    }

    /// <summary>Decodes entry bytes (any thread). Throws <see cref="InvalidDataException"/> for bytes that do not decode.</summary>
    public static object Decode(AssetKind kind, byte[] bytes) => kind switch
    {
        AssetKind.Text => bytes,
        AssetKind.Texture => PngDecoder.Decode(bytes, bytes.Length),
        AssetKind.Audio => WavDecoder.Decode(bytes, bytes.Length),
        AssetKind.Data or AssetKind.Prefab or AssetKind.Scene => DecodeText(bytes),
        _ => throw new InvalidDataException($"unknown asset kind {kind}"),
    };

    static string DecodeText(byte[] bytes)
    {
        try { return TextAsset.DecodeUtf8(bytes); }
        catch (DecoderFallbackException) { throw new InvalidDataException("the text is not UTF-8"); }
    }

    /// <summary>Makes the engine object of a decoded entry (main thread). Malformed data or prefab text throws <see cref="FormatException"/>.</summary>
    public static EngineObject Create(AssetKind kind, string name, string path, object decoded)
    {
        EngineObject made = kind switch
        {
            AssetKind.Text => new TextAsset((byte[])decoded, copy: false),
            AssetKind.Texture => MakeTexture(((int, int, byte[]))decoded),
            AssetKind.Audio => MakeClip(name, (WavDecoder.Decoded)decoded),
            AssetKind.Data => DataAssetFile.Read((string)decoded, path),
            AssetKind.Prefab => SceneFile.ReadTemplate((string)decoded, path),
            _ => throw new FormatException($"'{path}' is a {kind} and cannot be loaded as an asset"),
        };
        made.name = name;
        return made;
    }

    static Texture2D MakeTexture((int Width, int Height, byte[] Rgba) image) => new(image.Width, image.Height, image.Rgba);

    static AudioClip MakeClip(string name, WavDecoder.Decoded wav) => new(name, wav.Channels, wav.Frequency, wav.Samples);
}
