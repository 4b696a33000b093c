/*
 * Routes ad requests from the game's screens to the ad managers and keeps the little state needed
 * to take a banner down and put it back later. Banner calls land on AdsWrapper, which runs the
 * timed steps and remembers the kind, size and position last shown. It then calls the static
 * OrvoAdsManager, which forwards to AdMobManager.sharedManager if there is one. Rewarded
 * interstitials go to RewardedInterstitalManager instead. Awake has to register the instance
 * before Start initialises the ads, and HideCurrentBanner has to run before
 * ShowPreviousCurrentBanner, which reads what it recorded.
 */
using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.UI;
using NetPosition = Gearfall.Platform.Ads.AdPosition;
using NetSize = Gearfall.Platform.Ads.AdSize;

namespace Gearfall.Game;

/// <summary>
/// The ad facade: the one door the game's screens ask for ads through (<see cref="AdGuard.Facade"/>). It starts
/// the ad service with the stored consent answer and turns each banner request into hide-then-show steps on
/// short real-time delays, so both banner kinds are gone before the new one is asked for, also while the game
/// is paused.
/// </summary>
public class AdsWrapper : Behaviour, IAdFacade
{
    public enum CurrentBanner { Nothing = 0, Smart = 1, Big = 2 }

    /// <summary>The store key of the consent answer.</summary>
    public static readonly string ConsentValue = StoreKeys.SetConsent;

    private static AdsWrapper? instance;
    public static AdsWrapper? Instance => instance;

    public Text? _txtStatus;
    /// <summary>
    /// When false, ShowPreviousCurrentBanner only logs and the hidden banner stays hidden.
    /// </summary>
    public bool RespawnPreviousBanner = true;

    /// <summary>
    /// Changes to Smart or Big only when the delayed show step runs, so it reads Nothing during the
    /// wait after a request.
    /// </summary>
    public CurrentBanner _currentBanner = CurrentBanner.Nothing;
    public CurrentBanner _previousBanner = CurrentBanner.Nothing;
    /// <summary>
    /// Size and position of the last banner shown, shared by both kinds. Hiding leaves them alone,
    /// so a later restore can reuse them.
    /// </summary>
    public NetSize _prevoisAdSize = NetSize.Banner;
    public NetPosition _prevoisAdPos = NetPosition.Top;

    public override void Awake()
    {
        // A later copy destroys its own object and leaves the registered one in place. An instance
        // already marked destroyed doesn't count, so a new one can take over.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        AdGuard.Facade = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        // A copy turned away in Awake must not initialise the ads a second time.
        if (instance != this) return;
        // Only a stored 1 counts as consent; a missing key reads as 0 and so as no.
        bool consent = Store.GetInt(ConsentValue, 0) == 1;
        OrvoAdsManager.InitializeAds(consent, () => Log.Info("Initialized with consent : " + Store.GetInt(ConsentValue, 0)));
    }

    public override void OnDestroy()
    {
        // A rejected copy also ends up here, and it must not clear the registration of the live
        // instance.
        if (instance != this) return;
        instance = null;
        if (AdGuard.Facade == this) AdGuard.Facade = null;
    }

    /// <summary>Forgets the single facade (an application start).</summary>
    public static void ResetInstance() => instance = null;

    // ------------------------------------------------------------------ banners

    public void ShowBanner(NetSize size, NetPosition position)
    {
        HideAllBanner();
        // The wait must outlast the 0.05 s step in HideAllBanner. The small banner goes at 0 s,
        // the big one at 0.05 s, and the new one is requested at 0.11 s. With a shorter wait, the
        // late HideBigBanner would set _currentBanner back to Nothing after the show.
        StartCoroutine(WaitForSecondsAndExecuteRealTime(0.11f, () =>
        {
            OrvoAdsManager.ShowBannerAd(size, position);
            _currentBanner = CurrentBanner.Smart;
            _prevoisAdSize = size;
            _prevoisAdPos = position;
        }));
    }

    public void ShowBigBanner(NetSize size, NetPosition position)
    {
        HideAllBanner();
        StartCoroutine(WaitForSecondsAndExecuteRealTime(0.2f, () =>
        {
            OrvoAdsManager.ShowRectBanner(size, position);
            _currentBanner = CurrentBanner.Big;
            _prevoisAdSize = size;
            _prevoisAdPos = position;
        }));
    }

    public void HideBanner()
    {
        OrvoAdsManager.HideBannerAd();
        _currentBanner = CurrentBanner.Nothing;
    }

    public void HideBigBanner()
    {
        OrvoAdsManager.HideLargeBanner();
        _currentBanner = CurrentBanner.Nothing;
    }

    public void HideAllBanner()
    {
        HideBanner();
        // The big banner goes 0.05 s later than the small one, so callers that show something next
        // have to wait longer than that.
        StartCoroutine(WaitForSecondsAndExecuteRealTime(0.05f, HideBigBanner));
        _currentBanner = CurrentBanner.Nothing;
    }

    public void ShowInterstitial() => OrvoAdsManager.ShowInterstitialAd();

    public void HideCurrentBanner()
    {
        switch (_currentBanner)
        {
            // Hides both kinds even though none is recorded, which also covers a banner put up
            // without updating _currentBanner, as ThoraAlagSeCallKAro does.
            case CurrentBanner.Nothing: _previousBanner = CurrentBanner.Nothing; HideAllBanner(); break;
            case CurrentBanner.Smart: _previousBanner = CurrentBanner.Smart; HideBanner(); break;
            case CurrentBanner.Big: _previousBanner = CurrentBanner.Big; HideBigBanner(); break;
        }
        _currentBanner = CurrentBanner.Nothing;
    }

