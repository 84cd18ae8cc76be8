namespace Vosta.UI;

/// <summary>
/// Pointer input for the UI, fed by the window backend or by tests: positions in screen pixels with the origin at
/// the bottom left. Events queue up and are handled in order in phase 5 of the next frame: a press and release
/// over the same interactable <see cref="Button"/> clicks it; the wheel scrolls the <see cref="ScrollRect"/> under
/// the pointer. The queue belongs to the running engine: a new engine starts with none. Usable from any thread.
/// </summary>
public static class UIInput
{
    internal enum Kind { Move, Down, Up, Wheel }
    internal readonly record struct PointerEvent(Kind Kind, Vector2 Position, float Wheel = 0f);

    /// <summary>The engine's pointer queue: events waiting for the next frame, and the last position.</summary>
    sealed class Queue
    {
        public readonly object Gate = new();
        public List<PointerEvent> Pending = new();
        public List<PointerEvent> Taken = new();
        public Vector2 Position;
    }

    /// <summary>The last reported pointer position.</summary>
    public static Vector2 pointerPosition
    {
        get
        {
            var q = Engine.CurrentState<Queue>();
            lock (q.Gate) return q.Position;
        }
    }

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
        var q = Engine.CurrentState<Queue>();
        lock (q.Gate)
        {
            q.Pending.Add(e);
            q.Position = e.Position;
        }
    }

    /// <summary>The events queued since the last call (the list is reused: read it before the next call).</summary>
    internal static List<PointerEvent> Take()
    {
        var q = Engine.CurrentState<Queue>();
        lock (q.Gate)
        {
            (q.Pending, q.Taken) = (q.Taken, q.Pending);
            q.Pending.Clear();
            return q.Taken;
        }
    }
}
