using System.Collections;
using Vosta;

namespace tulka;

/// <summary>A reference-counted load of one asset. The asset manager creates, starts, polls and
/// unloads requests; callers hold references and read <see cref="asset"/>, <see cref="error"/> and
/// <see cref="progress"/>. A step routine can yield the request to wait until it is done.
/// This base kind serves development mode and plain paths: it asks <see cref="Assets.loadDelegate"/>.</summary>
public class AssetRequest : Reference, IEnumerator
{
    private string? _error;

    /// <summary>The kind of asset wanted.</summary>
    public Type assetType = typeof(EngineObject);
    /// <summary>Called once with the request when the manager sees it done; cleared after the call.</summary>
    public Action<AssetRequest>? completed;
    /// <summary>The resolved content path, file path or address; the manager's map key.</summary>
    public string url = "";
    /// <summary>Where the request is in its life.</summary>
    public LoadState loadState = LoadState.Init;
    /// <summary>Body text (web requests for text assets).</summary>
    public string? text;
    /// <summary>Body bytes (web requests for other kinds).</summary>
    public byte[]? bytes;
    /// <summary>The loaded asset; for bundle requests the opened asset bundle.</summary>
    public EngineObject? asset;

    /// <summary>Set by <see cref="Unload"/>, cleared when the manager starts the request again.</summary>
    internal bool unloaded;

    // Waitable iterator: a routine yielding the request resumes once it is done.
    /// <summary>True while the request is not done.</summary>
    public virtual bool MoveNext() => !isDone;
    /// <summary>Always nothing.</summary>
    public virtual object? Current => null;
    /// <summary>Does nothing.</summary>
    public virtual void Reset() { }

    /// <summary>Whether the request has finished (successfully or with an error). For the
    /// asynchronous kinds reading it advances the state machine.</summary>
    public virtual bool isDone => true;

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float progress => 1;

    /// <summary>Failure text; nothing while fine.</summary>
    public virtual string? error
    {
        get => _error;
        set => _error = value;
    }

    /// <summary>Starts the load.</summary>
    public virtual void Load()
    {
        if (!Assets.runtimeMode && Assets.loadDelegate != null)
            asset = Assets.loadDelegate(url, assetType);
        if (asset == null)
            error = "error! file not exist:" + url;
    }

    /// <summary>Frees what the request loaded.</summary>
    public virtual void Unload()
    {
        if (asset != null)
        {
            if (!Assets.runtimeMode && asset is not (SceneObject or Component))
                Resources.UnloadAsset(asset);
            asset = null;
        }
        unloaded = true;
    }

    /// <summary>Polled by the manager once per frame: when done, fires <see cref="completed"/>
    /// once and answers false; otherwise answers true (keep polling).</summary>
    public bool Update()
    {
        if (!isDone) return true;
        FireCompleted();
        return false;
    }

    /// <summary>Clears and calls the completion callback. A callback that fails is logged, so the
    /// manager's step goes on with the other requests.</summary>
    internal void FireCompleted()
    {
        var callback = completed;
        if (callback == null) return;
        completed = null;
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Finishes an asynchronous load at once, for a synchronous load that hands out the same
    /// request. Kinds that are always done, or that cannot finish early (web requests), do nothing.</summary>
    internal virtual void FinishNow() { }

    /// <summary>Puts a request that was unloaded back into a state from which <see cref="Load"/>
    /// starts it afresh. Stored errors stay: a failed request is never retried.</summary>
    internal virtual void Rewind()
    {
        unloaded = false;
        loadState = LoadState.Init;
    }

    /// <summary>The file name of a path ("a/b/c.png" → "c.png").</summary>
    internal static string FileName(string path)
    {
        int slash = path.LastIndexOfAny(Separators);
        return slash < 0 ? path : path.Substring(slash + 1);
    }

    /// <summary>The file name of a path without its extension ("a/b/Game.vosta" → "Game").</summary>
    internal static string FileNameWithoutExtension(string path)
    {
        string name = FileName(path);
        int dot = name.LastIndexOf('.');
        return dot <= 0 ? name : name.Substring(0, dot);
    }

    private static readonly char[] Separators = { '/', '\\' };
}
