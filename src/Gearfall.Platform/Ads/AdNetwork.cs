using System.Collections.Concurrent;
using Gearfall.Engine;

namespace Gearfall.Platform.Ads;

/// <summary>Watches the full-screen ads the network puts on screen (the game's ad cards).</summary>
public interface IAdViewer
{
    /// <summary>On the network's thread, right after the opened event: the ad is on screen until the viewer ends it.</summary>
    void Presented(FullScreenAd ad);
}

/// <summary>
/// A stand-in for a mobile ad SDK: initialise, then create ad objects per ad-unit identifier, load them
/// with a request (its "npa" extra as the caller computed it, or none), and show them. Whether a load
/// fills, fails or finds no fill, and whether a show fails, comes from <see cref="AdNetworkSettings"/>.
///
/// Events come on the network's own thread, as a real SDK's do. In <see cref="AdDelivery.Threaded"/> mode
/// (the window) a request completes after a real latency. In <see cref="AdDelivery.FrameLocked"/> mode
/// (headless) it completes a fixed number of frames after it was made, at the world's main-thread phase,
/// and the frame waits for its callbacks; requests due in the same frame complete in the order they were
/// made, so the same script and seed give the same events, log and request log in every process.
///
/// Any thread may call it; nothing here blocks the caller.
/// </summary>
public sealed class AdNetwork : IMainThreadSource, IDisposable
{
    private readonly record struct Pending(long Serial, int DueFrame, Action Complete);

    public static readonly AdReward DefaultReward = new("Reward", 1);

    private readonly World _world;
    private readonly SdkThread _sdk;
    private readonly int _seed;
    private readonly ConcurrentQueue<Pending> _incoming = new();
    private readonly List<Pending> _pending = new(); // the frame thread's own
    private readonly ConcurrentQueue<AdRequestRecord> _records = new();
    private readonly ConcurrentDictionary<string, int> _loadsPerUnit = new(StringComparer.Ordinal);
    private long _serial;
    private volatile bool _initialized, _initializing, _disposed;
    private volatile IAdViewer? _viewer;

    public AdNetwork(World world, AdNetworkSettings? settings = null, AdDelivery delivery = AdDelivery.FrameLocked)
    {
        _world = world;
        Settings = settings ?? new AdNetworkSettings();
        Delivery = delivery;
        _seed = Settings.Seed ?? world.Random.Seed;
        _sdk = new SdkThread("Ad SDK", e => world.Log.Exception(e, "an ad network callback"));
        if (delivery == AdDelivery.FrameLocked) world.MainThread.AddSource(this);
    }

    public AdNetworkSettings Settings { get; }
    public AdDelivery Delivery { get; }
    public bool IsInitialized => _initialized;
    /// <summary>The thread the events are raised on.</summary>
    public int EventThreadId => _sdk.ManagedThreadId;
    /// <summary>Every request's outcome so far, in the order they happened.</summary>
    public IReadOnlyList<AdRequestRecord> Records => _records.ToArray();
    /// <summary>Requests made and not yet completed (frame-locked mode).</summary>
    public int PendingCount => _incoming.Count + _pending.Count;

    /// <summary>
    /// Who watches the full-screen ads: told on the network's thread when one is on screen, it ends the ad with
    /// <see cref="Dismiss"/> or <see cref="FailPresentation"/>. Without one, a shown ad closes by itself one
    /// latency later (earned unless its unit is in <see cref="AdNetworkSettings.SkipUnits"/>).
    /// </summary>
    public IAdViewer? Viewer { get => _viewer; set => _viewer = value; }

    // ------------------------------------------------------------------ initialisation

    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on the network's thread when it is ready. A second call while ready or starting only reports completion.</summary>
    public void Initialize(Action? onComplete = null)
    {
        if (_initialized || _initializing)
        {
            Submit(() => onComplete?.Invoke());
            return;
        }
        _initializing = true;
        Submit(() =>
        {
            _initialized = true;
            _initializing = false;
            onComplete?.Invoke();
        });
    }

    // ------------------------------------------------------------------ banners

    /// <summary>A banner view for the unit at a size and position; subscribe to its events, then load it.</summary>
    public BannerAd CreateBanner(string unit, AdSize size, AdPosition position) => new(unit, size, position);

    public void LoadBanner(BannerAd banner, string? npa) => Load(banner, npa);

    /// <summary>Shows the banner now if it has loaded, else as soon as a load fills.</summary>
    public void ShowBanner(BannerAd banner)
    {
        ThrowIfDestroyed(banner);
        banner.ShowRequested = true;
        if (banner.IsLoaded && !banner.IsVisible)
        {
            banner.IsVisible = true;
            Record(banner, null, AdOutcome.Shown);
        }
    }

