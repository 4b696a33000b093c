/*
 * Exercises coin rows, coin pickups and gifts, drift payouts, checkpoints, an entrance gate and
 * the analytics record. The coin row and analytics tests build a bare World by hand; the others
 * start a playable level through GameplayWorld.Start, advance it by frames or seconds, then call
 * game methods or trigger handlers directly. Results are read back from the scene, the HUD labels,
 * the store and static fields of GameManagerScript. Because those statics outlive a single world,
 * the class joins the CarriedStateCollection, whose test classes xUnit runs one after another and
 * not in parallel.
 */
using System.Numerics;
using System.Text.Json;
using Gearfall.Engine;
using Gearfall.Platform.Controls;

namespace Gearfall.Game.Tests.Level;

/// <summary>Coins, coin gifts, drift payouts, checkpoints and the analytics record.</summary>
[Collection(CarriedStateCollection.Name)]
public class ZoneAndCoinTests
{
    /// <summary>
    /// Coins stand at start + 1 + i * Gap, and both markers move on by count * Gap. With three
    /// coins and a gap of 5 that gives X = 1, 6 and 11, the start marker goes from 0 to 15 and the
    /// end marker from 10 to 25. With no coins the group is still created, but it is empty and the
    /// markers stay where they are.
    /// </summary>
    [Theory]
    [InlineData(3, 5f, new[] { 1f, 6f, 11f }, 15f, 25f)]
    [InlineData(0, 5f, new float[0], 0f, 10f)]
    [InlineData(2, 2.5f, new[] { 1f, 3.5f }, 5f, 15f)]
    public void GenerateCoin_lays_a_row_from_one_unit_past_the_start_and_moves_the_markers_on(int count, float gap, float[] xs, float startAfter, float endAfter)
    {
        var world = new World { RethrowExceptions = true };
        var coin = world.CreateTemplate("Coin");
        var gen = world.CreateObject("Row");
        var start = world.CreateObject("Start", gen.transform);
        var end = world.CreateObject("End", new Vector3(10, 0, 0), gen.transform);
        var g = gen.AddComponent(new GenerateCoin { startPosition = start.transform, endPosition = end.transform, Gap = gap, numberOfCoins = count, coin = coin });
        g.Generate();

        var group = gen.transform.Find("CoinParent_1");
        Assert.NotNull(group);
        Assert.Equal(xs, group!.Children.Select(c => c.position.X).ToArray());
        Assert.All(group.Children, c => Assert.Equal(Quaternion.Identity, c.rotation));
        Assert.Equal((startAfter, endAfter), (start.transform.position.X, end.transform.position.X));
        // coinParent holds the number of the next group, so a second Generate builds CoinParent_2
        // beside the first group and does not add to it.
        Assert.Equal(2, g.coinParent);
        g.Generate();
        Assert.NotNull(gen.transform.Find("CoinParent_2"));
    }

    [Fact]
    public void Each_coin_driven_through_counts_ten_once()
    {
        // The store is seeded with 70 so that the balance and the coins of this run differ: the
        // store must end at 70 plus the pickups, while GameManagerScript.coins counts the pickups
        // alone.
        var g = GameplayWorld.Start(1, store: s => s.SetInt(StoreKeys.GetCoins, 70));
        Assert.Equal("70", g.Ui.coinstext!.text);     // the balance the level starts with
        g.RunSeconds(6f);
        int before = g.World.FindGameObjectsWithTag("Coin").Count;
        g.World.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        g.RunSeconds(6f);
        g.World.Input.SetOverride(DrivingInputNames.Throttle, null);
        // Releases the throttle first and lets a little more than a second pass, so that pickups
        // can finish before the tagged coins are counted again.
        g.RunSeconds(1.1f);
        int taken = before - g.World.FindGameObjectsWithTag("Coin").Count;
        // The minimum keeps the sums below from passing emptily: with no coin taken, 10 * 0 would
        // match an untouched counter. Five coins, for instance, must give 50 in the run and 120 in
        // the store.
        Assert.True(taken >= 4, $"only {taken} coins taken");
        Assert.Equal(10 * taken, GameManagerScript.coins);
        Assert.Equal(70 + 10 * taken, g.World.Store.GetInt(StoreKeys.GetCoins));
        // A pickup does not refresh the HUD label.
        Assert.Equal("70", g.Ui.coinstext.text);
    }

