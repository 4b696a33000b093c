/*
 * Plays the gameplay scene frame by frame through GameplayWorld. A typical test starts a level,
 * lets some seconds pass, brings about an ending (a GameManagerScript coroutine,
 * IncreamentEnemies, damage, or a low Level_clockTime) and then looks at panels, store, log,
 * events or recorded ad calls. Game time stands still while timeScale is 0 but real time goes on,
 * so each wait depends on which clock the tested code follows. GameManagerScript, AdGuard, Coins5x
 * and MMController keep static state that outlives a scene, so the tests must not run side by
 * side.
 */
using Gearfall.Engine.Scripting;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.UI;
using Gearfall.Platform.Controls;

namespace Gearfall.Game.Tests.Level;

/// <summary>The level run in the real gameplay scene: timer, end sequences, restarts, revive, results and navigation.</summary>
[Collection(CarriedStateCollection.Name)]
public class LevelRunTests
{
    /// <summary>
    /// Finds a button by the operation it calls, as a player's tap would, so the test also fails
    /// when the button is hidden or covered by nothing usable. The argument tells apart buttons
    /// that call the same operation with different values. The search may cost one frame, which
    /// tests with tight timing have to allow for.
    /// </summary>
    private static void Click(GameplayWorld g, string operation, object? argument = null)
    {
        var button = g.World.UI.FindClickable(operation, null, argument);
        if (button == null)
        {
            // A panel opened this frame is laid out at the next one.
            g.Run(1);
            button = g.World.UI.FindClickable(operation, null, argument);
        }
        Assert.True(button != null, $"no usable button calls {operation}");
        button!.Click();
    }

    /// <summary>Presses the button of whichever opening panel the level shows (start or brief).</summary>
    private static void Begin(GameplayWorld g)
    {
        // The frame comes first, so that the level has opened its panel before the test asks which
        // one it is.
        g.Run(1);
        Click(g, g.Active(g.Ui.briefPanel) ? nameof(UIController.HintOk) : nameof(UIController.StartLevel));
    }

    /// <summary>
    /// Looked up anew at each call, because a scene reload replaces the vehicle and a kept
    /// reference would point to the old one.
    /// </summary>
    private static HealthScript Health(GameplayWorld g) => g.Gm.Vehicle!.GetComponent<HealthScript>()!;

    // ------------------------------------------------------------ timer

    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(600f, "10:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0.999f, "00:00")]
    [InlineData(-0.01f, "00:00")]
    public void The_clock_label_truncates_to_whole_seconds(float seconds, string label) =>
        Assert.Equal(label, GameManagerScript.FormatClock(seconds));

    [Fact]
    public void The_clock_runs_from_the_first_frame_and_warns_once_at_22_seconds()
    {
        var g = GameplayWorld.Start(3);    // level 3 has a 100 s limit
        // One frame takes the clock from 100 s to about 99.98 s, which is cut, not rounded, to
        // 01:39.
        g.Run(1);
        Assert.Equal("01:39", g.Gm.timerText!.text);
        int warnings = 0;
        bool wasOn = false;
        // The condition runs on each frame, so it doubles as a probe: it counts only the changes
        // from hidden to shown, and a warning that stayed open would still count as one. The limit
        // of 110 s leaves room for the whole 100 s clock.
        g.RunUntil(() =>
        {
            bool on = g.Active(g.Ui.extraTime);
            if (on && !wasOn)
            {
                warnings++;
                Assert.Equal("00:22", g.Gm.timerText!.text);
                Assert.True(g.Active(g.Gm.timerTickSound));
            }
            wasOn = on;
            return g.Gm.ended;
        }, 110f);
        Assert.Equal(1, warnings);
        // The run ends as soon as the clock falls below one second, which already reads 00:00.
        Assert.Equal("00:00", g.Gm.timerText!.text);
    }

    [Fact]
    public void Extra_time_adds_time_hides_the_offer_and_the_warning_comes_back()
    {
        var g = GameplayWorld.Start(1);
        Begin(g);
        g.RunSeconds(6f);
        // Just under 23 s, so the label reads 00:22 and the offer opens without playing most of
        // the level.
        g.Gm.Level_clockTime = 22.5f;
        g.Run(2);
        Assert.True(g.Active(g.Ui.extraTime));
        // 15.5 s plus the 30 s of the button gives 45.5 s, shown as 00:45.
        g.Gm.Level_clockTime = 15.5f;
        Click(g, nameof(GameManagerScript.UpdateTime), 30f);
        Assert.Equal("00:45", g.Gm.timerText!.text);
        Assert.False(g.Active(g.Ui.extraTime));
        Assert.False(g.Active(g.Gm.timerTickSound));
        // From about 45 s the clock needs some 22.5 s to get back to the warning, well within the
        // limit of 30 s.
        Assert.True(g.RunUntil(() => g.Active(g.Ui.extraTime), 30f));
        Assert.Equal("00:22", g.Gm.timerText!.text);
    }

    [Fact]
    public void With_the_timer_off_the_label_is_left_alone_and_time_never_runs_out()
    {
        var g = GameplayWorld.Start(1);
        // Switched off before the first frame, so that the label is not written even once.
        g.Gm.allowTimer = false;
        g.Gm.timerText!.text = "--:--";
        g.Run(1);
        // With the timer on, half a second would end the run at the next frame.
        g.Gm.Level_clockTime = 0.5f;
        g.RunSeconds(3f);
        Assert.Equal("--:--", g.Gm.timerText.text);
        Assert.Equal(0.5f, g.Gm.Level_clockTime);
        Assert.False(g.Gm.ended);
    }

    [Fact]
    public void The_last_enemy_completes_the_level_once_six_seconds_later()
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        // Three enemies are needed: two kills must not start the ending, the third does, and the
        // fourth is still counted but must not start it again.
        g.Gm.Total_Enemies = 3;
        g.Gm.IncreamentEnemies();
        g.Gm.IncreamentEnemies();
        Assert.DoesNotContain("CallComplete", g.World.Log.Lines);
        g.Gm.IncreamentEnemies();
        g.Gm.IncreamentEnemies();
        Assert.Single(g.World.Log.Lines, l => l == "CallComplete");
        Assert.Equal(4, g.Gm.EnemiesKilled);
        // 5.95 s and then 0.1 s more enclose the six seconds, with a margin of three frames on
        // either side.
        g.RunSeconds(5.95f);
        Assert.False(g.Active(g.Ui.LevelCompleteP));
        g.RunSeconds(0.1f);
        Assert.True(g.Active(g.Ui.LevelCompleteP));
    }

