using BenchmarkDotNet.Attributes;
using Gearfall.Content.Ads;
using Gearfall.Engine;
using Gearfall.Game;
using Gearfall.Platform.Ads;

namespace Gearfall.Bench;

/// <summary>
/// The ads' cost per frame with a standard banner on screen: the network manager's reward check and the ad
/// screen's banner bookkeeping (the budget is 20 µs and no allocation), and whole frames of a world with the ad
/// stack against one without it.
/// </summary>
[MemoryDiagnoser]
public class AdsFrameBench
{
    private World _plain = null!, _ads = null!;
    private AdMobManager _manager = null!;
    private AdScreen _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new World();
        _plain.Scenes.Add("bench", w => w.CreateObject("o"));
        _plain.Scenes.LoadNow(0);

        _ads = new World();
        _ads.SetService(new AdNetwork(_ads, new AdNetworkSettings { Frames = 1 }));
        _ads.Scenes.Add("bench", w => AdObjects.Build(w));
        _ads.Scenes.LoadNow(0);
        AppOpenAdManager.Instance!.firstRunOnly = false;
        for (int i = 0; i < 30; i++) _ads.Frame(1f / 60f);
        AdsWrapper.Instance!.ShowBanner(Gearfall.Platform.Ads.AdSize.Banner, Gearfall.Platform.Ads.AdPosition.Top);
        for (int i = 0; i < 60; i++) _ads.Frame(1f / 60f);
        _manager = AdMobManager.sharedManager!;
        _screen = _ads.FindObjectOfType<AdScreen>()!;
        if (_manager.bannerView is not { IsVisible: true }) throw new InvalidOperationException("the banner did not show");
    }

    [GlobalCleanup]
    public void Cleanup() => _ads.TryGetService<AdNetwork>()?.Dispose();

    [Benchmark]
    public void AdBehavioursPerFrame()
    {
        _manager.Update();
        _screen.Update();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutAds() => _plain.Frame(1f / 60f);

    [Benchmark]
    public void FrameWithBanner() => _ads.Frame(1f / 60f);
}
