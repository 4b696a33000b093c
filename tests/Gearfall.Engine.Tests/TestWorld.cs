/*
 * Builds a one-scene world and steps it by a fixed sixtieth of a second, so tests choose exactly
 * how many frames pass.
 */
using Gearfall.Engine;

namespace Gearfall.Engine.Tests;

/// <summary>A headless world with a fixed 60 Hz frame step.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static World Create(Action<World>? scene = null, string? dataDir = null)
    {
        var w = new World(new WorldOptions { DataDirectory = dataDir }) { RethrowExceptions = true };
        w.Scenes.Add("test", scene ?? (_ => { }));
        // Loading before the return means locals set by the scene callback are ready for the
        // caller.
        w.Scenes.LoadNow(0);
        return w;
    }

    public static void Run(this World w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Frame(Frame);
    }

    /// <summary>
    /// Rounds up: 0.51 s is 30.6 frames, so 31 run.
    /// </summary>
    public static void RunSeconds(this World w, float seconds) => w.Run((int)MathF.Ceiling(seconds / Frame));
}