    public void HideBanner(BannerAd banner)
    {
        ThrowIfDestroyed(banner);
        banner.ShowRequested = false;
        if (!banner.IsVisible) return;
        banner.IsVisible = false;
        Record(banner, null, AdOutcome.Hidden);
    }

    /// <summary>Removes the view; a load still under way for it raises nothing.</summary>
    public void DestroyBanner(BannerAd banner) => Destroy(banner);

    // ------------------------------------------------------------------ full-screen ads

    public FullScreenAd CreateInterstitial(string unit) => new(AdKind.Interstitial, unit);
    public FullScreenAd CreateRewarded(string unit) => new(AdKind.Rewarded, unit);
    public FullScreenAd CreateAppOpen(string unit) => new(AdKind.AppOpen, unit);
    public FullScreenAd CreateRewardedInterstitial(string unit) => new(AdKind.RewardedInterstitial, unit);

    public void LoadInterstitial(FullScreenAd ad, string? npa) => Load(Expect(ad, AdKind.Interstitial), npa);
    public void ShowInterstitial(FullScreenAd ad) => Show(Expect(ad, AdKind.Interstitial));
    public void LoadRewarded(FullScreenAd ad, string? npa) => Load(Expect(ad, AdKind.Rewarded), npa);
    public void ShowRewarded(FullScreenAd ad) => Show(Expect(ad, AdKind.Rewarded));
    public void LoadAppOpen(FullScreenAd ad, string? npa) => Load(Expect(ad, AdKind.AppOpen), npa);
    public void ShowAppOpen(FullScreenAd ad) => Show(Expect(ad, AdKind.AppOpen));
    public void LoadRewardedInterstitial(FullScreenAd ad, string? npa) => Load(Expect(ad, AdKind.RewardedInterstitial), npa);
    public void ShowRewardedInterstitial(FullScreenAd ad) => Show(Expect(ad, AdKind.RewardedInterstitial));

    /// <summary>Drops the ad; a load or show under way for it raises nothing more.</summary>
    public void Destroy(Ad ad)
    {
        if (ad.IsDestroyed) return;
        ad.IsDestroyed = true;
        ad.IsLoaded = false;
        if (ad is BannerAd b) b.IsVisible = false;
        Record(ad, null, AdOutcome.Destroyed);
    }

    // ------------------------------------------------------------------ requests

    private void Load(Ad ad, string? npa)
    {
        ThrowIfDestroyed(ad);
        int generation = Interlocked.Increment(ref ad.Generation);
        ad.IsLoaded = false;
        // A real SDK refuses loads made before it is ready; the answer still comes as an event.
        bool initialized = _initialized;
        // A device without a connection gets nothing back but the error, whatever the game checked first.
        bool online = _world.NetworkReachable;
        int n = _loadsPerUnit.AddOrUpdate(ad.Unit, 1, static (_, c) => c + 1);
        double roll = Roll(ad.Unit, n);
        Submit(() => CompleteLoad(ad, generation, npa, initialized, online, roll));
    }

    private void CompleteLoad(Ad ad, int generation, string? npa, bool initialized, bool online, double roll)
    {
        if (ad.IsDestroyed || Volatile.Read(ref ad.Generation) != generation) return;
        AdError? error =
            !initialized ? AdError.NotInitialized
            : !online ? AdError.Network
            : Settings.FailUnits.Contains(ad.Unit) ? AdError.Internal
            : Settings.NoFillUnits.Contains(ad.Unit) || roll >= Settings.Fill ? AdError.NoFill
            : null;
        if (error != null)
        {
            Record(ad, npa, error == AdError.NoFill ? AdOutcome.NoFill : AdOutcome.Failed);
            ad.RaiseFailedToLoad(error);
            return;
        }
        ad.IsLoaded = true;
        Record(ad, npa, AdOutcome.Loaded);
        ad.RaiseLoaded();
        if (ad is BannerAd banner && banner.ShowRequested && !banner.IsDestroyed && !banner.IsVisible)
        {
            banner.IsVisible = true;
            Record(banner, null, AdOutcome.Shown);
        }
    }

    private void Show(FullScreenAd ad)
    {
        ThrowIfDestroyed(ad);
        Submit(() => CompleteShow(ad));
    }

