namespace Vosta.UI;

/// <summary>
/// Pointer input for the UI, fed by the window backend or by tests: positions in screen pixels with the origin at
/// the bottom left. Events queue up and are handled in order in phase 5 of the next frame: a press and release
/// over the same interactable <see cref="Button"/> clicks it; the wheel scrolls the <see cref="ScrollRect"/> under
/// the pointer. Usable from any thread.
/// </summary>
public static class UIInput
{
    internal enum Kind { Move, Down, Up, Wheel }
    internal readonly record struct PointerEvent(Kind Kind, Vector2 Position, float Wheel = 0f);

    static readonly object Gate = new();
    static List<PointerEvent> _pending = new();
    static List<PointerEvent> _taken = new();
    static Vector2 _position;

    /// <summary>The last reported pointer position.</summary>
    public static Vector2 pointerPosition { get { lock (Gate) return _position; } }

    /// <summary>The pointer moved to <paramref name="screenPosition"/>.</summary>
    public static void PointerMove(Vector2 screenPosition) => Add(new PointerEvent(Kind.Move, screenPosition));

    /// <summary>The (primary) button went down at <paramref name="screenPosition"/>.</summary>
    public static void PointerDown(Vector2 screenPosition) => Add(new PointerEvent(Kind.Down, screenPosition));

    /// <summary>The button went up at <paramref name="screenPosition"/>.</summary>
    public static void PointerUp(Vector2 screenPosition) => Add(new PointerEvent(Kind.Up, screenPosition));

    /// <summary>The wheel turned by <paramref name="steps"/> (positive: away from the user, showing what is above) at <paramref name="screenPosition"/>.</summary>
    public static void Scroll(Vector2 screenPosition, float steps) => Add(new PointerEvent(Kind.Wheel, screenPosition, steps));

    /// <summary>A whole click at <paramref name="screenPosition"/>: move, down, up.</summary>
    public static void Click(Vector2 screenPosition)
    {
        PointerMove(screenPosition);
        PointerDown(screenPosition);
        PointerUp(screenPosition);
    }

    static void Add(PointerEvent e)
    {
        lock (Gate)
        {
            _pending.Add(e);
            _position = e.Position;
        }
    }

    /// <summary>The events queued since the last call (the list is reused: read it before the next call).</summary>
    internal static List<PointerEvent> Take()
    {
        lock (Gate)
        {
            (_pending, _taken) = (_taken, _pending);
            _pending.Clear();
            return _taken;
        }
    }

    /// <summary>Drops queued events (a new engine starts clean).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _pending.Clear();
            _taken.Clear();
            _position = default;
        }
    }
}
