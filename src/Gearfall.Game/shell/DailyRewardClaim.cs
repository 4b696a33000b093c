using System.Globalization;
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Platform.DailyRewards;

namespace Gearfall.Game;

/// <summary>
/// What the game adds to the daily-reward package's panel: the coin balance on it, the click and reward
/// sounds, the panel that shows what was claimed, the coins paid, and the daily notification scheduled again.
/// Sits beside <see cref="DailyReward"/> on the panel.
/// </summary>
public sealed class DailyRewardClaim : Behaviour
{
    public DailyReward? dailyReward;
    /// <summary>The stored "GetCoins" balance.</summary>
    public Text? coinText;
    public Button? claimButton;
    /// <summary>Shows what was claimed.</summary>
    public GameObject? rewardPanel;
    public Text? rewardText;
    /// <summary>One object per picture of the calendar, named as the picture; the claimed reward's is shown.</summary>
    public List<GameObject> rewardPictures = new();
    public Button? rewardCloseButton;
    /// <summary>Hidden when the panel starts; shown once the day's reward is claimed.</summary>
    public Button? closeButton;
    public Button? closeWindowButton;

    private int _paidSerial;
    private bool _subscribed;

    public override void Awake()
    {
        if (dailyReward == null) return;
        dailyReward.Claimed += OnRewardClaimed;
        dailyReward.Closed += OnClosed;
        _subscribed = true;
        _paidSerial = dailyReward.ClaimSerial;
    }

    public override void OnDestroy()
    {
        if (!_subscribed || dailyReward == null) return;
        dailyReward.Claimed -= OnRewardClaimed;
        dailyReward.Closed -= OnClosed;
    }

    public override void Start()
    {
        ShowBalance();
        closeButton?.gameObject.SetActive(false);
        rewardPanel?.SetActive(false);
    }

    /// <summary>
    /// The package's claim event for a day. Pays once per claim: the same claim reported again (a second
    /// binding, a repeated event) is ignored. The notification is scheduled only now that the claim stands.
    /// </summary>
    public void OnRewardClaimed(int day)
    {
        if (dailyReward == null) return;
        if (dailyReward.ClaimSerial == _paidSerial)
        {
            Log.Warning($"DailyRewardClaim: the claim of day {day} was reported again; it is paid once.");
            return;
        }
        _paidSerial = dailyReward.ClaimSerial;

        AudioManager.Instance?.PlayClickButtonSound();
        rewardPanel?.SetActive(true);
        AudioManager.Instance?.PlayRewardSound();
        var r = dailyReward.GetReward(day);
        foreach (var picture in rewardPictures) picture?.SetActive(picture.name == r.Picture);

        if (r.Amount < 1)
        {
            if (rewardText != null) rewardText.text = string.Format(CultureInfo.InvariantCulture, "You got {0}!", r.Unit);
            Log.Info("Idhar");
        }
        else
        {
            if (rewardText != null) rewardText.text = string.Format(CultureInfo.InvariantCulture, "You got {0} {1}!", r.Amount, r.Unit);
            CoinBalance.Add(Store, r.Amount);
            ShowBalance();
            // The menu's own balance labels behind the panel show the new balance too, not the one from before.
            MMController.MMC?.UpdateCoins();
        }
        closeButton?.gameObject.SetActive(true);
        LOcalNotification.instanceNotification?.AfterClaimNotification();
    }

    /// <summary>The reward panel's close button.</summary>
    public void CloseRewardPanel()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        rewardPanel?.SetActive(false);
    }

    private void OnClosed() => AudioManager.Instance?.PlayClickButtonSound();

    private void ShowBalance()
    {
        if (coinText != null) coinText.text = Store.GetInt(StoreKeys.GetCoins, 0).ToString(CultureInfo.InvariantCulture);
    }
}
