using Newtonsoft.Json;

namespace Kelmar.Tools.Bundles;

/// <summary>
/// Finds the assets that a scene, prefab or data asset refers to. These files are JSON documents in
/// which an asset reference is stored as <c>{"$asset": "content/path"}</c>; every such path that names a
/// collected asset is a reference. Other files (textures, sounds, text) refer to nothing.
/// </summary>
public static class ReferenceScanner
{
    /// <summary>The property that holds an asset reference.</summary>
    public const string AssetProperty = "$asset";

    /// <summary>Extensions of the JSON kinds that can refer to other assets.</summary>
    public static readonly string[] JsonExtensions = { ".vosta", ".prefab", ".asset" };

    /// <summary>Whether a file of this content path can hold references.</summary>
    public static bool CanRefer(string contentPath)
    {
        foreach (var ext in JsonExtensions)
            if (contentPath.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The collected content paths that the JSON file <paramref name="file"/> refers to, sorted.
    /// A reference to a path that is not collected is reported on stderr (it will not resolve at run time);
    /// a file that is not valid JSON fails with an error naming it.</summary>
    public static SortedSet<string> Scan(string file, string contentPath, IReadOnlySet<string> known)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var text = new StreamReader(file);
            using var reader = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None };
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.PropertyName || (string?)reader.Value != AssetProperty) continue;
                if (!reader.Read() || reader.TokenType != JsonToken.String || reader.Value is not string target) continue;
                if (known.Contains(target))
                {
                    if (target != contentPath) found.Add(target);
                }
                else
                {
                    Console.Error.WriteLine($"warning: {contentPath} refers to {target}, which is not collected into any bundle");
                }
            }
        }
        catch (JsonException e)
        {
            throw new ToolException($"{contentPath} is not a valid JSON document: {e.Message}");
        }
        return found;
    }
}
