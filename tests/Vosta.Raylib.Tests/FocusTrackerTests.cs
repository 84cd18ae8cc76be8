namespace Vosta.Raylib.Tests;

/// <summary>Records focus callbacks.</summary>
public sealed class FocusProbe : Corvane
{
    public static readonly List<string> Seen = new();
    void OnApplicationFocus(bool focus) => Seen.Add($"Focus({focus})");
}

/// <summary>The window's focus samples reach OnApplicationFocus only when they change, never at start-up.</summary>
public class FocusTrackerTests
{
    [Theory]
    [InlineData(true, new[] { true, true, false, false, true }, new[] { "Focus(False)", "Focus(True)" })]
    [InlineData(false, new[] { false, true, false }, new[] { "Focus(False)" })] // the engine starts focused: gaining it again is no change
    [InlineData(true, new[] { true, true }, new string[0])]
    public void FocusSamples_ReachOnApplicationFocus_OnlyOnAChange(bool atStart, bool[] samples, string[] expected)
    {
        using var engine = Engine.Create(new EngineOptions { ConsoleLog = false });
        FocusProbe.Seen.Clear();
        new SceneObject("Probe").AddComponent<FocusProbe>();
        var tracker = new FocusTracker(engine, atStart);
        engine.Step();
        foreach (var focused in samples)
        {
            tracker.Observe(focused);
            engine.Step();
        }
        Assert.Equal(expected, FocusProbe.Seen);
    }
}
