using Vosta;

namespace tulka
{
    /// <summary>
    /// The development-mode loader: serves <see cref="Assets.loadDelegate"/> straight from a content
    /// folder on disk (the folder that holds "Assets/…"), decoding each file as the kind a bundle would
    /// hold it (texture, sound, text, data asset, prefab), and makes the folder's scenes loadable by
    /// name. With it the game runs from its source content without building bundles.
    /// </summary>
    public sealed class ContentFolderLoader
    {
        /// <summary>Full path of the content folder.</summary>
        public string ContentFolder { get; }

        /// <summary>A loader for <paramref name="contentFolder"/>.</summary>
        public ContentFolderLoader(string contentFolder)
        {
            ArgumentNullException.ThrowIfNull(contentFolder);
            ContentFolder = Path.GetFullPath(contentFolder);
        }

        /// <summary>Switches the asset manager to development mode served by a loader for
        /// <paramref name="contentFolder"/>, and adds the folder's scenes to the built-in scene list.
        /// Call before <see cref="Assets.Initialize"/>.</summary>
        public static ContentFolderLoader Install(string contentFolder)
        {
            var loader = new ContentFolderLoader(contentFolder);
            Assets.runtimeMode = false;
            Assets.loadDelegate = loader.Load;
            loader.RegisterScenes();
            return loader;
        }

        /// <summary>The asset at content path <paramref name="path"/> (tried as given, then under each
        /// search path of the asset manager in order) if it is of <paramref name="type"/>; nothing when
        /// no such file exists, the file does not decode, or it is of another kind.</summary>
        public EngineObject? Load(string path, Type type)
        {
            var found = Find(path);
            if (found == null) return null;
            var (contentPath, file) = found.Value;
            EngineObject? asset;
            try
            {
                asset = AssetFiles.Load(contentPath, File.ReadAllBytes(file), type);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"{Assets.TAG}cannot read {file}: {e.Message}");
                return null;
            }
            return asset != null && type.IsInstanceOfType(asset) ? asset : null;
        }

        /// <summary>The content path and file of <paramref name="path"/>: as given, then under each search path.</summary>
        public (string contentPath, string file)? Find(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            if (TryFile(path) is { } direct) return (path, direct);
            foreach (var folder in Assets.SearchPaths)
            {
                string candidate = folder + "/" + path;
                if (TryFile(candidate) is { } file) return (candidate, file);
            }
            return null;
        }

        /// <summary>Adds every scene file of the content folder to the built-in scene list (a name that is
        /// already listed keeps its first entry), so scenes load by name without bundles.</summary>
        public void RegisterScenes()
        {
            string assets = Path.Combine(ContentFolder, "Assets");
            if (!Directory.Exists(assets)) return;
            var list = Engine.Current?.Options.BuiltInScenes;
            if (list == null) return;
            var files = Directory.GetFiles(assets, "*" + AssetKinds.SceneExtension, SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var source = SceneSource.FromFile(file);
                if (!list.Exists(s => s.Name == source.Name)) list.Add(source);
            }
        }

        /// <summary>The file of a content path, when the path stays inside the content folder and exists.</summary>
        private string? TryFile(string contentPath)
        {
            if (!Assets.IsSafeRelativePath(contentPath)) return null; // rooted or ".." paths never leave the folder
            string file = Path.GetFullPath(Path.Combine(ContentFolder, contentPath.Replace('/', Path.DirectorySeparatorChar)));
            string root = ContentFolder.EndsWith(Path.DirectorySeparatorChar) ? ContentFolder : ContentFolder + Path.DirectorySeparatorChar;
            if (!file.StartsWith(root, StringComparison.Ordinal)) return null;
            return File.Exists(file) ? file : null;
        }
    }
}
