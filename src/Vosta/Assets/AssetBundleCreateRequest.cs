namespace Vosta;

/// <summary>An asynchronous bundle open: done in phase 2 of a later frame, with <see cref="assetBundle"/> null on failure.</summary>
public sealed class AssetBundleCreateRequest : EngineOperation
{
    readonly Func<AssetBundle?> _finishOpen;

    /// <param name="finishOpen">Waits for the worker's read and registers the bundle (main thread).</param>
    internal AssetBundleCreateRequest(Func<AssetBundle?> finishOpen) => _finishOpen = finishOpen;

    /// <summary>The opened bundle; null until done, or when the bundle could not be opened (the log says why).</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Finishes the open now (main thread): waits for the worker to read the bundle and completes the
    /// operation at once, so a synchronous load that needs the bundle does not have to wait for a later frame.
    /// Returns <see cref="assetBundle"/>; does nothing more when the operation is already done.</summary>
    public AssetBundle? WaitForCompletion()
    {
        if (!IsDone) Finish(_finishOpen());
        return assetBundle;
    }

    internal void Finish(AssetBundle? bundle)
    {
        if (IsDone) return;
        assetBundle = bundle;
        Complete();
    }
}
