using Gearfall.Engine;

namespace Gearfall.Content;

/// <summary>Scene 0 until the menu exists: a title screen that leads to the gameplay scene.</summary>
public static class TitleScene
{
    public static void Build(World world)
    {
        world.CreateObject("Title");
    }
}
