using Vosta;

namespace Kelmar.Player;

/// <summary>The player's built-in scene list: the "*.vosta" files of the Scenes folder beside the program, "Init" first.</summary>
public static class BuiltInScenes
{
    /// <summary>Folder of the built-in scenes.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    /// <summary>Adds every built-in scene to <paramref name="options"/>.</summary>
    public static void AddTo(EngineOptions options)
    {
        if (!Directory.Exists(Folder)) return;
        var files = Directory.GetFiles(Folder, "*" + SceneFile.Extension)
            .OrderBy(f => Path.GetFileNameWithoutExtension(f) == "Init" ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal);
        foreach (var f in files) options.BuiltInScenes.Add(SceneSource.FromFile(f));
    }
}
