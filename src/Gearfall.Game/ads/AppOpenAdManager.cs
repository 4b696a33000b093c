using System.Collections;
using Gearfall.Engine;
using Gearfall.Platform.Ads;

namespace Gearfall.Game;

/// <summary>
/// App-open ads: one as soon as the first ad has loaded after the game starts, then one each time the player
/// comes back to the game, unless another full-screen ad has just been on screen. <see cref="_bShowOpenAppNow"/>
/// is the switch the other ad classes turn off while their own full-screen ads run and back on 3 s after.
/// </summary>
public class AppOpenAdManager : Behaviour
{
    /// <summary>The ad network's own test unit for app-open ads.</summary>
    public const string TestAppOpenID = "test/app-open";

    private static AppOpenAdManager? instance;
    public static AppOpenAdManager? Instance => instance;

    /// <summary>An app-open ad may be shown when the game returns to the foreground. Written from the SDK's thread too.</summary>
    public static volatile bool _bShowOpenAppNow;

    public string[] AppOpenID = [];
    public bool TestAds;
    public bool firstRunOnly = true;

    public FullScreenAd? ad;
    private volatile bool isShowingAd;
    private volatile int appOpenIndex;

    public bool IsAdAvailable => ad != null;
    public bool IsShowingAd => isShowingAd;
    public int AppOpenIndex => appOpenIndex;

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
        if (TestAds) AppOpenID = [TestAppOpenID];
    }

    public override void Start()
    {
        if (instance != this) return;
        // A load asked for before the SDK is ready is refused, and this manager never reloads on its own, so the
        // first load waits for the network manager's initialisation.
        StartCoroutine(LoadWhenReady());
        _bShowOpenAppNow = true;
    }

    private IEnumerator LoadWhenReady()
    {
        yield return new WaitUntil(() => AdMobManager.sharedManager is { IsInitialized: true });
        LoadAd();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void ResetInstance()
    {
        instance = null;
        _bShowOpenAppNow = false;
    }

    public void Debugger(string message) => World.Log.Info("OrvoPlugin:: " + message);

    private void OnFrame(Action work, string what) => World.MainThread.Post(work, "AppOpenAdManager." + what);

    public void LoadAd()
    {
        var net = Network;
        if (net == null || AppOpenID.Length == 0) return;
        string npa = Store.GetInt(StoreKeys.ConsentValue, 0) == 2 ? "0" : "1";
        var request = net.CreateAppOpen(AppOpenID[Math.Min(appOpenIndex, AppOpenID.Length - 1)]);
        request.OnLoaded += () => Loaded(request);
        request.OnFailedToLoad += LoadFailed;
        net.LoadAppOpen(request, npa);
    }

    private void Loaded(FullScreenAd loaded)
    {
        Debugger("AdLoaded Successfully");
        ad = loaded;
        if (firstRunOnly)
        {
            firstRunOnly = false;
            OnFrame(() => StartCoroutine(ShowFirstAfterConsent()), nameof(ShowFirstAfterConsent));
        }
    }

    /// <summary>The ad shown at start-up, not on a return to the game: its card greets rather than welcomes back.</summary>
    public FullScreenAd? StartUpAd { get; private set; }

    // An ad over the privacy question would hide it before the player could answer: the start-up ad waits
    // until the question has been answered, or put off, or was never open.
    private IEnumerator ShowFirstAfterConsent()
    {
        yield return new WaitUntil(() => !ConsentScript.Pending(World));
        StartUpAd = ad;
        ShowAdIfAvailable();
    }

    private void LoadFailed(AdError error)
    {
        Debugger("Failed to load the ad. (reason: " + error.Message + ")");
        if (appOpenIndex < AppOpenID.Length - 1)
        {
            appOpenIndex++;
            OnFrame(LoadAd, nameof(LoadAd));
        }
    }

    public void ShowAdIfAvailable()
    {
        var shown = ad;
        if (shown == null || isShowingAd)
        {
            Debugger("IsAdAvailable: " + (shown != null ? "True" : "False"));
            Debugger("IsAdAvailable: " + (shown != null ? "True" : "False"));
            return;
        }
        Debugger("Functions Registered");
        shown.OnClosed += () => Dismissed(shown);
        shown.OnFailedToShow += e => FailedToPresent(shown, e);
        shown.OnOpened += Presented;
        Debugger("Show Ad Successfully Called");
        try { Network?.ShowAppOpen(shown); }
        catch (Exception e) { FailedToPresent(shown, new AdError(0, e.Message)); }
    }

    private void Dismissed(FullScreenAd shown)
    {
        Debugger("Closed app open ad");
        OnFrame(() => AdsWrapper.Instance?.ShowPreviousCurrentBanner(), "ShowPreviousCurrentBanner");
        isShowingAd = false;
        if (ad == shown) ad = null;
        OnFrame(LoadAd, nameof(LoadAd));
    }

    private void FailedToPresent(FullScreenAd shown, AdError error)
    {
        Debugger("Failed to present the ad (reason: " + error.Message + ")");
        // An ad that fails after it was presented must not leave the manager thinking one is still on screen.
        isShowingAd = false;
        if (ad == shown) ad = null;
        OnFrame(LoadAd, nameof(LoadAd));
    }

    private void Presented()
    {
        isShowingAd = true;
        Debugger("Displayed app open ad");
    }

    public override void OnApplicationPause(bool paused)
    {
        Log.Info("_bShowOpenAppNow : " + (_bShowOpenAppNow ? "True" : "False"));
        // Coming back from our own app-open ad is not a return to the game: showing again would hide the banner
        // the dismissal is about to put back.
        if (!paused && _bShowOpenAppNow && !isShowingAd) Open();
    }

    public void ShowAppOpen()
    {
        if (_bShowOpenAppNow) Open();
    }

    private void Open()
    {
        AdsWrapper.Instance?.HideCurrentBanner();
        LoadAd();
        ShowAdIfAvailable();
        Log.Info("OPENNNNNNNNNN");
    }

    public void Abc() => Invoke(nameof(Lateee), 3f);

    public void Lateee() => AllowAgain(World);

    /// <summary>
    /// The end of a guard time: app-open ads may show again, unless another full-screen ad is on screen now. That
    /// one's own guard runs from its close; letting an earlier ad's guard end now would open an app-open ad the
    /// moment it closes.
    /// </summary>
    public static void AllowAgain(World world)
    {
        if (!world.IsCovered) _bShowOpenAppNow = true;
    }
}
