/*
 * Tests the screenshot key K and the numbering of the files it writes. Game builds a world with a
 * CaptureScreen object in both of its scenes, and PressK injects the key and runs the frames that
 * handle it. FakeScreen stands in for the renderer and either writes a small marker file or
 * reports failure. Data and screenshots live under one temporary root, so two worlds built in the
 * same test behave like two runs of one installation.
 */
using Gearfall.Engine;
using Gearfall.Engine.Rendering;

namespace Gearfall.Game.Tests.Ads;

public sealed class CaptureScreenTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the Guid gives every test its
    /// own folder and its numbering starts from nothing.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gearfall-shots-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");
    private string Shots => Path.Combine(_root, "shots");

    public void Dispose()
    {
        // A test that writes nothing may leave no folder, and the DirectoryNotFoundException from
        // deleting it is an IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A screen that writes a marker file for each capture, or refuses to.</summary>
    private sealed class FakeScreen(bool works = true) : IRenderer
    {
        public bool HasScreen => true;
        public void Render(World world) { }
        public bool CaptureScreenshot(string path)
        {
            if (!works) return false;
            File.WriteAllText(path, "png");
            return true;
        }
    }

    private World Game(IRenderer? renderer)
    {
        var w = new World(new WorldOptions { DataDirectory = Data, ScreenshotsDirectory = Shots, Renderer = renderer }) { RethrowExceptions = true };
        w.Scenes.Add("menu", world => world.CreateObject("CaptureScreen").AddComponent<CaptureScreen>());
        w.Scenes.Add("gameplay", world => world.CreateObject("CaptureScreen").AddComponent<CaptureScreen>());
        w.Scenes.LoadNow(0);
        w.Frame(Frame);
        return w;
    }

    private static void PressK(World w)
    {
        w.Input.InjectKeyDown(Key.K);
        w.Frame(Frame);
        w.Frame(Frame);
    }

    /// <summary>
    /// Sorted because the file system promises no order. A folder that was never created counts as
    /// no files.
    /// </summary>
    private string[] Files() => Directory.Exists(Shots) ? Directory.GetFiles(Shots).Select(f => Path.GetFileName(f)).Order().ToArray() : Array.Empty<string>();

    [Fact]
    public void Numbering_starts_at_one_and_goes_on_in_the_next_run_of_the_game()
    {
        var first = Game(new FakeScreen());
        PressK(first);
        Assert.Equal(new[] { "Screenshot1.png" }, Files());
        // The store keeps the next number to use, not the last one used: 2 after Screenshot1.png,
        // and 4 after three captures.
        Assert.Equal(2, first.Store.GetInt("Screenshot"));
        PressK(first);

        // A new run on the same data folder: nothing is overwritten.
        var second = Game(new FakeScreen());
        PressK(second);
        Assert.Equal(new[] { "Screenshot1.png", "Screenshot2.png", "Screenshot3.png" }, Files());
        // A fresh store on the same folder proves that the number reached the disk and is not just
        // held in the second world's memory.
        Assert.Equal(4, new ProgressStore(new EngineLog(), Data).GetInt("Screenshot"));
    }

    [Fact]
    public void K_works_after_a_scene_load_and_the_copy_in_the_new_scene_does_not_double_it()
    {
        var w = Game(new FakeScreen());
        w.Scenes.LoadScene(1);
        w.Frame(Frame);
        w.Frame(Frame);
        // Both scenes build a CaptureScreen, and two survivors would each answer the same key
        // press.
        Assert.Single(w.FindObjectsOfType<CaptureScreen>());
        PressK(w);
        Assert.Equal(new[] { "Screenshot1.png" }, Files());
    }

    [Fact]
    public void Without_a_screen_nothing_is_written_and_the_number_is_kept()
    {
        var w = Game(new NullRenderer());
        PressK(w);
        Assert.Empty(Files());
        Assert.False(w.Store.HasKey("Screenshot"));
        Assert.Contains(w.Log.Lines, l => l.Contains("no screen"));
    }

    [Fact]
    public void A_capture_that_fails_is_logged_and_does_not_use_up_its_number()
    {
        var w = Game(new FakeScreen(works: false));
        PressK(w);
        Assert.False(w.Store.HasKey("Screenshot"));
        // The number moves on only after a successful capture, so the next attempt would use 1
        // again.
        Assert.Equal(1, w.FindObjectOfType<CaptureScreen>()!.num);
        Assert.Equal(1, w.Log.ErrorCount);
    }
}