    /// <summary>
    /// The enums are public because a public test method cannot take a parameter of a less
    /// accessible type.
    /// </summary>
    public enum Win { FinishZone, LastEnemy }
    public enum Loss { FailedSequence, TimeOut, Crash }

    // Only the first end sequence of a run counts: a loss in the seconds after a win leaves the win standing.
    [Theory]
    [InlineData(Win.FinishZone, Loss.FailedSequence)]
    [InlineData(Win.FinishZone, Loss.TimeOut)]
    [InlineData(Win.FinishZone, Loss.Crash)]
    [InlineData(Win.LastEnemy, Loss.TimeOut)]
    [InlineData(Win.LastEnemy, Loss.Crash)]
    public void A_win_is_not_undone_by_a_later_loss(Win win, Loss loss)
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        // Starts the sequence directly by its name, so the car need not be driven to the finish.
        if (win == Win.FinishZone) g.Gm.StartCoroutine(nameof(GameManagerScript.LevelComplete));
        else
        {
            g.Gm.Total_Enemies = 1;
            g.Gm.IncreamentEnemies();
        }
        // Three seconds in, the win has begun but its panel is not open yet; this is the gap in
        // which a loss could still interfere.
        g.RunSeconds(3f);
        switch (loss)
        {
            case Loss.FailedSequence:
                // Starts the losing sequence outright and lets the clock run low as well, so that
                // both ways to a loss are tried at once.
                g.Gm.StartCoroutine(nameof(GameManagerScript.LevelFailed));
                g.Gm.Level_clockTime = 0.5f;
                break;
            case Loss.TimeOut: g.Gm.Level_clockTime = 0.5f; break;
            case Loss.Crash: Health(g).Damage(300f); break;
        }
        // Seven seconds after the win began, its panel must be up, whichever way it was won.
        g.RunSeconds(4f);
        Assert.True(g.Active(g.Ui.LevelCompleteP));
        Assert.False(g.Active(g.Ui.LevelFailedP));
        // The losing sequence must not even report itself to the analytics, besides showing no
        // panel.
        Assert.DoesNotContain(g.Events, e => e.parameter == "Failed");
    }

    /// <summary>
    /// Unlike Win and Loss, this lists all four endings together, since they share the same rule
    /// for clock and tick.
    /// </summary>
    public enum End { FinishZone, LastEnemy, Crash, TimeOut }

    // Whichever way the run ends, the clock stops where it was and the low-time tick falls silent by the time
    // the result panel is up; the last enemy falling also turns the chase camera cinematic.
    [Theory]
    [InlineData(End.FinishZone)]
    [InlineData(End.LastEnemy)]
    [InlineData(End.Crash)]
    [InlineData(End.TimeOut)]
    public void An_end_sequence_stops_the_clock_and_the_tick(End end)
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        // Gets the tick going first; otherwise its silence at the end would prove nothing.
        g.Gm.Level_clockTime = 22.5f;
        g.Run(2);
        Assert.True(g.Active(g.Gm.timerTickSound));
        switch (end)
        {
            case End.FinishZone: g.Gm.StartCoroutine(nameof(GameManagerScript.LevelComplete)); break;
            case End.LastEnemy: g.Gm.Total_Enemies = 1; g.Gm.IncreamentEnemies(); break;
            case End.Crash: Health(g).Damage(300f); break;
            case End.TimeOut: g.Gm.Level_clockTime = 0.5f; break;
        }
        // One frame lets the ending take hold. A time-out in particular is noticed only when the
        // clock is next updated, so the values to compare are read after it.
        g.Run(1);
        float clock = g.Gm.Level_clockTime;
        var label = g.Gm.timerText!.text;
        // Some 90 frames must not change the clock at all, hence the exact comparison of floats.
        g.RunSeconds(1.5f);
        Assert.Equal(clock, g.Gm.Level_clockTime);
        Assert.Equal(label, g.Gm.timerText.text);
        Assert.Equal(end == End.LastEnemy, g.Gm.rccamera!.isCinematic);

        // Together with the 1.5 s above this is longer than the delay of any of the four endings,
        // so the result panel is up in each case.
        g.RunSeconds(6f);
        Assert.True(g.Active(end is End.FinishZone or End.LastEnemy ? g.Ui.LevelCompleteP : g.Ui.LevelFailedP));
        Assert.False(g.Active(g.Gm.timerTickSound));
    }

    // A level with a bomb on the clock blows it up when time runs out, once; other levels have no blast.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Running_out_of_time_sets_off_the_level_s_explosion_once_if_it_has_one(bool explode)
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        var blast = g.World.CreateObject("Blast");
        // Starts out inactive, so that being active later can only come from the time-out.
        blast.SetActive(false);
        g.Gm.explode = explode;
        g.Gm.explosion = blast;
        // Passes through the warning first, so that the tick is sounding when the time runs out.
        g.Gm.Level_clockTime = 22.5f;
        g.Run(2);
        g.Gm.Level_clockTime = 0.5f;
        g.Run(1);
        Assert.Equal(explode, blast.activeSelf);
        Assert.False(g.Active(g.Gm.timerTickSound));     // silent at once, not only once the panel is up
        // Put out by hand: if the sequence set it off a second time, it would be active again when
        // looked at one second later.
        blast.SetActive(false);
        g.RunSeconds(1f);
        Assert.False(blast.activeSelf);
        // About 2.1 s after the time ran out the failed panel must be open.
        g.RunSeconds(1.1f);
        Assert.True(g.Active(g.Ui.LevelFailedP));
    }

    // The win's music cue: the level's music stops and the menu music is turned right down. A win that comes
    // after a loss has begun is no win, and leaves the music alone.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_win_stops_the_level_music_unless_a_loss_came_first(bool lostFirst)
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        var audio = AudioManager.Instance!;
        audio.PlayGamePlayMusic();      // no shipped level starts it yet; one that does must hear it stop
        Assert.True(audio.GamePlayMusic!.isPlaying);
        // The loss is started first and in the same frame, so the winning sequence that follows
        // finds the run already ended.
        if (lostFirst) g.Gm.StartCoroutine(nameof(GameManagerScript.LevelFailed));
        g.Gm.StartCoroutine(nameof(GameManagerScript.LevelComplete));
        g.Run(1);
        // The music must still play exactly when the loss came first.
        Assert.Equal(lostFirst, audio.GamePlayMusic.isPlaying);
        // Checked in both cases: the menu music stands at this volume whether or not the win
        // counted.
        Assert.Equal(0.005f, audio.MainMenuMusic!.volume);
    }

    [Fact]
    public void A_checkpoint_restart_plays_the_respawn_sound()
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        var audio = AudioManager.Instance!;
        // Makes sure the sound was not already playing, so that the check after the restart means
        // something.
        Assert.False(audio.RespawnSound!.isPlaying);
        g.Gm.RevivePlayer(new Vector3(0, 0, 200));
        Assert.True(audio.RespawnSound.isPlaying);
    }

    [Fact]
    public void With_one_second_left_the_run_goes_on_and_it_ends_only_below_that()
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        // Pausing is what makes the limit testable: the clock can be set to exactly 1 and frames
        // can run without taking anything from it.
        g.Ui.PauseGame();
        g.Gm.Level_clockTime = 1f;
        g.RunSeconds(3f);          // paused: the clock stands at exactly one second
        Assert.False(g.Gm.ended);
        Assert.Equal("00:01", g.Gm.timerText!.text);
        g.Ui.ResumeGame();
        // The first frame of game time takes the clock to about 0.98 s, below the limit, and ends
        // the run.
        g.Run(1);
        Assert.True(g.Gm.ended);
    }

    [Fact]
    public void The_clock_label_is_rewritten_only_when_its_second_changes()
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        // After one frame the clock is at 50.88 s and ten frames later at 50.72 s, so the label
        // stays at 00:50 throughout.
        g.Gm.Level_clockTime = 50.9f;
        g.Run(1);
        var shown = g.Gm.timerText!.text;
        g.Run(10);
        // Same compares references, not text: an equal string built again would fail here.
        Assert.Same(shown, g.Gm.timerText.text);    // the same string: no new one per frame
        g.RunSeconds(1f);
        Assert.Equal("00:49", g.Gm.timerText.text);
    }

    [Fact]
    public void Letting_the_vehicles_go_keeps_them_where_they_are_in_the_world()
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        // The carrier is both moved and turned, so the vehicle's local position differs from its
        // world position. A release that kept the local values would make the car jump.
        var carrier = g.World.CreateObject("Carrier", new Vector3(40, 25, -10));
        carrier.transform.rotation = MathUtil.FromEuler(0, 90, 0);
        var v = g.Gm.Vehicle!;
        v.transform.SetParent(carrier.transform, worldPositionStays: true);
        // Made kinematic by hand, so that the check at the end shows that the release hands the
        // car back to physics.
        v.GetComponent<Rigidbody>()!.isKinematic = true;
        var at = v.transform.position;
        g.Gm.CarParentNull();
        Assert.Null(v.transform.parent);
        Assert.Equal(at, v.transform.position);
        Assert.False(v.GetComponent<Rigidbody>()!.isKinematic);
    }

    // ------------------------------------------------------------ the chosen vehicle

    // The carried vehicle index comes from another scene; one past the end is a logged problem, not a crash.
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(-2, true)]      // the last vehicle (counted from the end below)
    [InlineData(-3, false)]     // exactly the vehicle count
    [InlineData(-4, false)]     // beyond it
    public void A_vehicle_index_outside_the_scene_is_logged_and_the_run_goes_on(int index, bool valid)
    {
        // Attribute values must be constants, but the number of vehicles is known only at run
        // time, so -2, -3 and -4 stand for places counted from it. With five vehicles they would
        // become 4, 5 and 10; -1 and 0 are used as they are.
        int count = Gearfall.Content.Vehicles.VehicleCatalog.Count;
        int chosen = index switch { -2 => count - 1, -3 => count, -4 => count + 5, _ => index };
        // The index is set through the callback of Start, so it is there before the first frame is
        // run.
        var g = GameplayWorld.Start(1, store: _ => GameManagerScript.CurrentCar_active = chosen);
        Assert.Equal(count, g.Gm.Vehicles.Length);
        g.RunSeconds(2f);
        var problem = $"No vehicle at index {chosen} of {count} in the gameplay scene.";
        if (valid)
        {
            Assert.Same(g.Gm.Vehicles[chosen], g.Gm.Vehicle);
            Assert.Equal("Player", g.Gm.Vehicle!.tag);
            Assert.True(g.Gm.Vehicle.activeSelf);
            Assert.DoesNotContain(problem, g.World.Log.Lines);
        }
        else
        {
            Assert.Null(g.Gm.Vehicle);
            // Two seconds are about 120 frames, so a single entry shows that the problem is not
            // logged again on each of them.
            Assert.Single(g.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message == problem);
            // Without a valid choice no vehicle may be left standing in the scene.
            Assert.All(g.Gm.Vehicles, v => Assert.False(v.activeSelf));
        }
    }

    // ------------------------------------------------------------ cameras and the reset button

    [Fact]
    public void Camera_switches_and_the_showcase_shot_follow_the_level_run()
    {
        var g = GameplayWorld.Start(3);
        Begin(g);
        g.RunSeconds(6f);
        var director = g.Ui.CameraMain!.GetComponent<Platform.Cameras.CameraDirector>()!;
        Assert.True(director.enabled);
        // The car's own camera is the one the director has to come back to after every switch
        // below.
        Assert.Equal(g.Gm.CarVirtualCamera, director.ActiveVirtualCamera);
        // The operations are called by name with a flag: true brings the camera in, false gives
        // the view back to the car's camera.
        foreach (var (call, cam) in new[] { ("sidePose", g.Gm.sideposeCamera!), ("CameraOnDepth", g.Gm.cameradepth!), ("CameraOnHight", g.Gm.cameraHight!) })
        {
            g.Gm.SendMessage(call, true);
            // Leaves the director two frames to take up the change.
            g.Run(2);
            Assert.Equal(cam, director.ActiveVirtualCamera);
            g.Gm.SendMessage(call, false);
            g.Run(2);
            Assert.Equal(g.Gm.CarVirtualCamera, director.ActiveVirtualCamera);
        }

        // The shot starts 1 s after the call and lasts 4 s. The checks sit just before and after
        // both limits, at about 0.95, 1.05, 4.95 and 5.05 s, and the HUD and the chase camera must
        // be back after the last.
        g.Gm.Active2ndcamera();
        g.RunSeconds(0.95f);
        Assert.True(g.Active(g.Ui.InGameUI));
        g.RunSeconds(0.1f);
        Assert.False(g.Active(g.Ui.InGameUI));
        Assert.True(g.Active(g.Gm.ShowCam));
        Assert.False(g.Gm.rccamera!.gameObject.activeSelf);     // the chase camera gives way to the shot
        g.RunSeconds(3.9f);
        Assert.False(g.Active(g.Ui.InGameUI));
        g.RunSeconds(0.1f);
        Assert.True(g.Active(g.Ui.InGameUI));
        Assert.False(g.Active(g.Gm.ShowCam));
        Assert.True(g.Gm.rccamera.gameObject.activeSelf);
    }

    [Fact]
    public void The_reset_button_lifts_the_car_upright_and_rests_for_two_seconds_of_game_time()
    {
        var g = GameplayWorld.Start(1);
        Begin(g);
        g.RunSeconds(6.5f);
        var t = g.Gm.Vehicle!.transform;
        // Pitch, heading and roll all differ from zero, so the test can tell that the heading of
        // 35 degrees is kept while the roll is taken out.
        t.rotation = MathUtil.FromEuler(20, 35, 70);
        var body = g.Gm.Vehicle.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(3, 2, 9);
        body.angularVelocity = new Vector3(1, 2, 0.5f);
        var before = t.position;
        Click(g, nameof(GameManagerScript.RCar));
        // Put back still: neither moving nor spinning.
        Assert.Equal((Vector3.Zero, Vector3.Zero), (body.velocity, body.angularVelocity));
        // The car is lifted by one metre from where it lay, which is measured just before the
        // click.
        Assert.Equal(before.Y + 1f, t.position.Y, 3);
        Assert.Equal(35f, t.eulerAngles.Y, 1);
        // An angle just below zero may be read as nearly 360, so the difference to zero is
        // compared and not the raw value.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, t.eulerAngles.Z), 1);
        var button = g.Gm.ResetB!.GetComponent<Button>()!;
        Assert.False(button.interactable);
        // One second, then three paused ones that must not count, then 1.05 s: 2.05 s of game time
        // in all, just over the two seconds of rest.
        g.RunSeconds(1f);
        g.Ui.PauseGame();
        g.RunSeconds(3f);
        Assert.False(button.interactable);   // paused time does not count
        g.Ui.ResumeGame();
        g.RunSeconds(1.05f);
        Assert.True(button.interactable);
    }

    // ------------------------------------------------------------ results

    [Theory]
    [InlineData(1, null, 2, true)]    // a fresh installation opens level 2
    [InlineData(3, 3, 4, true)]
    [InlineData(2, 3, 3, false)]      // a replay changes nothing
    [InlineData(3, 30, 30, false)]    // the cap
    [InlineData(3, 2, 4, true)]       // a level past the stored value opens the one after it
    [InlineData(29, 29, 30, true)]    // the last level below the cap still opens the next one
    [InlineData(30, 30, 30, false)]   // nothing opens past the cap, even from the level at it
    [InlineData(30, 31, 31, false)]   // a stored value past the cap is left as it is
    public void Winning_opens_the_next_level_by_the_rules(int level, int? before, int after, bool logged)
    {
        // Only three levels ship: a higher level is played on level 3's content under its own number.
        var g = GameplayWorld.Start(Math.Min(level, 3), store: s => { if (before is int b) s.SetInt(StoreKeys.LevelsUnlocked, b); });
        g.RunSeconds(6f);
        // The number is changed before the win, because the unlocking goes by levelNo and not by
        // the content that was loaded.
        g.Ui.levelNo = level;
        g.Gm.StartCoroutine(nameof(GameManagerScript.LevelComplete));
        g.RunSeconds(6f);
        // A win opens the level after the one played, unless the stored value is already as high
        // or the cap of 30 is reached. Level 3 with 2 stored gives 4; level 2 with 3 stored stays
        // at 3.
        Assert.Equal(after, g.World.Store.GetInt(StoreKeys.LevelsUnlocked));
        // The log line ends with the new stored value and is written only when that value has
        // changed.
        Assert.Equal(logged, g.World.Log.Contains("Levels after 10 " + after));
    }

    // Either result panel takes the HUD away at once and, 0.2 s of real time later (the game is frozen by
    // then) and only with a network, asks for its ads: the large banner after a win, an interstitial and the
    // large banner after a loss. The standard banner's hide waits for game time, which no longer runs.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_result_panel_hides_the_HUD_and_asks_for_its_ads_a_moment_later(bool won, bool network)
    {
        var g = GameplayWorld.Start(1, network: network);
        var ads = new RecordingAds();
        // The facade is static and takes the place of the ad service, so the requests are recorded
        // in order and nothing is shown.
        AdGuard.Facade = ads;
        g.RunSeconds(6f);
        // Drops what was asked for during the start of the run, so that only the calls of the
        // result panel are compared.
        ads.Calls.Clear();
        // Opens the panel directly, without the ending that leads up to it, so the 0.2 s are
        // counted from here.
        if (won) g.Ui.LevelComlete(); else g.Ui.LevelFailed();
        Assert.False(g.Active(g.Ui.InGameUI));
        // 0.15 s and then 0.1 s more lie on either side of the 0.2 s. The waiting must follow real
        // time, since the panel has stopped the game.
        g.RunSeconds(0.15f);
        Assert.Empty(ads.Calls);
        g.RunSeconds(0.1f);
        string[] expected = !network ? [] : won
            ? ["ShowBigBanner MediumRectangle TopLeft"]
            : ["ShowInterstitial", "ShowBigBanner MediumRectangle TopLeft"];
        Assert.Equal(expected, ads.Calls);
        // A further second must add nothing to the list: each ad is asked for once, and the hide
        // that waits for game time does not come.
        g.RunSeconds(1f);
        Assert.Equal(expected, ads.Calls);
        Assert.False(g.Active(g.Ui.InGameUI));
    }

    [Fact]
    public void The_complete_panel_pays_and_shows_the_reward_and_the_multiplied_offer_pays_again()
    {
        var g = GameplayWorld.Start(1, network: true, store: s => s.SetInt(StoreKeys.GetCoins, 500));
        var ads = new RecordingAds();
        AdGuard.Facade = ads;
        g.RunSeconds(6f);
        GameManagerScript.coins = 30;     // as if three coins had been taken (already in the balance)
        g.Gm.StartCoroutine(nameof(GameManagerScript.LevelComplete));
        // 5.6 s and then 0.2 s more enclose the moment at which the panel opens after a win.
        g.RunSeconds(5.6f);
        Assert.False(g.Active(g.Ui.LevelCompleteP));
        g.RunSeconds(0.2f);

        Assert.True(g.Active(g.Ui.LevelCompleteP));
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.Equal(("$ 100", "$ 30", "$ 130"), (g.Ui.levelCompleteCoinText!.text, g.Ui.bonusCoinsCollectedText!.text, g.Ui.totalCoinsCollectedText!.text));
        // Only the level reward of 100 is added to the 500. The 30 coins are shown in the total
        // but were paid when they were taken.
        Assert.Equal(600, g.World.Store.GetInt(StoreKeys.GetCoins));

        // The offer counts 5 … 1 (held), 0, and asks for the video 6.5 s after it opened.
        var offer = g.Ui.LevelCompleteP!.GetComponentInChildren<Coins5x>()!;
        Assert.Equal("5", offer.timeText!.text);
        // The times add up from the opening of the panel: about 4 s for the last 1, 6 s for the 0,
        // and the video only past 6.5 s. The game is frozen, so the countdown runs on real time.
        g.RunSeconds(4.05f);
        Assert.Equal("1", offer.timeText.text);
        g.RunSeconds(2f);
        Assert.Equal("0", offer.timeText.text);
        Assert.DoesNotContain("ShowRewardedAd", ads.Calls);
        g.RunSeconds(0.5f);
        Assert.Contains("ShowRewardedAd", ads.Calls);

        // The recorded ad call is followed by the reward without any further step in the test.
        Assert.True(Coins5x.RewardedDone);
        // Both parts are shown five times over: 5 × 100 = 500 and 5 × 30 = 150, together 650.
        Assert.Equal(("$ 500", "$ 150", "$ 650"), (g.Ui.levelCompleteCoinText.text, g.Ui.bonusCoinsCollectedText.text, g.Ui.totalCoinsCollectedText.text));
        // The 600 from before plus 400: with the 100 already paid, the level reward comes to 500.
        Assert.Equal(1000, g.World.Store.GetInt(StoreKeys.GetCoins));
        Assert.False(g.Active(offer.gameObject));

        // Right after the multiplied reward, the next level asks for no interstitial.
        ads.Calls.Clear();
        // Pressed while the multiplied reward is still marked as given, which is what keeps the
        // interstitial away.
        Click(g, nameof(UIController.LoadNextLevel));
        Assert.DoesNotContain("ShowInterstitial", ads.Calls);
    }

    [Fact]
    public void A_closed_offer_never_asks_for_the_video()
    {
        var g = GameplayWorld.Start(1, network: true);
        var ads = new RecordingAds();
        AdGuard.Facade = ads;
        g.RunSeconds(6f);
        g.Gm.StartCoroutine(nameof(GameManagerScript.LevelComplete));
        // The panel opens after less than 5.8 s, so the offer has been counting for about two
        // seconds and has not yet asked for its video.
        g.RunSeconds(8f);
        Click(g, nameof(Coins5x.CloseAd));
        // Far longer than the rest of the countdown, so a timer that ran on after closing would be
        // caught.
        g.RunSeconds(8f);
        Assert.DoesNotContain("ShowRewardedAd", ads.Calls);
        Assert.False(Coins5x.RewardedDone);
        // Without the multiplied reward the next level asks for an interstitial.
        Click(g, nameof(UIController.LoadNextLevel));
        Assert.Contains("ShowInterstitial", ads.Calls);
    }

    [Fact]
    public void Next_level_stores_the_level_after_clears_the_carried_state_and_builds_it()
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        // Gives the static fields values other than their defaults, so that the check after the
        // click can see them cleared.
        GameManagerScript.coins = 40;
        GameManagerScript.checkpointname = "L1 Checkpoint";
        g.Gm.StartCoroutine(nameof(GameManagerScript.LevelComplete));
        g.RunSeconds(6f);
        Click(g, nameof(UIController.LoadNextLevel));
        // The state is cleared by the click itself, before the next scene is loaded; otherwise
        // level 2 would begin with a checkpoint of level 1.
        Assert.Equal((0, null, 0), (GameManagerScript.coins, GameManagerScript.checkpointname, GameManagerScript.lifeUsed));
        // Counted after the click, since the load follows with a delay. Exactly one more load
        // within 1.1 s shows that it is not started twice.
        int loads = g.World.Scenes.LoadCount;
        g.RunSeconds(1.1f);
        Assert.Equal(loads + 1, g.World.Scenes.LoadCount);
        Assert.Equal(2, g.World.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.Equal(1f, g.World.Time.timeScale);
        g.Run(2);
        Assert.True(g.World.FindObjectOfType<LevelManager>()!.Levels[1].activeSelf);
        Assert.Equal("Level No : 2", g.Ui.levelNoText!.text);
        // The event names the level that was left, not the one that follows.
        Assert.Contains(new AnalyticsEvent("LevelProgression", "NextLevel", "Level1"), g.Events);
    }

    [Fact]
    public void The_last_level_offers_no_next_level_and_the_control_leads_to_the_menu()
    {
        int last = RepoPaths.ShippedLevelCount;
        var g = GameplayWorld.Start(last);
        g.RunSeconds(6f);
        g.Gm.StartCoroutine(nameof(GameManagerScript.LevelComplete));
        g.RunSeconds(6f);
        Assert.False(g.Active(g.Ui.nextLevelButton));
        Assert.True(g.Active(g.Ui.lastLevelNotice));
        // Called directly because the button is hidden on the last level and Click would not find
        // it.
        g.Ui.LoadNextLevel();
        // The static flag is how the menu learns, across the scene change, that it is entered from
        // a level.
        Assert.True(MMController.DirectLS);
        g.Run(2);
        Assert.Equal(0, g.World.Scenes.ActiveIndex);
        // The stored level must not move on to a number that has no content.
        Assert.Equal(last, g.World.Store.GetInt(StoreKeys.CurrentLevel));
    }

    [Theory]
    [InlineData("Restart", true)]        // the player's restart: a fresh run, intro again
    [InlineData("BackToMM", false)]
    public void Leaving_by_a_button_clears_the_carried_state(string operation, bool sameScene)
    {
        var g = GameplayWorld.Start(2);
        Begin(g);
        g.RunSeconds(6f);
        // Fills the state as after a crash past a checkpoint. If any of it survived, the new run
        // would begin at z = 60 with a life used.
        GameManagerScript.lifeUsed = 1;
        GameManagerScript.coins = 70;
        GameManagerScript.checkpointname = "L2 Checkpoint A";
        GameManagerScript.checkpointpostion = new Vector3(0, 0, 60);
        // Both buttons are reached through the pause panel, which also means that the game is
        // frozen when the player leaves.
        Click(g, nameof(UIController.PauseGame));
        Click(g, operation);
        g.Run(2);
        Assert.Equal((0, 0, null, false), (GameManagerScript.lifeUsed, GameManagerScript.coins, GameManagerScript.checkpointname, GameManagerScript.checkpointactive));
        // Index 1 is the gameplay scene and index 0 the menu.
        Assert.Equal(sameScene ? 1 : 0, g.World.Scenes.ActiveIndex);
        // Time must run again in the new scene although it was left while paused.
        Assert.Equal(1f, g.World.Time.timeScale);
        if (sameScene)
        {
            // The start of the level and not the checkpoint, so the stored position was not used.
            Assert.Equal(GameplaySpawn, g.Gm.Vehicle!.transform.position);
            g.RunSeconds(0.5f);
            Assert.True(g.Active(g.Ui.raceStart));      // the intro plays again
        }
    }

    /// <summary>
    /// Taken from the scene's definition, so the test follows if the starting place is moved.
    /// </summary>
    private static readonly Vector3 GameplaySpawn = Content.Gameplay.GameplayScene.Spawn;

    // ------------------------------------------------------------ crashes after a checkpoint

    [Fact]
    public void A_crash_after_a_checkpoint_restarts_there_and_the_next_opens_the_revive_offer()
    {
        var g = GameplayWorld.Start(2);
        var input = g.World.Input;
        Begin(g);
        // The override belongs to the input of the world and lasts until it is set to null, so the
        // throttle is still held down after the scene has been reloaded.
        input.SetOverride(DrivingInputNames.Throttle, 1f);

        // Full throttle straight down the causeway: through checkpoint A, over the first jump, into the barrel line.
        Assert.True(g.RunUntil(() => GameManagerScript.checkpointname == "L2 Checkpoint A", 20f));
        // The health script switches itself off when the car is wrecked, which serves here as the
        // sign of a crash.
        Assert.True(g.RunUntil(() => !Health(g).enabled, 20f), "the car did not crash");
        int loads = g.World.Scenes.LoadCount;
        float crashedAt = g.World.Time.realtimeSinceStartup;
        Assert.True(g.RunUntil(() => g.World.Scenes.LoadCount > loads, 5f));
        // The reload follows the crash after 2.5 s; the margin of 0.05 s is three frames.
        Assert.InRange(g.World.Time.realtimeSinceStartup - crashedAt, 2.5f - 0.05f, 2.5f + 0.05f);

        // The reload is a run that starts at the checkpoint, without the intro.
        Assert.Equal(1, GameManagerScript.lifeUsed);
        // The flag has done its work once the car stands at the checkpoint, and must not send a
        // later run there as well.
        Assert.False(GameManagerScript.checkpointactive);
        // Read from the new scene; the vehicle that crashed went with the old one.
        var vehicle = g.Gm.Vehicle!;
        Assert.Equal(new Vector3(0, 0, 60), vehicle.transform.position);
        Assert.Equal(Quaternion.Identity, vehicle.transform.rotation);
        // An ordinary start holds the vehicles for the intro. A run from a checkpoint has none, so
        // they must be free and under physics at once.
        Assert.All(g.Gm.Vehicles, v => Assert.Null(v.transform.parent));
        Assert.All(g.Gm.Vehicles, v => Assert.False(v.GetComponent<Rigidbody>()!.isKinematic));
        // The checkpoint that was used is switched off in the new scene, so the search has to
        // include inactive objects to find it.
        Assert.False(g.World.Find("L2 Checkpoint A", includeInactive: true)!.activeSelf);
        g.Run(2);
        Assert.True(g.Active(g.Ui.InGameUI));
        Assert.False(g.Active(g.Ui.raceStart));
        Assert.False(g.Active(g.Ui.fadePanel));
        Assert.False(g.Active(g.Ui.briefPanel) || g.Active(g.Ui.levelStartPanel));
        // Two frames off the full 120 s, not what was left of the clock at the crash.
        Assert.Equal("01:59", g.Gm.timerText!.text);   // a fresh clock

        // Crash again (still holding the throttle: too slow for the jump, down into the mine field).
        Assert.True(g.RunUntil(() => !Health(g).enabled, 20f), "the car did not crash a second time");
        float wreckedAt = g.World.Time.realtimeSinceStartup;
        // One life is already used, so this crash opens the offer instead of loading the scene
        // again.
        Assert.True(g.RunUntil(() => g.Active(g.Ui.revivePanel), 3f));
        Assert.InRange(g.World.Time.realtimeSinceStartup - wreckedAt, 2f - 0.05f, 2f + 0.05f);
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.Equal(loads + 1, g.World.Scenes.LoadCount);

        // Left alone, the countdown shows the failed panel 7 s later, the game still frozen.
        float openedAt = g.World.Time.realtimeSinceStartup;
        // Real time measures the countdown here, because the offer has stopped game time.
        var label = g.Ui.revivePanel!.GetComponentInChildren<ReviveTimer>()!.timeText!;
        Assert.Equal("5", label.text);
        Assert.True(g.RunUntil(() => g.Active(g.Ui.LevelFailedP), 8f));
        Assert.InRange(g.World.Time.realtimeSinceStartup - openedAt, 7f - 0.05f, 7f + 0.05f);
        Assert.False(g.Active(g.Ui.revivePanel));
        Assert.Equal(0f, g.World.Time.timeScale);
        // The countdown opens the failed panel itself, without the event that the losing sequence
        // would report.
        Assert.DoesNotContain(g.Events, e => e.parameter == "Failed");
        input.SetOverride(DrivingInputNames.Throttle, null);
    }

    [Fact]
    public void A_watched_revive_video_restarts_at_the_checkpoint()
    {
        var g = GameplayWorld.Start(2, network: true);
        AdGuard.Facade = new RecordingAds();
        // Sets up by hand what a first crash past checkpoint B leaves behind, so that the next
        // crash leads straight to the offer.
        GameManagerScript.lifeUsed = 1;
        GameManagerScript.checkpointname = "L2 Checkpoint B";
        GameManagerScript.checkpointpostion = new Vector3(40, 0, 330);
        g.RunSeconds(6f);
        Health(g).Damage(5f);
        Assert.True(g.RunUntil(() => g.Active(g.Ui.revivePanel), 3f));
        int loads = g.World.Scenes.LoadCount;
        // With a network and the recording facade the video counts as watched at once, and the
        // reload follows within two seconds.
        Click(g, nameof(UIController.ReviveButton));
        Assert.True(g.RunUntil(() => g.World.Scenes.LoadCount > loads, 2f));
        // The revive uses up a further life: 1 becomes 2.
        Assert.Equal(2, GameManagerScript.lifeUsed);
        Assert.Equal(new Vector3(40, 0, 330), g.Gm.Vehicle!.transform.position);
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    // ------------------------------------------------------------ screens

    [Fact]
    public void The_tutorial_runs_at_the_first_start_only_and_holds_the_game()
    {
        var g = GameplayWorld.Start(1, tutorial: true);
        g.Run(2);
        Begin(g);
        // Each of the three steps stays for 3 s, and the checks fall at about 0.6, 3.6, 6.6 and
        // 9.6 s. The game is frozen meanwhile, so the steps have to follow real time.
        g.RunSeconds(0.6f);
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.True(g.Active(g.Ui.throttle));
        g.RunSeconds(3f);
        Assert.True(g.Active(g.Ui.airbrakes));
        g.RunSeconds(3f);
        Assert.True(g.Active(g.Ui.tilt));
        g.RunSeconds(3f);
        Assert.False(g.Active(g.Ui.TutorialPanel));
        Assert.Equal(1f, g.World.Time.timeScale);

        // A restart in the same world keeps its store, and so the note that the tutorial has been
        // seen.
        g.Ui.Restart();
        g.Run(2);
        Begin(g);
        g.RunSeconds(1f);
        Assert.False(g.Active(g.Ui.TutorialPanel));
    }

    [Fact]
    public void Pausing_during_the_intro_holds_it_until_resume()
    {
        var g = GameplayWorld.Start(1);
        Begin(g);
        g.RunSeconds(1f);
        Click(g, nameof(UIController.PauseGame));
        // Pausing also mutes the sound as a whole, by way of the listener's volume.
        Assert.Equal(0f, g.World.Audio.ListenerVolume, 3);
        // Longer than the whole intro, so an intro that followed real time would be over by now.
        g.RunSeconds(10f);
        Assert.True(g.Active(g.Ui.raceStart));
        // The car is held kinematic while the intro runs and must not be let go during the pause.
        Assert.True(g.Gm.Vehicle!.GetComponent<Rigidbody>()!.isKinematic);
        Click(g, nameof(UIController.ResumeGame));
        // With the second before the pause this makes 5.5 s of game time, enough for the intro to
        // end and release the car.
        g.RunSeconds(4.5f);
        Assert.True(g.Active(g.Ui.InGameUI));
        Assert.False(g.Gm.Vehicle.GetComponent<Rigidbody>()!.isKinematic);
    }

    /// <summary>
    /// The second value lists log lines that must occur, in any order and among others; the third
    /// is the complete list of ad calls in their order. Without a network no ad is asked for and
    /// the log says so.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "noInternet" }, new string[0])]
    [InlineData(true, new[] { "pause ad running inside if", "pause ad running", "Pause" }, new[] { "ShowInterstitial", "ShowBigBanner MediumRectangle TopLeft" })]
    public void The_pause_ads_follow_the_ad_guard(bool network, string[] lines, string[] calls)
    {
        var g = GameplayWorld.Start(1, network: network);
        var ads = new RecordingAds();
        AdGuard.Facade = ads;
        g.RunSeconds(6f);
        Begin(g);
        // Requests made by the start of the run are dropped, so the list holds only those of the
        // pause.
        ads.Calls.Clear();
        Click(g, nameof(UIController.PauseGame));
        g.RunSeconds(0.3f);
        foreach (var line in lines) Assert.Contains(line, g.World.Log.Lines);
        Assert.Equal(calls, ads.Calls.ToArray());
    }

    [Fact]
    public void The_pause_panel_slides_its_promotions_in_again()
    {
        var g = GameplayWorld.Start(1);
        g.RunSeconds(6f);
        Begin(g);
        Click(g, nameof(UIController.PauseGame));
        var ads = g.Ui.PausePanel!.transform.Find("ads")!;
        var tweens = Enumerable.Range(0, 2).Select(i => ads.GetChild(i).gameObject.GetComponent<Engine.Animation.PositionTween>()!).ToArray();
        // Read in the frame of the click: both slides are enabled and stand at their beginning,
        // factor 0.
        Assert.All(tweens, t => Assert.True(t.enabled && t.Factor == 0f));
        // The game is paused, so the factor can only reach 1 if the slides run on real time.
        g.RunSeconds(1f);
        Assert.All(tweens, t => Assert.Equal(1f, t.Factor));
        Click(g, nameof(UIController.ResumeGame));
        // The second opening has to rewind slides that had already finished; otherwise the
        // promotions would simply be there.
        Click(g, nameof(UIController.PauseGame));
        Assert.All(tweens, t => Assert.Equal(0f, t.Factor));
        g.RunSeconds(1f);
        Click(g, nameof(UIController.OpenAd1));
        // The first promoted game of the links file.
        var first = GameLinks.Of(g.World).PromotedApp1;
        Assert.StartsWith("https://", first);
        // The headless platform notes the addresses it is asked to open and launches no browser,
        // so the test reads them from there.
        Assert.Contains(first, ((Engine.Platform.HeadlessPlatform)g.World.Platform).OpenedUrls);
    }

    // ------------------------------------------------------------ broken levels

    [Fact]
    public void A_broken_level_file_shows_a_message_naming_file_and_field_and_other_levels_play()
    {
        var dir = Directory.CreateTempSubdirectory("gearfall-levels-");
        foreach (var f in Directory.GetFiles(RepoPaths.Levels, "*.json")) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
        var path = Path.Combine(dir.FullName, "level2.json");
        // Puts a text where a number belongs. The file remains valid JSON, so the error must come
        // from the check of the field and can name it.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"timeLimit\": 120", "\"timeLimit\": \"two minutes\""));

        var g = GameplayWorld.Start(2, levelsDir: dir.FullName);
        // The broken level is reported through panel and log; an exception passed on to the test
        // would hide that.
        g.World.RethrowExceptions = false;
        g.Run(5);
        var panel = g.World.Find("Canvas/LevelProblemPanel");
        Assert.NotNull(panel);
        var message = panel!.GetComponentInChildren<LevelProblem>()!.messageText!.text;
        Assert.Contains("level2.json: timeLimit: must be a number", message);
        // The game stands still behind the message, and the usual start panel must not open over
        // it.
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.False(g.Active(g.Ui.levelStartPanel));
        Assert.Contains(g.World.Log.Entries, e => e.Level == Engine.LogLevel.Error && e.Message.Contains("level2.json: timeLimit"));
        // The click is itself a check: it fails unless the player still has a usable way back to
        // the menu.
        Click(g, nameof(UIController.BackToMM));

        // The same folder with an intact level: the file of level 2 must not disturb a run of
        // level 1.
        var ok = GameplayWorld.Start(1, levelsDir: dir.FullName);
        ok.Run(5);
        Assert.Null(ok.World.Find("Canvas/LevelProblemPanel"));
        Assert.True(ok.World.FindObjectOfType<LevelManager>()!.Levels[0].activeSelf);
        dir.Delete(recursive: true);
    }

    [Fact]
    public void A_stored_level_without_content_says_so_instead_of_an_empty_world()
    {
        // One past the last shipped level, as when the store holds a level whose file is no longer
        // there.
        int missing = RepoPaths.ShippedLevelCount + 1;
        var g = GameplayWorld.Start(missing);
        g.Run(5);
        Assert.Contains($"Level {missing} does not exist", g.World.FindObjectOfType<LevelProblem>()!.messageText!.text);
        // Without a level there is nothing to run out of time for, so the clock must not be able
        // to end the run behind the message.
        Assert.False(g.Gm.allowTimer);
    }
}
