using System.Collections;
using System.Globalization;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>
/// The menu scene's controller: moves between the main panel, the level-type panel, the vehicle selection and
/// the level grid, each move a sequence behind a pair of fades; prepares the grid, starts levels and stunt
/// scenes, keeps the coin labels current and serves the outward links.
/// Only one move runs at a time: a tap while a move is under way is refused, since the fades are toggles and a
/// second sequence would leave the screen covered.
/// </summary>
public partial class MMController : Behaviour
{
    /// <summary>The controller of the menu scene now loaded.</summary>
    public static MMController? MMC;
    /// <summary>Carried state: the menu opens straight on its main panel, without the disclaimer.</summary>
    public static bool DirectLS;
    /// <summary>Carried state: the first full start of the menu has run in this process.</summary>
    public static bool isSecondLoad;

    public GameObject? consent;
    public GameObject? MMPanel;
    public GameObject[] MMItems = [];
    public GameObject? LevelTypePanel;
    public GameObject? CarSelectPanel;
    public GameObject? TransportMissionPanel;
    public GameObject? FadePanel;
    public GameObject? loading;
    /// <summary>Holder of the daily-reward panel; empty until the daily-reward package is wired in.</summary>
    public GameObject? ClaimReawardPanel;
    public Text? coinstext_MM;
    public Text? coinstext;
    /// <summary>The star panel, opened by the main panel's rate control.</summary>
    public Rating? rating;

    /// <summary>The level grid, entry 0 for level 1; each button has a child "lock".</summary>
    public GameObject[] allLevels = [];
    public int LevelsUnlocked;
    public string LevelToloadAfterCarSelect = "";

    /// <summary>The vehicle test ground, opened from a small button on the main panel.</summary>
    public string testGroundScene = "DevGround";

    /// <summary>The menu music's level while a level loads; the level's start raises it a little.</summary>
    public const float LevelLoadMusicVolume = 0.005f;

    private Coroutine? _move;

    /// <summary>A panel move (or a level or scene load) is under way.</summary>
    public bool IsMoving => _move is { IsRunning: true };

    public override void OnEnable() => MMC = this;

    public override void OnDisable()
    {
        if (MMC == this) MMC = null;
    }

    public override void Start()
    {
        World.Audio.ListenerVolume = 1f;
        SetScreenResolution(World, MenuRenderHeight);
        consent?.SetActive(true);
        UpdateCoins();
        Invoke(nameof(EnableDailyReward), 4f);
        AudioManager.Instance?.PlayMainMenuMusic();
    }

    public void EnableDailyReward()
    {
        StartCoroutine(ShowSmartBanner(), nameof(ShowSmartBanner));
        ClaimReawardPanel?.SetActive(true);
    }

    // ------------------------------------------------------------ operations for other screens

    public void UpdateCoins()
    {
        var text = Store.GetInt(StoreKeys.GetCoins, 0).ToString(CultureInfo.InvariantCulture);
        if (coinstext != null) coinstext.text = text;
        if (coinstext_MM != null) coinstext_MM.text = text;
    }

    /// <summary>Every entry into the menu: real time again, and the grid opened up to the stored count.</summary>
    public void Start_MainMenu()
    {
        Time.timeScale = 1f;
        LevelsUnlocked = StoredUnlocked();
        for (int i = 0; i < Math.Min(LevelsUnlocked, allLevels.Length); i++)
        {
            var button = allLevels[i];
            if (button == null) continue;
            button.transform.Find("lock")?.gameObject.SetActive(false);
            if (button.GetComponent<Button>() is { } b) b.interactable = true;
        }
    }

    public void CallMainMenuAd() => StartCoroutine(MainMenuAd(), nameof(MainMenuAd));

    // Level 1 is always open, whatever a damaged or edited save says.
    private int StoredUnlocked() => Math.Max(1, Store.GetInt(StoreKeys.LevelsUnlocked, 1));

    // ------------------------------------------------------------ button handlers

    public void PlayButton()
    {
        AudioManager.Instance?.PlayButtonSound();
        if (Move(MM(), nameof(MM))) Event("MainMenuEvents", "Play");
    }

    public void BackToMM()
    {
        AudioManager.Instance?.PlayBackButtonSound();
        if (Move(LSToMM(), nameof(LSToMM))) Event("LevelDesignEvents", "Back");
    }

    public void BackFromLevelToCarSelection()
    {
        AudioManager.Instance?.PlayBackButtonSound();
        if (Move(CarToLt(), nameof(CarToLt))) Event("LevelDesignEvents", "Back");
    }

