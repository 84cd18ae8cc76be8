/*
 * Turns the player options into one engine run and an exit code. Run builds the engine options,
 * creates the engine, requests the start scene and then drives frames through the raylib host or
 * its own step loop. Exceptions logged along the way only raise a counter, which is read after the
 * last frame, so they do not stop the run. A failed check prints to standard error and returns 1.
 */
using Vosta;
using Vosta.Raylib;

namespace Kelmar.Player;

/// <summary>Runs the player: loads the start scene, runs the frames — without a window, or in a raylib window when not
/// headless or when a screenshot is asked for — and reports.</summary>
public sealed class HeadlessRunner
{
    readonly PlayerOptions _options;
    int _exceptions;

    /// <summary>Creates the runner.</summary>
    public HeadlessRunner(PlayerOptions options) => _options = options;

    /// <summary>Runs and returns the exit code: 0 when the scene loaded and ran every frame without an exception.</summary>
    public int Run()
    {
        // A screenshot needs drawing, so it forces the window path even when headless: --headless
        // with --screenshot gives the real clock, a hidden window and the mode "off screen".
        bool windowed = !_options.Headless || _options.Screenshot != null;
        var engineOptions = new EngineOptions { Clock = windowed ? ClockKind.Real : ClockKind.Manual };
        BuiltInScenes.AddTo(engineOptions);
        if (_options.SceneFilePath is { } file)
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"error: no scene file {file}");
                return 1;
            }
            engineOptions.BuiltInScenes.Insert(0, SceneSource.FromFile(file));
        }
        using var engine = Engine.Create(engineOptions);
        // Subscribed before the scene is requested, so exceptions logged while it loads count too;
        // Interlocked keeps the count exact if entries arrive from several threads.
        Vosta.Debug.LogReceived += e => { if (e.Level == LogLevel.Exception) Interlocked.Increment(ref _exceptions); };

        if (engineOptions.BuiltInScenes.All(s => s.Name != _options.Scene))
        {
            Console.Error.WriteLine($"error: no built-in scene named '{_options.Scene}' in {BuiltInScenes.Folder}");
            return 1;
        }
        SceneManager.LoadScene(_options.Scene);
        int frames = 0;
        if (windowed)
        {
            try
            {
                frames = RaylibHost.Run(engine, new WindowOptions
                {
                    MaxFrames = _options.Frames,
                    ScreenshotPath = _options.Screenshot,
                    Hidden = _options.Headless,
                });
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        }
        else
        {
            // With Frames at 3 the loop steps at counts 0, 1 and 2; with null only the engine
            // ceasing to play ends it.
            while (engine.IsPlaying && (_options.Frames == null || frames < _options.Frames))
            {
                engine.Step();
                frames++;
            }
        }

        // After a quit the active scene is not consulted; otherwise it must be the requested one
        // when the frames end.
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
        string mode = !windowed ? "headless" : _options.Headless ? "off screen" : "in a window";
        Console.WriteLine($"ran {frames} frames of scene '{_options.Scene}' {mode} ({HeadlessProbe.Updates} probe updates)");
        if (_options.Screenshot != null) Console.WriteLine($"screenshot: {Path.GetFullPath(_options.Screenshot)}");
        return 0;
    }
}
