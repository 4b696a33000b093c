using Gearfall.Engine;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;

namespace Gearfall.Content.Shell;

/// <summary>
/// A scene with only the daily-reward panel open on it, also on a day with nothing to claim ("--scene DailyReward"), for trying the calendar and
/// the notification without going through the menu.
/// </summary>
public static class DailyRewardScene
{
    public const string Name = "DailyReward";

    public static void Build(World world)
    {
        GlobalObjects.Build(world);
        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent(new Camera { backgroundColor = Color.FromHex("#3B5577") });

        var canvas = UIBuilder.Canvas(world, "Canvas");
        // Open whatever the day: here the calendar is the point, claimable or not.
        DailyRewardPanel.Build(UIBuilder.Object(canvas, "ClaimReawardPanel", Layout.Fill)).closeWhenNothingDue = false;
    }
}
