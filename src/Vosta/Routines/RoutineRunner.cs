using System.Collections;

namespace Vosta;

/// <summary>All running step routines, in start order; resumed in the routine phase (after Update).</summary>
internal sealed class RoutineRunner
{
    readonly Engine _engine;
    readonly List<Routine> _routines = new();

    public RoutineRunner(Engine engine) => _engine = engine;

    public Routine? Start(Corvane owner, IEnumerator body)
    {
        var go = owner._go;
        if (go == null || !go._activeInHierarchy)
        {
            Debug.LogError($"Routine couldn't be started because the object '{go?.RawName ?? owner.GetName()}' is not active in the hierarchy.");
            return null;
        }
        var routine = new Routine(owner, body, _engine.Clock.FrameCount);
        _routines.Add(routine);
        routine.Advance(_engine.Clock.ScaledTime);
        return routine;
    }

    /// <summary>Phase 7: resumes each routine whose wait is over, at most once per frame; routines started during this
    /// frame wait for the next one.</summary>
    public void Resume()
    {
        int frame = _engine.Clock.FrameCount;
        double now = _engine.Clock.ScaledTime;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r._lastFrame == frame) continue;
            if (!r.Ready(now)) continue;
            r._lastFrame = frame;
            r.Advance(now);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    public void StopAll(Corvane owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void StopAllOnObject(SceneObject go)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner._go, go)) r.Stop();
    }

    public void Clear() => _routines.Clear();
}
