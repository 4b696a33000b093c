using Gearfall.Engine;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;

namespace Gearfall.Content.Shell;

/// <summary>
/// A scene with only the daily-reward panel open on it ("--scene DailyReward"), for trying the calendar and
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
        var holder = UIBuilder.Object(canvas, "ClaimReawardPanel", Layout.Fill);
        DailyRewardPanel.Build(holder.gameObject);
    }
}
