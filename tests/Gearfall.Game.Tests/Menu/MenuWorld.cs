using Gearfall.Content;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;
using Gearfall.Game.Tests.Level;

namespace Gearfall.Game.Tests.Menu;

/// <summary>
/// A headless world running the real menu scene from the build list, carried state as at application start
/// unless the test sets it first. Frames and seconds mean what the shared test kit says.
/// </summary>
internal sealed class MenuWorld
{
    public World World { get; }
    public MMController Mm => World.FindObjectOfType<MMController>(includeInactive: true)!;
    public swipejhaz Select => World.FindObjectOfType<swipejhaz>(includeInactive: true)!;
    public RecordingAds? Ads { get; }

    private MenuWorld(World world, RecordingAds? ads)
    {
        World = world;
        Ads = ads;
    }

    /// <param name="ads">Plugs in a recording ad facade and reports a network connection.</param>
    /// <param name="carried">Sets carried state after the reset and before the scene loads.</param>
    /// <param name="scene">Build index to load; -1 for the splash screen the application opens on.</param>
    /// <param name="freshConsent">Leaves the consent question open, as on a fresh install; otherwise it was answered.</param>
    public static MenuWorld Start(Action<ProgressStore>? store = null, bool ads = false, Action? carried = null, int scene = 0, bool freshConsent = false)
    {
        var world = TestWorld.New();
        LevelLibrary.Of(world).Directory = RepoPaths.Levels;
        BuildList.Register(world.Scenes);
        RecordingAds? recording = null;
        if (ads)
        {
            recording = new RecordingAds();
            AdGuard.Facade = recording;
        }
        world.NetworkOverride = ads;
        carried?.Invoke();
        if (!freshConsent) world.Store.SetInt(StoreKeys.ShowConsent, 1);
        store?.Invoke(world.Store);
        world.Scenes.LoadNow(scene >= 0 ? scene : world.Scenes.IndexOf(BuildList.FirstScene));
        return new MenuWorld(world, recording);
    }

    /// <summary>The menu straight on its main panel, as after a level (no disclaimer wait).</summary>
    public static MenuWorld AtMainPanel(Action<ProgressStore>? store = null, bool ads = false)
    {
        var m = Start(store, ads, () => MMController.DirectLS = true);
        m.World.Run(1);
        return m;
    }

    /// <summary>Play pressed and the garage reached, its fade lifted.</summary>
    public static MenuWorld InGarage(Action<ProgressStore>? store = null, bool ads = false)
    {
        var m = AtMainPanel(store, ads);
        m.Mm.PlayButton();
        m.World.RunSeconds(5f);
        return m;
    }

    public void Run(int frames) => World.Run(frames);
    public void RunSeconds(float seconds) => World.RunSeconds(seconds);
    public bool Active(GameObject? o) => o != null && o.activeInHierarchy;
    public bool Logged(string line) => World.Log.Entries.Any(e => e.Message == line);
    public int Count(string line) => World.Log.Entries.Count(e => e.Message == line);
    public IEnumerable<AnalyticsEvent> Events => FbAnalytics.Events(World);
}
