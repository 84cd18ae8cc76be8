namespace tulka;

/// <summary>Listener of the update driver: what the update screen is told, in this order of use.</summary>
public interface IUpdater
{
    /// <summary>An update begins.</summary>
    void OnStart();
    /// <summary>A status or download line.</summary>
    void OnMessage(string msg);
    /// <summary>Progress, 0 to 1.</summary>
    void OnProgress(float progress);
    /// <summary>The content version line, e.g. "Version: 12".</summary>
    void OnVersion(string ver);
    /// <summary>All content was cleared.</summary>
    void OnClear();
}
