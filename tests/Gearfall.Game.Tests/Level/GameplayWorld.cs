using Gearfall.Content;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;

namespace Gearfall.Game.Tests.Level;

/// <summary>
/// A headless world running the real gameplay scene, with the carried state back at its application-start
/// values. Frames are 1/60 s, as headless runs use.
/// </summary>
internal sealed class GameplayWorld
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public Game.GameManagerScript Gm => World.FindObjectOfType<Game.GameManagerScript>()!;
    public Game.UIController Ui => World.FindObjectOfType<Game.UIController>()!;

    private GameplayWorld(World world) => World = world;

    /// <param name="tutorial">Whether the first start of this "application run" shows the tutorial.</param>
    public static GameplayWorld Start(int level = 1, string? dataDir = null, bool tutorial = false, bool network = false,
        Action<ProgressStore>? store = null, string? levelsDir = null)
    {
        ResetCarriedState(tutorial);
        LevelLibrary.Directory = levelsDir ?? RepoPaths.Levels;
        var world = new World(new WorldOptions { DataDirectory = dataDir }) { RethrowExceptions = true };
        world.NetworkOverride = network;
        BuildList.Register(world.Scenes);
        world.Store.SetInt(StoreKeys.CurrentLevel, level);
        store?.Invoke(world.Store);
        world.Scenes.LoadNow(1);
        return new GameplayWorld(world);
    }

    public static void ResetCarriedState(bool tutorial = false)
    {
        GameManagerScript.ResetCarriedState();
        UIController.tut = tutorial;
        Coins5x.RewardedDone = false;
        MMController.DirectLS = false;
        AdGuard.Facade = null;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) World.Frame(Frame);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            World.Frame(Frame);
        }
        return condition();
    }

    public bool Active(GameObject? o) => o != null && o.activeInHierarchy;

    public IEnumerable<AnalyticsEvent> Events => FbAnalytics.Events(World);
}
