namespace Kelmar.Tools.Bundles;

/// <summary>One bundle of a plan: its file name, its assets (content paths, sorted) and the bundles it
/// needs (transitively, sorted by name).</summary>
public sealed class PlannedBundle
{
    /// <summary>Bundle file name, e.g. "ui.bundle".</summary>
    public required string Name { get; init; }
    /// <summary>Content paths of the assets it holds, in ordinal order.</summary>
    public List<string> Assets { get; } = new();
    /// <summary>Names of every bundle it needs, directly or through others, in ordinal order.</summary>
    public List<string> Dependencies { get; } = new();
}

/// <summary>
/// Decides which bundle holds each asset (<see cref="BundleGrouping"/>) and which bundles each bundle
/// needs: bundle A needs bundle B when an asset of A refers to an asset of B, and then also everything B
/// needs, so that loading A's dependency list opens all that its assets can reach.
/// </summary>
public static class BundlePlanner
{
    /// <summary>Plans the bundles of <paramref name="assets"/> (content paths) with the references of
    /// each asset. Bundles come out sorted by name. Fails when two groups would get the same bundle name
    /// or a group would take the manifest bundle's name.</summary>
    public static List<PlannedBundle> Plan(IEnumerable<string> assets,
        IReadOnlyDictionary<string, SortedSet<string>> references, string extension, string manifestBundle)
    {
        var byName = new SortedDictionary<string, PlannedBundle>(StringComparer.Ordinal);
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var groupOf = new Dictionary<string, string>(StringComparer.Ordinal); // bundle → what made it
        foreach (var path in assets.OrderBy(p => p, StringComparer.Ordinal))
        {
            string name = BundleGrouping.BundleOf(path, extension);
            string group = BundleGrouping.IsScene(path) ? "scene " + path : "folder " + FolderGroup(path);
            if (string.Equals(name, manifestBundle, StringComparison.OrdinalIgnoreCase))
                throw new ToolException($"{path} would go into {name}, the name of the manifest bundle; rename its folder.");
            if (groupOf.TryGetValue(name, out var other))
            {
                if (!string.Equals(other, group, StringComparison.OrdinalIgnoreCase))
                    throw new ToolException($"{other} and {group} both map to the bundle {name}; rename one of them.");
            }
            else groupOf[name] = group;
            if (!byName.TryGetValue(name, out var bundle))
                byName[name] = bundle = new PlannedBundle { Name = name };
            bundle.Assets.Add(path);
            bundleOf[path] = name;
        }

        var direct = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var bundle in byName.Values)
        {
            var needs = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var path in bundle.Assets)
            {
                if (!references.TryGetValue(path, out var refs)) continue;
                foreach (var target in refs)
                    if (bundleOf.TryGetValue(target, out var other) && other != bundle.Name)
                        needs.Add(other);
            }
            direct[bundle.Name] = needs;
        }

        foreach (var bundle in byName.Values)
        {
            // Everything reachable through the direct needs; a cycle back to the bundle itself is dropped.
            var all = new SortedSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(direct[bundle.Name]);
            while (stack.Count > 0)
            {
                string next = stack.Pop();
                if (next == bundle.Name || !all.Add(next)) continue;
                foreach (var further in direct[next]) stack.Push(further);
            }
            bundle.Dependencies.AddRange(all);
        }
        return byName.Values.ToList();
    }

    private static string FolderGroup(string path)
    {
        string below = path.Substring(BundleGrouping.Root.Length + 1);
        int slash = below.IndexOf('/');
        return BundleGrouping.Root + "/" + (slash < 0 ? "" : below.Substring(0, slash));
    }
}
