namespace Gearfall.Game.Tests.Level;

/// <summary>An ad facade that records what it is asked and plays the rewarded video as told.</summary>
internal sealed class RecordingAds : IAdFacade
{
    public readonly List<string> Calls = new();
    public bool RewardedAvailable = true;
    /// <summary>Whether the rewarded video earns its reward (else its failure action runs).</summary>
    public bool RewardEarned = true;
    public bool InterstitialRewardEarned { get; set; }

    public void HideAllBanner() => Calls.Add("HideAllBanner");
    public void ShowBanner(AdSize size, AdPosition position) => Calls.Add($"ShowBanner {size} {position}");
    public void ShowBigBanner(AdSize size, AdPosition position) => Calls.Add($"ShowBigBanner {size} {position}");
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public bool isRewardedAdAvailable() => RewardedAvailable;
    public bool CheckIFAdISAVAILABLE() => false;

    public void ShowRewardedAd(Action success, Action failure)
    {
        Calls.Add("ShowRewardedAd");
        if (RewardEarned) success(); else failure();
    }

    public void ShowRewardedInterstitialAd(Action success, Action failure)
    {
        Calls.Add("ShowRewardedInterstitialAd");
        if (InterstitialRewardEarned) success(); else failure();
    }
}
