/*
 * Writes the sample game's generated files into two folders, one for content and one for player
 * scenes, replacing files already there. Run gets the card images and scenes from CardArt and
 * SampleScenes and passes each result to Write, which saves it and prints its size. The content
 * files come first, so they are already written when a missing update screen template stops the
 * command before the player scene.
 */
using Kelmar.Tools.Sample;

namespace Kelmar.Tools.Commands;

/// <summary>"make-sample": writes the sample game's generated content (card textures, game scene, player start scene).</summary>
public sealed class MakeSampleCommand : IToolCommand
{
    /// <inheritdoc/>
    public string Name => "make-sample";

    /// <inheritdoc/>
    public string Summary => "--content DIR --player-scenes DIR: card textures, Game.vosta and the player's Init.vosta";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        var o = ToolArgs.Parse(args, "--content", "--player-scenes");
        string content = o.GetValueOrDefault("--content") ?? throw new ToolException("usage: make-sample --content DIR --player-scenes DIR");
        string scenes = o.GetValueOrDefault("--player-scenes") ?? throw new ToolException("usage: make-sample --content DIR --player-scenes DIR");

        string cards = Path.Combine(content, SampleScenes.CardFolder);
        Directory.CreateDirectory(cards);
        foreach (var (name, bytes) in CardArt.All()) Write(Path.Combine(cards, name), bytes);
        string sceneFolder = Path.Combine(content, "Assets/HotUpdateResources/Scene");
        Directory.CreateDirectory(sceneFolder);
        Write(Path.Combine(sceneFolder, "Game.vosta"), SampleScenes.Game());

        // The template is looked up beside the running tool, not in either option's folder.
        string prefab = Path.Combine(AppContext.BaseDirectory, "Resources", "UpdateScreen.prefab");
        if (!File.Exists(prefab)) throw new ToolException($"the built-in update screen template is missing: {prefab}");
        Directory.CreateDirectory(scenes);
        Write(Path.Combine(scenes, "Init.vosta"), SampleScenes.Init(File.ReadAllText(prefab)));
        return 0;
    }

    /// <summary>
    /// GetBytes adds no byte order mark, and encoding first lets the printed size count bytes, not
    /// characters.
    /// </summary>
    static void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    static void Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {path} ({bytes.Length} bytes)");
    }
}
