using Vosta;
using Vosta.Networking;

namespace tulka;

/// <summary>An asset fetched by HTTP GET (also file, ftp and jar:file addresses): a texture, an
/// audio clip, text (in <see cref="AssetRequest.text"/>) or raw bytes (in <see cref="AssetRequest.bytes"/>).</summary>
public class WebAssetRequest : AssetRequest
{
    private WebRequest? _www;

    /// <summary>The web request's own error text; nothing while fine.</summary>
    public override string? error
    {
        get => _www?.Error;
        set { }
    }

    /// <inheritdoc/>
    public override bool isDone
    {
        get
        {
            if (loadState == LoadState.Init) return false;
            if (loadState != LoadState.LoadAsset) return true;
            if (_www == null || _www.Error != null) return true;
            if (!_www.IsDone) return false;
            if (assetType == typeof(Texture2D))
                asset = (_www.downloadHandler as DownloadHandlerTexture)?.texture;
            else if (assetType == typeof(TextAsset))
                text = _www.downloadHandler?.text;
            else if (assetType == typeof(AudioClip))
                asset = (_www.downloadHandler as DownloadHandlerAudioClip)?.audioClip;
            else
                bytes = _www.downloadHandler?.data;
            loadState = LoadState.Loaded;
            return true;
        }
    }

    /// <inheritdoc/>
    public override float progress => _www?.DownloadProgress ?? 0;

    /// <inheritdoc/>
    public override void Load()
    {
        if (assetType == typeof(AudioClip))
            _www = WebRequest.GetAudioClip(url);
        else if (assetType == typeof(Texture2D))
            _www = WebRequest.GetTexture(url);
        else
            _www = WebRequest.Get(url);
        _www.Send();
        loadState = LoadState.LoadAsset;
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        if (asset != null)
        {
            EngineObject.Destroy(asset);
            asset = null;
        }
        if (_www != null)
        {
            _www.Dispose();
            _www = null;
        }
        text = null;
        bytes = null;
        unloaded = true;
    }
}
