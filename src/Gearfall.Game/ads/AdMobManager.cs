/*
 * Runs one interstitial, one banner, one large banner and one rewarded video through the same
 * cycle. A fresh load starts its identifier list at 0, the Drop method detaches and destroys the
 * former ad, the Start method creates, subscribes and requests the new one, and a failed load
 * posts a retry with the next index. Loads and shows return early until the callback of
 * initializeAds has set isInitialized. A rewarded show stores the success action and the scene
 * count, the earned event raises isRewarded, and Update then pays and asks for the next video.
 */
using Gearfall.Engine;
using Gearfall.Platform.Ads;
using NetPosition = Gearfall.Platform.Ads.AdPosition;
using NetSize = Gearfall.Platform.Ads.AdSize;

namespace Gearfall.Game;

/// <summary>
/// The ad network manager: initialises the ad SDK, loads banners, large banners, interstitials and rewarded
/// videos from ordered identifier lists (the next identifier when a load fails), shows them on request and
/// turns the SDK's events into flags.
///
/// The SDK raises its events on its own thread. Those handlers only set flags and log; every load, retry and
/// delayed call they ask for is posted to the frame loop, and the rewarded success action runs in the next
/// frame's Update, so callers may change scene objects, the time scale and the store in it.
/// </summary>
public class AdMobManager : Behaviour
{
    public const string TAG = "Orvo Plugin:: AdMobManager:: ";

    /// <summary>
    /// Claimed in Awake and released in OnDestroy. While it is null, log drops its messages.
    /// </summary>
    public static AdMobManager? adManager;

    /// <summary>
    /// Each list is tried in order, one identifier per attempt: three entries give attempts 0, 1
    /// and 2. With an empty list a fresh load logs and stops before it touches the current ad.
    /// </summary>
    public string[] interID = [];
    public string[] bannerID = [];
    public string[] BigBannerID = [];
    public string[] rewardedID = [];

    /// <summary>Success action of the rewarded video last shown; used at most once.</summary>
    public Action? RewardHandle;

    /// <summary>
    /// The current ad of each kind, null once dropped. Posted retries compare these references with
    /// the ad that failed, so every replacement must go through the fields.
    /// </summary>
    public FullScreenAd? interstitial;
    public BannerAd? bannerView;
    public BannerAd? largeBannerView;
    public FullScreenAd? rewardedAd;

    public bool consent;

    // Written on the SDK's thread, read on the frame loop.
    private volatile bool isInitialized, isRewarded;
    /// <summary>
    /// Each flag stays true through the retries, not just one attempt. It falls when an ad loads,
    /// when the last identifier fails or, for the banners, on a hide; until then fresh loads of
    /// that kind are turned away.
    /// </summary>
    private volatile bool isInterLoading, isBannerLoading, isBigBannerLoading, isRewardedLoading;
    /// <summary>
    /// Position in the matching identifier list. The failure handler advances it and a fresh load
    /// puts it back to 0; the overloads taking an index leave it alone.
    /// </summary>
    private volatile int interIndex, bannerIndex, BigBannerIndex, rewardedIndex;

    /// <summary>
    /// The placement last accepted by a fresh load. It is kept in fields because a retry passes
    /// only an index and must rebuild the banner at the same size and position.
    /// </summary>
    public NetSize bannerAdSize = NetSize.Banner;
    public NetPosition bannerAdPosition = NetPosition.Top;
    public NetSize largeBannerAdSize = NetSize.MediumRectangle;
    public NetPosition largeBannerAdPosition = NetPosition.TopLeft;

    private AdNetwork? _network;
    // The scene the rewarded video was shown in: a reward that arrives after a scene load has no one to pay.
    private int _rewardScene = -1;

    public bool IsInitialized => isInitialized;
    /// <summary>
    /// True from the earned event until Update delivers the reward or the next ShowRewardedAd call
    /// discards it.
    /// </summary>
    public bool IsRewardPending => isRewarded;
    public bool IsInterLoading => isInterLoading;
    public bool IsBannerLoading => isBannerLoading;
    public bool IsBigBannerLoading => isBigBannerLoading;
    public bool IsRewardedLoading => isRewardedLoading;
    public int InterIndex => interIndex;
    public int BannerIndex => bannerIndex;
    public int LargeBannerIndex => BigBannerIndex;
    public int RewardedIndex => rewardedIndex;

