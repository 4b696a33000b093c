using Gearfall.Content.Ads;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;
using Gearfall.Game.Tests.Level;
using Gearfall.Platform.Ads;

namespace Gearfall.Game.Tests.Ads;

/// <summary>Counts what the application is told and what it is paid, from a scene object that goes with its scene.</summary>
public sealed class AdProbe : Behaviour
{
    public readonly List<bool> Pauses = new();
    public int Paid, Failed;

    public void Pay() => Paid++;
    public void Fail() => Failed++;
    public override void OnApplicationPause(bool paused) => Pauses.Add(paused);
}

/// <summary>
/// A headless world with the whole ad stack on the simulator: the network (frame-locked, two frames per answer
/// unless told otherwise), the four ad objects and the ad screen, in scene 0 ("ads") beside an <see cref="AdProbe"/>.
/// Scene 1 ("other") is empty, for scene loads.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public World World { get; }
    public AdNetwork Net { get; }

    private AdRig(World world, AdNetwork net)
    {
        World = world;
        Net = net;
    }

    public static AdUnits Units(Action<AdUnits>? change = null)
    {
        var u = new AdUnits
        {
            Banner = ["b1"], BigBanner = ["bb1"], Interstitial = ["i1"], Rewarded = ["r1"], AppOpen = ["a1"], RewardedInterstitial = ["ri1"],
            InterstitialSeconds = 0.5f, RewardedSeconds = 0.5f, AppOpenSeconds = 0.5f, CloseDelaySeconds = 0.1f,
        };
        change?.Invoke(u);
        return u;
    }

    public static AdRig Start(Action<AdNetworkSettings>? settings = null, Action<AdUnits>? units = null, AdCardMode mode = AdCardMode.Auto,
        int setConsent = 0, int consentValue = 0, bool online = true, AdDelivery delivery = AdDelivery.FrameLocked,
        bool firstAppOpen = false, Action<World>? scene = null, bool consentOpen = false)
    {
        var world = TestWorld.New();
        LevelLibrary.Of(world).Directory = RepoPaths.Levels;
        world.NetworkOverride = online;
        var s = new AdNetworkSettings { Frames = 2, LatencySeconds = 0.01 };
        settings?.Invoke(s);
        var net = new AdNetwork(world, s, delivery);
        world.SetService(net);
        world.Service<AdViewing>().Mode = mode;
        world.Store.SetInt(StoreKeys.SetConsent, setConsent);
        world.Store.SetInt(StoreKeys.ConsentValue, consentValue);
        // A player past the consent question, unless the test is about it: the start-up ad waits for the answer.
        world.Store.SetInt(StoreKeys.ShowConsent, consentOpen ? 0 : 1);
        var u = Units(units);
        world.Scenes.Add("ads", w =>
        {
            AdObjects.Build(w, u);
            w.CreateObject("Probe").AddComponent<AdProbe>();
            scene?.Invoke(w);
        });
        world.Scenes.Add("other", _ => { });
        AdScripting.Register(world);
        world.Scenes.LoadNow(0);
        // The first app-open ad after start would cover every test; those about it ask for it.
        if (!firstAppOpen) AppOpenAdManager.Instance!.firstRunOnly = false;
        return new AdRig(world, net);
    }

    public AdMobManager Manager => AdMobManager.sharedManager!;
    public AdsWrapper Facade => AdsWrapper.Instance!;
    public AdScreen Screen => World.FindObjectOfType<AdScreen>()!;
    public AdProbe Probe => World.FindObjectOfType<AdProbe>()!;

    public void Run(int frames) => World.Run(frames);
    public void RunSeconds(float seconds) => World.RunSeconds(seconds);
    public bool RunUntil(Func<bool> condition, float seconds = 5f) => World.RunUntil(condition, seconds) != null;

    /// <summary>Until the SDK is ready and the interstitial and rewarded video have loaded.</summary>
    public void Ready() => Assert.True(RunUntil(() => Manager.IsInitialized && !Manager.IsInterLoading && !Manager.IsRewardedLoading), "the ads never got ready");

    /// <summary>The request log's entries of one kind (its name in the report), with the given outcomes or all.</summary>
    public List<AdRequestRecord> Records(string kind, params string[] outcomes) =>
        Net.Records.Where(r => r.Kind == kind && (outcomes.Length == 0 || outcomes.Contains(r.Outcome))).ToList();

    public static readonly string[] LoadOutcomes = [AdOutcome.Loaded, AdOutcome.Failed, AdOutcome.NoFill];

    public bool Logged(string line) => World.Log.Lines.Contains(line);
    public int Count(string line) => World.Log.Lines.Count(l => l == line);

    public void Dispose() => Net.Dispose();
}
