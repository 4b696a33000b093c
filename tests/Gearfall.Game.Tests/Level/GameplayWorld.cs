using Gearfall.Content;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;

namespace Gearfall.Game.Tests.Level;

/// <summary>
/// A headless world running the real gameplay scene, with the carried state back at its application-start
/// values (the tutorial off unless asked for). Frames and time mean what the shared test kit says they mean.
/// </summary>
internal sealed class GameplayWorld
{
    public const float Frame = TestWorld.Frame;

    public World World { get; }
    public Game.GameManagerScript Gm => World.FindObjectOfType<Game.GameManagerScript>()!;
    public Game.UIController Ui => World.FindObjectOfType<Game.UIController>()!;

    private GameplayWorld(World world) => World = world;

    /// <param name="fixedStep">The physics step; rules that count time must not depend on it.</param>
    /// <param name="tutorial">Whether the first start of this "application run" shows the tutorial.</param>
    /// <param name="setup">Runs before the scene is built: services the scene's objects look for (an ad network).</param>
    public static GameplayWorld Start(int level = 1, string? dataDir = null, bool tutorial = false, bool network = false,
        Action<ProgressStore>? store = null, string? levelsDir = null, float fixedStep = 1f / 120f, Action<World>? setup = null)
    {
        var world = TestWorld.New(new WorldOptions { DataDirectory = dataDir, FixedDeltaTime = fixedStep });
        UIController.tut = tutorial;
        world.NetworkOverride = network;
        LevelLibrary.Of(world).Directory = levelsDir ?? RepoPaths.Levels;
        BuildList.Register(world.Scenes);
        world.Store.SetInt(StoreKeys.CurrentLevel, level);
        // A player in a level has answered the consent question the menu asks first.
        world.Store.SetInt(StoreKeys.ShowConsent, 1);
        store?.Invoke(world.Store);
        setup?.Invoke(world);
        world.Scenes.LoadNow(1);
        return new GameplayWorld(world);
    }

    /// <summary>The carried state as an application start leaves it, except that the tutorial is off unless asked for.</summary>
    public static void ResetCarriedState(bool tutorial = false)
    {
        CarriedState.ResetAll();
        UIController.tut = tutorial;
    }

    public void Run(int frames) => World.Run(frames);

    public void RunSeconds(float seconds) => World.RunSeconds(seconds);

    /// <summary>Runs frames, checking after each one, until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => World.RunUntil(condition, maxSeconds) != null;

    public bool Active(GameObject? o) => o != null && o.activeInHierarchy;

    public IEnumerable<AnalyticsEvent> Events => FbAnalytics.Events(World);
}