    /// <summary>The single manager (it takes the place when its object wakes).</summary>
    public static AdMobManager? sharedManager => adManager;

    /// <summary>The network this world's SDK stand-in is; null in a build without ads.</summary>
    public AdNetwork? Network => _network ??= World.TryGetService<AdNetwork>();

    public override void Awake()
    {
        // A destroyed manager still held in the static does not block a new one from taking over.
        if (adManager != null && adManager != this && !adManager.IsDestroyed)
        {
            // The duplicate removes its whole object and leaves before it claims the static, so
            // the first manager keeps its ads and flags.
            Destroy(gameObject);
            return;
        }
        adManager = this;
        // The ads, their handlers and the loading flags have to outlive a scene change, since SDK
        // events may arrive after it.
        DontDestroyOnLoad(gameObject);
        World.Screen.SleepTimeout = -1;
    }

    public override void OnDestroy()
    {
        // A duplicate destroyed by Awake comes through here too; the comparison keeps it from
        // clearing the real manager's place.
        if (adManager == this) adManager = null;
    }

    /// <summary>Engine log with the manager's tag; safe from any thread.</summary>
    public static void log(string message) => adManager?.World.Log.Info(TAG + message);

    /// <summary>
    /// Worked out at each request: consent true gives "0", false gives "1". A changed consent
    /// therefore reaches later loads, not ads already requested.
    /// </summary>
    private string Npa => consent ? "0" : "1";

    private void OnFrame(Action work, string what) => World.MainThread.Post(work, "AdMobManager." + what);

    /// <summary>
    /// Two hops: the SDK's thread first posts to the frame loop, and there Invoke starts the delay
    /// of 3. Invoke finds its target by name, so Lateee must keep a matching signature.
    /// </summary>
    private void ScheduleLateee() => OnFrame(() => Invoke(nameof(Lateee), 3f), nameof(Lateee));

    /// <summary>
    /// Counterpart of the opened handlers, which set _bShowOpenAppNow to false while a full-screen
    /// ad is up.
    /// </summary>
    public void Lateee() => AppOpenAdManager.AllowAgain(World);

    // ------------------------------------------------------------------ initialisation

    public void initializeAds(bool consent, Action? completion)
    {
        log("InitializationCalling");
        this.consent = consent;
        var net = Network;
        // Without a network the completion action is not called and isInitialized stays false, so
        // later loads and shows end at their first check.
        if (net == null) return;
        net.Initialize(() =>
        {
            log("Initialization Successful");
            // Set before the work below is posted, because both loads return at once while it is
            // false.
            isInitialized = true;
            OnFrame(() =>
            {
                // Interstitial and rewarded video are requested ahead of need; banners wait for a
                // show request. The completion action follows the two load calls and does not mean
                // that an ad is ready.
                LoadInterstitialAd();
                LoadRewardedAd();
                completion?.Invoke();
            }, "initialised");
        });
    }

    // ------------------------------------------------------------------ interstitial

    public void LoadInterstitialAd()
    {
        if (!isInitialized) { log("InterstitialLoad! AdMob is Not Initialized yet."); return; }
        // Also true between a failure and its posted retry, so a call in that gap cannot send the
        // list back to 0.
        if (isInterLoading) return;
        // The one on screen keeps its handlers: dropped now, its close would never reload nor free app-open ads.
        if (interstitial is { IsShowing: true }) return;
        if (interID.Length == 0) { log("InterstitialLoad! no interstitial ad-unit identifiers are set."); return; }
        try
        {
            DropInterstitial();
            // Reset before the request starts, since a failure event advances this index from
            // whatever it holds.
            interIndex = 0;
            StartInterstitial(0);
        }
        catch (Exception e) { log("InterstitialAd Load Failed with errorr: " + e.Message); }
    }

    /// <summary>
    /// One attempt at a given index, used by the retry. It skips the loading check because the flag
    /// is still true then, and an index outside the list ends in the catch as a log line.
    /// </summary>
    public void LoadInterstitialAd(int index)
    {
        if (!isInitialized) { log("InterstitialLoad! AdMob is Not Initialized yet."); return; }
        try
        {
            DropInterstitial();
            StartInterstitial(index);
        }
        catch (Exception e) { log("InterstitialAd Load Failed with errorr: " + e.Message); }
    }

