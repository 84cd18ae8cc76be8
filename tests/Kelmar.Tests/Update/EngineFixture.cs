using System.Runtime.CompilerServices;
using Vosta;

namespace Kelmar.Tests.Update;

/// <summary>A headless engine with a manual clock over temporary persistent and shipped folders.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(string root, NetworkReachability reachability = NetworkReachability.ViaLocalArea)
    {
        PersistentPath = System.IO.Path.Combine(root, "persistent");
        ShippedPath = System.IO.Path.Combine(root, "shipped");
        Directory.CreateDirectory(PersistentPath);
        Directory.CreateDirectory(ShippedPath);
        Engine = Engine.Create(new EngineOptions
        {
            PersistentDataPath = PersistentPath,
            ShippedContentPath = ShippedPath,
            Platform = RuntimePlatform.LinuxPlayer,
            Reachability = reachability,
            Clock = ClockKind.Manual,
            ConsoleLog = false,
        });
    }

    public Engine Engine { get; }
    public string PersistentPath { get; }
    public string ShippedPath { get; }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/> holds (see <see cref="Frames.StepUntil"/>).</summary>
    public void StepUntil(Func<bool> done, float dt = 1f / 60f, [CallerArgumentExpression(nameof(done))] string what = "") =>
        Engine.StepUntil(done, dt, what: what);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/>.</summary>
    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    public void Dispose() => Engine.Dispose();
}
