/*
 * Checks the exact text and level of framework log lines, and how GameStats counts frames. Each
 * test creates its own engine and collects log entries through the LogReceived event; frames
 * advance only when a test calls Step, so every expected count follows from the steps taken.
 */
using Kelmar.Core;
using Vosta;

namespace Kelmar.Tests.Services;

public class LogAndStatsTests : IDisposable
{
    readonly Engine _engine;
    readonly List<LogEntry> _log = new();

    public LogAndStatsTests()
    {
        // The random folder name keeps stored data of separate tests and runs apart.
        _engine = Engine.Create(new EngineOptions { ConsoleLog = false, PersistentDataPath = Path.Combine(Path.GetTempPath(), "kelmar-tests-" + Guid.NewGuid().ToString("N")) });
        Vosta.Debug.LogReceived += e => _log.Add(e);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A null message yields the prefix alone, with its trailing space. Texts are compared
    /// character by character, colour tags included.
    /// </summary>
    [Theory]
    [InlineData("info", "hello", LogLevel.Info, "[Kelmar] hello")]
    [InlineData("warning", "careful", LogLevel.Warning, "<color=#ffa673>[Kelmar Warnning]</color> careful")]
    [InlineData("error", "broken", LogLevel.Error, "<color=#db4259>[Kelmar Error]</color> broken")]
    [InlineData("error", null, LogLevel.Error, "<color=#db4259>[Kelmar Error]</color> ")]
    [InlineData("info", "中文消息", LogLevel.Info, "[Kelmar] 中文消息")]
    public void Log_WritesItsPrefixAtTheMatchingLevel(string kind, string? message, LogLevel level, string text)
    {
        switch (kind)
        {
            case "info": Log.Print(message); break;
            case "warning": Log.PrintWarning(message); break;
            default: Log.PrintError(message); break;
        }
        var entry = Assert.Single(_log);
        Assert.Equal(level, entry.Level);
        Assert.Equal(text, entry.Text);
    }

    [Fact]
    public void Log_TurnsAnyObjectIntoText()
    {
        Log.Print(12.5);
        Log.PrintError();
        Assert.Equal(new[] { "[Kelmar] 12.5", "<color=#db4259>[Kelmar Error]</color> " }, _log.Select(e => e.Text));
    }

    /// <summary>
    /// Fifty steps of 0.02 add up to one second on paper, but float rounding leaves a little of the
    /// timer, so the boundary falls on step 51.
    /// </summary>
    [Fact]
    public void GameStats_ReachesItsFirstSecondOnThe51stStepOf002()
    {
        GameStats.Initialize();
        for (int i = 0; i < 50; i++) _engine.Step(0.02f);
        Assert.Equal(50, GameStats.TotalFrames);
        Assert.Equal(50f, GameStats.FPS); // no boundary yet: the float timer is still above 0
        _engine.Step(0.02f);
        Assert.Equal(51, GameStats.TotalFrames);
        Assert.Equal(51f, GameStats.FPS);
        _engine.Step(0.02f);
        Assert.Equal(52f, GameStats.FPS);
        Assert.Equal(52, GameStats.TotalFrames);
    }

    [Fact]
    public void GameStats_IsOneKeptObject_AndSurvivesSceneLoads()
    {
        _engine.Options.BuiltInScenes.Add(SceneSource.FromText("Empty", "{\"vosta\":1,\"objects\":[]}"));
        GameStats.Initialize();
        GameStats.Initialize();
        Assert.Single(EngineObject.FindAllOfType<GameStats>());
        var go = SceneObject.Find("GameStats")!;
        // The object lives in a separate scene for kept objects, which is why loading "Empty"
        // neither destroys it nor resets its count of two frames.
        Assert.Equal("KeepAcrossLoads", go.scene!.name);
        SceneManager.LoadScene("Empty");
        _engine.Step(0.02f);
        _engine.Step(0.02f);
        Assert.True(EngineObject.Exists(go));
        Assert.Equal(2, GameStats.TotalFrames);
    }

    /// <summary>
    /// One frame counts, the next is skipped because the object is inactive, and the last is
    /// skipped because scaled time stands still, so the total stays 1.
    /// </summary>
    [Fact]
    public void GameStats_CountsOnlyWhileActive_AndInScaledTime()
    {
        GameStats.Initialize();
        var go = SceneObject.Find("GameStats")!;
        _engine.Step(0.02f);
        go.SetActive(false);
        _engine.Step(0.02f);
        Assert.Equal(1, GameStats.TotalFrames);
        go.SetActive(true);
        Time.timeScale = 0f;
        _engine.Step(0.02f);
        Assert.Equal(1, GameStats.TotalFrames);
    }

    [Fact]
    public void GameStats_InitializeDoesNothing_WhenAnActiveGameStatsObjectExists()
    {
        // This object has the name but no GameStats component. Initialize goes by the name, so it
        // adds nothing.
        new SceneObject("GameStats");
        GameStats.Initialize();
        Assert.Empty(EngineObject.FindAllOfType<GameStats>());
    }
}
