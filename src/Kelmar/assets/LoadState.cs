namespace tulka;

/// <summary>Where a load request is in its life. Asynchronous requests run
/// Init → LoadAssetBundle → LoadAsset → Loaded (or Init → LoadAsset → Loaded without a bundle);
/// Unload is the final state of a request that was unloaded.</summary>
public enum LoadState
{
    /// <summary>Created, not started.</summary>
    Init = 0,
    /// <summary>Waiting for the bundle (and its dependencies) to open.</summary>
    LoadAssetBundle = 1,
    /// <summary>Loading the asset or scene itself.</summary>
    LoadAsset = 2,
    /// <summary>Finished, with or without an error.</summary>
    Loaded = 3,
    /// <summary>Unloaded by the asset manager or the façade.</summary>
    Unload = 4,
}
