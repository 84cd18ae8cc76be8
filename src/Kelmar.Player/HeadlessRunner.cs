using Vosta;

namespace Kelmar.Player;

/// <summary>Runs the player without a window: loads the start scene, runs the frames, and reports.</summary>
public sealed class HeadlessRunner
{
    readonly PlayerOptions _options;
    int _exceptions;

    /// <summary>Creates the runner.</summary>
    public HeadlessRunner(PlayerOptions options) => _options = options;

    /// <summary>Runs and returns the exit code: 0 when the scene loaded and ran every frame without an exception.</summary>
    public int Run()
    {
        var engineOptions = new EngineOptions();
        BuiltInScenes.AddTo(engineOptions);
        using var engine = Engine.Create(engineOptions);
        Vosta.Debug.LogReceived += e => { if (e.Level == LogLevel.Exception) Interlocked.Increment(ref _exceptions); };

        if (engineOptions.BuiltInScenes.All(s => s.Name != _options.Scene))
        {
            Console.Error.WriteLine($"error: no built-in scene named '{_options.Scene}' in {BuiltInScenes.Folder}");
            return 1;
        }
        SceneManager.LoadScene(_options.Scene);
        int frames = 0;
        while (engine.IsPlaying && (_options.Frames == null || frames < _options.Frames))
        {
            engine.Step();
            frames++;
        }

        if (!engine.HasQuit && SceneManager.GetActiveScene().name != _options.Scene)
        {
            Console.Error.WriteLine($"error: scene '{_options.Scene}' did not load");
            return 1;
        }
        if (_exceptions > 0)
        {
            Console.Error.WriteLine($"error: {_exceptions} exception(s) were logged while running");
            return 1;
        }
        Console.WriteLine($"ran {frames} frames of scene '{_options.Scene}' headless ({HeadlessProbe.Updates} probe updates)");
        return 0;
    }
}
