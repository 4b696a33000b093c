using System.Diagnostics;
using System.Globalization;
using Gearfall.App.Audio;
using Gearfall.App.Input;
using Gearfall.App.Rendering;
using Gearfall.Engine;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Platform;
using Gearfall.Engine.Scripting;
using Gearfall.Game;
using Gearfall.Platform.Ads;
using Raylib_cs;

namespace Gearfall.App;

/// <summary>
/// Builds the world for the chosen mode and runs its frame loop until the game ends. The build list is
/// the game's own unless a caller (a tool, a test) registers its scenes instead.
/// </summary>
public sealed class GameHost(AppOptions options, TextWriter stdout, TextWriter stderr, Action<SceneManager>? registerScenes = null)
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;
    public const string WindowTitle = "Gearfall";
    public const int WindowWidth = 1280, WindowHeight = 720;
    /// <summary>The frame step of a headless run: virtual, fixed, the same on every machine.</summary>
    public const float HeadlessStep = 1f / 60f;

    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    public int Run()
    {
        var log = new EngineLog();
        log.Logged += Print;

        if (CommandLine.CheckPaths(options) is string pathError)
        {
            stderr.WriteLine($"Gearfall: {pathError}");
            return ExitUsage;
        }

        ScriptRunner? script = null;
        if (options.ScriptPath != null)
        {
            if (!ScriptRunner.TryLoad(options.ScriptPath, out script, out var error))
            {
                stderr.WriteLine($"Gearfall: {error}");
                return ExitUsage;
            }
            if (options.Scene != null) log.Warning("--scene is ignored with --script: the script's start decides the scene.");
        }
        else if (options.ReportPath != null)
        {
            stderr.WriteLine("Gearfall: --out writes the report of a scripted run; give --script FILE too.");
            return ExitUsage;
        }

        return options.Headless ? RunHeadless(log, script) : RunWindowed(log, script);
    }

    // ------------------------------------------------------------------ headless

    private int RunHeadless(EngineLog log, ScriptRunner? script)
    {
        var platform = new HeadlessPlatform { NetworkReachable = !options.Offline };
        var world = CreateWorld(log, renderer: null, audio: new SilentAudio(), input: null, platform, savesInBackground: false);
        try
        {
            if (!Start(world, script)) return ExitUsage;
            int frames = 0;
            while (true)
            {
                world.Frame(HeadlessStep);
                frames++;
                if (script != null) { if (script.Tick(world)) break; }
                else if (frames >= options.Frames) break;
                if (world.QuitRequested || platform.QuitCalled)
                {
                    script?.Abort(world, "the game quit");
                    break;
                }
            }
            return Finish(world, script);
        }
        catch (Exception e)
        {
            return Crashed(world, script, e);
        }
        finally
        {
            world.TryGetService<AdNetwork>()?.Dispose();
            world.Audio.Backend.Dispose();
        }
    }

    // ------------------------------------------------------------------ window

    private int RunWindowed(EngineLog log, ScriptRunner? script)
    {
        using (var probe = new DisplayProbe())
        {
            if (probe.Problem is string noDisplay)
            {
                stderr.WriteLine($"Gearfall: could not open a window: {noDisplay}. Use --headless to run without one.");
                return ExitFailed;
            }
            try
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
                Raylib.InitWindow(WindowWidth, WindowHeight, WindowTitle);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                stderr.WriteLine($"Gearfall: the graphics library could not be loaded ({e.Message}). Use --headless to run without a window.");
                return ExitFailed;
            }
        }
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("Gearfall: could not open a window (is there a display?). Use --headless to run without one.");
            return ExitFailed;
        }
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (the exit prompt); only the window's close button closes it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        RaylibRenderer? renderer = null;
        World? world = null;
        try
        {
            renderer = new RaylibRenderer(log, AssetsDirectory);
            IAudioBackend audio = RaylibAudioBackend.TryCreate(log, AssetsDirectory) ?? (IAudioBackend)new SilentAudio();
            var platform = new DesktopPlatform(options.Offline, log);
            world = CreateWorld(log, renderer, audio, new RaylibInput(), platform, savesInBackground: true);
            if (script != null) script.RealTimeWaits = true;
            if (!Start(world, script)) return ExitUsage;

            var clock = Stopwatch.StartNew();
            bool windowFocused = true;
            double last = clock.Elapsed.TotalSeconds - HeadlessStep;
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    script?.Abort(world, "the window was closed");
                    break;
                }
                HandleWindowKeys();
                // Only changes are passed on: a script's focus step holds until the window's focus really changes.
                bool focused = Raylib.IsWindowFocused();
                if (focused != windowFocused) world.SetFocus(windowFocused = focused);
                world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
                world.Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

                double now = clock.Elapsed.TotalSeconds;
                world.Frame((float)(now - last));
                last = now;

                if (script != null && script.Tick(world)) break;
                if (world.QuitRequested || platform.QuitRequested)
                {
                    script?.Abort(world, "the game quit");
                    break;
                }
            }
            return Finish(world, script);
        }
        catch (Exception e) when (world != null)
        {
            return Crashed(world, script, e);
        }
        finally
        {
            world?.TryGetService<AdNetwork>()?.Dispose();
            world?.Audio.Backend.Dispose();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>F11 and Alt+Enter switch between the window and borderless full screen.</summary>
    private static void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
    }

    // ------------------------------------------------------------------ shared

    /// <summary>
    /// The window saves in the background so its frames never wait for the disk; a headless run waits for each
    /// frame's save, so its log and report are the same in every process.
    /// </summary>
    private World CreateWorld(EngineLog log, RaylibRenderer? renderer, IAudioBackend audio, IInputBackend? input, IPlatform platform, bool savesInBackground)
    {
        var world = new World(new WorldOptions
        {
            Log = log,
            Seed = options.Seed,
            DataDirectory = options.DataDirectory,
            SavesInBackground = savesInBackground,
            ScreenshotsDirectory = options.ScreenshotsDirectory,
            Renderer = renderer,
            Audio = audio,
            Input = input,
            Platform = platform,
            // The window lives in the player's day; a headless run in a virtual one, the same in every process.
            WallClock = renderer != null ? WallClock.System() : null,
        });
        InstallAds(world, log, headless: renderer == null, scripted: options.ScriptPath != null);
        if (renderer != null) world.SetService<Platform.Notifications.IDesktopNotifier>(new DbusNotifier());
        (registerScenes ?? Content.BuildList.Register)(world.Scenes);
        return world;
    }

    /// <summary>
    /// The ad network simulator: the window's answers come on its own thread after a real latency, a headless
    /// run's after a fixed number of frames, so the same script and seed give the same ads. Full-screen ads
    /// close themselves in scripted and headless runs (a script can ask for "manual"); the player closes them
    /// in the window.
    /// </summary>
    private void InstallAds(World world, EngineLog log, bool headless, bool scripted)
    {
        var settings = options.AdSettings;
        if (settings == null)
        {
            var path = Path.Combine(AssetsDirectory, "settings", "adnetwork.json");
            if (File.Exists(path))
            {
                var read = AdSettingsReader.Load(path);
                foreach (var e in read.Errors) log.Warning(e.ToString());
                settings = read.Settings;
            }
        }
        world.SetService(new AdNetwork(world, settings, headless ? AdDelivery.FrameLocked : AdDelivery.Threaded));
        if (headless || scripted) world.Service<AdViewing>().Mode = AdCardMode.Auto;
    }

    /// <summary>Loads the first scene, or lets the script do it after writing its start values.</summary>
    private bool Start(World world, ScriptRunner? script)
    {
        if (script != null)
        {
            // Game steps and held inputs are checked against this world's registrations before anything runs.
            try { script.Begin(world); }
            catch (ScriptFormatException e)
            {
                stderr.WriteLine($"Gearfall: {e.Message}");
                return false;
            }
            return true;
        }
        int? index = ResolveScene(world.Scenes, options.Scene, out var error);
        if (index == null)
        {
            stderr.WriteLine($"Gearfall: {error}");
            return false;
        }
        world.Scenes.LoadNow(index.Value);
        return true;
    }

    /// <summary>A build index or a scene name from the command line; null with a reason when there is no such scene.</summary>
    public static int? ResolveScene(SceneManager scenes, string? scene, out string? error)
    {
        error = null;
        if (scenes.BuildList.Count == 0) { error = "the build list has no scenes"; return null; }
        if (scene == null)
        {
            // The game opens on its splash screen when the build list has one, else on the first scene.
            int first = scenes.IndexOf(Content.BuildList.FirstScene);
            return first >= 0 ? first : 0;
        }
        if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            if (index < scenes.BuildList.Count) return index;
            error = $"no scene at build index {index} (the build list has {scenes.BuildList.Count})";
            return null;
        }
        index = scenes.IndexOf(scene);
        if (index >= 0) return index;
        error = $"no scene named \"{scene}\" (scenes: {string.Join(", ", scenes.BuildList.Select(s => s.Name))})";
        return null;
    }

    /// <summary>Quits the world (which waits for the store's writer to finish), writes the report and picks the exit status.</summary>
    private int Finish(World world, ScriptRunner? script)
    {
        world.Quit();
        if (script == null) return ExitOk;
        if (!script.Finished) script.Abort(world, "the run ended");
        bool reported = options.ReportPath == null || script.WriteReport(world, options.ReportPath);
        return script.Passed && reported ? ExitOk : ExitFailed;
    }

    /// <summary>A fault outside the behaviours (which the world catches itself): logged, progress saved, run failed.</summary>
    private int Crashed(World world, ScriptRunner? script, Exception e)
    {
        world.Log.Exception(e, "the frame loop");
        script?.Abort(world, $"{e.GetType().Name}: {e.Message}");
        Finish(world, script);
        return ExitFailed;
    }

    private void Print(LogEntry e)
    {
        switch (e.Level)
        {
            case LogLevel.Info: stdout.WriteLine(e.Message); break;
            case LogLevel.Warning: stderr.WriteLine("warning: " + e.Message); break;
            default: stderr.WriteLine("error: " + e.Message); break;
        }
    }
}