    [Fact]
    public void Coins_taken_before_a_checkpoint_restart_stay_counted_and_the_coins_are_back()
    {
        var g = GameplayWorld.Start(1, store: s => s.SetInt(StoreKeys.GetCoins, 70));
        g.RunSeconds(6f);
        // Sets the checkpoint straight into the statics, so the restart has a place to return to
        // without the car having to drive there.
        GameManagerScript.checkpointname = "L1 Checkpoint";
        GameManagerScript.checkpointpostion = new Vector3(0, 0, 200);
        int all = g.World.FindGameObjectsWithTag("Coin").Count;
        TakeFirstCoins(g, 4);
        g.RunSeconds(1.1f);
        Assert.Equal(all - 4, g.World.FindGameObjectsWithTag("Coin").Count);

        // The revive runs as a coroutine, started by its method name, so its effects on lifeUsed
        // and on the coins are checked only after 0.6 s of game time.
        g.Ui.StartCoroutine(nameof(UIController.RevivePlayer));
        g.RunSeconds(0.6f);
        Assert.Equal(1, GameManagerScript.lifeUsed);
        Assert.Equal(all, g.World.FindGameObjectsWithTag("Coin").Count);
        TakeFirstCoins(g, 4);
        // Four coins before the restart and four after it make eight, worth 80, and 70 + 80 = 150
        // in the store. A restart that reset the counter would leave 40 here.
        Assert.Equal(80, GameManagerScript.coins);
        Assert.Equal(150, g.World.Store.GetInt(StoreKeys.GetCoins));
    }

    /// <summary>
    /// Hands coins to the vehicle's HealthScript as if the car had touched them, nearest Z first
    /// and then lowest X, so the choice does not depend on search order. ToList fixes the selection
    /// before the handler starts changing the scene. The vehicle is looked up on each call, which
    /// keeps the helper usable after a restart. If fewer than n coins exist, it takes those there
    /// are.
    /// </summary>
    private static void TakeFirstCoins(GameplayWorld g, int n)
    {
        var health = g.Gm.Vehicle!.GetComponent<HealthScript>()!;
        foreach (var coin in g.World.FindGameObjectsWithTag("Coin").OrderBy(c => c.transform.position.Z).ThenBy(c => c.transform.position.X).Take(n).ToList())
            health.OnTriggerEnter(coin.GetComponent<Engine.Physics.Collider>()!);
    }

