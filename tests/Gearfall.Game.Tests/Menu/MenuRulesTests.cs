
/*
 * Plays the garage, the level grid, the level types and the arenas through the menu's public
 * methods and checks where the player ends up. Each test gets a world from MenuWorld, triggers a
 * move, runs simulated seconds until its slide or fade is over, and then reads panels, store,
 * events or the active scene. The waits matter: a move asked for while another one runs is
 * refused, so a shortened wait changes what the next call does. Scene index 0 is the menu itself,
 * which is how the tests tell that no level was loaded.
 */
namespace Gearfall.Game.Tests.Menu;

/// <summary>
/// The garage's buttons and the menu's moves where a slip would cost the player: a buy button on a vehicle they
/// own, a second ad or start from a double tap, a level opened without the video, a move that leaves the screen
/// covered or loads the wrong thing.
/// </summary>
[Collection(CarriedStateCollection.Name)]
public class MenuRulesTests
{
    // ------------------------------------------------------------ garage

    [Fact]
    public void An_owned_vehicle_after_a_locked_one_shows_start_its_name_and_no_buy_button()
    {
        // Ownership is stored before the scene loads. Vehicle 2 is then owned while vehicle 1,
        // passed on the way, is still locked.
        var m = MenuWorld.InGarage(s => s.SetInt(StoreKeys.Cars(2), 1));
        var s = m.Select;
        s.MoveLeft();
        // MoveLeft raises the index despite its name, here from 0 to 1. The 0.6 seconds let the
        // slide finish, or the next move would be ignored.
        m.RunSeconds(0.6f);
        Assert.True(m.Active(s.coins_Button));
        Assert.False(m.Active(s.StartLevel_button));
        s.MoveLeft();
        m.RunSeconds(0.6f);
        Assert.Equal(2, s.currentIndex);
        Assert.False(m.Active(s.coins_Button));
        Assert.True(m.Active(s.StartLevel_button));
        Assert.Equal([false, false, true, false, false, false], s.CarNames.Select(n => n.activeSelf));
        Assert.All(s.CoinsBuyImages, b => Assert.False(b.activeSelf));

        // Buying is refused for it as well: no coins leave.
        m.World.Store.SetInt(StoreKeys.GetCoins, 100000);
        s.BuyCars();
        Assert.Equal(100000, m.World.Store.GetInt(StoreKeys.GetCoins));
    }

    [Fact]
    public void Two_quick_taps_back_move_one_vehicle()
    {
        var m = MenuWorld.InGarage();
        var s = m.Select;
        s.MoveLeft();
        m.RunSeconds(0.6f);
        s.MoveLeft();
        m.RunSeconds(0.6f);
        Assert.Equal(2, s.currentIndex);
        s.MoveRight();
        // Two frames are far shorter than the slide, so the second MoveRight arrives in the middle
        // of it and is dropped: the index goes from 2 to 1, not to 0.
        m.Run(2);
        s.MoveRight();
        m.RunSeconds(0.6f);
        Assert.Equal(1, s.currentIndex);
    }

    [Fact]
    public void The_card_slides_towards_the_new_vehicle_and_the_bars_start_from_the_one_left()
    {
        var m = MenuWorld.InGarage();
        var s = m.Select;
        // Reads the card's position afresh at each call. At rest it is minus the index times
        // slideDistance, so vehicle 1 stands at -slideDistance and vehicle 4 at -4 *
        // slideDistance.
        float X() => s.buttonPanel!.transform.localPosition.X;
        s.MoveLeft();
        m.RunSeconds(0.25f);
        // A quarter of a second in, the card must be strictly between the two rest positions. The
        // margin of one unit rules out both a slide that never began and a jump straight to the
        // end.
        Assert.InRange(X(), -s.slideDistance + 1f, -1f);
        Assert.Equal([s.Engine[0], s.TopSpeed[0], s.Armour[0]], s.initialValue);
        Assert.Equal([s.Engine[1], s.TopSpeed[1], s.Armour[1]], s.finalValue);
        m.RunSeconds(0.4f);
        Assert.Equal(-s.slideDistance, X());

        s.MoveLeft();
        m.RunSeconds(0.6f);
        s.MoveRight();
        m.RunSeconds(0.25f);
        // Going back from vehicle 2 to vehicle 1, the card travels from -2 * slideDistance up to
        // -slideDistance, and the bars run from the stats of 2 to those of 1.
        Assert.InRange(X(), -2 * s.slideDistance + 1f, -s.slideDistance - 1f);
        Assert.Equal([s.Engine[2], s.TopSpeed[2], s.Armour[2]], s.initialValue);
        Assert.Equal([s.Engine[1], s.TopSpeed[1], s.Armour[1]], s.finalValue);

        // A thumbnail puts the card on its vehicle at once.
        m.RunSeconds(0.6f);
        m.World.FindObjectOfType<CarSelectionController>()!.OnCarImageClick(4);
        m.Run(1);
        Assert.Equal(-4 * s.slideDistance, X());
    }

