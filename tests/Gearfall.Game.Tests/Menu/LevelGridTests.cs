/*
 * Checks how many level buttons the menu opens, how a reward opens one more, and when a tapped
 * level actually loads. The stored LevelsUnlocked value drives it all: MenuWorld seeds it before
 * the menu starts, the grid is built from it, and RewardComplete raises it. Loading is followed
 * through the stored CurrentLevel and the active scene index, where 0 is the menu and 1 the level
 * scene.
 */
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Menu;

[Collection(CarriedStateCollection.Name)]
public class LevelGridTests
{
    /// <summary>
    /// A button counts as open only if it can be pressed and its lock image is hidden. The two can
    /// differ: right after a reward the button already works while the lock still shows.
    /// </summary>
    private static bool Open(GameObject button) =>
        button.GetComponent<Button>()!.interactable && !button.transform.Find("lock")!.gameObject.activeSelf;

    [Theory]
    [InlineData(null, 1)]     // a fresh install
    [InlineData(2, 2)]
    [InlineData(0, 1)]        // a damaged save: level 1 is always open
    [InlineData(-4, 1)]
    [InlineData(99, -1)]      // more than there are buttons: all (-1), and nothing more
    public void The_grid_opens_the_stored_number_of_levels(int? stored, int open)
    {
        int shipped = Level.RepoPaths.ShippedLevelCount;
        if (open < 0) open = shipped;
        // A null leaves the key unset, which is not the same case as a stored 0, although both
        // must open one level.
        var m = MenuWorld.AtMainPanel(s => { if (stored is int v) s.SetInt(StoreKeys.LevelsUnlocked, v); });
        var buttons = m.Mm.allLevels;
        Assert.Equal(shipped, buttons.Length);
        for (int i = 0; i < buttons.Length; i++) Assert.Equal(i < open, Open(buttons[i]));
    }

    [Fact]
    public void Each_reward_opens_exactly_one_more_level_and_stores_it_at_once_until_all_are_open()
    {
        var m = MenuWorld.AtMainPanel();
        var second = m.Mm.allLevels[1];
        m.Mm.RewardComplete();
        Assert.Equal(2, m.World.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.True(m.Logged("RewardComplete1"));
        Assert.True(m.Logged("afterRewardComplete2"));
        // The button works at once; its lock image stays until the next entry into the menu.
        Assert.True(second.GetComponent<Button>()!.interactable);
        Assert.True(second.transform.Find("lock")!.gameObject.activeSelf);
        Assert.False(m.Mm.allLevels[2].GetComponent<Button>()!.interactable);

        int shipped = Level.RepoPaths.ShippedLevelCount;
        // The first reward has already brought the count to 2, so the loop starts at 3 and ends
        // when the last shipped level is open.
        for (int open = 3; open <= shipped; open++)
        {
            m.Mm.RewardComplete();
            Assert.Equal(open, m.World.Store.GetInt(StoreKeys.LevelsUnlocked));
        }
        // With all levels open, one more reward must do nothing at all: the stored number stays
        // and not even a log line is added.
        int lines = m.World.Log.Entries.Count;
        m.Mm.RewardComplete();
        Assert.Equal(shipped, m.World.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.Equal(lines, m.World.Log.Entries.Count);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]   // locked
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]   // locked
    [InlineData(3, 0, false)]
    [InlineData(99, -1, false)] // open, but no level file (-1: the one after the last shipped level)
    public void A_level_loads_only_when_it_is_open_and_has_a_file(int unlocked, int level, bool loads)
    {
        if (level < 0) level = Level.RepoPaths.ShippedLevelCount + 1;
        var m = MenuWorld.AtMainPanel(s => s.SetInt(StoreKeys.LevelsUnlocked, unlocked));
        m.Mm.LoadLevel(level);
        m.Run(1);
        // One frame after the tap the chosen level is already stored; a refused level leaves the
        // key unset, which reads as 0.
        Assert.Equal(loads ? level : 0, m.World.Store.GetInt(StoreKeys.CurrentLevel));
        // Brackets the scene change at one second. With the frame already run, this ends two
        // frames before 1 s, still in the menu; the next three frames end one frame after it.
        m.RunSeconds(1f - 3 * TestWorld.Frame);
        Assert.Equal(0, m.World.Scenes.ActiveIndex);
        m.RunSeconds(3 * TestWorld.Frame);
        Assert.Equal(loads ? 1 : 0, m.World.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_level_opened_by_the_reward_loads_although_its_lock_still_shows()
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.RewardComplete();
        m.Mm.LoadLevel(2);
        m.RunSeconds(1.1f);
        Assert.Equal(1, m.World.Scenes.ActiveIndex);
        Assert.Equal(2, m.World.Store.GetInt(StoreKeys.CurrentLevel));
    }

    [Fact]
    public void A_second_level_tap_while_the_first_loads_starts_no_second_sequence()
    {
        var m = MenuWorld.AtMainPanel(s => s.SetInt(StoreKeys.LevelsUnlocked, 3), ads: true);
        // Drops the ad calls made while the menu came up, so the single interstitial counted below
        // belongs to the level load.
        m.Ads!.Calls.Clear();
        m.Mm.LoadLevel(2);
        m.RunSeconds(0.3f);
        m.Mm.LoadLevel(3);
        // Ends 1.2 s after the first tap, past its scene change at about 1 s. Level 2 still being
        // stored shows that the tap on level 3 changed nothing.
        m.RunSeconds(0.9f);
        Assert.Equal(1, m.World.Scenes.ActiveIndex);
        Assert.Equal(2, m.World.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.Single(m.Ads.Calls, c => c == "ShowInterstitial");
        Assert.Equal(1, m.Count("Loading 2"));
    }
}
