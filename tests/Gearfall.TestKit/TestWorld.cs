using Gearfall.Engine;

namespace Gearfall.TestKit;

/// <summary>
/// Headless worlds for tests, stepped with a fixed 60 Hz frame (the physics keeps its own fixed step inside it).
/// <para>
/// One meaning of time for every test project. <see cref="RunSeconds"/> runs <see cref="FramesIn"/> frames:
/// the seconds divided by the frame step, rounded up, where a remainder below <see cref="FrameTolerance"/> of a
/// frame counts as float error and not as one more frame (0.5 s is 30 frames, 0.51 s is 31).
/// <see cref="RunUntil"/> runs a frame first and then checks, so the condition is always seen after a frame.
/// </para>
/// </summary>
public static class TestWorld
{
    public const float Frame = 1f / 60f;

    /// <summary>The share of a frame that <see cref="FramesIn"/> treats as float error.</summary>
    public const double FrameTolerance = 1e-3;

    private static readonly List<Action> ResetHooks = new();

    /// <summary>
    /// Adds a hook that every new test world runs before it is built, to put process-wide state back to its
    /// start values. The engine cannot see the game's state; the game's tests register theirs here.
    /// </summary>
    public static void AddResetHook(Action hook)
    {
        lock (ResetHooks)
            if (!ResetHooks.Contains(hook)) ResetHooks.Add(hook);
    }

    /// <summary>Runs every reset hook, in the order they were added.</summary>
    public static void ResetProcessState()
    {
        Action[] hooks;
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        foreach (var hook in hooks) hook();
    }

    /// <summary>A world with no scene loaded yet, that rethrows behaviour exceptions; the reset hooks have run.</summary>
    public static World New(WorldOptions? options = null)
    {
        ResetProcessState();
        return new World(options ?? new WorldOptions()) { RethrowExceptions = true };
    }

    /// <summary>A world whose one scene (index 0, "test") is built by <paramref name="scene"/> and loaded.</summary>
    public static World Create(Action<World>? scene = null, string? dataDir = null) =>
        Create(new WorldOptions { DataDirectory = dataDir }, scene);

    /// <summary>A world with the given options whose one scene (index 0, "test") is built and loaded.</summary>
    public static World Create(WorldOptions options, Action<World>? scene = null)
    {
        var w = New(options);
        w.Scenes.Add("test", scene ?? (_ => { }));
        w.Scenes.LoadNow(0);
        return w;
    }

    /// <summary>How many frames <paramref name="seconds"/> take: rounded up, less the float-error tolerance.</summary>
    public static int FramesIn(float seconds)
    {
        if (seconds <= 0f) return 0;
        return (int)Math.Ceiling(seconds / (double)Frame - FrameTolerance);
    }

    public static void Run(this World w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Frame(Frame);
    }

    public static void RunSeconds(this World w, float seconds) => w.Run(FramesIn(seconds));

    /// <summary>
    /// Runs frames, checking the condition after each one, until it holds or <paramref name="maxSeconds"/> have
    /// been run. Returns the frame seconds it took (frames run times the frame step), or null if it never held.
    /// </summary>
    public static float? RunUntil(this World w, Func<bool> condition, float maxSeconds)
    {
        int frames = FramesIn(maxSeconds);
        for (int i = 1; i <= frames; i++)
        {
            w.Frame(Frame);
            if (condition()) return i * Frame;
        }
        return null;
    }
}
