using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>The rate-us prompt and the star panel end on the store page through the main menu's rate operation.</summary>
internal static class MenuRate
{
    /// <summary>The main menu's operation that stores "isShowRateUs" = false, opens the store page and reports "RateUs".</summary>
    public const string Operation = "Rate";

    /// <summary>
    /// Calls the rate operation of the scene's main-menu controller; false, with a log line, when the scene has
    /// none (the store page then stays closed).
    /// </summary>
    public static bool Call(World world)
    {
        var mm = world.FindObjectOfType<MMController>();
        if (mm == null || !MethodCache.Has(mm, Operation))
        {
            world.Log.Info("Rate: no main menu in this scene; the store page is not opened.");
            return false;
        }
        mm.SendMessage(Operation);
        return true;
    }
}
