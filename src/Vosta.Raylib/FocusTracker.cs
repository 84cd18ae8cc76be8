namespace Vosta.Raylib;

/// <summary>Turns the window's focus, sampled once per frame, into focus changes for the engine: the state at start-up is
/// taken as it is (no event), and only a change is reported, which reaches OnApplicationFocus in phase 5.</summary>
internal sealed class FocusTracker
{
    readonly Engine _engine;
    bool _focused;

    public FocusTracker(Engine engine, bool focusedAtStart)
    {
        _engine = engine;
        _focused = focusedAtStart;
    }

    /// <summary>Reports <paramref name="focused"/> to the engine when it differs from the last sample.</summary>
    public void Observe(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        _engine.SetFocus(focused);
    }
}
