using Newtonsoft.Json;

namespace Vosta;

/// <summary>Writes scene files (JSON, "*.vosta") and reads and writes prefab files. Scene files are read by the
/// scene loader when <see cref="SceneManager"/> loads them.</summary>
public static class SceneFile
{
    /// <summary>File extension of scene files.</summary>
    public const string Extension = ".vosta";

    /// <summary>The text of a scene file holding the root objects of <paramref name="scene"/> in order.</summary>
    public static string Write(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return WriteObjects(scene._roots.ToArray());
    }

    /// <summary>The text of a file holding the given trees as its roots (a prefab file holds one).</summary>
    public static string WriteObjects(params SceneObject[] roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        foreach (var r in roots) r.ThrowIfDestroyed();
        return ObjectTreeWriter.Write(roots).ToString(Formatting.Indented);
    }

    /// <summary>Reads a prefab file into a template: an object tree that belongs to no scene, is not active in the
    /// hierarchy and gets no callbacks until it is instantiated. Malformed text throws <see cref="FormatException"/>.</summary>
    public static SceneObject ReadTemplate(string json, string source = "prefab")
    {
        ArgumentNullException.ThrowIfNull(json);
        var roots = ObjectTreeReader.Build(ObjectTreeReader.Parse(json, source), null);
        if (roots.Count != 1) throw new FormatException($"'{source}' must hold exactly one root object, not {roots.Count}.");
        return roots[0];
    }
}
