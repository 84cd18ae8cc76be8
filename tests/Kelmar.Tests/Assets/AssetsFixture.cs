using System.Runtime.CompilerServices;
using Kelmar.Core;
using tulka;
using Vosta;

namespace Kelmar.Tests.Assets;

/// <summary>
/// One fresh engine (manual clock, headless) with temporary shipped-content and persistent folders,
/// the asset manager and façade reset, and every log entry captured. Each test class creates one per test.
/// </summary>
public sealed class AssetsFixture : IDisposable
{
    public readonly string Root;
    public readonly string ShippedFolder;
    public readonly string PersistentFolder;
    public readonly Engine Engine;
    public readonly List<LogEntry> Logs = new();

    public AssetsFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "kelmar-assets-" + Guid.NewGuid().ToString("N"));
        ShippedFolder = Path.Combine(Root, "shipped");
        PersistentFolder = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(ShippedFolder);
        Directory.CreateDirectory(PersistentFolder);
        Engine = Engine.Create(new EngineOptions
        {
            ShippedContentPath = ShippedFolder,
            PersistentDataPath = PersistentFolder,
            ConsoleLog = false,
        });
        Debug.LogReceived += entry => { lock (Logs) Logs.Add(entry); };
    }

    /// <summary>Folder that <see cref="tulka.Assets.basePath"/> points at after Initialize.</summary>
    public string BasePath => ShippedFolder + Path.DirectorySeparatorChar;

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.Step();

    /// <summary>Writes <paramref name="content"/>'s manifest and initialises the asset manager from it.</summary>
    public void InitializeManager(TestContent content)
    {
        content.WriteManifest();
        var manifest = tulka.Assets.Initialize();
        StepUntil(() => manifest.isDone);
        Xunit.Assert.Null(manifest.error);
        manifest.Release();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (see <see cref="Frames.StepUntil"/>).</summary>
    public void StepUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") =>
        Engine.StepUntil(done, what: what);

    /// <summary>Texts of the captured entries of one level.</summary>
    public List<string> Texts(LogLevel level)
    {
        lock (Logs) return Logs.Where(e => e.Level == level).Select(e => e.Text).ToList();
    }

    /// <summary>All captured texts.</summary>
    public List<string> AllTexts()
    {
        lock (Logs) return Logs.Select(e => e.Text).ToList();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
