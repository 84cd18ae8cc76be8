namespace Vosta;

/// <summary>Whether a message must find at least one receiver.</summary>
public enum SendOptions
{
    /// <summary>Log an error when no component had the method (the default).</summary>
    RequireReceiver = 0,
    /// <summary>Say nothing when no component had the method.</summary>
    DontRequireReceiver = 1,
}