    [Fact]
    public void The_left_arrow_key_goes_back_a_vehicle()
    {
        var m = MenuWorld.InGarage();
        m.Select.MoveLeft();
        m.RunSeconds(0.6f);
        // The arrow key goes the opposite way to the method MoveLeft: the key lowers the index,
        // here from 1 to 0.
        m.World.Input.InjectKeyDown(Engine.Key.LeftArrow);
        m.RunSeconds(0.6f);
        Assert.Equal(0, m.Select.currentIndex);
    }

    /// <summary>A finger stroke from right to left across the middle of the window.</summary>
    private static void SwipeLeft(MenuWorld m)
    {
        var gestures = Platform.Gestures.SwipeGestures.Of(m.World)!;
        int before = gestures.EndedCount;
        float w = m.World.Screen.Width, h = m.World.Screen.Height;
        // Seven frames with the pointer down move it from 0.65 to 0.35 of the width, and the
        // release follows at 0.3, so the stroke covers 0.35 of the window at constant height.
        for (int f = 0; f <= 6; f++)
        {
            m.World.Input.SetPointerOverride(new System.Numerics.Vector2(w * (0.65f - 0.05f * f), h * 0.45f), true);
            m.Run(1);
        }
        m.World.Input.SetPointerOverride(new System.Numerics.Vector2(w * 0.3f, h * 0.45f), false);
        m.Run(1);
        m.World.Input.ClearPointerOverride();
        // Exactly one finished gesture proves that the stroke was recognised. Without this, a test
        // expecting no browsing could pass merely because the swipe was never seen.
        Assert.Equal(before + 1, gestures.EndedCount);
    }

    [Fact]
    public void Swipes_outside_the_garage_do_not_browse_it_and_inside_it_browse_one_vehicle_each()
    {
        var m = MenuWorld.InGarage();
        m.Mm.BackToMM();
        m.RunSeconds(1.2f);
        SwipeLeft(m);
        m.RunSeconds(0.6f);
        SwipeLeft(m);
        m.RunSeconds(0.6f);
        Assert.Equal(0, m.Select.currentIndex);

        // The garage is entered again in the same world, which shows that the ignored swipes were
        // neither kept for later nor left the gestures switched off.
        m.Mm.PlayButton();
        m.RunSeconds(5f);
        SwipeLeft(m);
        m.RunSeconds(0.6f);
        Assert.Equal(1, m.Select.currentIndex);
    }

    [Fact]
    public void A_gamepad_stick_pushed_and_held_browses_one_vehicle_and_again_only_after_it_comes_back()
    {
        var m = MenuWorld.InGarage();
        var pad = ((Engine.HeadlessInput)m.World.Input.Backend).State;
        pad.GamepadConnected = true;
        // Sets the stick and lets time pass. The value stays in the pad's state after the call, so
        // calling again with the same value prolongs the hold instead of pushing anew.
        void Stick(float x, float seconds)
        {
            pad.GamepadAxes[(int)Engine.GamepadAxis.LeftX] = x;
            m.RunSeconds(seconds);
        }
        Stick(0.5f, 0.6f);                 // not far enough
        Assert.Equal(0, m.Select.currentIndex);
        Stick(0.9f, 1.5f);                 // held: one vehicle
        Assert.Equal(1, m.Select.currentIndex);
        Stick(0.4f, 0.1f);                 // eased, but not back to the middle
        Stick(0.9f, 0.6f);
        Assert.Equal(1, m.Select.currentIndex);
        // Only the return to the middle arms the stick again: easing to 0.4 did not, so the push
        // before this was ignored, while the next one moves from 1 to 2.
        Stick(0f, 0.1f);
        Stick(0.9f, 0.6f);
        Assert.Equal(2, m.Select.currentIndex);
        Stick(0f, 0.1f);
        Stick(-0.9f, 0.6f);
        Assert.Equal(1, m.Select.currentIndex);
        Stick(-0.9f, 0.6f);
        Assert.Equal(1, m.Select.currentIndex);
        pad.GamepadConnected = false;
        Stick(0f, 0.1f);
        pad.GamepadAxes[(int)Engine.GamepadAxis.LeftX] = -0.9f;   // an unplugged pad's last value is not read
        m.RunSeconds(0.6f);
        Assert.Equal(1, m.Select.currentIndex);
    }

