namespace Vosta;

/// <summary>How the internet can be reached.</summary>
public enum NetworkReachability
{
    /// <summary>Not reachable.</summary>
    NotReachable = 0,
    /// <summary>Through the mobile carrier's data network.</summary>
    ViaCarrierData = 1,
    /// <summary>Through a local network (Wi-Fi or cable).</summary>
    ViaLocalArea = 2,
}
