using Gearfall.Engine;

namespace Gearfall.Content;

/// <summary>The game's scenes in build order: 0 menu, 1 gameplay, then scenes loaded by name.</summary>
public static class BuildList
{
    public static void Register(SceneManager scenes)
    {
        scenes.Add("Menu", TitleScene.Build);
        Gameplay.GameplayScene.Register(scenes);
        scenes.Add("DevGround", DevGround.Build);
    }
}