    [Fact]
    public void A_second_start_while_the_move_runs_asks_for_no_second_interstitial()
    {
        var m = MenuWorld.InGarage(ads: true);
        // Drops the ad calls recorded on the way into the garage, so that the count below covers
        // the start alone.
        m.Ads!.Calls.Clear();
        m.Select.StartLevel();
        m.Run(2);
        m.Select.StartLevel();
        m.RunSeconds(5f);
        Assert.Equal(1, m.Ads.Calls.Count(c => c == "ShowInterstitial"));
        // The refused second start must not report the vehicle choice again either.
        Assert.Equal(1, m.Events.Count(e => e.value == "CarSelect"));
        Assert.True(m.Active(m.Mm.TransportMissionPanel));
    }

    // ------------------------------------------------------------ unlocking with a video

    [Theory]
    [InlineData(true, true, 3)]      // watched to the end: one more level
    [InlineData(true, false, 2)]     // closed early: nothing
    [InlineData(false, true, 2)]     // no video to show: nothing, and none is shown
    public void The_video_button_opens_one_more_level_only_for_a_video_watched_to_the_end(bool available, bool watched, int open)
    {
        var m = MenuWorld.AtMainPanel(s => s.SetInt(StoreKeys.LevelsUnlocked, 2), ads: true);
        m.Ads!.RewardedAvailable = available;
        m.Ads.RewardEarned = watched;
        m.Mm.UnlockWithVideo();
        m.Run(1);
        Assert.Equal(open, m.World.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.Equal(available ? 1 : 0, m.Ads.Calls.Count(c => c == "ShowRewardedAd"));
        // Tries the level that was locked at the start, since only two were open. Scene 1 becomes
        // active if the video opened level 3; otherwise the menu scene stays.
        m.Mm.LoadLevel(3);
        m.RunSeconds(1.2f);
        Assert.Equal(open >= 3 ? 1 : 0, m.World.Scenes.ActiveIndex);
    }

    // ------------------------------------------------------------ moves

    private static void AssertUncovered(MenuWorld m)
    {
        // Every finished move must pass this: a fade or loading overlay left active would still
        // cover the panel that the move opened.
        Assert.False(m.Active(m.Mm.FadePanel));
        Assert.False(m.Active(m.Mm.loading));
    }

    [Fact]
    public void Back_from_the_level_grid_returns_to_the_garage()
    {
        var m = MenuWorld.InGarage();
        m.Select.StartLevel();
        m.RunSeconds(5f);
        Assert.True(m.Active(m.Mm.TransportMissionPanel));
        m.Mm.BackFromLevelToCarSelection();
        m.RunSeconds(1.2f);
        Assert.True(m.Active(m.Mm.CarSelectPanel));
        Assert.False(m.Active(m.Mm.TransportMissionPanel));
        AssertUncovered(m);
        // Counts the whole event, so a back button that reported twice would fail although the
        // panels look right.
        Assert.Equal(1, m.Events.Count(e => e == new AnalyticsEvent("LevelDesignEvents", "ButtonClick", "Back")));
    }

    [Fact]
    public void The_level_types_lead_to_the_garage_whose_start_then_opens_the_grid_not_an_arena()
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.ShowLevelTypePanel();
        m.RunSeconds(1.2f);
        m.Mm.BackFromModeToCar();
        m.RunSeconds(1.2f);
        Assert.True(m.Active(m.Mm.CarSelectPanel));
        Assert.False(m.Active(m.Mm.LevelTypePanel));
        AssertUncovered(m);
        Assert.Equal("", m.Mm.LevelToloadAfterCarSelect);

        m.Select.StartLevel();
        m.RunSeconds(5f);
        Assert.True(m.Active(m.Mm.TransportMissionPanel));
        // The active scene is still the menu, so the garage's start opened the grid here and did
        // not load an arena.
        Assert.Equal(0, m.World.Scenes.ActiveIndex);
        AssertUncovered(m);
    }

