using System.Collections;
using System.Globalization;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;
using Gearfall.Platform.Cameras;

namespace Gearfall.Game;

/// <summary>
/// The gameplay scene's screens: the start intro, the HUD, the start, brief, tutorial and pause panels,
/// the buttons that leave the level, the result panels with their reward, the revive offer and coin gifts.
/// </summary>
public partial class UIController : Behaviour
{
    public GameObject? InGameUI;
    public GameObject? PausePanel;
    public GameObject? briefPanel;
    public GameObject? levelStartPanel;
    public GameObject? PauseButton;
    public GameObject? MideBriefPanel;
    public GameObject? loading;
    public GameObject? TimerTick;
    public GameObject? TutorialPanel, throttle, airbrakes, tilt;

    /// <summary>Carried state: the tutorial runs once per run of the application.</summary>
    public static bool tut = true;

    public GameObject? fadePanel;
    public GameObject? raceStart;
    public Text? coinstext;
    public int nextlevel;
    public float direction;
    public GameObject? extraTime;
    public GameObject? showCoins;
    public Text? DriftText;
    public GameManagerScript? gm;
    public GameObject? CheckPointUi;
    public CarRotate? cr;
    public GameObject? RewardVideoPOpup;
    public GameObject? VideoNotAvalible;
    /// <summary>The scene's route mover of the helicopter missions; not used by the transport levels.</summary>
    public Behaviour? helicop;
    public GameObject? CameraMain;
    public int levelNo;
    public Text? levelNoText;
    public float t;
    public int score_temp;

    public int LevelCompleteCoinReward;
    public Text? bonusCoinsCollectedText, levelCompleteCoinText, totalCoinsCollectedText;
    /// <summary>Multiplier of the rewarded offer; set by the level content, not shown to other code.</summary>
    internal int rewardFactor = 5;
    public GameObject? LevelCompleteP, LevelFailedP;
    public GameObject? revivePanel;

    /// <summary>Store pages of the two promoted games (settings).</summary>
    public string promoLink1 = "", promoLink2 = "";
    /// <summary>The complete panel's next-level button and the line shown in its place after the last level.</summary>
    public GameObject? nextLevelButton, lastLevelNotice;

    private LevelManager? _levels;

    public int RewardFactor => rewardFactor;

    /// <summary>Sets the offer's multiplier (the level content does this when its level is chosen).</summary>
    public void SetRewardFactor(int factor) => rewardFactor = Math.Max(1, factor);

    // ------------------------------------------------------------ start

    public override void Start()
    {
        World.Audio.ListenerVolume = 1f;
        levelNo = Store.GetInt(StoreKeys.CurrentLevel, 1);
        if (gm == null) gm = FindObjectOfType<GameManagerScript>();
        // In an arena the stored level is the last numbered one chosen, which is not what is being played.
        if (levelNoText != null)
            levelNoText.text = gm is { Ltype: GameManagerScript.LevelType.Stunt } ? "Stunt arena" : "Level No : " + levelNo.ToString(CultureInfo.InvariantCulture);
        cr = gm?.Vehicle?.GetComponent<CarRotate>();
        _levels = FindObjectOfType<LevelManager>();
        StartCoroutine(starting_Kelpaaa(), nameof(starting_Kelpaaa));
        AdGuard.Pass(World)?.HideAllBanner();
        StartCoroutine(ShowSmartBanner(), nameof(ShowSmartBanner));
        // A level that cannot be played shows its problem panel instead; it never started.
        if (_levels == null || _levels.ChosenLevelPlayable()) Report("Started");
    }

    public IEnumerator starting_Kelpaaa()
    {
        if (GameManagerScript.lifeUsed is 1 or 2)
        {
            yield return null;
            SetMenuMusicVolume(0.045f);
            yield break;
        }
        Fade();
        yield return new WaitForSeconds(0.1f);
        LevelVehicle();
        if (CameraMain != null && gm?.Vehicle != null) CameraMain.transform.SetParent(gm.Vehicle.transform, worldPositionStays: true);
        CameraAnimator?.SetBool("firstpose", true);
        yield return new WaitForSeconds(0.1f);
        Fade();
        yield return new WaitForSeconds(0.25f);
        raceStart?.SetActive(true);
        yield return new WaitForSeconds(1.25f);
        Fade();
        yield return new WaitForSeconds(0.1f);
        CameraAnimator?.SetBool("secondpose", true);
        yield return new WaitForSeconds(0.1f);
        Fade();
        yield return new WaitForSeconds(2.5f);
        LevelVehicle();
        HandCameraToDirector();
        yield return new WaitForSeconds(1f);
        raceStart?.SetActive(false);
        InGameUI?.SetActive(true);
        var body = gm?.Vehicle?.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        SetMenuMusicVolume(0.045f);
    }

