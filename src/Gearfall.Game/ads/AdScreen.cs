using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Platform.Ads;
using NetPosition = Gearfall.Platform.Ads.AdPosition;

namespace Gearfall.Game;

/// <summary>How the full-screen ad cards end.</summary>
public enum AdCardMode
{
    /// <summary>The player ends them: an interstitial by its close button, a rewarded video by its countdown or its skip.</summary>
    Player,
    /// <summary>Each closes itself after its length (an interstitial closed, a rewarded video watched to its end): headless and scripted runs.</summary>
    Auto,
    /// <summary>They wait for a script's ad step (or the card's buttons).</summary>
    Manual,
}

/// <summary>This world's choice of <see cref="AdCardMode"/>; null picks Auto headless and Player in the window.</summary>
public sealed class AdViewing
{
    public AdCardMode? Mode { get; set; }
}

/// <summary>
/// What the player sees of the ads: the banners drawn over the game at their positions, and a full-screen card
/// for each interstitial, rewarded, app-open and rewarded-interstitial ad the network puts on screen. While a
/// card shows, the game is covered as on a phone (it gets the pause notification, and the resume notification
/// when the card goes), its sound is muted and the pointer goes to the card; frames run on.
/// The cards advertise the game's own vehicles and levels.
/// </summary>
public class AdScreen : Behaviour, IAdViewer
{
    public enum Ending { Close, Earn, Fail }

    private static readonly string[] Seconds = Enumerable.Range(0, 121).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public GameObject? bannerStrip;
    public Text? bannerTitle;
    public Text? bannerLine;
    public Image? bannerChip;
    public GameObject? bigBanner;
    public Text? bigBannerTitle;
    public Text? bigBannerLine;
    public List<GameObject> bigBannerArt = new();

    public GameObject? card;
    public Text? cardKind;
    public Text? cardTitle;
    public Text? cardLine;
    /// <summary>The rewarded card's countdown dial, with its seconds in <see cref="countdownText"/>.</summary>
    public GameObject? countdown;
    public Text? countdownText;
    public Image? progressBar;
    public GameObject? closeButton;
    public GameObject? skipButton;
    public GameObject? rewardNote;
    public List<GameObject> cardArt = new();

    /// <summary>The ads' creatives: a title and a line each, drawn with the art of the same index.</summary>
    public string[] titles = [];
    public string[] lines = [];
    public Color[] colors = [];

    public float interstitialSeconds = 5f;
    public float rewardedSeconds = 10f;
    public float appOpenSeconds = 4f;
    /// <summary>Real seconds before an interstitial or app-open card offers its close button.</summary>
    public float closeDelaySeconds = 1.5f;

    private FullScreenAd? _current;
    private double _shownAt;
    private int _shownSecond = -1;
    private BannerAd? _banner, _bigBanner;
    private int _creative;
    private AdNetwork? _network;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Current => _current;

    public AdCardMode Mode => World.TryGetService<AdViewing>()?.Mode
        ?? (_network?.Delivery == AdDelivery.Threaded ? AdCardMode.Player : AdCardMode.Auto);