    [Fact]
    public void Choosing_an_arena_opens_the_garage_over_no_level_type_panel_and_back_to_the_main_panel_closes_it()
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.ShowLevelTypePanel();
        m.RunSeconds(1.2f);
        m.Mm.SelectLevelType("StuntJumps");
        m.Mm.SelectLevelType("StuntDusk");    // a second tap during the move is refused
        m.RunSeconds(1.2f);
        Assert.Equal("StuntJumps", m.Mm.LevelToloadAfterCarSelect);
        Assert.True(m.Active(m.Mm.CarSelectPanel));
        Assert.False(m.Active(m.Mm.LevelTypePanel));
        AssertUncovered(m);

        // Walks from the garage to the main panel, to the level types and back again, waiting 1.2
        // seconds each time so that no call falls into a running move.
        m.Mm.BackToMM();
        m.RunSeconds(1.2f);
        m.Mm.ShowLevelTypePanel();
        m.RunSeconds(1.2f);
        m.Mm.BackToMMfromLeveltypePanel();
        m.RunSeconds(1.2f);
        Assert.True(m.Active(m.Mm.MMPanel));
        Assert.False(m.Active(m.Mm.LevelTypePanel));
        AssertUncovered(m);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]    // one past the last grid
    [InlineData(5)]    // no grid of that mode: the grid still opens and the screen is uncovered
    [InlineData(-1)]
    public void A_mode_opens_the_level_grid_and_takes_the_overlay_and_the_fade_away(int mode)
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.ShowLevelTypePanel();
        m.RunSeconds(1.2f);
        m.Mm.SelectMode(mode);
        m.RunSeconds(1.5f);
        // Samples the loading overlay 1.5 seconds into the move. Having seen it up, the check
        // three seconds later shows that it was taken away, not that it never appeared.
        Assert.True(m.Active(m.Mm.loading));
        m.RunSeconds(3f);
        Assert.True(m.Active(m.Mm.TransportMissionPanel));
        Assert.False(m.Active(m.Mm.LevelTypePanel));
        AssertUncovered(m);
    }

    [Fact]
    public void The_stunt_start_loads_the_chosen_arena_and_nothing_without_one()
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.StartStuntLevel();
        m.RunSeconds(1.5f);
        // The move must be over even though nothing was loaded, because a move still marked as
        // running would block the next one.
        Assert.False(m.Mm.IsMoving);
        Assert.Equal(0, m.World.Scenes.ActiveIndex);
        AssertUncovered(m);

        // The same world is used again on purpose: the arena loads only if the attempt without one
        // left the menu able to move.
        m.Mm.LevelToloadAfterCarSelect = "StuntCanyon";
        m.Mm.StartStuntLevel();
        m.RunSeconds(1.5f);
        Assert.Equal("StuntCanyon", m.World.Scenes.ActiveName);
    }

    [Fact]
    public void The_test_ground_loads_its_scene_and_a_missing_one_leaves_the_menu_usable()
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.testGroundScene = "NoSuchGround";
        m.Mm.OpenTestGround();
        m.RunSeconds(1.5f);
        Assert.Equal(0, m.World.Scenes.ActiveIndex);
        Assert.True(m.Logged("MMController: no scene named \"NoSuchGround\"."));
        AssertUncovered(m);
        Assert.False(m.Mm.IsMoving);

        // A new world restores the scene name that the builder sets, which the first half of the
        // test overwrote.
        var fresh = MenuWorld.AtMainPanel();
        fresh.Mm.OpenTestGround();
        fresh.RunSeconds(1.5f);
        Assert.Equal("DevGround", fresh.World.Scenes.ActiveName);
    }

}