    private void StartInterstitial(int index)
    {
        // Callers have checked isInitialized, which only a network's own callback sets, so Network
        // is not null here.
        var net = Network!;
        var ad = net.CreateInterstitial(interID[index]);
        ad.OnLoaded += HandleInterstitialAdLoaded;
        ad.OnFailedToLoad += HandleFailedToReceiveInterstitialAd;
        ad.OnOpened += HandleInterstitialAdOpened;
        ad.OnClosed += HandleInterstitialAdClosed;
        // Stored before the load is requested: a failure event reads this field to learn which ad
        // its retry belongs to.
        interstitial = ad;
        isInterLoading = true;
        net.LoadInterstitial(ad, Npa);
    }

    /// <summary>
    /// Handlers come off before the ad is destroyed, so a late event of the old ad cannot change
    /// the flags of its successor. The loading flag is left for the caller or the next start to
    /// set.
    /// </summary>
    private void DropInterstitial()
    {
        var ad = interstitial;
        if (ad == null) return;
        ad.OnLoaded -= HandleInterstitialAdLoaded;
        ad.OnFailedToLoad -= HandleFailedToReceiveInterstitialAd;
        ad.OnOpened -= HandleInterstitialAdOpened;
        ad.OnClosed -= HandleInterstitialAdClosed;
        Network?.Destroy(ad);
        interstitial = null;
    }

    private void HandleInterstitialAdLoaded()
    {
        isInterLoading = false;
        log("HandleInterstitialAdLoaded event received");
    }

    private void HandleFailedToReceiveInterstitialAd(AdError error)
    {
        var failed = interstitial;
        // With three identifiers, a failure at 0 or 1 moves on to 1 or 2 and keeps the loading
        // flag up; a failure at 2 ends the round, and the next fresh load begins at 0 again.
        if (interIndex < interID.Length - 1)
        {
            int next = ++interIndex;
            // A newer load or a hide may have replaced the ad meanwhile: the retry is for this one only.
            OnFrame(() => { if (interstitial == failed) LoadInterstitialAd(next); }, "interstitial retry");
        }
        else isInterLoading = false;
        log("HandleFailedToReceiveInterstitialAd event received with message: " + error.Message);
    }

    private void HandleInterstitialAdOpened()
    {
        // Holds app-open ads back while the interstitial is up; the close handler schedules their
        // release.
        AppOpenAdManager._bShowOpenAppNow = false;
        log("HandleInterstitialAdOpened event received");
    }

    private void HandleInterstitialAdClosed()
    {
        // As an Action this binds to the overload without parameters, so the reload after a close
        // starts from the first identifier.
        OnFrame(LoadInterstitialAd, nameof(LoadInterstitialAd));
        ScheduleLateee();
        log("HandleInterstitialAdClosed event received");
    }

    /// <summary>
    /// A check with a side effect: a false answer after initialisation also asks for a load, which
    /// does nothing if one is already running.
    /// </summary>
    public bool isInterstitialAdAvailable()
    {
        if (!isInitialized) { log("isInterstitialAvailable! AdMob is Not Initialized yet."); return false; }
        if (interstitial is { IsLoaded: true }) return true;
        LoadInterstitialAd();
        return false;
    }

    /// <summary>
    /// When no interstitial is ready this only triggers a load. The loaded event does not show it,
    /// so the caller has to ask again.
    /// </summary>
    public void ShowInterstitialAd()
    {
        if (!isInitialized) { log("InterstitialShow! AdMob is Not Initialized yet."); return; }
        try
        {
            if (isInterstitialAdAvailable()) Network!.ShowInterstitial(interstitial!);
        }
        catch (Exception e) { log("InterstitialShow Failed! " + e.Message); }
    }

    // ------------------------------------------------------------------ banners

    public void ShowBannerAd(NetSize size, NetPosition position)
    {
        if (!isInitialized) { log("BannerShow! AdMob is Not Initialized yet."); return; }
        // Showing means building a new banner: the former view is destroyed and requested afresh,
        // not made visible again.
        LoadBannerAd(size, position);
    }

    public void ShowLargeBannerAd(NetSize size, NetPosition position)
    {
        if (!isInitialized) { log("LargeBannerShow! AdMob is Not Initialized yet."); return; }
        LoadLargeBannerAd(size, position);
    }

    public void LoadBannerAd(NetSize size, NetPosition position)
    {
        if (!isInitialized) { log("BannerLoad! AdMob is Not Initialized yet."); return; }
        // A request made while a load runs is ignored together with its size and position.
        if (isBannerLoading) return;
        if (bannerID.Length == 0) { log("BannerLoad! no banner ad-unit identifiers are set."); return; }
        DropBanner();
        bannerIndex = 0;
        bannerAdSize = size;
        bannerAdPosition = position;
        StartBanner(0);
    }

