namespace Vosta;

/// <summary>An asynchronous bundle open: done in phase 2 of a later frame, with <see cref="assetBundle"/> null on failure.</summary>
public sealed class AssetBundleCreateRequest : EngineOperation
{
    internal AssetBundleCreateRequest() { }

    /// <summary>The opened bundle; null until done, or when the bundle could not be opened (the log says why).</summary>
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
