using Vosta;

namespace tulka;

/// <summary>Receives changes of the device's network reachability.</summary>
public interface INetworkMonitorListener
{
    /// <summary>The reachability changed to <paramref name="reachability"/> (any difference counts).</summary>
    void OnReachablityChanged(NetworkReachability reachability);
}
