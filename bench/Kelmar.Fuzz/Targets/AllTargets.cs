using Vosta;

namespace Kelmar.Fuzz.Targets;

/// <summary>Every reader the fuzzer knows, in report order.</summary>
public static class AllTargets
{
    /// <summary>Names of the targets, in report order.</summary>
    public static readonly string[] Names =
    [
        "version-list", "disk", "bundle", "text", "texture", "audio", "data", "prefab", "scene",
        "socketio", "localization", "json-mapper", "kstream", "signature", "interpreter-loader",
    ];

    /// <summary>Creates the targets (in a worker, where an engine runs).</summary>
    internal static List<FuzzTarget> Create() =>
    [
        new VersionFileTarget(disk: false),
        new VersionFileTarget(disk: true),
        new BundleTarget(),
        new AssetTarget("text", AssetKind.Text, "Assets/HotUpdateResources/TextAsset/Notes.txt", true,
            () => ["plain text 世界"u8.ToArray(), [0xEF, 0xBB, 0xBF, 0x41]]),
        new AssetTarget("texture", AssetKind.Texture, "Assets/HotUpdateResources/UI/Card.png", false,
            () => [SeedContent.Png(4, 3, 0), SeedContent.Png(16, 16, 5), SeedContent.Png(1, 1, 9)]),
        new AssetTarget("audio", AssetKind.Audio, "Assets/HotUpdateResources/Sounds/Click.wav", false,
            () => [SeedContent.Wav(1, 16, 32), SeedContent.Wav(2, 8, 10), SeedContent.Wav(1, 24, 5)]),
        new AssetTarget("data", AssetKind.Data, "Assets/Manifest.asset", true, () => [SeedContent.ManifestAsset()]),
        new AssetTarget("prefab", AssetKind.Prefab, "Assets/HotUpdateResources/Prefab/Dialog.prefab", true, () => [SeedContent.ObjectTree(false)]),
        new SceneTarget(),
        new SocketIOTarget(),
        new LocalizationTarget(),
        new JsonMapperTarget(),
        new KStreamTarget(),
        new SignatureTarget(),
        new InterpreterLoaderTarget(),
    ];
}
