using Raylib_cs;

namespace Vosta.Raylib;

/// <summary>
/// The left button's presses and releases of one frame, in order, for the UI input. Where the X server reports raw
/// button events (<see cref="X11ButtonEvents"/>) every press and release counts, however short the click; elsewhere
/// the button is sampled once per frame. A press counts only over the window; a release always ends a press.
/// </summary>
sealed class PointerButtons : IDisposable
{
    readonly X11ButtonEvents? _events = X11ButtonEvents.TryOpen();
    readonly List<bool> _changes = new();
    bool _down;

    /// <summary>Calls <paramref name="press"/> or <paramref name="release"/> for each change since the last frame.</summary>
    public void Feed(Action press, Action release)
    {
        _changes.Clear();
        if (_events != null) _events.Drain(_changes);
        else
        {
            if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left)) _changes.Add(true);
            if (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left)) _changes.Add(false);
        }
        foreach (bool pressed in _changes)
        {
            if (pressed && !_down && Raylib_cs.Raylib.IsCursorOnScreen())
            {
                _down = true;
                press();
            }
            else if (!pressed && _down)
            {
                _down = false;
                release();
            }
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _events?.Dispose();
}
