using Vosta;
using Vosta.UI;

namespace Kelmar.Player;

/// <summary>
/// Scripted input and stop condition for checks and benchmarks: clicks the named UI objects in turn through
/// the engine's UI input, and quits a few frames after an awaited log line. Lives across scene loads.
/// </summary>
public sealed class PlayerDriver : Corvane
{
    internal static List<string> Clicks = new();
    internal static int ClickEvery = 45;
    internal static string? UntilLog;
    internal static int FramesAfter = 10;
    /// <summary>Whether the awaited log line has appeared (the run's outcome depends on it).</summary>
    internal static volatile bool UntilLogSeen;
    /// <summary>Whether the scene to click in runs (the game has started); clicks wait until it does.</summary>
    internal static Func<bool> Ready = () => true;

    int _frame;
    int _next;
    int _quitIn = -1;
    volatile bool _seen;
    bool _checked;

    void Awake()
    {
        KeepAcrossLoads(gameObject);
        if (UntilLog != null) Vosta.Debug.LogReceived += Watch;
    }

    void OnDestroy() => Vosta.Debug.LogReceived -= Watch;

    void Watch(LogEntry entry)
    {
        if (UntilLog != null && entry.Text.Contains(UntilLog, StringComparison.Ordinal)) _seen = UntilLogSeen = true;
    }

    void Update()
    {
        if (_seen && _quitIn < 0) _quitIn = FramesAfter;
        if (_quitIn == 0) { App.Quit(); return; }
        if (_quitIn > 0) _quitIn--;

        if (Clicks.Count == 0 || !Ready()) return;
        if (!_checked)
        {
            _checked = true;
            foreach (var path in Clicks.Distinct())
                if (Target(path) == null) Vosta.Debug.LogWarning($"--click-on {path}: no UI object with this path in the running scenes; it is skipped");
        }
        if (++_frame % ClickEvery != 0) return;
        // the next path in turn that names a UI object
        for (int tries = 0; tries < Clicks.Count; tries++)
        {
            if (Target(Clicks[_next++ % Clicks.Count]) is not { } rect) continue;
            var r = UILayout.GetScreenRect(rect);
            UIInput.Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
            return;
        }
    }

    static RectTransform? Target(string path) => SceneObject.Find(path)?.GetComponent<RectTransform>();
}