    /// <summary>
    /// Repeats the recorded request through the normal show path. If HideCurrentBanner recorded
    /// Smart with Banner at Top, this calls ShowBanner(Banner, Top) and the banner is requested
    /// 0.11 s later.
    /// </summary>
    public void ShowPreviousCurrentBanner()
    {
        if (RespawnPreviousBanner)
        {
            switch (_previousBanner)
            {
                case CurrentBanner.Nothing: Log.Info("No Ad to show"); break;
                case CurrentBanner.Smart: ShowBanner(_prevoisAdSize, _prevoisAdPos); break;
                case CurrentBanner.Big: ShowBigBanner(_prevoisAdSize, _prevoisAdPos); break;
            }
        }
        Log.Info("we will show their ads again");
    }

    public void RewardedAdNotAvailable() => Log.Info("rewarded ad not available, show UI accordingly");

    public void RewardedAdSuccessCalled()
    {
        Log.Info("RewardedAdSuccessCalled");
        if (_txtStatus != null) _txtStatus.text = "Implement your reward here OR call from here";
    }

    public IEnumerator WaitForSecondsAndExecuteRealTime(float seconds, Action action)
    {
        // Real time keeps running at a time scale of 0, which ConsentScript sets while its
        // question is open; a scaled wait would not finish until the scale rose again.
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    public void TestingBannerButton() => ShowBanner(NetSize.Banner, NetPosition.Top);
    public void TestingBigBannerButton() => ShowBigBanner(NetSize.MediumRectangle, NetPosition.Top);
    public void ThoraAlagSeCallKAro() => OrvoAdsManager.ShowRectBanner(NetSize.MediumRectangle, NetPosition.Top);

    // ------------------------------------------------------------------ what the level and menu screens call

    void IAdFacade.ShowBanner(AdSize size, AdPosition position) => ShowBanner(ToNet(size), ToNet(position));
    void IAdFacade.ShowBigBanner(AdSize size, AdPosition position) => ShowBigBanner(ToNet(size), ToNet(position));

    public void ShowRewardedAd(Action success, Action failure) => OrvoAdsManager.ShowRewardedAd(success, failure);

    public bool isRewardedAdAvailable() => AdMobManager.sharedManager?.isRewardedAdAvailable() ?? false;

    public bool CheckIFAdISAVAILABLE() => RewardedInterstitalManager.Instance?.CheckIFAdISAVAILABLE() ?? false;

    /// <summary>
    /// Without a manager, failure runs at once, inside this call, so the caller still gets an
    /// answer.
    /// </summary>
    public void ShowRewardedInterstitialAd(Action success, Action failure)
    {
        var manager = RewardedInterstitalManager.Instance;
        if (manager != null) manager.ShowRewardedInterstitialAd(success, failure);
        else failure();
    }

    /// <summary>
    /// Only MediumRectangle keeps its own size; any other value becomes Banner. Positions work the
    /// same way, with TopLeft kept and the rest mapped to Top.
    /// </summary>
    private static NetSize ToNet(AdSize size) => size == AdSize.MediumRectangle ? NetSize.MediumRectangle : NetSize.Banner;
    private static NetPosition ToNet(AdPosition position) => position == AdPosition.TopLeft ? NetPosition.TopLeft : NetPosition.Top;
}

/// <summary>
/// The bridge between the facade and the network manager: it logs each request and makes the availability
/// checks that decide whether a full-screen ad is shown at all. Without a network manager every call is a no-op
/// (a rewarded request runs its failure action, as with nothing loaded).
/// </summary>
public static class OrvoAdsManager
{
    public const string TAG = "Orvo Plugin:: OrvoAdsManager:: ";

    /// <summary>
    /// Logs through the network manager's world, or the facade's if there is no manager; with
    /// neither, the message is dropped.
    /// </summary>
    public static void log(string message) =>
        (AdMobManager.sharedManager?.World ?? AdsWrapper.Instance?.World)?.Log.Info(TAG + message);

    /// <summary>
    /// With no network manager, completion is not called.
    /// </summary>
    public static void InitializeAds(bool consent, Action? completion) =>
        AdMobManager.sharedManager?.initializeAds(consent, completion);

    public static void ShowBannerAd(NetSize size, NetPosition position)
    {
        log("ShowBanner Called");
        AdMobManager.sharedManager?.ShowBannerAd(size, position);
    }

    public static void HideBannerAd()
    {
        log("HideBanner Called");
        AdMobManager.sharedManager?.HideBannerAd();
    }

    public static void ShowRectBanner(NetSize size, NetPosition position)
    {
        log("ShowLargeBanner Called");
        AdMobManager.sharedManager?.ShowLargeBannerAd(size, position);
    }

    public static void HideLargeBanner()
    {
        log("HideLargeBanner Called");
        AdMobManager.sharedManager?.HideLargeBannerAd();
    }

    public static void ShowInterstitialAd()
    {
        log("InterstitialAd Called");
        var manager = AdMobManager.sharedManager;
        // With nothing loaded the request ends here, and the caller is not told.
        if (manager != null && manager.isInterstitialAdAvailable()) manager.ShowInterstitialAd();
    }

    public static void ShowRewardedAd(Action success, Action failure)
    {
        log("RewardedAd Called");
        var manager = AdMobManager.sharedManager;
        if (manager == null || !manager.isRewardedAdAvailable())
        {
            failure();
            return;
        }
        manager.ShowRewardedAd(success, failure);
        // Stops AppOpenAdManager from opening its own ad when the player returns from this one.
        AppOpenAdManager._bShowOpenAppNow = false;
    }
}