    public void LoadBannerAd(int index)
    {
        if (!isInitialized) { log("BannerLoad! AdMob is Not Initialized yet."); return; }
        DropBanner();
        StartBanner(index);
    }

    private void StartBanner(int index)
    {
        var net = Network!;
        var view = net.CreateBanner(bannerID[index], bannerAdSize, bannerAdPosition);
        view.OnLoaded += HandleBannerAdLoaded;
        view.OnFailedToLoad += HandleFailedToReceiveBannerAd;
        view.OnOpened += HandleBannerAdOpened;
        view.OnClosed += HandleBannerAdClosed;
        bannerView = view;
        isBannerLoading = true;
        net.LoadBanner(view, Npa);
        World.Log.Info("<color=red>===================Banner Request==================</color>");
        // Asked for straight after the request, without waiting for the loaded event. An exception
        // here is only logged; the load goes on, and its events still settle the loading flag.
        try { net.ShowBanner(view); }
        catch (Exception e) { log("BannerShow! " + e.Message); }
    }

    private void DropBanner()
    {
        var view = bannerView;
        if (view == null) return;
        view.OnLoaded -= HandleBannerAdLoaded;
        view.OnFailedToLoad -= HandleFailedToReceiveBannerAd;
        view.OnOpened -= HandleBannerAdOpened;
        view.OnClosed -= HandleBannerAdClosed;
        Network?.DestroyBanner(view);
        bannerView = null;
    }

    /// <summary>
    /// Hiding destroys the view. A retry already posted for it then finds bannerView null, no
    /// longer the failed view, and does nothing.
    /// </summary>
    public void HideBannerAd()
    {
        if (!isInitialized || bannerView == null) return;
        DropBanner();
        // The destroyed view's handlers would have ended its load; without this the kind never loads again.
        isBannerLoading = false;
    }

    private void HandleBannerAdLoaded()
    {
        isBannerLoading = false;
        log("HandleBannerAdLoaded event received");
    }

    private void HandleFailedToReceiveBannerAd(AdError error)
    {
        // Captured when the event arrives and compared later on the frame loop, so a hide or a
        // newer banner in between cancels the retry.
        var failed = bannerView;
        if (bannerIndex < bannerID.Length - 1)
        {
            int next = ++bannerIndex;
            OnFrame(() => { if (bannerView == failed) LoadBannerAd(next); }, "banner retry");
        }
        else isBannerLoading = false;
        log("HandleFailedToReceiveBannerAd event received with message: " + error.Message);
    }

    private void HandleBannerAdOpened() => log("HandleBannerAdOpened event received");
    private void HandleBannerAdClosed() => log("HandleBannerAdClosed event received");

    /// <summary>
    /// Repeats the banner cycle with its own list, index, flag and view, so the two kinds can load
    /// side by side and hiding one leaves the other alone.
    /// </summary>
    public void LoadLargeBannerAd(NetSize size, NetPosition position)
    {
        if (!isInitialized) { log("LargeBannerLoad! AdMob is Not Initialized yet."); return; }
        if (isBigBannerLoading) return;
        if (BigBannerID.Length == 0) { log("LargeBannerLoad! no large banner ad-unit identifiers are set."); return; }
        DropLargeBanner();
        BigBannerIndex = 0;
        largeBannerAdSize = size;
        largeBannerAdPosition = position;
        StartLargeBanner(0);
    }

    /// <summary>
    /// Retry step: size and position come from the fields that the last fresh load filled.
    /// </summary>
    public void LoadLargeBannerAd(int index)
    {
        if (!isInitialized) { log("LargeBannerLoad! AdMob is Not Initialized yet."); return; }
        DropLargeBanner();
        StartLargeBanner(index);
    }

    private void StartLargeBanner(int index)
    {
        var net = Network!;
        var view = net.CreateBanner(BigBannerID[index], largeBannerAdSize, largeBannerAdPosition);
        view.OnLoaded += HandleLargeBannerAdLoaded;
        view.OnFailedToLoad += HandleFailedToReceiveLargeBannerAd;
        view.OnOpened += HandleLargeBannerAdOpened;
        view.OnClosed += HandleLargeBannerAdClosed;
        largeBannerView = view;
        isBigBannerLoading = true;
        net.LoadBanner(view, Npa);
        World.Log.Info("<color=red>===================Large Rectangele Banner Request==================</color>");
        try { net.ShowBanner(view); }
        catch (Exception e) { log("LargebannerShow! " + e.Message); }
    }

