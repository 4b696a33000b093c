/*
 * Checks that stunt arenas are played as scenes of their own and leave the stored progress of the
 * numbered levels alone. Tests reach an arena either through the menu (level type panel, garage,
 * start) or by loading its scene directly, then read the active scene, the panels and the store.
 * Others make sure that a choice is dropped on leaving the garage and that an unknown name is
 * refused. The menu keeps static state such as MMController.DirectLS, so the class shares a
 * collection whose tests do not run in parallel.
 */
using Gearfall.Content.Menu;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;

namespace Gearfall.Game.Tests.Menu;

[Collection(CarriedStateCollection.Name)]
public class StuntArenaTests
{
    public static TheoryData<string> Arenas() => new() { "StuntCanyon", "StuntDusk", "StuntJumps" };

    [Fact]
    public void The_arenas_are_scenes_of_their_own_and_not_levels_of_the_grid()
    {
        var m = MenuWorld.AtMainPanel();
        Assert.Equal(["StuntCanyon", "StuntDusk", "StuntJumps"], StuntLibrary.Of(m.World).Names);
        // Indices 0 and 1 are the menu and the scene that plays the numbered levels, so an arena
        // has to come after both.
        Assert.All(StuntLibrary.Of(m.World).Names, n => Assert.True(m.World.Scenes.IndexOf(n) > 1));
        // The grid holds exactly the shipped levels; an arena added to it would break this count.
        Assert.Equal(Level.RepoPaths.ShippedLevelCount, m.Mm.allLevels.Length);
        Assert.All(StuntLibrary.Of(m.World).Names, n => Assert.True(StuntLibrary.Of(m.World).Load(n).Ok, n));
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Each_arena_is_chosen_on_the_level_type_panel_and_won_by_the_autopilot_without_opening_a_level(string arena)
    {
        var m = MenuWorld.Start(carried: () => MMController.DirectLS = true);
        // Three dollar signs mean that only triple braces insert the arena name, so the single and
        // double braces of the JSON stay literal. The panel steps also wait for FadePanel to go,
        // so that the next tap does not fall into a running panel change.
        var runner = ScriptRunner.Parse($$$"""
            {"steps": [
              {"tap": "MMController.ShowLevelTypePanel"},
              {"until": {"active": {"MMController.LevelTypePanel": true, "MMController.FadePanel": false}}, "timeout": 5},
              {"tap": "MMController.SelectLevelType", "arg": "{{{arena}}}"},
              {"until": {"active": {"MMController.CarSelectPanel": true, "MMController.FadePanel": false}}, "timeout": 5},
              {"tap": "swipejhaz.StartLevel"},
              {"until": {"scene": "{{{arena}}}"}, "timeout": 5},
              {"autopilot": "finish", "timeout": 150}
            ]}
            """, arena);
        // The budget is 200 s at 60 frames a second. The step timeouts add up to 5 + 5 + 5 + 150 =
        // 165 s, so a stuck step fails with its own reason before the frames run out.
        runner.RunHeadless(m.World, TestWorld.Frame, 60 * 200);
        Assert.True(runner.Passed, string.Join("; ", runner.Failures.Select(f => $"step {f.Step}: {f.Reason}")));
        // A fresh player: no "CurrentLevel" was written, and the win opens nothing.
        Assert.False(m.World.Store.HasKey(StoreKeys.CurrentLevel));
        // The second argument is the default for a missing key: this holds if nothing was written
        // or if 1 was, and fails once the win unlocks level 2.
        Assert.Equal(1, m.World.Store.GetInt(StoreKeys.LevelsUnlocked, 1));
        int reward = StuntLibrary.Of(m.World).Load(arena).Level!.Reward;
        // A lower bound, because coins beyond the reward may also have been earned on the way.
        Assert.True(m.World.Store.GetInt(StoreKeys.GetCoins) >= reward);
    }

    [Fact]
    public void A_restart_in_an_arena_plays_the_arena_again_and_a_win_there_never_opens_the_next_numbered_level()
    {
        // Stored level and unlocked count are equal, so a win credited to the numbered level by
        // mistake would show as a changed count.
        var m = MenuWorld.Start(s => { s.SetInt(StoreKeys.CurrentLevel, 2); s.SetInt(StoreKeys.LevelsUnlocked, 2); },
            scene: -1);
        m.World.Scenes.LoadNow("StuntJumps");
        m.Run(2);
        var ui = m.World.FindObjectOfType<UIController>()!;
        Assert.True(m.World.FindObjectOfType<LevelManager>()!.Levels[0].activeSelf);
        ui.Restart();
        m.Run(2);
        Assert.Equal("StuntJumps", m.World.Scenes.ActiveName);

        // Looked up again because the restart loads the scene anew, and the controller held in ui
        // belongs to the scene before it.
        m.World.FindObjectOfType<UIController>()!.LevelComlete();
        Assert.Equal(2, m.World.Store.GetInt(StoreKeys.LevelsUnlocked));
    }

    // The stored level is the last numbered one chosen (here the last level of all): nothing in the arena may speak of it.
    [Fact]
    public void An_arena_is_named_as_an_arena_on_its_start_card_hud_and_result_panel()
    {
        var m = MenuWorld.Start(s => { s.SetInt(StoreKeys.CurrentLevel, 3); s.SetInt(StoreKeys.LevelsUnlocked, 3); }, scene: -1);
        m.World.Scenes.LoadNow("StuntJumps");
        m.Run(2);
        var ui = m.World.FindObjectOfType<UIController>()!;
        var title = StuntLibrary.Of(m.World).Load("StuntJumps").Level!.Title.ToUpperInvariant();
        var card = ui.levelStartPanel!.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.text).ToList();
        Assert.Contains($"STUNT ARENA  ·  {title}", card);
        Assert.DoesNotContain(card, t => t.StartsWith("LEVEL ", StringComparison.Ordinal));
        Assert.Equal("Stunt arena", ui.levelNoText!.text);

        ui.LevelComlete();
        m.Run(1);
        Assert.True(m.Active(ui.LevelCompleteP));
        // An arena is neither the last numbered level nor followed by a next one, so both objects
        // stay hidden although the stored level is the last.
        Assert.False(m.Active(ui.lastLevelNotice));
        Assert.False(m.Active(ui.nextLevelButton));
    }

