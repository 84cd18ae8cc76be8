namespace tulka;

/// <summary>Where an update stands.</summary>
public enum Step
{
    /// <summary>Nothing started yet (or content cleared).</summary>
    Wait = 0,
    /// <summary>Deciding whether the shipped content must be copied.</summary>
    Copy = 1,
    /// <summary>Copying the shipped content.</summary>
    Coping = 2,
    /// <summary>Fetching and comparing the server's version list.</summary>
    Versions = 3,
    /// <summary>Downloads prepared.</summary>
    Prepared = 4,
    /// <summary>Downloading.</summary>
    Download = 5,
}
