namespace Vosta;

/// <summary>A bundle that cannot be opened: not a bundle, truncated or corrupt. The message says which check failed.</summary>
internal sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}
