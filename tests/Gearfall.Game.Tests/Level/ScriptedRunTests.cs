/*
 * Plays whole levels by feeding JSON step scripts to a ScriptRunner and then checks the world it
 * leaves behind. Most tests go through Run, which starts the level, steps frames until the script
 * finishes and hands back the world and the runner. A finished script may still have failed steps,
 * so the tests also assert Passed, with Failures as the message. The winning tests use the
 * autopilot and compare coins, checkpoints or kills with what the level should give; the others
 * idle or pause.
 */
using System.Globalization;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game.Tests.Level;

/// <summary>Whole level runs driven by scripts, as the scripted-run tool plays them headless.</summary>
[Collection(CarriedStateCollection.Name)]
public class ScriptedRunTests
{
    /// <param name="watch">Called after every frame, to see what passes during the run.</param>
    private static (GameplayWorld Game, ScriptRunner Runner) Run(int level, string steps, int maxSeconds = 300, Action<GameplayWorld>? watch = null)
    {
        var g = GameplayWorld.Start(level);
        // With three dollar signs only triple braces insert a value, so the single JSON braces
        // stay literal. The steps text is pasted inside the array and must therefore be
        // comma-separated objects without outer brackets.
        var json = $$$"""{"start": {"scene": 1, "store": {"CurrentLevel": {{{level}}}}}, "steps": [{{{steps}}}]}""";
        var runner = ScriptRunner.Parse(json, $"level{level}");
        runner.Begin(g.World);
        // The limit counts 60 frames to a second, so the default 300 allows 18000 frames. Keep it
        // above the timeouts in the script, or the run is cut off before the runner can report
        // which step failed.
        for (int i = 0; i < maxSeconds * 60 && !runner.Finished; i++)
        {
            // The order matters: watch sees the state the frame produced before the runner's next
            // step can change it.
            g.World.Frame(GameplayWorld.Frame);
            watch?.Invoke(g);
            runner.Tick(g.World);
        }
        Assert.True(runner.Finished, $"still running after {maxSeconds} s");
        return (g, runner);
    }

    private static string Failures(ScriptRunner r) => string.Join("; ", r.Failures.Select(f => $"step {f.Step}: {f.Reason}"));