    /// <summary>Camera and HUD as at the end of the intro (a checkpoint restart skips the intro).</summary>
    public void CheckPointStart()
    {
        HandCameraToDirector();
        raceStart?.SetActive(false);
        InGameUI?.SetActive(true);
    }

    private Animator? CameraAnimator => CameraMain?.GetComponent<Animator>();

    private void HandCameraToDirector()
    {
        if (CameraMain == null) return;
        var animator = CameraMain.GetComponent<Animator>();
        if (animator != null) animator.enabled = false;
        CameraMain.transform.SetParent(null, worldPositionStays: true);
        var director = CameraMain.GetComponent<CameraDirector>();
        if (director != null) director.enabled = true;
    }

    private void LevelVehicle()
    {
        if (gm?.Vehicle != null) gm.Vehicle.transform.rotation = System.Numerics.Quaternion.Identity;
    }

    private void Fade() => fadePanel?.GetComponent<OpenCloseTween>()?.Toggle();

    // ------------------------------------------------------------ start, brief and tutorial panels

    public void StartLevel()
    {
        PlayOwnSound();
        Time.timeScale = 1f;
        InGameUI?.SetActive(true);
        if (tut && TutorialPanel != null) StartCoroutine(Tutorial(), nameof(Tutorial));
        levelStartPanel?.SetActive(false);
    }

    public IEnumerator Tutorial()
    {
        tut = false;
        yield return new WaitForSecondsRealtime(0.5f);
        Time.timeScale = 0f;
        // The hints may open over the countdown, which the frozen game would leave standing behind them: it is
        // hidden while they show and goes on from where it stopped.
        ShowCountdown(false);
        TutorialPanel?.SetActive(true);
        throttle?.SetActive(true);
        yield return new WaitForSecondsRealtime(3f);
        throttle?.SetActive(false);
        airbrakes?.SetActive(true);
        yield return new WaitForSecondsRealtime(3f);
        airbrakes?.SetActive(false);
        tilt?.SetActive(true);
        yield return new WaitForSecondsRealtime(3f);
        tilt?.SetActive(false);
        TutorialPanel?.SetActive(false);
        ShowCountdown(true);
        // The pause button stays within reach during the hints: a pause opened meanwhile keeps the game held.
        if (!HoldsGame.AnyOpen(World)) Time.timeScale = 1f;
    }

    private void ShowCountdown(bool shown)
    {
        var group = raceStart?.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = shown ? 1f : 0f;
    }

    public void HintOk()
    {
        PlayOwnSound();
        StartLevel();
        briefPanel?.SetActive(false);
    }

    public void StartLevelsub()
    {
        Time.timeScale = 1f;
        SetMainCameraListener(true);
        InGameUI?.SetActive(true);
        PausePanel?.SetActive(false);
    }

    public void BriefEndOk()
    {
        MideBriefPanel?.SetActive(false);
        Time.timeScale = 1f;
    }

    // ------------------------------------------------------------ pause

