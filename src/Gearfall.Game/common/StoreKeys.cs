using System.Globalization;

namespace Gearfall.Game;

/// <summary>Every progress-store key of the game. The save format is these names; never rename one.</summary>
public static class StoreKeys
{
    /// <summary>Coin balance.</summary>
    public const string GetCoins = "GetCoins";
    /// <summary>1-based level the gameplay scene builds.</summary>
    public const string CurrentLevel = "CurrentLevel";
    /// <summary>How many levels are open, counted from level 1.</summary>
    public const string LevelsUnlocked = "LevelsUnlocked";
    /// <summary>Prefix of the per-vehicle ownership keys; use <see cref="Cars"/>.</summary>
    public const string CarsPrefix = "Cars";
    /// <summary>Graphics quality: 0 low, 1 high.</summary>
    public const string Graphics = "Graphics";
    /// <summary>Bool: the rate-us prompt is still wanted.</summary>
    public const string IsShowRateUs = "isShowRateUs";
    /// <summary>Prompt events since the rate-us prompt last opened.</summary>
    public const string PlayedLevelsCount = "PlayedLevelsCount";
    /// <summary>1 once the player gave a star rating.</summary>
    public const string Rate = "Rate";
    /// <summary>Consent answer: 1 yes.</summary>
    public const string SetConsent = "setConsent";
    /// <summary>1 once the consent dialog was answered.</summary>
    public const string ShowConsent = "showConsent";
    /// <summary>Read by the app-open ads; nothing writes it.</summary>
    public const string ConsentValue = "ConsentValue";
    /// <summary>Number of the next screenshot file.</summary>
    public const string Screenshot = "Screenshot";
    /// <summary>Daily reward: days of the current week already claimed, 0 to 6 (the package's own key).</summary>
    public const string DailyRewardDay = Platform.DailyRewards.DailyRewardProgress.DayKey;
    /// <summary>Daily reward: local date of the last claim as yyyymmdd; absent before the first (the package's own key).</summary>
    public const string DailyRewardLastClaim = Platform.DailyRewards.DailyRewardProgress.LastClaimKey;

    /// <summary>
    /// Ownership key of a vehicle: "Cars" and the index in decimal ("Cars12"). Vehicle 0 is always owned
    /// and has no key, so asking for it is a mistake in the caller.
    /// </summary>
    public static string Cars(int index)
    {
        if (index < 1) throw new ArgumentOutOfRangeException(nameof(index), index, "Vehicle 0 is always owned and has no store key.");
        return CarsPrefix + index.ToString(CultureInfo.InvariantCulture);
    }
}
