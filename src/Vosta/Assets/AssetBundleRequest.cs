namespace Vosta;

/// <summary>An asynchronous asset load from a bundle: done in phase 2 of a later frame, never inside the call.</summary>
public sealed class AssetBundleRequest : EngineOperation
{
    internal AssetBundleRequest() { }

    /// <summary>The loaded asset; null until done, or when nothing of that name and type could be loaded.</summary>
    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? loaded)
    {
        asset = loaded;
        Complete();
    }
}
