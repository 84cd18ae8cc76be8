using Vosta;

namespace Kelmar.Core;

/// <summary>
/// Counts fixed physics steps on its own kept scene object "GameStats": a per-second rate (<see cref="FPS"/>) and a
/// total, in engine (scaled) time. Also carries the framework's debug flag for the scripts. The counters belong to
/// the engine (a new engine starts them afresh) and survive scene loads with the object.
/// </summary>
public class GameStats : Corvane
{
    /// <summary>The framework's debug flag; the bootstrap copies its setting here. No framework code reads it.</summary>
    public static bool Debug;

    /// <summary>The engine's counters.</summary>
    sealed class Counters
    {
        public int Frames;
        public int BackupFrames;
        public float Timer = 1f;
        public long TotalFrames;
    }

    static Counters State => Engine.CurrentState<Counters>();

    /// <summary>The count of the last completed second plus the steps since that boundary (see the class remarks).</summary>
    public static float FPS => State.BackupFrames;

    /// <summary>Fixed steps counted since start; never reset.</summary>
    public static long TotalFrames => State.TotalFrames;

    /// <summary>Creates the "GameStats" object with this component, kept across scene loads, unless an active object
    /// of that name exists already.</summary>
    public static void Initialize()
    {
        if (SceneObject.Find("GameStats") != null) return;
        var go = new SceneObject("GameStats");
        go.AddComponent<GameStats>();
        KeepAcrossLoads(go);
    }

    void FixedUpdate()
    {
        var s = State;
        s.Frames++;
        s.BackupFrames++;
        s.TotalFrames++;
        s.Timer -= Time.deltaTime;
        if (s.Timer <= 0f)
        {
            s.BackupFrames = s.Frames;
            s.Frames = 0;
            s.Timer = 1f;
        }
    }
}
