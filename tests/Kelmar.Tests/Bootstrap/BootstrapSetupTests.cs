using Kelmar.Core;
using Kelmar.Tests.Services;
using tulka;
using Vosta;

namespace Kelmar.Tests.Bootstrap;

/// <summary>What the bootstrap does when the engine creates it in the "Init" scene.</summary>
public sealed class BootstrapSetupTests : IDisposable
{
    readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void ANewBootstrapDestroysTheSurvivingOneAndInstallsTheSameHandler()
    {
        var firstHolder = new SceneObject("Boot1");
        var first = firstHolder.AddComponent<InitKelmar>();
        var handler = Updater.OnAssetsInitialized;
        Assert.NotNull(handler);
        Assert.Same(first, InitKelmar.Instance);
        Assert.NotNull(SceneObject.Find("GameStats"));

        // The timeout dialog reloads "Init": a second bootstrap arrives while the first survives.
        var second = new SceneObject("Boot2").AddComponent<InitKelmar>();
        _engine.Step();

        Assert.False(EngineObject.Exists(firstHolder));
        Assert.False(EngineObject.Exists(first));
        Assert.Same(second, InitKelmar.Instance);
        Assert.Same(handler, Updater.OnAssetsInitialized);
        Assert.Single(EngineObject.FindAllOfType<GameStats>());
    }

    [Fact]
    public void TheBootstrapSurvivesASingleSceneLoadAndCopiesItsDebugSwitch()
    {
        var holder = new SceneObject("Boot");
        holder.SetActive(false);
        var boot = holder.AddComponent<InitKelmar>();
        boot.debug = false;
        // Creation ran at AddComponent (with the default debug = true), as a scene load would run it.
        Assert.True(GameStats.Debug);
        _engine.Engine.Options.BuiltInScenes.Add(SceneSource.FromText("Empty", SceneFile.WriteObjects()));
        SceneManager.LoadScene("Empty");
        _engine.Step(2);
        Assert.True(EngineObject.Exists(boot));
        Assert.Equal("Empty", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void WithoutABootstrapTheHandOverSlotStaysEmpty()
    {
        new SceneObject("Updater");
        _engine.Step();
        Assert.Null(Updater.OnAssetsInitialized);
    }
}
