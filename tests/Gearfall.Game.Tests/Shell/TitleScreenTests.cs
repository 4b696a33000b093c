/*
 * Checks that choosing a level on the title screen loads scene 1 and stores the level only when
 * that level is open. The unlocked count goes into the store before scene 0 loads, and sixty
 * frames then allow one second for a load to happen.
 */
using Gearfall.Content;
using Gearfall.Engine;
using Gearfall.Game.Tests.Level;

namespace Gearfall.Game.Tests.Shell;

[Collection(CarriedStateCollection.Name)]
public class TitleScreenTests
{
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]   // locked
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]   // past the last level
    public void A_level_button_loads_only_open_levels(int unlocked, int level, bool loads)
    {
        GameplayWorld.ResetCarriedState();
        var world = new World { RethrowExceptions = true };
        BuildList.Register(world.Scenes);
        world.Store.SetInt(StoreKeys.LevelsUnlocked, unlocked);
        world.Scenes.LoadNow(0);
        world.Frame(1f / 60f);

        world.FindObjectOfType<TitleScreen>()!.PlayLevel(level);
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);

        Assert.Equal(loads ? 1 : 0, world.Scenes.ActiveIndex);
        // A refused level must leave CurrentLevel unwritten, which reads back as 0.
        Assert.Equal(loads ? level : 0, world.Store.GetInt(StoreKeys.CurrentLevel));
    }
}
