/*
 * Fuzzes the asset pipeline at three depths: a whole bundle file, a single asset inside a
 * well-formed bundle, and a scene that is loaded and stepped. SeedContent builds the valid inputs,
 * and each target holds them in a Lazy, so they are made on the first read of Seeds and then
 * reused. Every Run opens a bundle from memory, turns a refusal into Rejected and unloads the
 * bundle in a finally block, so nothing it opened stays for the next input in the same process.
 * None of the targets overrides IsCleanRejection, so an exception that escapes Run does not count
 * as a refusal.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Kelmar.Core;
using tulka;
using Vosta;
using Vosta.UI;

namespace Kelmar.Fuzz.Targets;

/// <summary>Seed content built with the engine's and the tools' own writers.</summary>
internal static class SeedContent
{
    public static byte[] Png(int width, int height, int salt)
    {
        var rgba = new byte[width * height * 4];
        // The cast wraps at 256, and salt shifts the pattern so that images differ in content as
        // well as size: with salt 5, byte 10 is 315 - 256 = 59.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 31 + salt);
        return Kelmar.Tools.Sample.PngWriter.Encode(width, height, rgba);
    }

    /// <summary>A PCM WAV file (RIFF header, "fmt " and "data" chunks) of a short ramp.</summary>
    public static byte[] Wav(int channels, int bits, int frames)
    {
        // bits must be a multiple of 8. Two channels of 8 bits and 10 frames give 20 data bytes
        // and a 64-byte file.
        int bytesPerSample = bits / 8, dataLength = frames * channels * bytesPerSample;
        var wav = new byte[44 + dataLength];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + dataLength - 8.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + dataLength);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // Length of the "fmt " chunk's body; the next field, 1, marks uncompressed PCM.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 22050);
        // Bytes per second, then bytes per frame. Both must agree with channels and bits for the
        // header to be consistent.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 22050 * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), (short)bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), dataLength);
        for (int i = 44; i < wav.Length; i++) wav[i] = (byte)(i * 7);
        return wav;
    }

    /// <summary>
    /// The numbers agree with each other: bundle ids equal their positions, the dependency 1 names
    /// the second bundle, and the assets use directories 0 and 1 of the two listed. Keep that when
    /// adding entries, or the seed is no longer a valid starting point.
    /// </summary>
    public static byte[] ManifestAsset()
    {
        var manifest = new Manifest
        {
            activeVariants = ["ui.hd", "ui.sd"],
            dirs = ["Assets/HotUpdateResources/UI", "Assets/HotUpdateResources/Scene"],
            bundles =
            [
                new BundleRef { id = 0, name = "ui.bundle", deps = [1], hash = "0badf00d", len = 1234 },
                new BundleRef { id = 1, name = "shared.bundle", deps = [], hash = "12345678", len = 99 },
            ],
            assets = [new AssetRef { bundle = 0, dir = 0, name = "a.png" }, new AssetRef { bundle = 1, dir = 1, name = "Game.vosta" }],
        };
        return ManifestFile.Encode(manifest);
    }

    /// <summary>A prefab or scene text: a canvas with UI components, references between them, a class binding.</summary>
    public static byte[] ObjectTree(bool scene)
    {
        var root = new SceneObject(scene ? "SceneRoot" : "Prefab");
        root.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(root.transform);
        var text = panel.AddComponent<Text>();
        // The quotes force escapes into the JSON, which gives the mutations escape sequences to
        // damage.
        text.text = "hello, \"world\"";
        var button = new SceneObject("Button");
        button.transform.SetParent(panel.transform);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var bind = root.AddComponent<ClassBind>();
        var data = new ClassData { className = "Missing" };
        data.fields.Add(new ClassField { fieldType = FieldType.Number, fieldName = "count", value = "12" });
        // Makes the root's binding point at an object two levels below it, so the text holds a
        // reference across the tree.
        data.fields.Add(new ClassField { fieldType = FieldType.SceneObject, fieldName = "target", value = "${this}", sceneObject = button });
        bind.scriptsToBind = [data];
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        hidden.transform.SetParent(root.transform);
        var second = new SceneObject("Second");
        // Writing has to come before the destroy calls, as it needs the live objects. second is
        // created in both modes but written only for a scene, which then has two top-level
        // objects.
        string json = scene ? SceneFile.WriteObjects(root, second) : SceneFile.WriteObjects(root);
        EngineObject.DestroyImmediate(root);
        EngineObject.DestroyImmediate(second);
        return Encoding.UTF8.GetBytes(json);
    }

    public static byte[] BundleOf(params (string Path, AssetKind Kind, byte[] Bytes)[] entries)
    {
        var writer = new BundleWriter();
        foreach (var (path, kind, bytes) in entries) writer.Add(path, kind, bytes);
        return writer.ToArray();
    }
}

/// <summary>A whole bundle: header, entry table and every entry of every kind.</summary>
internal sealed class BundleTarget : FuzzTarget
{
    /// <summary>
    /// The first seed covers six asset kinds in one file. The second is tiny and includes an empty
    /// entry, so a mutation is more likely to hit the header or the table.
    /// </summary>
    readonly Lazy<byte[][]> _seeds = new(() =>
    [
        SeedContent.BundleOf(
            ("Assets/HotUpdateResources/TextAsset/Notes.txt", AssetKind.Text, "hello 世界"u8.ToArray()),
            ("Assets/HotUpdateResources/UI/a.png", AssetKind.Texture, SeedContent.Png(3, 2, 1)),
            ("Assets/HotUpdateResources/Sounds/click.wav", AssetKind.Audio, SeedContent.Wav(1, 16, 20)),
            ("Assets/Manifest.asset", AssetKind.Data, SeedContent.ManifestAsset()),
            ("Assets/HotUpdateResources/Prefab/Dialog.prefab", AssetKind.Prefab, SeedContent.ObjectTree(false)),
            ("Assets/HotUpdateResources/Scene/Game.vosta", AssetKind.Scene, SeedContent.ObjectTree(true))),
        SeedContent.BundleOf(("a.txt", AssetKind.Text, [1, 2, 3]), ("b.txt", AssetKind.Text, [])),
    ]);

    public override string Name => "bundle";
    public override string Description => "a bundle file (header, entry table, payload) opened from memory, every asset loaded";
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    // Half of the inputs get their header checksum mended, so mutations of the table get past it.
    public override byte[] AfterMutation(byte[] input, Random random)
    {
        // Inputs shorter than the 32-byte header return before the draw. The others are left with
        // their checksum as it is half of the time, so the checksum test itself is exercised too.
        if (input.Length < 32 || random.Next(2) == 0) return input;
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(12));
        // The length may be damaged. The comparison is done in long, so a huge value cannot wrap,
        // and passing it makes the cast to int and the slice below valid.
        if (tableLength > input.Length - 32) return input;
        var crc = new System.IO.Hashing.Crc32();
        // The checksum covers bytes 0 to 23 and the table, skipping bytes 24 to 31, where the
        // checksum itself is stored. A change to the header layout must be mirrored here, or the
        // mended inputs would fail the check.
        crc.Append(input.AsSpan(0, 24));
        crc.Append(input.AsSpan(32, (int)tableLength));
        BinaryPrimitives.WriteUInt32LittleEndian(input.AsSpan(24), crc.GetCurrentHashAsUInt32());
        return input;
    }

    public override Outcome Run(byte[] input)
    {
        var bundle = AssetBundle.LoadFromMemory(input);
        if (bundle == null) return Outcome.Rejected;
        try
        {
            // Results are ignored: an asset that loads as null still leaves the input Accepted,
            // and only an exception counts against it. Scenes are just looked up by path;
            // SceneTarget does the loading.
            foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
            foreach (var name in bundle.GetAllScenePaths()) bundle.Contains(name);
        }
        finally
        {
            bundle.Unload(true);
        }
        return Outcome.Accepted;
    }
}

/// <summary>One asset kind: the mutated bytes are the only entry of a well-formed bundle, loaded as the game loads it.</summary>
internal sealed class AssetTarget : FuzzTarget
{
    readonly string _name, _path;
    readonly AssetKind _kind;
    readonly Lazy<byte[][]> _seeds;
    readonly bool _text;

    public AssetTarget(string name, AssetKind kind, string path, bool text, Func<byte[][]> seeds)
    {
        _name = name;
        _kind = kind;
        _path = path;
        _text = text;
        // The factory is only stored here, so creating the target builds no content.
        _seeds = new Lazy<byte[][]>(seeds);
    }

    public override string Name => _name;
    public override string Description => $"a {_kind} asset ({Path.GetExtension(_path)}) loaded from a bundle";
    public override bool IsText => _text;
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override Outcome Run(byte[] input)
    {
        // The writer wraps the mutated bytes in a valid container, so the damage reaches the
        // asset's own reader. A null bundle is therefore a failure of the setup and throws instead
        // of returning Rejected.
        var bundle = AssetBundle.LoadFromMemory(SeedContent.BundleOf((_path, _kind, input)))
            ?? throw new InvalidOperationException("a bundle from the bundle writer did not open");
        try
        {
            return bundle.LoadAsset(_path) != null ? Outcome.Accepted : Outcome.Rejected;
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}

/// <summary>A scene file inside a bundle, loaded through the scene manager and run for two frames.</summary>
internal sealed class SceneTarget : FuzzTarget
{
    /// <summary>
    /// The file name without its extension must match the name passed to LoadSceneAsync in Run.
    /// </summary>
    const string ScenePath = "Assets/HotUpdateResources/Scene/FuzzScene.vosta";
    /// <summary>
    /// The second seed is short and nests one object in another, so a single mutation is likely to
    /// strike the structure.
    /// </summary>
    readonly Lazy<byte[][]> _seeds = new(() => [SeedContent.ObjectTree(true), """{"vosta":1,"objects":[{"id":1,"name":"a","children":[{"id":2,"name":"b"}]}]}"""u8.ToArray()]);

    public override string Name => "scene";
    public override string Description => "a scene file (.vosta) in a bundle, loaded with SceneManager and run two frames";
    public override bool IsText => true;
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override Outcome Run(byte[] input)
    {
        var bundle = AssetBundle.LoadFromMemory(SeedContent.BundleOf((ScenePath, AssetKind.Scene, input)))
            ?? throw new InvalidOperationException("a bundle from the bundle writer did not open");
        try
        {
            var operation = SceneManager.LoadSceneAsync("FuzzScene", SceneLoadMode.Single);
            // Needs a running engine in this process; without one the Step call fails on null.
            var engine = Engine.Current!;
            engine.Step();
            engine.Step();
            // Read only after both steps, which give the load time to finish and the new scene a
            // chance to run. A null operation, an unfinished load, an error or a missing scene
            // gives Rejected.
            return operation is { IsDone: true, Error: null, Scene: not null } ? Outcome.Accepted : Outcome.Rejected;
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
