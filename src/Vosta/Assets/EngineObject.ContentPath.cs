namespace Vosta;

public partial class EngineObject
{
    /// <summary>The content path of an asset loaded from a bundle or the built-in resources; null for everything else.</summary>
    internal string? ContentPath;
}
