using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>Banner sizes of the ad SDK: the standard banner and the medium rectangle (the large banner).</summary>
public enum AdSize { Banner, MediumRectangle }

public enum AdPosition { Top, TopLeft }

/// <summary>
/// What the level and menu screens ask of the ad facade and its bridge. <see cref="AdsWrapper"/> is it in a
/// world with an ad network; without one every ad step is skipped. Tests plug in a recording stand-in.
/// </summary>
public interface IAdFacade
{
    void HideAllBanner();
    void ShowBanner(AdSize size, AdPosition position);
    void ShowBigBanner(AdSize size, AdPosition position);
    void ShowInterstitial();
    /// <summary>The bridge's rewarded video: success when the reward is earned, failure otherwise.</summary>
    void ShowRewardedAd(Action success, Action failure);
    bool isRewardedAdAvailable();
    bool CheckIFAdISAVAILABLE();
    void ShowRewardedInterstitialAd(Action success, Action failure);
}

/// <summary>The ad guard: no network means "noInternet" and no call; otherwise a call only when a facade exists.</summary>
public static class AdGuard
{
    /// <summary>The facade's instance; null in a world without ads.</summary>
    public static IAdFacade? Facade { get; set; }

    /// <summary>The facade to call, or null when the step is to be skipped (logged when there is no network).</summary>
    public static IAdFacade? Pass(World world)
    {
        if (!world.NetworkReachable)
        {
            world.Log.Info("noInternet");
            return null;
        }
        return Facade;
    }
}
