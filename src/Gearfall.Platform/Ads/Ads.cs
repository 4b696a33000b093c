namespace Gearfall.Platform.Ads;

/// <summary>
/// An ad object of the network, made for one ad-unit identifier. Its events are raised on the network's
/// thread, never on the frame thread: handlers set flags, log and post to the world's main-thread queue.
/// </summary>
public abstract class Ad
{
    private volatile bool _loaded, _destroyed;
    // Bumped by every load, so the completion of a load that a newer one replaced is dropped.
    internal int Generation;

    protected Ad(AdKind kind, string unit)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(unit);
        Kind = kind;
        Unit = unit;
    }

    public AdKind Kind { get; }
    public string Unit { get; }
    /// <summary>The last load filled and the ad has not been shown since.</summary>
    public bool IsLoaded { get => _loaded; internal set => _loaded = value; }
    public bool IsDestroyed { get => _destroyed; internal set => _destroyed = value; }

    public event Action? OnLoaded;
    public event Action<AdError>? OnFailedToLoad;
    public event Action? OnOpened;
    public event Action? OnClosed;
    public event Action<AdError>? OnFailedToShow;

    internal void RaiseLoaded() => OnLoaded?.Invoke();
    internal void RaiseFailedToLoad(AdError e) => OnFailedToLoad?.Invoke(e);
    internal void RaiseOpened() => OnOpened?.Invoke();
    internal void RaiseClosed() => OnClosed?.Invoke();
    internal void RaiseFailedToShow(AdError e) => OnFailedToShow?.Invoke(e);
}

/// <summary>A banner view: shown where it was placed once it has loaded, until hidden or destroyed.</summary>
public sealed class BannerAd : Ad
{
    private volatile bool _visible, _showRequested;

    internal BannerAd(string unit, AdSize size, AdPosition position)
        : base(size == AdSize.MediumRectangle ? AdKind.BigBanner : AdKind.Banner, unit)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>On screen now.</summary>
    public bool IsVisible { get => _visible; internal set => _visible = value; }
    /// <summary>Asked to show; the view appears when its load fills.</summary>
    internal bool ShowRequested { get => _showRequested; set => _showRequested = value; }
}

/// <summary>An interstitial, rewarded video, app-open or rewarded-interstitial ad: loaded once, shown once.</summary>
public sealed class FullScreenAd : Ad
{
    private volatile bool _showing;

    internal FullScreenAd(AdKind kind, string unit) : base(kind, unit) { }

    public bool IsShowing { get => _showing; internal set => _showing = value; }
    public bool GivesReward => Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;

    /// <summary>The viewer watched long enough for the reward (rewarded kinds only), raised before <see cref="Ad.OnClosed"/>.</summary>
    public event Action<AdReward>? OnEarnedReward;

    internal void RaiseEarnedReward(AdReward r) => OnEarnedReward?.Invoke(r);
}
