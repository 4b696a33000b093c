using System.Collections;
using System.Globalization;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>
/// The multiplied-reward offer inside the complete panel: counts down in real time (the panel freezes the
/// game) and then asks for a rewarded video; the earned reward pays the level's reward again, multiplied.
/// </summary>
public class Coins5x : Behaviour
{
    /// <summary>Carried state: the multiplied reward was paid for the current level.</summary>
    public static bool RewardedDone;

    public float waitTime = 5f;
    public Text? timeText;
    public Coroutine? adCoroutine;
    public bool disableAd;

    public override void OnEnable()
    {
        Show();
        disableAd = false;
        adCoroutine = StartCoroutine(Countdown(), nameof(Countdown));
        RewardedDone = false;
    }

    private IEnumerator Countdown()
    {
        yield return new WaitForSecondsRealtime(1f);
        // "At most 1" rather than "exactly 1": an editor value that is not a whole number would
        // otherwise count down past zero for ever.
        if (waitTime <= 1f)
        {
            yield return new WaitForSecondsRealtime(1f);
            waitTime = Math.Max(0f, waitTime - 1f);
            Show();
            yield return new WaitForSecondsRealtime(0.5f);
            WatchRewardAd();
            yield break;
        }
        waitTime -= 1f;
        adCoroutine = StartCoroutine(Countdown(), nameof(Countdown));
        Show();
    }

    private void Show()
    {
        if (timeText != null) timeText.text = waitTime.ToString(CultureInfo.InvariantCulture);
    }

    public void CloseAd()
    {
        disableAd = true;
        StopCoroutine(adCoroutine);
        gameObject.SetActive(false);
    }

    public void WatchRewardAd()
    {
        if (disableAd) gameObject.SetActive(false);
        var ads = AdGuard.Facade;
        if (ads == null || (!ads.isRewardedAdAvailable() && !ads.CheckIFAdISAVAILABLE())) return;
        ads.HideAllBanner();
        CloseAd();
        ads.ShowRewardedAd(Pay, () =>
        {
            if (AdGuard.Facade != null) AdGuard.Facade.ShowRewardedInterstitialAd(Pay, () => World.Log.Info("RewardedFail"));
        });
    }

    private void Pay()
    {
        if (IsDestroyed) return;
        FindObjectOfType<UIController>()?.UpdateUiAfter5x();
        RewardedDone = true;
    }
}
