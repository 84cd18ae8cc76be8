using Vosta;

namespace Kelmar.Core;

/// <summary>
/// Counts fixed physics steps on its own kept scene object "GameStats": a per-second rate (<see cref="FPS"/>) and a
/// total, in engine (scaled) time. Also carries the framework's debug flag for the scripts. The counters are
/// class-wide and survive scene loads with the object.
/// </summary>
public class GameStats : Corvane
{
    /// <summary>The framework's debug flag; the bootstrap copies its setting here. No framework code reads it.</summary>
    public static bool Debug;

    static int _frames;
    static int _backupFrames;
    static float _timer = 1f;
    static long _totalFrames;
    /// <summary>The engine the counters belong to: a new engine (a new run, a new test) starts them afresh.</summary>
    static Engine? _engine;

    /// <summary>The count of the last completed second plus the steps since that boundary (see the class remarks).</summary>
    public static float FPS => _backupFrames;

    /// <summary>Fixed steps counted since start; never reset.</summary>
    public static long TotalFrames => _totalFrames;

    /// <summary>Creates the "GameStats" object with this component, kept across scene loads, unless an active object
    /// of that name exists already.</summary>
    public static void Initialize()
    {
        if (SceneObject.Find("GameStats") != null) return;
        if (!ReferenceEquals(_engine, Engine.Current))
        {
            _engine = Engine.Current;
            _frames = 0;
            _backupFrames = 0;
            _timer = 1f;
            _totalFrames = 0;
        }
        var go = new SceneObject("GameStats");
        go.AddComponent<GameStats>();
        KeepAcrossLoads(go);
    }

    void FixedUpdate()
    {
        _frames++;
        _backupFrames++;
        _totalFrames++;
        _timer -= Time.deltaTime;
        if (_timer <= 0f)
        {
            _backupFrames = _frames;
            _frames = 0;
            _timer = 1f;
        }
    }
}
