using System.Runtime.CompilerServices;
using Vosta;

namespace Kelmar.Tests.Services;

/// <summary>A fresh headless engine on the test's thread (the main thread), with its log collected.</summary>
internal sealed class TestEngine : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly string _folder;

    public Engine Engine { get; }
    public Thread MainThread { get; } = Thread.CurrentThread;

    public TestEngine(float frameDelta = 1f / 60f)
    {
        _folder = Path.Combine(Path.GetTempPath(), "kelmar-services-" + Guid.NewGuid().ToString("N"));
        Engine = Engine.Create(new EngineOptions { ConsoleLog = false, PersistentDataPath = _folder, FrameDelta = frameDelta });
        Debug.LogReceived += e => { lock (_log) _log.Add(e); };
    }

    /// <summary>Every log entry so far, as "Level: text".</summary>
    public List<string> Log
    {
        get { lock (_log) return _log.Select(e => $"{e.Level}: {e.Text}").ToList(); }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (see <see cref="Frames.StepUntil"/>).</summary>
    public void StepUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") =>
        Engine.StepUntil(done, what: what);

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