    [Fact]
    public void Checkpoints_keep_the_last_one_passed_and_a_passed_one_reacts_again()
    {
        var g = GameplayWorld.Start(2);
        g.RunSeconds(6f);
        // The checkpoint reacts by tag, so the test needs the one collider of the car's hierarchy
        // that is tagged Player; the vehicle may hold others.
        var car = g.Gm.Vehicle!.GetComponentsInChildren<Engine.Physics.Collider>().First(c => c.CompareTag("Player"));
        var a = g.World.Find("L2 Checkpoint A")!.GetComponent<checkpoint>()!;
        var b = g.World.Find("L2 Checkpoint B")!.GetComponent<checkpoint>()!;
        var calls = g.World.CreateObject("Recorder").AddComponent(new CallRecorder());
        // Only checkpoint A reports to the recorder, so passing B leaves the count alone.
        a.ontriggerEnter.Add(calls, nameof(CallRecorder.Hit));

        // Another tag changes nothing.
        var enemy = g.World.CreateObject("Enemy", new Vector3(0, 0, 60));
        enemy.tag = "Enemy";
        var enemyCollider = enemy.AddComponent(new Engine.Physics.BoxCollider { isTrigger = true });
        a.OnTriggerEnter(enemyCollider);
        Assert.Null(GameManagerScript.checkpointname);
        Assert.Equal(0, calls.Count);

        // Enter and exit are both sent because a full pass is what leaves the component disabled,
        // the pole recoloured and the checkpoint message showing.
        a.OnTriggerEnter(car);
        a.OnTriggerExit(car);
        Assert.False(a.enabled);
        Assert.Equal(checkpoint.PassedColor, a.pole_A!.material.color);
        Assert.True(g.Ui.CheckPointUi!.activeSelf);
        b.OnTriggerEnter(car);
        b.OnTriggerExit(car);
        Assert.Equal(("L2 Checkpoint B", new Vector3(40, 0, 330)), (GameManagerScript.checkpointname, GameManagerScript.checkpointpostion));

        // Reversing back through the first one: switched off, it still records, notifies and fires again.
        g.Ui.CheckPointUi.SetActive(false);
        // The handler is called directly on the disabled component. The message was hidden just
        // before, so finding it active proves that this entry showed it again, and the count of 2
        // is A's first pass plus this one.
        a.OnTriggerEnter(car);
        Assert.Equal(("L2 Checkpoint A", new Vector3(0, 0, 60)), (GameManagerScript.checkpointname, GameManagerScript.checkpointpostion));
        Assert.True(g.Ui.CheckPointUi.activeSelf);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_gate_left_while_opening_shuts_again_from_where_it_was()
    {
        var g = GameplayWorld.Start(2);
        g.RunSeconds(6f);
        var car = g.Gm.Vehicle!.GetComponentsInChildren<Engine.Physics.Collider>().First(c => c.CompareTag("Player"));
        var gate = g.World.FindObjectOfType<Enterance>()!;
        // Factor is the progress of the gate's swing, with 0 meaning shut; the test follows it to
        // see where the closing movement begins.
        var swing = gate.enterancegate[0].GetComponent<Engine.Animation.RotationTween>()!;
        gate.OnTriggerEnter(car);
        Assert.Contains("player" + car.gameObject.name, g.World.Log.Lines);
        g.RunSeconds(0.3f);
        float opened = swing.Factor;
        // The gate must be caught in mid-swing. At either end of the range, closing from the
        // current position could not be told from closing from an end.
        Assert.InRange(opened, 0.1f, 0.9f);
        gate.OnTriggerExit(car);
        g.Run(1);
        // One frame after the car leaves, the factor may have dropped only slightly. If it stood
        // at 0.4, it must now lie between 0.3 and 0.4; a closing swing that first jumped to fully
        // open would land above that range.
        Assert.InRange(swing.Factor, opened - 0.1f, opened);
        g.RunSeconds(1f);
        Assert.Equal(0f, swing.Factor);
    }

    /// <summary>
    /// Counts how often an event reaches Hit. The event is given the target and the method's name,
    /// so the method must keep a signature without parameters.
    /// </summary>
    public sealed class CallRecorder : Behaviour
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Fact]
    public void Two_gifts_within_five_seconds_show_the_second_and_hide_five_seconds_after_the_first()
    {
        var g = GameplayWorld.Start(2);
        g.RunSeconds(6f);
        g.Ui.GiveCoins(250);
        g.RunSeconds(2f);
        g.Ui.GiveCoins(100);
        var amount = g.Ui.showCoins!.GetComponentInChildren<Engine.UI.Text>()!;
        Assert.Equal("100", amount.text);
        Assert.Equal("350", g.Ui.coinstext!.text);
        // The first gift came at 0 s and the second at 2 s, so this is 5.05 s after the first but
        // only 3.05 s after the second. The panel being hidden shows that the second gift did not
        // restart the timer.
        g.RunSeconds(3.05f);
        Assert.False(g.Ui.showCoins.activeSelf);
        Assert.Equal(350, g.World.Store.GetInt(StoreKeys.GetCoins));
        // Gifts go to the stored balance and its label, not to the counter of coins collected in
        // the run.
        Assert.Equal(0, GameManagerScript.coins);
    }

    [Fact]
    public void A_thousand_drift_ticks_pay_a_thousand_coins()
    {
        var g = GameplayWorld.Start(1);
        g.Run(1);
        // Stops one tick short of the payout: 999 ticks show in the drift text but leave the store
        // at 0. The thousandth pays 1000, refreshes the coin label and sets score_temp back to 0,
        // while the text keeps the +1000 just reached.
        for (int i = 0; i < 999; i++) g.Ui.UpdateDriftPoints();
        Assert.Equal(0, g.World.Store.GetInt(StoreKeys.GetCoins));
        Assert.Equal("+999", g.Ui.DriftText!.text);
        g.Ui.UpdateDriftPoints();
        Assert.Equal(1000, g.World.Store.GetInt(StoreKeys.GetCoins));
        Assert.Equal("+1000", g.Ui.DriftText.text);
        Assert.Equal("1000", g.Ui.coinstext!.text);
        Assert.Equal(0, g.Ui.score_temp);
    }