    public override void Awake()
    {
        _network = World.TryGetService<AdNetwork>();
        if (_network == null) return;
        if (_network.Viewer is AdScreen other && other != this && !other.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        _network.Viewer = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (_network?.Viewer != this) return;
        _network.Viewer = null;
        if (_current != null) End(Ending.Close);
    }

    // On the network's thread: the card itself opens on the frame loop.
    void IAdViewer.Presented(FullScreenAd ad) => World.MainThread.Post(() => Show(ad), "AdScreen.Show");

    private void Show(FullScreenAd ad)
    {
        if (IsDestroyed || _network == null) return;
        if (_current != null)
        {
            // One full-screen ad at a time, as on a phone.
            _network.FailPresentation(ad);
            return;
        }
        _current = ad;
        _shownAt = Time.RealtimeAsDouble;
        _shownSecond = -1;
        _creative = titles.Length == 0 ? 0 : (_creative + 1) % titles.Length;
        bool rewarded = ad.GivesReward;
        Set(cardKind, ad.Kind switch
        {
            AdKind.Rewarded => "REWARDED VIDEO",
            AdKind.RewardedInterstitial => "REWARDED AD",
            AdKind.AppOpen => ad == AppOpenAdManager.Instance?.StartUpAd ? "WELCOME" : "WELCOME BACK",
            _ => "ADVERTISEMENT",
        });
        Set(cardTitle, Pick(titles));
        Set(cardLine, Pick(lines));
        for (int i = 0; i < cardArt.Count; i++) cardArt[i].SetActive(i == _creative % Math.Max(1, cardArt.Count));
        skipButton?.SetActive(rewarded);
        rewardNote?.SetActive(rewarded);
        closeButton?.SetActive(false);
        countdown?.SetActive(rewarded);
        if (progressBar != null) progressBar.fillAmount = 0f;
        card?.SetActive(true);
        World.Audio.Muted = true;
        World.SetCovered(true);
        Log.Info($"Ad card: {AdNames.Of(ad.Kind)} {ad.Unit} on screen.");
    }

    /// <summary>The card's close button (also the way out of an interstitial or app-open ad).</summary>
    public void CloseAd() => End(Ending.Close);

    /// <summary>The rewarded card's skip: the ad closes and the reward is forfeit.</summary>
    public void SkipAd() => End(Ending.Close);

    /// <summary>Acts on the ad on screen as its buttons would ("earn", "close", "fail"); the problem, or null when done.</summary>
    public string? Act(string action)
    {
        if (_current == null) return "no ad is on screen";
        switch (action)
        {
            case "earn":
                if (!_current.GivesReward) return $"the {AdNames.Of(_current.Kind)} ad on screen gives no reward";
                End(Ending.Earn);
                return null;
            case "close": End(Ending.Close); return null;
            case "fail": End(Ending.Fail); return null;
            default: return $"unknown ad action \"{action}\" (earn, close, fail)";
        }
    }

    private void End(Ending how)
    {
        var ad = _current;
        if (ad == null) return;
        _current = null;
        card?.SetActive(false);
        if (_network != null)
        {
            if (how == Ending.Fail) _network.FailPresentation(ad);
            else _network.Dismiss(ad, how == Ending.Earn);
        }
        Log.Info($"Ad card: {AdNames.Of(ad.Kind)} {ad.Unit} {(how == Ending.Earn ? "watched to the end" : how == Ending.Fail ? "failed" : "closed")}.");
        World.Audio.Muted = false;
        World.SetCovered(false);
    }

    public override void Update()
    {
        var manager = AdMobManager.sharedManager;
        SyncBanner(bannerStrip, manager?.bannerView, ref _banner, bannerTitle, bannerLine);
        SyncBanner(bigBanner, manager?.largeBannerView, ref _bigBanner, bigBannerTitle, bigBannerLine);
        if (_current != null) TickCard(_current);
    }

    private void TickCard(FullScreenAd ad)
    {
        double elapsed = Time.RealtimeAsDouble - _shownAt;
        var mode = Mode;
        if (ad.GivesReward)
        {
            float length = Math.Max(0.1f, rewardedSeconds);
            if (progressBar != null) progressBar.fillAmount = (float)Math.Clamp(elapsed / length, 0, 1);
            int left = (int)Math.Ceiling(Math.Max(0, length - elapsed));
            if (left != _shownSecond && countdownText != null)
            {
                _shownSecond = left;
                countdownText.text = Seconds[Math.Min(left, Seconds.Length - 1)];
            }
            if (elapsed >= length && mode != AdCardMode.Manual) End(Ending.Earn);
            return;
        }
        float own = ad.Kind == AdKind.AppOpen ? appOpenSeconds : interstitialSeconds;
        if (progressBar != null) progressBar.fillAmount = (float)Math.Clamp(elapsed / Math.Max(0.1f, own), 0, 1);
        if (closeButton != null && !closeButton.activeSelf && elapsed >= closeDelaySeconds) closeButton.SetActive(true);
        if (mode == AdCardMode.Auto && elapsed >= own) End(Ending.Close);
    }

    private void SyncBanner(GameObject? panel, BannerAd? view, ref BannerAd? shown, Text? title, Text? line)
    {
        if (panel == null) return;
        bool visible = view is { IsVisible: true, IsDestroyed: false };
        if (!visible)
        {
            if (panel.activeSelf) panel.SetActive(false);
            shown = null;
            return;
        }
        if (view != shown)
        {
            shown = view;
            _creative = titles.Length == 0 ? 0 : (_creative + 1) % titles.Length;
            Set(title, Pick(titles));
            Set(line, Pick(lines));
            if (bannerChip != null && colors.Length > 0) bannerChip.color = colors[_creative % colors.Length];
            if (panel == bigBanner)
                for (int i = 0; i < bigBannerArt.Count; i++) bigBannerArt[i].SetActive(i == _creative % bigBannerArt.Count);
            Place(panel, view!.Position);
        }
        if (!panel.activeSelf) panel.SetActive(true);
    }

    private static void Place(GameObject panel, NetPosition position)
    {
        var rt = panel.GetComponent<RectTransform>();
        if (rt == null) return;
        var anchor = position switch
        {
            NetPosition.Top => new Vector2(0.5f, 1f),
            NetPosition.Bottom => new Vector2(0.5f, 0f),
            NetPosition.TopLeft => new Vector2(0f, 1f),
            NetPosition.TopRight => new Vector2(1f, 1f),
            NetPosition.BottomLeft => new Vector2(0f, 0f),
            NetPosition.BottomRight => new Vector2(1f, 0f),
            _ => new Vector2(0.5f, 0.5f),
        };
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = Vector2.Zero;
    }

    private string Pick(string[] from) => from.Length == 0 ? "" : from[_creative % from.Length];

    private static void Set(Text? t, string value)
    {
        if (t != null) t.text = value;
    }
}
