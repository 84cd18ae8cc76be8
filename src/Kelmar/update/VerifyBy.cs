namespace tulka;

/// <summary>How downloaded and local content files are verified against their version record.</summary>
public enum VerifyBy
{
    /// <summary>Accepted when the length matches.</summary>
    Size = 0,
    /// <summary>Length and CRC-32 text must match.</summary>
    Hash = 1,
}