    public void PauseGame()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        StartCoroutine(HideSmartBanner(), nameof(HideSmartBanner));
        Time.timeScale = 0f;
        SetMainCameraListener(false);
        InGameUI?.SetActive(false);
        PausePanel?.SetActive(true);
        var ads = PausePanel?.transform.Find("ads");
        if (ads != null)
        {
            for (int i = 0; i < 2 && i < ads.childCount; i++)
            {
                var tween = ads.GetChild(i).gameObject.GetComponent<PositionTween>();
                if (tween == null) continue;
                tween.enabled = true;
                tween.ResetToBeginning();
            }
        }
        SetTickVolume(0f);
        StartCoroutine(PauseAd(), nameof(PauseAd));
        Report("Pause");
    }

    public IEnumerator PauseAd()
    {
        World.Audio.ListenerVolume = 0f;
        yield return new WaitForSecondsRealtime(0.2f);
        ShowPanelAds("pause ad running");
        Log.Info("Pause");
    }

    /// <summary>The interstitial and the large banner that the pause and failed panels ask for.</summary>
    private void ShowPanelAds(string doneLine)
    {
        var ads = AdGuard.Pass(World);
        if (ads == null) return;
        Log.Info("pause ad running inside if");
        ads.ShowInterstitial();
        ads.ShowBigBanner(AdSize.MediumRectangle, AdPosition.TopLeft);
        Log.Info(doneLine);
    }

    public void ResumeGame()
    {
        World.Audio.ListenerVolume = 1f;
        AudioManager.Instance?.PlayClickButtonSound();
        SetMainCameraListener(true);
        InGameUI?.SetActive(true);
        PausePanel?.SetActive(false);
        // A panel under the pause (the tutorial's hints) still holds the game until it closes itself.
        Time.timeScale = HoldsGame.AnyOpen(World) ? 0f : 1f;
        SetTickVolume(1f);
        Report("Resume");
        AdGuard.Pass(World)?.HideAllBanner();
        StartCoroutine(ShowSmartBanner(), nameof(ShowSmartBanner));
    }

    // ------------------------------------------------------------ leaving the level

    public void Restart()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        Time.timeScale = 1f;
        // This scene again: the gameplay scene, or the stunt arena being played.
        Scenes.LoadScene(Scenes.ActiveIndex);
        loading?.SetActive(true);
        Report("Restart");
        AdGuard.Pass(World)?.HideAllBanner();
    }

    public void BackToMM()
    {
        AdGuard.Pass(World)?.HideAllBanner();
        loading?.SetActive(true);
        SetMenuMusicVolume(0.04f);
        Time.timeScale = 1f;
        MMController.DirectLS = true;
        Report("BackToMainMenu");
        Scenes.LoadScene(0);
    }

    public void LoadNextLevel()
    {
        // The last level has no next one: the control leads back to the menu instead of past the end.
        if (_levels != null && !_levels.HasLevelAfter(levelNo))
        {
            Log.Info($"Level {levelNo} is the last level; back to the menu.");
            BackToMM();
            return;
        }
        AudioManager.Instance?.PlayClickButtonSound();
        GameManagerScript.lifeUsed = 0;
        World.Audio.ListenerVolume = 0f;
        AdGuard.Pass(World)?.HideAllBanner();
        loading?.SetActive(true);
        if (AdGuard.Facade != null && !Coins5x.RewardedDone) AdGuard.Facade.ShowInterstitial();
        Time.timeScale = 1f;
        StartCoroutine(LoadingLevel(), nameof(LoadingLevel));
        Report("NextLevel");
    }

    public IEnumerator LoadingLevel()
    {
        Store.SetInt(StoreKeys.CurrentLevel, levelNo + 1);
        yield return new WaitForSecondsRealtime(1f);
        Scenes.LoadScene(1);
    }

    // ------------------------------------------------------------ HUD

    public void UpdateCoins()
    {
        if (coinstext != null) coinstext.text = Store.GetInt(StoreKeys.GetCoins, 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One drift tick; every 1000 ticks pay 1000 coins.</summary>
    public void UpdateDriftPoints()
    {
        score_temp++;
        if (DriftText != null) DriftText.text = "+" + score_temp.ToString(CultureInfo.InvariantCulture);
        if (score_temp != 1000) return;
        CoinBalance.Add(Store, 1000);
        UpdateCoins();
        score_temp = 0;
    }

    public void RotateAngelCar(float f)
    {
        if (cr != null) cr.rotateangle = f;
    }

    public void WatchVideo(string what)
    {
        switch (what)
        {
            case "showpopup": RewardVideoPOpup?.SetActive(true); break;
            case "hidePopup":
            case "showad": RewardVideoPOpup?.SetActive(false); break;
        }
    }

    public void OpenAd1() => OpenLink(promoLink1);
    public void OpenAd2() => OpenLink(promoLink2);

    private void OpenLink(string url)
    {
        if (!World.Platform.OpenUrl(url)) Log.Warning($"Promotion link \"{url}\" was not opened.");
    }

    public IEnumerator ShowSmartBanner()
    {
        yield return new WaitForSeconds(0.001f);
        Log.Info("ShowSmartBanner");
        AdGuard.Pass(World)?.ShowBanner(AdSize.Banner, AdPosition.Top);
    }

    public IEnumerator HideSmartBanner()
    {
        yield return new WaitForSeconds(0.001f);
        Log.Info("HideSmartBanner");
        AdGuard.Pass(World)?.HideAllBanner();
    }

    // ------------------------------------------------------------ coin gifts

    public void GiveCoins(int c)
    {
        CoinBalance.Add(Store, c);
        var label = showCoins?.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = c.ToString(CultureInfo.InvariantCulture);
        UpdateCoins();
        showCoins?.SetActive(true);
        StartCoroutine(cf(), nameof(cf));
    }

    public IEnumerator cf()
    {
        yield return new WaitForSeconds(5f);
        showCoins?.SetActive(false);
    }

    // ------------------------------------------------------------ helpers

    /// <summary>Reports a moment of the level run: "LevelProgression" with the given name and "Level" + number.</summary>
    private void Report(string name) =>
        FbAnalytics.LogEvent(World, "LevelProgression", name, "Level" + levelNo.ToString(CultureInfo.InvariantCulture));

    private void PlayOwnSound() => GetComponent<AudioSource>()?.Play();

    private void SetTickVolume(float volume)
    {
        var source = TimerTick?.GetComponent<AudioSource>();
        if (source != null) source.volume = volume;
    }

    private void SetMainCameraListener(bool on)
    {
        var cam = World.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (cam != null) cam.listenerEnabled = on;
    }

    private static void SetMenuMusicVolume(float volume)
    {
        var music = AudioManager.Instance?.MainMenuMusic;
        if (music != null) music.volume = volume;
    }
}