    public void BackToMMfromLeveltypePanel()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        Move(LYToMM(), nameof(LYToMM));
    }

    public void BackFromModeToCar()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        Move(ModeToCar(), nameof(ModeToCar));
    }

    /// <summary>The main panel's stunt button: opens the level-type panel behind a pair of fades.</summary>
    public void ShowLevelTypePanel()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        Move(MMToLY(), nameof(MMToLY));
    }

    /// <summary>A level-type button: remembers the stunt scene to load after the vehicle is chosen.</summary>
    public void SelectLevelType(string Lt)
    {
        AudioManager.Instance?.PlayClickButtonSound();
        if (IsMoving) { Refused(nameof(SelectLevelType)); return; }
        if (string.IsNullOrEmpty(Lt) || Scenes.IndexOf(Lt) < 0)
        {
            Log.Error($"MMController.SelectLevelType: no scene named \"{Lt}\"; the level type is not chosen.");
            return;
        }
        LevelToloadAfterCarSelect = Lt;
        Move(LevelTypeToCarSelct(), nameof(LevelTypeToCarSelct));
    }

    public void SelectMode(int i) => Move(ModeToLevel(i), nameof(ModeToLevel));

    /// <summary>The vehicle selection's start: to the level grid, or to the chosen stunt scene.</summary>
    public void TransportMissionActive()
    {
        AudioManager.Instance?.PlaySelectButtonSound();
        Move(CarToLevelSelection(), nameof(CarToLevelSelection));
    }

    public void LoadLevel(int levelno)
    {
        AudioManager.Instance?.PlayClickButtonSound();
        // The lock image can lag behind (a reward opens a level without touching it), so the stored count decides.
        if (levelno < 1 || levelno > allLevels.Length)
        {
            Log.Warning($"MMController.LoadLevel: there is no level {levelno} (levels 1 to {allLevels.Length}).");
            return;
        }
        int unlocked = StoredUnlocked();
        if (levelno > unlocked)
        {
            Log.Warning($"MMController.LoadLevel: level {levelno} is locked ({unlocked} open).");
            return;
        }
        Move(LoadingLevel(levelno), nameof(LoadingLevel));
    }

    public void StartStuntLevel()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        if (string.IsNullOrEmpty(LevelToloadAfterCarSelect))
        {
            Log.Warning("MMController.StartStuntLevel: no level type chosen yet.");
            return;
        }
        Move(LoadStuntLevel(), nameof(LoadStuntLevel));
    }

    /// <summary>The reward for a rewarded video on the level grid: one more level opens.</summary>
    public void RewardComplete()
    {
        if (LevelsUnlocked >= allLevels.Length) return;
        int stored = Store.GetInt(StoreKeys.LevelsUnlocked, 1);
        Log.Info("RewardComplete" + stored.ToString(CultureInfo.InvariantCulture));
        Store.SetInt(StoreKeys.LevelsUnlocked, stored + 1);
        int now = Store.GetInt(StoreKeys.LevelsUnlocked, 1);
        Log.Info("afterRewardComplete" + now.ToString(CultureInfo.InvariantCulture));
        LevelsUnlocked = now;
        Log.Info(now.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < Math.Min(LevelsUnlocked, allLevels.Length); i++)
            if (allLevels[i]?.GetComponent<Button>() is { } b) b.interactable = true;
    }

    /// <summary>The grid's video button: a rewarded video that, when watched, opens one more level.</summary>
    public void UnlockWithVideo()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        var ads = AdGuard.Pass(World);
        if (ads == null || !ads.isRewardedAdAvailable())
        {
            Log.Info("MMController: no rewarded video to open a level with.");
            return;
        }
        ads.ShowRewardedAd(RewardComplete, () => Log.Info("MMController: the video was not watched to the end."));
    }

    public void More()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        GameLinks.Open(World, GameLinks.Of(World).MoreGames, "more games");
        Event("MainMenuEvents", "MoreApps");
    }

    public void Rate()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        Store.SetInt(StoreKeys.IsShowRateUs, 0);
        GameLinks.Open(World, GameLinks.Of(World).StorePage, "store");
        Event("MainMenuEvents", "RateUs");
    }

    /// <summary>The main panel's rate control: the star panel asks first; its store button ends in <see cref="Rate"/>.</summary>
    public void ShowRating()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        if (IsMoving) { Refused(nameof(ShowRating)); return; }
        if (rating != null) rating.Show();
        else Rate();
    }

    /// <summary>
    /// The rate-us prompt's event, for the scene to bind: the prompt is a global object, so the call goes to the
    /// one registered for the run (copies made by this scene's load remove themselves and would drop it).
    /// </summary>
    public void AskRateUs()
    {
        var prompt = SC_Manager.SC_Instance;
        if (prompt.IsAlive() && prompt!.World == World) prompt.RateUsPanelEvent();
        else Log.Info("MMController.AskRateUs: no rate-us prompt in this run.");
    }

    public void PrivacyPolicy()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        GameLinks.Open(World, GameLinks.Of(World).PrivacyPolicy, "privacy policy");
    }

    public void OpenAd1() => GameLinks.Open(World, GameLinks.Of(World).PromotedApp1, "promoted app");
    public void OpenAd2() => GameLinks.Open(World, GameLinks.Of(World).PromotedApp2, "promoted app");

    public void ExitFromMain()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        Event("MainMenuEvents", "Quit");
        // The exit prompt is a global object; a build without one quits at once.
        var prompt = exit.instanc.IsAlive() ? exit.instanc!.GetComponent<exit>() : null;
        if (prompt != null) prompt.Exit();
        else World.Quit();
    }

    public void OpenTestGround()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        Move(LoadNamedScene(testGroundScene), nameof(LoadNamedScene));
    }

    // ------------------------------------------------------------ moves

    private bool Move(IEnumerator sequence, string name)
    {
        if (IsMoving) { Refused(name); return false; }
        _move = StartCoroutine(sequence, name);
        return true;
    }

    private void Refused(string what) => Log.Info($"MMController: {what} ignored, a move is under way.");

    private void Event(string name, string value) => FbAnalytics.LogEvent(World, name, "ButtonClick", value);

    private void Fade()
    {
        var tween = FadePanel?.GetComponent<OpenCloseTween>();
        if (tween != null) tween.Toggle();
        else FadePanel?.SetActive(!FadePanel.activeSelf);
    }

    private static void Set(GameObject? o, bool active) => o?.SetActive(active);

    private void Banner(bool show) =>
        StartCoroutine(show ? ShowSmartBanner() : HideSmartBanner(), show ? nameof(ShowSmartBanner) : nameof(HideSmartBanner));

    /// <summary>
    /// The main panel's items leave at once and come back one after another, each after its own delay.
    /// (Toggling an item that is already open would close it instead.)
    /// </summary>
    public void PlayEntrance()
    {
        foreach (var item in MMItems)
        {
            if (item == null) continue;
            var anim = item.GetComponent<PlayUIAnim>();
            if (anim == null) continue;
            item.SetActive(false);
            StartCoroutine(Entrance(anim));
        }
    }

    private static IEnumerator Entrance(PlayUIAnim anim)
    {
        yield return new WaitForSeconds(anim.delay);
        if (anim.IsAlive()) anim.PlayAnim();
    }

    public IEnumerator MM()
    {
        // Play is the way to the numbered levels: an arena chosen earlier and then left is forgotten.
        LevelToloadAfterCarSelect = "";
        Banner(false);
        Fade();
        yield return new WaitForSeconds(0.5f);
        Fade();
        StartCoroutine(MMtoCSAd(), nameof(MMtoCSAd));
        Set(loading, true);
        Set(MMPanel, false);
        yield return new WaitForSeconds(3f);
        Fade();
        yield return new WaitForSeconds(0.5f);
        AudioManager.Instance?.StopMainMenuMusic();
        Set(CarSelectPanel, true);
        Set(loading, false);
        Fade();
        yield return new WaitForSeconds(0.5f);
        Banner(true);
    }

    public IEnumerator LSToMM()
    {
        Banner(false);
        Fade();
        yield return new WaitForSeconds(0.5f);
        Set(CarSelectPanel, false);
        AudioManager.Instance?.PlayMainMenuMusic();
        Set(MMPanel, true);
        PlayEntrance();
        Fade();
        yield return new WaitForSeconds(0.5f);
        Banner(true);
    }

    public IEnumerator CarToLevelSelection()
    {
        // A stunt type chosen on the level-type panel goes to its own scene instead of the grid.
        if (!string.IsNullOrEmpty(LevelToloadAfterCarSelect))
        {
            yield return LoadStuntLevel();
            yield break;
        }
        Banner(false);
        Fade();
        yield return new WaitForSeconds(0.5f);
        Set(loading, true);
        AudioManager.Instance?.PlayMainMenuMusic();
        Set(CarSelectPanel, false);
        Fade();
        yield return new WaitForSeconds(2.5f);
        Fade();
        yield return new WaitForSeconds(0.5f);
        Set(LevelTypePanel, false);
        Set(CarSelectPanel, false);
        Set(TransportMissionPanel, true);
        yield return new WaitForSeconds(1f);
        Fade();
        Set(LevelTypePanel, false);
        Set(loading, false);
        yield return new WaitForSeconds(0.0001f);
        Banner(true);
    }

    public IEnumerator CarToLt()
    {
        Banner(false);
        Fade();
        yield return new WaitForSeconds(0.5f);
        AudioManager.Instance?.StopMainMenuMusic();
        Set(CarSelectPanel, true);
        Set(TransportMissionPanel, false);
        Fade();
        yield return new WaitForSeconds(0.5f);
        Banner(true);
    }

    public IEnumerator MMToLY()
    {
        Fade();
        yield return new WaitForSeconds(0.5f);
        Set(MMPanel, false);
        Set(LevelTypePanel, true);
        LevelToloadAfterCarSelect = "";
        Fade();
    }

    public IEnumerator LYToMM()
    {
        Fade();
        yield return new WaitForSeconds(0.5f);
        Set(LevelTypePanel, false);
        Set(MMPanel, true);
        PlayEntrance();
        Fade();
    }

    public IEnumerator LevelTypeToCarSelct()
    {
        Fade();
        yield return new WaitForSeconds(0.5f);
        Set(LevelTypePanel, false);
        AudioManager.Instance?.StopMainMenuMusic();
        Set(CarSelectPanel, true);
        PlayEntrance();
        Fade();
    }

    public IEnumerator ModeToCar()
    {
        Fade();
        yield return new WaitForSeconds(0.5f);
        AudioManager.Instance?.StopMainMenuMusic();
        Set(CarSelectPanel, true);
        Set(LevelTypePanel, false);
        Fade();
    }

    public IEnumerator ModeToLevel(int j)
    {
        PlayEntrance();
        Fade();
        yield return new WaitForSeconds(0.5f);
        Fade();
        Set(loading, true);
        Set(LevelTypePanel, false);
        yield return new WaitForSeconds(2.5f);
        Fade();
        yield return new WaitForSeconds(0.5f);
        Set(LevelTypePanel, false);
        Set(TransportMissionPanel, true);
        var modes = TransportMissionPanel?.transform.Find("Level_Selection_With_Mode");
        if (modes != null && j >= 0 && j < modes.childCount) modes.GetChild(j).gameObject.SetActive(true);
        Set(loading, false);
        Fade();
    }

    public IEnumerator LoadingLevel(int levelno)
    {
        Store.SetInt(StoreKeys.CurrentLevel, levelno);
        Banner(false);
        Fade();
        yield return new WaitForSeconds(0.5f);
        Fade();
        Set(TransportMissionPanel, false);
        Set(MMPanel, false);
        Set(loading, true);
        StartCoroutine(LStoGamePlayAd(), nameof(LStoGamePlayAd));
        yield return new WaitForSeconds(0.5f);
        // The menu music goes on, nearly silent, under the level.
        AudioManager.Instance?.LowerMainMenuMusic(LevelLoadMusicVolume);
        Scenes.LoadScene(1);
        // The move lasts until the scene goes: no second level starts meanwhile.
        yield return new WaitForSeconds(float.MaxValue);
    }

    public IEnumerator LoadStuntLevel()
    {
        Fade();
        yield return new WaitForSeconds(0.5f);
        Fade();
        Set(loading, true);
        yield return new WaitForSeconds(0.5f);
        Scenes.LoadScene(LevelToloadAfterCarSelect);
        yield return new WaitForSeconds(float.MaxValue);
    }

    private IEnumerator LoadNamedScene(string scene)
    {
        Fade();
        Set(loading, true);
        yield return new WaitForSeconds(0.5f);
        if (Scenes.IndexOf(scene) < 0)
        {
            Log.Error($"MMController: no scene named \"{scene}\".");
            Set(loading, false);
            Fade();
            yield break;
        }
        Scenes.LoadScene(scene);
        yield return new WaitForSeconds(float.MaxValue);
    }

    // ------------------------------------------------------------ ads

    public IEnumerator ShowSmartBanner()
    {
        yield return new WaitForSeconds(0.001f);
        AdGuard.Pass(World)?.ShowBanner(AdSize.Banner, AdPosition.Top);
    }

    public IEnumerator HideSmartBanner()
    {
        yield return new WaitForSeconds(0.001f);
        AdGuard.Pass(World)?.HideAllBanner();
    }

    public IEnumerator MMtoCSAd()
    {
        yield return new WaitForSeconds(0.001f);
        AdGuard.Pass(World)?.ShowInterstitial();
        Log.Info("Loading 1");
    }

    public IEnumerator LStoGamePlayAd()
    {
        yield return new WaitForSeconds(0.001f);
        AdGuard.Pass(World)?.ShowInterstitial();
        Log.Info("Loading 2");
    }

    public IEnumerator MainMenuAd()
    {
        Log.Info("Main MEnu");
        yield return new WaitForSecondsRealtime(0.001f);
    }
}
