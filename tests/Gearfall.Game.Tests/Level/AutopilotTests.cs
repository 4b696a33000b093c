/*
 * Plays short JSON scripts in a real gameplay world and judges them by the runner's failures, the
 * world's log and the analytics events. Run wraps the given steps in a script and plays it
 * headless, and Failures turns the outcome into an assertion message. One test plays nothing and
 * checks instead that registering the scenes gives each world its own script steps and inputs.
 */
using Gearfall.Engine.Scripting;

namespace Gearfall.Game.Tests.Level;

/// <summary>The autopilot judges only the level run it drove, and gives up at once on a level that cannot be played.</summary>
public class AutopilotTests
{
    private static ScriptRunner Run(GameplayWorld g, int level, string steps, int maxSeconds = 400)
    {
        // With three dollar signs only triple braces interpolate, so the JSON braces stay literal.
        // After the level number, three braces end the hole and the other two close "store" and
        // "start".
        var json = $$$"""{"start": {"scene": 1, "store": {"CurrentLevel": {{{level}}}}}, "steps": [{{{steps}}}]}""";
        var runner = ScriptRunner.Parse(json, $"autopilot{level}");
        runner.RunHeadless(g.World, GameplayWorld.Frame, maxSeconds * 60);
        return runner;
    }

    private static string Failures(ScriptRunner r) => string.Join("; ", r.Failures.Select(f => $"step {f.Step}: {f.Reason}"));

    [Fact]
    public void Started_right_after_next_level_it_drives_the_next_level_not_the_old_complete_panel()
    {
        var g = GameplayWorld.Start(1);
        var runner = Run(g, 1, """
            {"autopilot": "finish", "timeout": 200},
            {"wait": 3},
            {"tap": "UIController.LoadNextLevel"},
            {"autopilot": "finish", "timeout": 200},
            {"expect": {"store": {"CurrentLevel": 2, "LevelsUnlocked": 3}}}
            """);
        Assert.True(runner.Passed, Failures(runner));
        // FindIndex returns -1 for a line that is absent, so the condition below demands both
        // completion lines and also their order.
        var lines = g.World.Log.Lines;
        int first = lines.ToList().FindIndex(l => l.StartsWith("Autopilot: level 1 complete", StringComparison.Ordinal));
        int second = lines.ToList().FindIndex(l => l.StartsWith("Autopilot: level 2 complete", StringComparison.Ordinal));
        Assert.True(first >= 0 && second > first, string.Join("\n", lines.Where(l => l.StartsWith("Autopilot", StringComparison.Ordinal))));
        Assert.Contains(new AnalyticsEvent("LevelProgression", "Complete", "Level2"), g.Events);
    }

    [Fact]
    public void Every_world_with_the_game_s_scenes_has_its_own_autopilot_and_analytics_source()
    {
        var first = new Engine.World();
        var second = new Engine.World();
        Content.BuildList.Register(first.Scenes);
        // Picks the second world only if the first one's scene list points back to its own world.
        // Otherwise the first is registered twice, the second never gets the autopilot, and the
        // loop below fails.
        Content.BuildList.Register(first.Scenes.World == first ? second.Scenes : first.Scenes);
        foreach (var w in new[] { first, second })
        {
            Assert.True(ScriptRunner.Registry(w).HasStep("autopilot"));
            Assert.Contains("throttle", ScriptRunner.Registry(w).Inputs);
        }
        // A world without registered scenes must lack the step, which proves that it is not shared
        // by all worlds.
        Assert.False(ScriptRunner.Registry(new Engine.World()).HasStep("autopilot"));
    }

    [Fact]
    public void A_level_that_cannot_be_played_fails_the_autopilot_at_once()
    {
        int missing = RepoPaths.ShippedLevelCount + 1;
        var g = GameplayWorld.Start(missing);
        var runner = Run(g, missing, """{"autopilot": "finish", "timeout": 200}""");
        var failure = Assert.Single(runner.Failures);
        Assert.StartsWith($"autopilot: level {missing} cannot be played", failure.Reason);
        Assert.Contains($"Level {missing} does not exist", failure.Reason);
        // A limit of 30 frames tells an immediate refusal from a step that ran into its 200 second
        // timeout.
        Assert.True(g.World.Time.frameCount < 30, $"took {g.World.Time.frameCount} frames");
    }
}