    // Drifting is throttle with left, right alone, or brake with left; each input counts only above half.
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, true)]       // throttle and left
    [InlineData(0f, 0f, 0f, 1f, true)]       // right alone
    [InlineData(0f, 1f, 1f, 0f, true)]       // brake and left
    [InlineData(0.6f, 0f, 0.6f, 0f, true)]   // just above half each
    [InlineData(0f, 0f, 0f, 0.6f, true)]
    [InlineData(0f, 0.6f, 0.6f, 0f, true)]
    [InlineData(0.5f, 0f, 1f, 0f, false)]    // half is not enough
    [InlineData(1f, 0f, 0.5f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0.5f, false)]
    [InlineData(0f, 0.5f, 1f, 0f, false)]
    [InlineData(0f, 1f, 0.5f, 0f, false)]
    [InlineData(0f, 0f, 1f, 0f, false)]      // left alone
    [InlineData(0f, 1f, 0f, 0f, false)]      // brake alone
    [InlineData(1f, 0f, 0f, 0f, false)]      // throttle alone
    [InlineData(1f, 1f, 0f, 0f, false)]      // throttle and brake
    [InlineData(0f, 0f, 0f, 0f, false)]      // nothing held
    public void The_driving_controls_count_a_drift_tick_per_frame_of_drifting(float throttle, float brake, float left, float right, bool drifting)
    {
        var g = GameplayWorld.Start(1);
        g.Run(1);
        var input = g.World.Input;
        // Overrides all four inputs, including those at 0, so the result depends only on the row's
        // values.
        input.SetOverride(DrivingInputNames.Throttle, throttle);
        input.SetOverride(DrivingInputNames.Brake, brake);
        input.SetOverride(DrivingInputNames.Left, left);
        input.SetOverride(DrivingInputNames.Right, right);
        int before = g.Ui.score_temp;
        g.Run(10);
        // Compares with the count taken before the ten frames, so ticks from the start-up frame do
        // not matter. Ten ticks also stay far below the payout at 1000, which would reset
        // score_temp.
        Assert.Equal(drifting ? 10 : 0, g.Ui.score_temp - before);
    }

    [Fact]
    public void Analytics_events_go_to_the_log_and_the_events_file_and_survive_a_failing_file()
    {
        var dir = Directory.CreateTempSubdirectory("gearfall-events-");
        var world = new World(new WorldOptions { DataDirectory = dir.FullName });
        FbAnalytics.LogEvent(world, "LevelProgression", "Pause", "Level7");
        FbAnalytics.LogEvent(world, "LevelProgression", "Resume", "Level7");
        // The events file holds one JSON object per line, appended in the order of the calls, so
        // each line can be parsed alone.
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, FbAnalytics.EventsFileName));
        Assert.Equal(2, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
            Assert.Equal(("LevelProgression", "Pause", "Level7"),
                (first.RootElement.GetProperty("name").GetString(), first.RootElement.GetProperty("parameter").GetString(), first.RootElement.GetProperty("value").GetString()));
        Assert.Contains("Analytics: LevelProgression Resume=Level7", world.Log.Lines);

        var blocked = Directory.CreateTempSubdirectory("gearfall-events-blocked-");
        // A directory that already bears the events file's name makes the write fail, without
        // depending on file permissions.
        Directory.CreateDirectory(Path.Combine(blocked.FullName, FbAnalytics.EventsFileName));
        var w2 = new World(new WorldOptions { DataDirectory = blocked.FullName });
        FbAnalytics.LogEvent(w2, "LevelProgression", "Started", "Level1");
        FbAnalytics.LogEvent(w2, "LevelProgression", "Pause", "Level1");
        Assert.Equal(["Started", "Pause"], FbAnalytics.Events(w2).Select(e => e.parameter));
        Assert.Equal(["Pause", "Resume"], FbAnalytics.Events(world).Select(e => e.parameter));     // each world keeps its own
        // Two writes fail but only one warning is logged, and both events stay readable through
        // Events, so the in-memory record does not depend on the file.
        Assert.Single(w2.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Could not write analytics event"));
        dir.Delete(true);
        blocked.Delete(true);
    }
}
