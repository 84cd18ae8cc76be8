using Vosta;

namespace tulka;

/// <summary>
/// Samples the device's network reachability every <see cref="sampleTime"/> seconds (scene time) and
/// tells <see cref="listener"/> when it differs from the last sample. A change that reverts within one
/// interval is not seen. Main thread.
/// </summary>
public class NetworkMonitor : Corvane
{
    private NetworkReachability _reachability;
    private INetworkMonitorListener? _listener;

    /// <summary>Seconds between two samples.</summary>
    public float sampleTime = 0.5f;

    private float _time;
    private bool _started;

    /// <summary>Receiver of changes (the update driver).</summary>
    public INetworkMonitorListener? listener { get => _listener; set => _listener = value; }

    /// <summary>Sampling is active.</summary>
    internal bool Sampling => _started;

    private void Start()
    {
        _reachability = App.Reachability;
        _time = Time.timeSinceLevelLoad;
        _started = true;
    }

    /// <summary>Resumes sampling from now.</summary>
    public void Restart()
    {
        _time = Time.timeSinceLevelLoad;
        _started = true;
    }

    /// <summary>Pauses sampling.</summary>
    public void Stop() => _started = false;

    private void Update()
    {
        if (!_started) return;
        float now = Time.timeSinceLevelLoad;
        if (now - _time < sampleTime) return;
        var reachability = App.Reachability;
        if (reachability != _reachability)
        {
            _listener?.OnReachablityChanged(reachability);
            _reachability = reachability;
        }
        _time = now;
    }
}
