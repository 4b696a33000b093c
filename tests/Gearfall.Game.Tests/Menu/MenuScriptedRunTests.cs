/*
 * Runs JSON scripts of taps, swipes, waits and expectations against a headless world, so that the
 * game is driven by input steps and not by direct calls. ScriptRunner parses the script,
 * RunHeadless plays it under a frame limit, and the tests then read Passed, the failures and the
 * store.
 */
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Game.Tests.Level;

namespace Gearfall.Game.Tests.Menu;

/// <summary>The whole game played from the menu by a scripted run, as a fresh player would.</summary>
[Collection(CarriedStateCollection.Name)]
public class MenuScriptedRunTests
{
    /// <summary>
    /// Puts step numbers and reasons into the assertion message, since a bare false would not tell
    /// which step failed.
    /// </summary>
    private static string Failures(ScriptRunner r) => string.Join("; ", r.Failures.Select(f => $"step {f.Step}: {f.Reason}"));

    [Fact]
    public void A_fresh_player_wins_level_one_from_the_menu_and_buys_the_second_vehicle_with_the_reward()
    {
        var path = Path.Combine(RepoPaths.Root, "tests", "Gearfall.Game.Tests", "Menu", "first-session.json");
        var m = MenuWorld.Start(freshConsent: true);
        var runner = ScriptRunner.Parse(File.ReadAllText(path), "first-session.json");
        // The run is limited to 60 * 400 = 24000 frames.
        runner.RunHeadless(m.World, TestWorld.Frame, 60 * 400);
        Assert.True(runner.Passed, Failures(runner));
        Assert.Equal(2, m.World.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.Equal(1, m.World.Store.GetInt(StoreKeys.Cars(1)));
        Assert.Contains(new AnalyticsEvent("LevelProgression", "Complete", "Level1"), m.Events);
    }

    [Theory]
    [InlineData("left", 1)]
    [InlineData("right", 0)]
    [InlineData("up", 0)]
    public void The_swipe_step_browses_the_garage_through_the_gesture_layer(string direction, int index)
    {
        var m = MenuWorld.Start(carried: () => MMController.DirectLS = true);
        // With three dollar signs only triple braces interpolate, so the JSON keeps its own; the
        // spaces after the index separate the two kinds.
        var runner = ScriptRunner.Parse($$$"""
            {"steps": [{"tap": "MMController.PlayButton"},
                       {"until": {"active": {"MMController.CarSelectPanel": true, "MMController.FadePanel": false}}, "timeout": 10},
                       {"swipe": "{{{direction}}}"}, {"wait": 0.6},
                       {"expect": {"field": {"swipejhaz.currentIndex": {{{index}}} } } }]}
            """, "swipe");
        runner.RunHeadless(m.World, TestWorld.Frame, 60 * 30);
        Assert.True(runner.Passed, Failures(runner));
    }

    [Fact]
    public void A_swipe_where_no_gesture_layer_listens_fails_with_its_reason()
    {
        var m = MenuWorld.Start(scene: 1);
        var runner = ScriptRunner.Parse("""{"start": {"scene": 1}, "steps": [{"swipe": "left"}, {"swipe": "sideways"}]}""", "swipe");
        runner.RunHeadless(m.World, TestWorld.Frame, 600);
        Assert.False(runner.Passed);
        Assert.Equal("swipe: the scene has no gesture layer", runner.Failures[0].Reason);
        // The scene has no gesture layer here either, so this reason shows that the direction is
        // checked first. It also shows that the run continues after a failed step.
        Assert.StartsWith("swipe: unknown direction \"sideways\"", runner.Failures[1].Reason);
    }
}
