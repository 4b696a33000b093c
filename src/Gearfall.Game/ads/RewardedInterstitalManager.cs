/*
 * Loads a rewarded-interstitial ad once AdMobManager reports itself initialised, holds it in _ad
 * and hands it to the ad network on ShowRewardedInterstitialAd. Start begins the wait, and the
 * request's OnLoaded fills _ad; a failed load moves on to the next unit ID. Showing turns the
 * app-open switch off, and closing or failing to present queues a reload and Lateee, which calls
 * AllowAgain three seconds later. The instance is kept in a static field, and a duplicate destroys
 * its object in Awake.
 */
using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Platform.Ads;

namespace Gearfall.Game;

/// <summary>
/// Keeps one rewarded-interstitial ad loaded as the stand-in when no rewarded video is: the revive offer and the
/// multiplied reward call it from their rewarded video's failure action. Unlike the rewarded video, its success
/// action runs as the ad is shown, not when the reward is earned.
/// </summary>
public class RewardedInterstitalManager : Behaviour
{
    /// <summary>The ad network's own test unit for rewarded-interstitial ads.</summary>
    public const string TestRewardedInterstitialID = "test/rewarded-interstitial";

    private static RewardedInterstitalManager? instance;
    public static RewardedInterstitalManager? Instance => instance;

    public bool TestAds;
    public string[] RewardedInterstitialID = [];
    public FullScreenAd? _ad;
    public Text? _txtStatus;
    /// <summary>
    /// Turns true only when the network reports the ad opened, not when a show is requested.
    /// </summary>
    private volatile bool isShowingAd;
    private volatile int RewardedIndex;

    public bool IsAdAvailable => _ad != null;
    public bool IsShowingAd => isShowingAd;
    public int Index => RewardedIndex;

    private AdNetwork? Network => World.TryGetService<AdNetwork>();

    public override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnEnable()
    {
        if (TestAds) RewardedInterstitialID = [TestRewardedInterstitialID];
    }

    public override void Start()
    {
        // A duplicate leaves Awake without becoming the instance; this keeps it from loading an ad
        // of its own.
        if (instance != this) return;
        // Loads made before the SDK is ready are refused and only a dismissal reloads, so the first waits for it.
        StartCoroutine(LoadWhenReady());
    }

    private IEnumerator LoadWhenReady()
    {
        // The pattern is also false while sharedManager is null, so the wait covers a manager that
        // does not exist yet.
        yield return new WaitUntil(() => AdMobManager.sharedManager is { IsInitialized: true });
        LoadRewardedInterstitial();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void ResetInstance() => instance = null;

    private void OnFrame(Action work, string what) => World.MainThread.Post(work, "RewardedInterstitalManager." + what);

    public bool CheckIFAdISAVAILABLE() => IsAdAvailable;

    public void LoadRewardedInterstitial()
    {
        Log.Info("Runnign LoadRewardedInterstitial");
        var net = Network;
        if (net == null || RewardedInterstitialID.Length == 0) return;
        // The index is capped at the last ID because OnEnable can shrink the list: index 2 with
        // one test ID left requests element 0.
        var request = net.CreateRewardedInterstitial(RewardedInterstitialID[Math.Min(RewardedIndex, RewardedInterstitialID.Length - 1)]);
        request.OnLoaded += () =>
        {
            World.Log.Info("AdLoaded Successfully");
            _ad = request;
        };
        request.OnFailedToLoad += LoadFailed;
        net.LoadRewardedInterstitial(request, null);
    }

    /// <summary>
    /// Steps to the next ID and queues another load until the last ID has failed: with three IDs
    /// the index goes 0, 1, 2, and a failure at 2 queues nothing. The index is not reset here, so
    /// later loads start from the ID reached.
    /// </summary>
    private void LoadFailed(AdError error)
    {
        World.Log.Info("Failed to load the ad. (reason: " + error.Message + ")");
        if (RewardedIndex < RewardedInterstitialID.Length - 1)
        {
            RewardedIndex++;
            OnFrame(LoadRewardedInterstitial, nameof(LoadRewardedInterstitial));
        }
    }

    public void ShowRewardedInterstitialAd(Action? success, Action? failure)
    {
        var shown = _ad;
        if (shown == null)
        {
            failure?.Invoke();
            Log.Info("SHOW UI(POPUP) OF VIDEO NOT AVAILABLE");
            if (_txtStatus != null) _txtStatus.text = "Rewarded Interstitial : SHOW UI(POPUP) OF VIDEO NOT AVAILABLE";
            return;
        }
        // While an ad is on screen, neither success nor failure is called.
        if (isShowingAd)
        {
            Log.Info("IsAdAvailable: True");
            return;
        }
        AppOpenAdManager._bShowOpenAppNow = false;
        Log.Info("Functions Registered");
        shown.OnClosed += () => Dismissed(shown);
        shown.OnOpened += Presented;
        shown.OnFailedToShow += e => FailedToPresent(shown, e);
        shown.OnEarnedReward += _ => EarnedReward();
        Log.Info("Show Ad Successfully Called");
        success?.Invoke();
        // An exception from the show call takes the same route as OnFailedToShow, so the reload
        // and the app-open switch are handled either way.
        try { Network?.ShowRewardedInterstitial(shown); }
        catch (Exception e) { FailedToPresent(shown, new AdError(0, e.Message)); }
        LoadRewardedInterstitial();
        Log.Info("Showing Rewarded Interstital ad");
    }

    private void Presented()
    {
        isShowingAd = true;
        World.Log.Info("Displayed Rewarded Interstitial ad");
    }

    private void Dismissed(FullScreenAd shown)
    {
        isShowingAd = false;
        _ad = null;
        OnFrame(LoadRewardedInterstitial, nameof(LoadRewardedInterstitial));
        OnFrame(() => Invoke(nameof(Lateee), 3f), nameof(Lateee));
        World.Log.Info("Closed rewarded ad");
    }

    // Left as it was, a failed presentation would keep the spent ad and the app-open switch off for good.
    private void FailedToPresent(FullScreenAd shown, AdError error)
    {
        isShowingAd = false;
        // The load started right after the show call may already have put a newer ad in _ad; only
        // the spent one is dropped.
        if (_ad == shown) _ad = null;
        OnFrame(LoadRewardedInterstitial, nameof(LoadRewardedInterstitial));
        OnFrame(() => Invoke(nameof(Lateee), 3f), nameof(Lateee));
        World.Log.Info("Failed to present the ad (reason: " + error.Message + ")");
    }

    private void EarnedReward()
    {
        OnFrame(() => { if (_txtStatus != null) _txtStatus.text = "Rewarded Interstitial : IMPLEMENT YOUR REWARD HERE"; }, "status");
        World.Log.Info("IMPLEMENT YOUR REWARD HERE");
    }

    public void Lateee() => AppOpenAdManager.AllowAgain(World);
}