    private void DropLargeBanner()
    {
        var view = largeBannerView;
        if (view == null) return;
        view.OnLoaded -= HandleLargeBannerAdLoaded;
        view.OnFailedToLoad -= HandleFailedToReceiveLargeBannerAd;
        view.OnOpened -= HandleLargeBannerAdOpened;
        view.OnClosed -= HandleLargeBannerAdClosed;
        Network?.DestroyBanner(view);
        largeBannerView = null;
    }

    public void HideLargeBannerAd()
    {
        if (!isInitialized || largeBannerView == null) return;
        DropLargeBanner();
        // Needed because the drop detached the handlers that would have lowered the flag, and a
        // raised flag blocks fresh loads.
        isBigBannerLoading = false;
    }

    private void HandleLargeBannerAdLoaded()
    {
        isBigBannerLoading = false;
        log("HandleLargeBannerAdLoaded event received");
    }

    private void HandleFailedToReceiveLargeBannerAd(AdError error)
    {
        var failed = largeBannerView;
        // With two identifiers, a failure at 0 gives 0 < 1 and retries at 1; a failure at 1 gives
        // 1 < 1, which is false, and ends the loading.
        if (BigBannerIndex < BigBannerID.Length - 1)
        {
            int next = ++BigBannerIndex;
            OnFrame(() => { if (largeBannerView == failed) LoadLargeBannerAd(next); }, "large banner retry");
        }
        else isBigBannerLoading = false;
        log("HandleFailedToReceiveLargeBannerAd event received with message: " + error.Message);
    }

    private void HandleLargeBannerAdOpened() => log("HandleLargeBannerAdOpened event received");
    private void HandleLargeBannerAdClosed() => log("HandleLargeBannerAdClosed event received");

    // ------------------------------------------------------------------ rewarded video

    public void LoadRewardedAd()
    {
        if (!isInitialized) { log("RewardedLoad! AdMob is Not Initialized yet."); return; }
        // Stays true across retries, so repeated availability checks join the running round and do
        // not restart it.
        if (isRewardedLoading) return;
        // The video on screen keeps its handlers until it ends, or its reward would be lost; its end reloads.
        if (rewardedAd is { IsShowing: true }) return;
        if (rewardedID.Length == 0) { log("RewardedLoad! no rewarded ad-unit identifiers are set."); return; }
        DropRewarded();
        rewardedIndex = 0;
        StartRewarded(0);
    }

    public void LoadRewardedAd(int index)
    {
        if (!isInitialized) { log("RewardedLoad! AdMob is Not Initialized yet."); return; }
        DropRewarded();
        StartRewarded(index);
    }

    private void StartRewarded(int index)
    {
        var net = Network!;
        var ad = net.CreateRewarded(rewardedID[index]);
        ad.OnLoaded += HandleRewardedAdLoaded;
        ad.OnFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnOpened += HandleRewardedAdOpening;
        ad.OnFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnEarnedReward += HandleUserEarnedReward;
        ad.OnClosed += HandleRewardedAdClosed;
        rewardedAd = ad;
        isRewardedLoading = true;
        net.LoadRewarded(ad, Npa);
    }

    /// <summary>
    /// Also detaches the earned-reward handler, so a dropped video can no longer raise isRewarded.
    /// </summary>
    private void DropRewarded()
    {
        var ad = rewardedAd;
        if (ad == null) return;
        ad.OnLoaded -= HandleRewardedAdLoaded;
        ad.OnFailedToLoad -= HandleRewardedAdFailedToLoad;
        ad.OnOpened -= HandleRewardedAdOpening;
        ad.OnFailedToShow -= HandleRewardedAdFailedToShow;
        ad.OnEarnedReward -= HandleUserEarnedReward;
        ad.OnClosed -= HandleRewardedAdClosed;
        Network?.Destroy(ad);
        rewardedAd = null;
    }

    private void HandleRewardedAdLoaded()
    {
        isRewardedLoading = false;
        World.Log.Info("HandleRewardedAdLoaded");
        log("HandleRewardedAdLoaded event received");
    }