    [Theory]
    [InlineData(1, 100, "L1 Checkpoint")]
    [InlineData(2, 200, "L2 Checkpoint B")]
    [InlineData(3, 300, "L3 Checkpoint B")]
    public void The_autopilot_wins_every_level_within_its_time_limit(int level, int reward, string lastCheckpoint)
    {
        // Seen along the way: whole drift payouts (the drift counter starts again only at 1000), the coins on
        // the road at the start, and how far the gate's leaves swung open.
        int payouts = 0, lastDrift = 0, coinsAtStart = -1;
        float widestGate = 0f;
        GameObject[] leaves = [];
        var (g, runner) = Run(level, """{"autopilot": "finish", "timeout": 200}""", watch: w =>
        {
            // The first call comes after the first frame, before the runner has ticked. The count
            // replaces -1 even when it is zero, so coins and gate leaves are captured once only,
            // before any coin is taken by driving.
            if (coinsAtStart < 0)
            {
                coinsAtStart = w.World.FindGameObjectsWithTag("Coin").Count;
                leaves = w.World.FindObjectsOfType<Enterance>().SelectMany(e => e.enterancegate).ToArray();
            }
            var ui = w.World.FindObjectOfType<UIController>();
            if (ui != null)
            {
                // A fall in the counter between two frames marks one payout; going from 990 to 5,
                // for example, adds one.
                if (ui.score_temp < lastDrift) payouts++;
                lastDrift = ui.score_temp;
            }
            // The signed difference from zero makes a leaf turned to 255 degrees count as 105, and
            // keeping the maximum preserves the widest swing even if the leaf closes again.
            foreach (var leaf in leaves)
                widestGate = MathF.Max(widestGate, MathF.Abs(MathUtil.DeltaAngle(0f, leaf.transform.localEulerAngles.Y)));
        });
        Assert.True(runner.Passed, Failures(runner));

        var gm = g.Gm;
        Assert.True(gm.ended);
        Assert.True(gm.Level_clockTime >= 1f, $"the clock ran out ({gm.Level_clockTime:0.0} s left)");
        Assert.True(g.Active(g.Ui.LevelCompleteP));
        Assert.Equal(level + 1, g.World.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.Contains(new AnalyticsEvent("LevelProgression", "Complete", "Level" + level), g.Events);
        Assert.True(g.Gm.CompleteVirtualCamera!.gameObject.activeInHierarchy);

        // Every checkpoint on the way was passed; the last one is where a crash would have restarted.
        Assert.Equal(lastCheckpoint, GameManagerScript.checkpointname);
        var cp = g.World.Find(lastCheckpoint)!;
        Assert.Equal(cp.transform.position, GameManagerScript.checkpointpostion);
        Assert.Equal(checkpoint.PassedColor, cp.GetComponent<checkpoint>()!.pole_A!.material.color);
        // Level 2's gate swung its leaves open (they turn 105 degrees) as the player's vehicle came through.
        if (level == 2) Assert.InRange(widestGate, 100f, 106f);
        else Assert.Equal(0f, widestGate);

        // The balance holds exactly the reward, 10 for each coin taken off the road, level 2's coin gift once,
        // and 1000 for each drift payout seen.
        int coinsTaken = coinsAtStart - g.World.FindGameObjectsWithTag("Coin").Count;
        // Without this, the coin checks below would also hold for a run that collected nothing.
        Assert.True(coinsTaken > 0);
        Assert.Equal(10 * coinsTaken, GameManagerScript.coins);
        int gift = level == 2 ? 250 : 0;
        // For level 2 with 12 coins taken and one payout, this expects 200 + 120 + 250 + 1000 =
        // 1570.
        Assert.Equal(reward + 10 * coinsTaken + gift + 1000 * payouts, g.World.Store.GetInt(StoreKeys.GetCoins));
        Assert.Equal("$ " + reward.ToString(CultureInfo.InvariantCulture), g.Ui.levelCompleteCoinText!.text);
        // The panel's total leaves out the gift and the drift payouts, so the same run shows 320
        // here, not 1570.
        Assert.Equal("$ " + (reward + 10 * coinsTaken).ToString(CultureInfo.InvariantCulture), g.Ui.totalCoinsCollectedText!.text);
    }

    [Fact]
    public void Idling_loses_by_time_out_two_seconds_after_the_clock_reads_zero()
    {
        var g = GameplayWorld.Start(1);
        var runner = ScriptRunner.Parse("""
            {"start": {"scene": 1, "store": {"CurrentLevel": 1}},
             "steps": [{"tap": "StartLevel"},
                       {"until": {"active": "UIController.extraTime"}, "timeout": 150},
                       {"expect": {"active": {"TimerTick": true, "UIController.LevelFailedP": false}}},
                       {"until": {"active": "UIController.LevelFailedP"}, "timeout": 40},
                       {"expect": {"event": ["LevelProgression", "Failed", "Level1"], "store": {"LevelsUnlocked": null}}}]}
            """, "idle");
        runner.Begin(g.World);
        int zeroFrame = -1, failedFrame = -1;
        // The 200 seconds exceed the script's two timeouts together, 150 + 40, so a stuck wait
        // ends as a failed step.
        for (int i = 0; i < 60 * 200 && !runner.Finished; i++)
        {
            g.World.Frame(GameplayWorld.Frame);
            var gm = g.World.FindObjectOfType<GameManagerScript>()!;
            // The -1 guard keeps the first frame that shows 00:00; later frames with the same text
            // must not move it, since the delay is measured from there.
            if (zeroFrame < 0 && gm.timerText?.text == "00:00") zeroFrame = g.World.Time.frameCount;
            if (failedFrame < 0 && g.Active(g.Ui.LevelFailedP)) failedFrame = g.World.Time.frameCount;
            runner.Tick(g.World);
        }
        Assert.True(runner.Passed, Failures(runner));
        // One and a half frames of slack either way absorbs rounding: at 60 frames a second, a gap
        // of 119 to 121 frames passes.
        Assert.InRange((failedFrame - zeroFrame) * GameplayWorld.Frame, 2f - 1.5f * GameplayWorld.Frame, 2f + 1.5f * GameplayWorld.Frame);
        Assert.Equal(0f, g.World.Time.timeScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Pause_and_resume_are_reported_with_the_level(int level)
    {
        var (g, runner) = Run(level, """
            {"tap": "StartLevel", "optional": true}, {"tap": "HintOk", "optional": true}, {"wait": 7},
            {"tap": "PauseGame"},
            {"expect": {"active": {"UIController.PausePanel": true, "UIController.InGameUI": false}}},
            {"wait": 1},
            {"expect": {"log": "Pause"}},
            {"tap": "ResumeGame"},
            {"expect": {"active": {"UIController.PausePanel": false, "UIController.InGameUI": true}}}
            """);
        Assert.True(runner.Passed, Failures(runner));
        // The whole filtered list is compared in order, so a missing, repeated or extra
        // progression event fails the test.
        var progression = g.Events.Where(e => e.name == "LevelProgression").Select(e => (e.parameter, e.value)).ToList();
        Assert.Equal([("Started", "Level" + level), ("Pause", "Level" + level), ("Resume", "Level" + level)], progression);
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.Contains("noInternet", g.World.Log.Lines);
    }

    /// <summary>Every level the game ships, by number.</summary>
    public static TheoryData<int> ShippedLevels()
    {
        var d = new TheoryData<int>();
        for (int n = 1; n <= RepoPaths.ShippedLevelCount; n++) d.Add(n);
        return d;
    }

    /// <summary>
    /// The file is read from the source checkout, and its limits, enemies and checkpoints become
    /// the expected values. A null Level is not checked here and would only surface where a test
    /// uses it.
    /// </summary>
    private static LevelData LevelFileOf(int level) =>
        LevelFile.Load(Path.Combine(RepoPaths.Levels, LevelFile.FileNameOf(level)), level).Level!;

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_autopilot_wins_every_shipped_level_by_the_level_own_rule(int level)
    {
        var file = LevelFileOf(level);
        var (g, runner) = Run(level, """{"autopilot": "finish", "timeout": 250}""");
        Assert.True(runner.Passed, Failures(runner));
        var gm = g.Gm;
        Assert.True(gm.Level_clockTime >= 1f, $"the clock ran out ({gm.Level_clockTime:0.0} s left)");
        Assert.True(g.Active(g.Ui.LevelCompleteP));
        Assert.Equal(level + 1, g.World.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.Contains(new AnalyticsEvent("LevelProgression", "Complete", "Level" + level), g.Events);
        // The level file picks the rule: with enemies, the kill count must match the file and no
        // tagged enemy may remain; otherwise the last checkpoint listed must be the last one
        // passed.
        if (file.Enemies.Count > 0)
        {
            // Won by its kills: every enemy was blown up by the level's explosives, none of them twice.
            Assert.Equal(file.Enemies.Count, gm.Total_Enemies);
            Assert.Equal(file.Enemies.Count, gm.EnemiesKilled);
            Assert.Contains("CallComplete", g.World.Log.Lines);
            Assert.Empty(g.World.FindGameObjectsWithTag("Enemy"));
        }
        else Assert.Equal(file.Checkpoints.LastOrDefault()?.Name, GameManagerScript.checkpointname);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Idling_loses_every_shipped_level(int level)
    {
        var file = LevelFileOf(level);
        // The fraction is dropped before the margin is added: a limit of 90.5 gives the step 100
        // seconds and the whole run 120, so the step times out first.
        var limit = ((int)file.TimeLimit + 10).ToString(CultureInfo.InvariantCulture);
        // Four dollar signs are needed because the last step ends in three literal closing braces,
        // which a three-dollar string would not accept as text.
        var (g, runner) = Run(level, $$$$"""
            {"tap": "StartLevel", "optional": true}, {"tap": "HintOk", "optional": true},
            {"until": {"active": "UIController.LevelFailedP"}, "timeout": {{{{limit}}}}},
            {"expect": {"event": ["LevelProgression", "Failed", "Level{{{{level}}}}"], "store": {"LevelsUnlocked": null}}}
            """, maxSeconds: (int)file.TimeLimit + 30);
        Assert.True(runner.Passed, Failures(runner));
        Assert.False(g.Active(g.Ui.LevelCompleteP));
        Assert.Equal(0, g.Gm.EnemiesKilled);
    }
}