    private void CompleteShow(FullScreenAd ad)
    {
        if (ad.IsDestroyed) return;
        if (!ad.IsLoaded || ad.IsShowing)
        {
            Record(ad, null, AdOutcome.ShowFailed);
            ad.RaiseFailedToShow(AdError.NotReady);
            return;
        }
        // A full-screen ad is good for one show, whether or not it made it to the screen.
        ad.IsLoaded = false;
        if (Settings.ShowFailUnits.Contains(ad.Unit))
        {
            Record(ad, null, AdOutcome.ShowFailed);
            ad.RaiseFailedToShow(AdError.ShowFailed);
            return;
        }
        ad.IsShowing = true;
        Record(ad, null, AdOutcome.Shown);
        ad.RaiseOpened();
        if (_viewer is IAdViewer viewer) viewer.Presented(ad);
        else Submit(() => CompleteClose(ad, !Settings.SkipUnits.Contains(ad.Unit)));
    }

    /// <summary>The viewer closes the ad on screen, having watched it to its reward or not. Any thread; ignored for an ad not on screen.</summary>
    public void Dismiss(FullScreenAd ad, bool earned)
    {
        ArgumentNullException.ThrowIfNull(ad);
        Submit(() => { if (ad.IsShowing) CompleteClose(ad, earned); });
    }

    /// <summary>The ad on screen could not be presented after all (the SDK's failed-to-present event). Any thread.</summary>
    public void FailPresentation(FullScreenAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        Submit(() =>
        {
            if (!ad.IsShowing || ad.IsDestroyed) return;
            ad.IsShowing = false;
            Record(ad, null, AdOutcome.ShowFailed);
            ad.RaiseFailedToShow(AdError.ShowFailed);
        });
    }

    private void CompleteClose(FullScreenAd ad, bool earned)
    {
        if (ad.IsDestroyed) { ad.IsShowing = false; return; }
        if (ad.GivesReward && earned)
        {
            Record(ad, null, AdOutcome.Earned);
            ad.RaiseEarnedReward(DefaultReward);
        }
        ad.IsShowing = false;
        Record(ad, null, AdOutcome.Closed);
        ad.RaiseClosed();
    }

    private void Submit(Action complete)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Delivery == AdDelivery.Threaded)
        {
            _sdk.Schedule(complete, Settings.LatencySeconds);
            return;
        }
        // The frame count read here is the frame the request belongs to: a headless frame thread is either
        // running it or waiting for this very callback.
        _incoming.Enqueue(new Pending(Interlocked.Increment(ref _serial), _world.Time.frameCount + Math.Max(1, Settings.Frames), complete));
    }

    /// <summary>Frame-locked mode, at the world's main-thread phase: completes the requests due this frame, one at a time, on the network's thread.</summary>
    void IMainThreadSource.Pump()
    {
        while (_incoming.TryDequeue(out var p)) _pending.Add(p);
        int frame = _world.Time.frameCount;
        for (int i = 0; i < _pending.Count;)
        {
            var p = _pending[i];
            if (p.DueFrame > frame) { i++; continue; }
            _pending.RemoveAt(i);
            // Requests made by these callbacks join _incoming, due in a later frame.
            _sdk.RunAndWait(p.Complete);
        }
    }

    // ------------------------------------------------------------------ helpers

    private void Record(Ad ad, string? npa, string outcome)
    {
        var banner = ad as BannerAd;
        _records.Enqueue(new AdRequestRecord(
            _world.Time.frameCount, AdNames.Of(ad.Kind), ad.Unit,
            banner != null ? AdNames.Of(banner.Size) : null,
            banner != null ? AdNames.Of(banner.Position) : null,
            npa, outcome));
    }

    /// <summary>A number in [0, 1) fixed by the seed, the unit and the unit's load count: independent of the order of other units' requests.</summary>
    private double Roll(string unit, int count)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in unit) { h ^= c; h *= 1099511628211UL; }
        h ^= (ulong)(uint)_seed * 0x9E3779B97F4A7C15UL;
        h ^= (ulong)(uint)count * 0xC2B2AE3D27D4EB4FUL;
        // SplitMix64 finaliser.
        h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
        h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
        h ^= h >> 31;
        return (h >> 11) * (1.0 / (1UL << 53));
    }

    private static FullScreenAd Expect(FullScreenAd ad, AdKind kind)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (ad.Kind != kind) throw new ArgumentException($"a {AdNames.Of(ad.Kind)} ad was passed where a {AdNames.Of(kind)} ad belongs", nameof(ad));
        return ad;
    }

    private static void ThrowIfDestroyed(Ad ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (ad.IsDestroyed) throw new InvalidOperationException($"the {AdNames.Of(ad.Kind)} ad for {ad.Unit} was destroyed");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Delivery == AdDelivery.FrameLocked) _world.MainThread.RemoveSource(this);
        _sdk.Dispose();
    }
}