    private void HandleRewardedAdFailedToLoad(AdError error)
    {
        var failed = rewardedAd;
        if (rewardedIndex < rewardedID.Length - 1)
        {
            int next = ++rewardedIndex;
            OnFrame(() => { if (rewardedAd == failed) LoadRewardedAd(next); }, "rewarded retry");
        }
        else isRewardedLoading = false;
        log("HandleRewardedAdFailedToLoad event received with message: " + error.Message);
        World.Log.Info("rewarded ad failed");
        // Posted after every failed attempt, including those that go on to another identifier, and
        // skipped when no AdsWrapper exists.
        OnFrame(() => AdsWrapper.Instance?.RewardedAdNotAvailable(), nameof(AdsWrapper.RewardedAdNotAvailable));
        ScheduleLateee();
    }

    private void HandleRewardedAdOpening()
    {
        World.Log.Info("HandleRewardedAdOpening");
        AppOpenAdManager._bShowOpenAppNow = false;
        log("HandleRewardedAdOpening event received");
    }

    private void HandleRewardedAdFailedToShow(AdError error)
    {
        World.Log.Info("HandleRewardedAdFailedToShow");
        OnFrame(() => AdsWrapper.Instance?.RewardedAdNotAvailable(), nameof(AdsWrapper.RewardedAdNotAvailable));
        // The opening handler may already have blocked app-open ads, so a failed show has to
        // schedule their release as a close does.
        ScheduleLateee();
        log("HandleRewardedAdFailedToShow event received with message: " + error.Message);
    }

    private void HandleUserEarnedReward(AdReward reward)
    {
        // Only a flag, as this is the SDK's thread. The reward's contents are not read: what the
        // player gets is decided by the stored success action.
        isRewarded = true;
        log("HandleRewardedAdRewarded event received");
    }

    /// <summary>
    /// Closing says nothing about the reward. Without an earned event isRewarded stays false, and
    /// Update pays nothing for a video closed early.
    /// </summary>
    private void HandleRewardedAdClosed()
    {
        ScheduleLateee();
        log("HandleRewardedAdClosed event received");
    }

    public bool isRewardedAdAvailable()
    {
        if (!isInitialized) { log("RewaredAvailable! AdMob is Not Initialized yet."); return false; }
        if (rewardedAd is { IsLoaded: true }) return true;
        LoadRewardedAd();
        return false;
    }

    public void ShowRewardedAd(Action? success, Action? failure)
    {
        // Discards an earned but undelivered reward, which Update would otherwise pay to the
        // success action stored below.
        isRewarded = false;
        if (!isInitialized) { log("RewardedShow! AdMob is Not Initialized yet."); return; }
        try
        {
            if (isRewardedAdAvailable())
            {
                // Action and scene count are stored before the show call, so they are in place
                // however soon the earned event arrives.
                RewardHandle = success;
                _rewardScene = World.Scenes.LoadCount;
                Network!.ShowRewarded(rewardedAd!);
            }
            else
            {
                // Runs at once, inside this call. The availability check above has already asked
                // for a load, so a later attempt may succeed.
                failure?.Invoke();
                AdsWrapper.Instance?.RewardedAdNotAvailable();
            }
        }
        catch (Exception e) { log("RewardedVideoShow! " + e.Message); }
    }

    // ------------------------------------------------------------------ reward delivery

    public override void Update()
    {
        if (!isRewarded) return;
        log("Giving Reward");
        isRewarded = false;
        // Taken into a local so that the field can be emptied first: if the action itself shows
        // another video, the new RewardHandle it stores survives.
        var handle = RewardHandle;
        // One reward, one payment: a second reward event can never pay the same handle again.
        RewardHandle = null;
        if (handle != null)
        {
            if (IsOwnerGone(handle)) log("Reward dropped: the scene that asked for it has gone.");
            else handle();
        }
        // Reached whether the reward was paid, dropped or had no action. The load itself declines
        // while a video is loading or still on screen.
        LoadRewardedAd();
    }

    /// <summary>
    /// Shown at load count 4 and earned at 5, the reward is dropped. Within the same scene the
    /// second test catches an action bound directly to a destroyed component; for a static method
    /// or a lambda with captured locals Target is no component, and only the count decides.
    /// </summary>
    private bool IsOwnerGone(Action handle) =>
        World.Scenes.LoadCount != _rewardScene || (handle.Target is Component { IsDestroyed: true });
}
