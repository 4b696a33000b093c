using System.Numerics;

namespace Gearfall.Game;

/// <summary>
/// The one owner of process-wide game state: the static fields that carry values from one scene load to the
/// next, and the global objects' singletons. Scene loads never touch them; an application start does.
/// </summary>
public static class CarriedState
{
    /// <summary>
    /// Puts every carried field and singleton back to its value at application start. Called once when the
    /// application starts and before every test world is built. Every new static of the game is added here
    /// (the menu's isSecondLoad, for instance, when it comes); a test finds any public static the game
    /// declares and fails when this method leaves it changed.
    /// </summary>
    public static void ResetAll()
    {
        // The level run's restart and reward state.
        GameManagerScript.CurrentCar_active = 0;
        GameManagerScript.lifeUsed = 0;
        GameManagerScript.checkpointpostion = Vector3.Zero;
        GameManagerScript.checkpointactive = false;
        GameManagerScript.checkpointname = null;
        GameManagerScript.coins = 0;
        Coins5x.RewardedDone = false;

        // Navigation flags: the tutorial shows once per application run; the menu opens on its disclaimer.
        UIController.tut = true;
        MMController.DirectLS = false;
        MMController.isSecondLoad = false;
        MMController.MMC = null;
        // The rate-us prompt's copy of "isShowRateUs", taken again when its prompt starts.
        SC_Manager.ShowRateUs = true;

        // Global objects: the next one to wake becomes the instance.
        Env.instance = null;
        AudioManager.Instance = null;
        FbAnalytics.Instance = null;
        exit.instanc = null;
        SC_Manager.SC_Instance = null;
        AdGuard.Facade = null;
        AdsWrapper.ResetInstance();
        AdMobManager.adManager = null;
        AppOpenAdManager.ResetInstance();
        RewardedInterstitalManager.ResetInstance();
        LOcalNotification.instanceNotification = null;
    }
}
