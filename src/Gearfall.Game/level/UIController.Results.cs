using System.Collections;
using System.Globalization;
using Gearfall.Engine;

namespace Gearfall.Game;

// The result panels, the multiplied reward and the revive offer.
public partial class UIController
{
    /// <summary>The most levels a win can open.</summary>
    public const int MaxUnlockedLevels = 30;

    public void LevelComlete()
    {
        StartCoroutine(HideSmartBanner(), nameof(HideSmartBanner));
        World.Audio.ListenerVolume = 0f;
        Log.Info("UiComplete");
        Time.timeScale = 0f;
        LevelCompleteP?.SetActive(true);
        InGameUI?.SetActive(false);
        // A stunt arena pays its reward but opens nothing: the numbered levels open only by playing them.
        bool stunt = gm != null && gm.Ltype == GameManagerScript.LevelType.Stunt;
        bool last = _levels != null && !_levels.HasLevelAfter(levelNo);
        if (last) nextLevelButton?.SetActive(false);
        // "Every level driven" is about the numbered levels; an arena has no next one of its own.
        lastLevelNotice?.SetActive(last && !stunt);
        SetLevelCompleteCoins();
        StartCoroutine(GameplayAd(), nameof(GameplayAd));

        int unlocked = Store.GetInt(StoreKeys.LevelsUnlocked, 0);
        if (!stunt && levelNo >= unlocked && unlocked < MaxUnlockedLevels)
        {
            Store.SetInt(StoreKeys.LevelsUnlocked, levelNo + 1);
            Log.Info("Levels after 10 " + Store.GetInt(StoreKeys.LevelsUnlocked).ToString(CultureInfo.InvariantCulture));
        }
        CoinBalance.Add(Store, LevelCompleteCoinReward);
        Report("Complete");
    }

    public void SetLevelCompleteCoins()
    {
        int coins = GameManagerScript.coins;
        SetFigure(levelCompleteCoinText, LevelCompleteCoinReward);
        SetFigure(bonusCoinsCollectedText, coins);
        SetFigure(totalCoinsCollectedText, LevelCompleteCoinReward + coins);
    }

    public IEnumerator GameplayAd()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        var ads = AdGuard.Pass(World);
        if (ads != null)
        {
            Log.Info("pause ad running inside if");
            ads.ShowBigBanner(AdSize.MediumRectangle, AdPosition.TopLeft);
            Log.Info("Complete ad running");
        }
        Log.Info("Success");
    }

    public void LevelFailed()
    {
        StartCoroutine(HideSmartBanner(), nameof(HideSmartBanner));
        World.Audio.ListenerVolume = 0f;
        Time.timeScale = 0f;
        LevelFailedP?.SetActive(true);
        InGameUI?.SetActive(false);
        Report("Failed");
        StartCoroutine(GameplayAdFail(), nameof(GameplayAdFail));
    }

    public IEnumerator GameplayAdFail()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        ShowPanelAds("fail ad running");
        Log.Info("failed");
    }

    /// <summary>The multiplied reward was earned: the figures are rewritten and the reward paid again, multiplied.</summary>
    public void UpdateUiAfter5x()
    {
        int coins = GameManagerScript.coins;
        SetFigure(levelCompleteCoinText, LevelCompleteCoinReward * rewardFactor);
        SetFigure(bonusCoinsCollectedText, rewardFactor * coins);
        SetFigure(totalCoinsCollectedText, rewardFactor * (LevelCompleteCoinReward + coins));
        CoinBalance.Add(Store, -(long)LevelCompleteCoinReward);
        CoinBalance.Add(Store, (long)LevelCompleteCoinReward * rewardFactor);
    }

    private static void SetFigure(Engine.UI.Text? label, int amount)
    {
        if (label != null) label.text = "$ " + amount.ToString(CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------ revive

    /// <summary>The restart at the checkpoint: a reload that the level run turns into a run from the checkpoint.</summary>
    public IEnumerator RevivePlayer()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        loading?.SetActive(true);
        GameManagerScript.lifeUsed++;
        GameManagerScript.checkpointactive = true;
        Restart();
    }

    public void OpenRevivePanel()
    {
        revivePanel?.SetActive(true);
        World.Audio.ListenerVolume = 0f;
        Time.timeScale = 0f;
    }

    public void ReviveButton() => StartCoroutine(WatchAd(), nameof(WatchAd));

    public IEnumerator WatchAd()
    {
        yield return new WaitForSecondsRealtime(0.001f);
        AdGuard.Facade?.ShowRewardedAd(StartRevive, RewarededVideoFail);
    }

    public void RewarededVideoFail() =>
        AdGuard.Facade?.ShowRewardedInterstitialAd(StartRevive, () => Log.Info("RewardedFail"));

    public void RewardedVideoComplete() => StartRevive();
    public void TempRevive() => StartRevive();

    private void StartRevive()
    {
        // A reward can arrive after the scene began to unload; there is nothing left to restart then.
        if (!this.IsAlive() || !gameObject.activeInHierarchy) return;
        StartCoroutine(RevivePlayer(), nameof(RevivePlayer));
    }
}