    [Fact]
    public void An_arena_chosen_and_left_is_forgotten_when_play_leads_to_the_numbered_levels()
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.ShowLevelTypePanel();
        m.RunSeconds(1f);
        m.Mm.SelectLevelType("StuntJumps");
        m.RunSeconds(1f);
        Assert.True(m.Active(m.Mm.CarSelectPanel));
        // Leaving the garage has to drop the chosen arena; if it were kept, the StartLevel call
        // below would load StuntJumps instead of opening the grid. The waits between the calls let
        // each panel change finish.
        m.Mm.BackToMM();
        m.RunSeconds(1.5f);
        m.Mm.PlayButton();
        m.RunSeconds(5f);
        m.Select.StartLevel();
        m.RunSeconds(5f);
        Assert.Equal(0, m.World.Scenes.ActiveIndex);
        Assert.True(m.Active(m.Mm.TransportMissionPanel));
    }

    [Fact]
    public void The_level_type_panel_leads_to_the_grid_and_back_to_the_garage()
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.ShowLevelTypePanel();
        m.RunSeconds(1f);
        // Clicking the button found by its method name, instead of calling the method, also checks
        // that the panel has a button wired to it.
        m.World.UI.FindClickable(nameof(MMController.SelectMode))!.Click();
        m.RunSeconds(4.5f);
        Assert.True(m.Active(m.Mm.TransportMissionPanel));
        Assert.False(m.Active(m.Mm.LevelTypePanel));
        Assert.False(m.Active(m.Mm.FadePanel));

        // A second world, since the first has already moved on to the grid.
        var w = MenuWorld.AtMainPanel();
        w.Mm.ShowLevelTypePanel();
        w.RunSeconds(1f);
        w.World.UI.FindClickable(nameof(MMController.BackFromModeToCar))!.Click();
        w.RunSeconds(1f);
        Assert.True(w.Active(w.Mm.CarSelectPanel));
        Assert.False(w.Active(w.Mm.LevelTypePanel));
    }

    [Fact]
    public void An_unknown_level_type_is_refused_and_the_start_goes_to_the_grid()
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.SelectLevelType("NoSuchArena");
        // Read with no frame run in between: the refusal happens inside the call, which keeps no
        // choice and starts no panel change.
        Assert.Equal("", m.Mm.LevelToloadAfterCarSelect);
        Assert.False(m.Mm.IsMoving);
        m.Mm.StartStuntLevel();
        m.RunSeconds(2f);
        Assert.Equal(0, m.World.Scenes.ActiveIndex);
    }
}
