/*
 * Follows the player through the menu: disclaimer, consent, main panel, garage, level types, level
 * grid, daily reward, links and the exit prompt. MenuWorld brings the menu to a chosen point; the
 * tests then trigger buttons and step time to just before and just after a change, using a few
 * frames of margin. A screen change is a timed move of fades and panel switches, and while one is
 * under way further moves are ignored, so tests let one finish before they start the next. The
 * statics DirectLS and isSecondLoad outlive a world and decide which way the menu starts.
 */
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Menu;

[Collection(CarriedStateCollection.Name)]
public class MenuNavigationTests
{
    [Fact]
    public void First_start_shows_the_disclaimer_for_three_seconds_and_the_main_panel_at_four()
    {
        var m = MenuWorld.Start();
        var screen = m.World.FindObjectOfType<loading>()!;
        m.Run(1);
        Assert.True(m.Active(screen.disclaimer));
        Assert.False(m.Active(m.Mm.MMPanel));

        // With the frame already run, this stops one frame short of 4 s; the next three frames end
        // two frames past it.
        m.RunSeconds(4f - 2 * TestWorld.Frame);
        Assert.False(m.Active(m.Mm.MMPanel));
        m.RunSeconds(3 * TestWorld.Frame);
        Assert.True(m.Active(m.Mm.MMPanel));
        Assert.False(screen.gameObject.activeSelf);
        Assert.True(MMController.isSecondLoad);
        Assert.Equal(1, m.Count("Main MEnu"));
        // Its own fade was toggled three times: it started covering, so it ends uncovered.
        m.RunSeconds(1f);
        Assert.False(m.Active(screen.fadePanel));
    }

    [Fact]
    public void On_a_fresh_install_the_consent_question_holds_the_disclaimer_until_it_is_answered()
    {
        var m = MenuWorld.Start(freshConsent: true);
        // The open dialog holds the time scale at 0, so eight seconds pass without either the main
        // panel or the reward panel appearing, though both normally come up at about four. After
        // the answer the count runs from there, and 4.1 s is enough for both.
        m.RunSeconds(8f);
        var consent = m.World.FindObjectOfType<ConsentScript>()!;
        Assert.True(m.Active(consent.dialog));
        Assert.Equal(0f, m.World.Time.timeScale);
        Assert.False(m.Active(m.Mm.MMPanel));
        Assert.False(m.Active(m.Mm.ClaimReawardPanel));
        consent.Yes();
        m.RunSeconds(4.1f);
        Assert.True(m.Active(m.Mm.MMPanel));
        Assert.True(m.Active(m.Mm.ClaimReawardPanel));
    }

    [Fact]
    public void Back_from_a_level_the_main_panel_is_there_in_the_first_frame_and_the_flag_is_used_once()
    {
        // The carried callback sets the static flag the way a level would leave it behind. The
        // first frame must use it and clear it, otherwise the next menu start would skip the
        // disclaimer too.
        var m = MenuWorld.Start(s => s.SetInt(StoreKeys.LevelsUnlocked, 2), carried: () => MMController.DirectLS = true);
        m.Run(1);
        var screen = m.World.FindObjectOfType<loading>()!;
        Assert.True(m.Active(m.Mm.MMPanel));
        Assert.False(m.Active(screen.disclaimer));
        Assert.False(screen.GetComponent<Image>()!.enabled);
        Assert.False(MMController.DirectLS);
        // The missing log line shows that the usual disclaimer sequence did not run at all, as
        // opposed to having run quickly.
        Assert.False(m.Logged("Main MEnu"));
        Assert.Equal(2, m.Mm.LevelsUnlocked);
    }

    [Fact]
    public void A_later_start_shows_the_disclaimer_frame_without_its_text_for_a_second()
    {
        var m = MenuWorld.Start(carried: () => MMController.isSecondLoad = true);
        var screen = m.World.FindObjectOfType<loading>()!;
        m.Run(2);
        Assert.True(m.Active(screen.disclaimer));
        // With isSecondLoad set, the disclaimer object still covers the screen but its text child
        // is off, and the wait drops from four seconds to one.
        Assert.False(screen.disclaimer!.transform.Find("Text")!.gameObject.activeSelf);
        Assert.False(m.Active(m.Mm.MMPanel));
        m.RunSeconds(1f);
        Assert.True(m.Active(m.Mm.MMPanel));
        Assert.Equal(1, m.Count("Main MEnu"));
        // The items come back one after another, each after its own delay, and all end open.
        m.RunSeconds(1f);
        Assert.All(m.Mm.MMItems, i => Assert.True(i.activeInHierarchy && i.GetComponent<OpenCloseTween>()!.IsOpen, i.name));
    }

    [Fact]
    public void Play_reaches_the_garage_after_four_and_a_half_seconds_with_the_interstitial_at_the_overlay()
    {
        var m = MenuWorld.AtMainPanel(ads: true);
        var ads = m.Ads!;
        // Clears the calls made during start-up, so the list compared below holds only what this
        // move asked for, in order: banners are hidden before the interstitial is shown.
        ads.Calls.Clear();
        m.Mm.PlayButton();
        Assert.Contains(new AnalyticsEvent("MainMenuEvents", "ButtonClick", "Play"), m.Events);

        m.RunSeconds(0.5f + 2 * TestWorld.Frame);
        Assert.True(m.Active(m.Mm.loading));
        Assert.Equal(["HideAllBanner", "ShowInterstitial"], ads.Calls);
        Assert.True(m.Logged("Loading 1"));

        // The garage is switched on under the cover at 4 s; the last fade lifts it and the move ends at 4.5 s.
        m.RunSeconds(3.5f - 4 * TestWorld.Frame);
        Assert.False(m.Active(m.Mm.CarSelectPanel));
        m.RunSeconds(4 * TestWorld.Frame);
        Assert.True(m.Active(m.Mm.CarSelectPanel));
        Assert.False(m.Active(m.Mm.loading));
        Assert.False(m.Active(m.Mm.MMPanel));
        m.RunSeconds(0.5f - 4 * TestWorld.Frame);
        Assert.True(m.Mm.IsMoving);
        // (The daily-reward step, 4 s after the menu came up, also asks for the banner.)
        int banners = ads.Calls.Count(c => c == "ShowBanner Banner Top");
        m.RunSeconds(4 * TestWorld.Frame);
        Assert.False(m.Mm.IsMoving);
        Assert.Equal(banners + 1, ads.Calls.Count(c => c == "ShowBanner Banner Top"));
        Assert.False(m.Active(m.Mm.FadePanel));
    }

    [Fact]
    public void Start_in_the_garage_reaches_the_grid_with_the_menu_music_back_from_the_overlay_on()
    {
        var m = MenuWorld.InGarage();
        var music = AudioManager.Instance!.MainMenuMusic!;
        // The menu music is silent in the garage, so hearing it once the overlay is up shows that
        // the move itself started it again.
        Assert.False(music.isPlaying);
        m.Select.StartLevel();
        m.RunSeconds(0.5f + 2 * TestWorld.Frame);
        Assert.True(m.Active(m.Mm.loading));
        Assert.True(music.isPlaying);
        // Active 1 s before the fade uncovers it: at 3.5 s, the fade at 4.5 s.
        m.RunSeconds(3f - 4 * TestWorld.Frame);
        Assert.False(m.Active(m.Mm.TransportMissionPanel));
        // Now 3.5 s plus two frames after the tap: the grid is active but still covered. The 1.5 s
        // that follow lead past the fade at 4.5 s.
        m.RunSeconds(4 * TestWorld.Frame);
        Assert.True(m.Active(m.Mm.TransportMissionPanel));
        Assert.True(m.Active(m.Mm.FadePanel));
        m.RunSeconds(1.5f);
        Assert.False(m.Active(m.Mm.FadePanel));
        Assert.False(m.Active(m.Mm.loading));
    }

    /// <summary>
    /// Button methods that start a move, given by name because the test calls them through
    /// SendMessage.
    /// </summary>
    public static TheoryData<string> Moves() => new()
    {
        nameof(MMController.PlayButton), nameof(MMController.ShowLevelTypePanel),
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_second_tap_while_a_move_runs_starts_nothing_and_the_screen_ends_uncovered(string first)
    {
        var m = MenuWorld.AtMainPanel();
        m.Mm.SendMessage(first);
        // Three frames are enough for the first move to be under way but far too few for it to
        // end, so the taps that follow all fall inside it.
        m.Run(3);
        m.Mm.PlayButton();
        m.Mm.ShowLevelTypePanel();
        m.Mm.PlayButton();
        m.RunSeconds(6f);
        Assert.False(m.Active(m.Mm.FadePanel));
        Assert.True(m.Logged($"MMController: {nameof(MMController.MM)} ignored, a move is under way."));
        // An ignored Play tap records no event either. The count is 1 only when Play was the first
        // tap, and 0 when the level type move came first.
        Assert.Equal(first == nameof(MMController.PlayButton) ? 1 : 0, m.Events.Count(e => e.value == "Play"));
    }

    [Fact]
    public void Back_from_the_garage_and_from_the_level_types_returns_to_the_main_panel()
    {
        var m = MenuWorld.InGarage();
        m.Mm.BackToMM();
        // The wait must outlast the move back; a ShowLevelTypePanel call made during it would be
        // ignored and the second half would check the wrong screen.
        m.RunSeconds(2f);
        Assert.True(m.Active(m.Mm.MMPanel));
        Assert.False(m.Active(m.Mm.CarSelectPanel));
        Assert.Contains(new AnalyticsEvent("LevelDesignEvents", "ButtonClick", "Back"), m.Events);

        m.Mm.ShowLevelTypePanel();
        m.RunSeconds(1.5f);
        Assert.True(m.Active(m.Mm.LevelTypePanel));
        Assert.False(m.Active(m.Mm.MMPanel));
        m.Mm.BackToMMfromLeveltypePanel();
        m.RunSeconds(1.5f);
        Assert.True(m.Active(m.Mm.MMPanel));
        Assert.False(m.Active(m.Mm.FadePanel));
    }

    [Fact]
    public void Both_coin_labels_read_the_balance_and_zero_without_one()
    {
        // Without a stored balance the labels must still show a number, so a new player sees 0 and
        // not an empty text.
        var fresh = MenuWorld.AtMainPanel();
        Assert.Equal("0", fresh.Mm.coinstext_MM!.text);
        Assert.Equal("0", fresh.Mm.coinstext!.text);
        var rich = MenuWorld.AtMainPanel(s => s.SetInt(StoreKeys.GetCoins, 1234));
        Assert.Equal("1234", rich.Mm.coinstext_MM!.text);
        Assert.Equal("1234", rich.Mm.coinstext!.text);
    }

    [Fact]
    public void Mode_grids_once_shown_stay_shown()
    {
        var m = MenuWorld.AtMainPanel();
        var modes = m.Mm.TransportMissionPanel!.transform.Find("Level_Selection_With_Mode")!;
        // Adds a second grid by hand, switched off, so that SelectMode(1) has something to turn
        // on.
        var extra = m.World.CreateObject("Mode1", modes);
        extra.SetActive(false);
        m.Mm.SelectMode(0);
        m.RunSeconds(4.5f);
        Assert.True(m.Active(m.Mm.TransportMissionPanel));
        m.Mm.SelectMode(1);
        m.RunSeconds(4.5f);
        // Choosing the second mode switches its grid on but leaves the first one active:
        // SelectMode only shows grids and hides none.
        Assert.True(modes.GetChild(0).gameObject.activeSelf);
        Assert.True(extra.activeSelf);
        Assert.False(m.Active(m.Mm.FadePanel));
    }

    [Fact]
    public void The_daily_reward_panel_opens_four_seconds_after_start_only_on_a_day_with_a_reward()
    {
        var m = MenuWorld.AtMainPanel();
        // Stops 0.1 s before the reward step at 4 s; the next 0.2 s lead past it.
        m.RunSeconds(3.9f);
        Assert.False(m.Active(m.Mm.ClaimReawardPanel));
        m.RunSeconds(0.2f);
        Assert.True(m.Active(m.Mm.ClaimReawardPanel));
        Assert.True(m.Active(m.Mm.consent));
        var reward = m.Mm.ClaimReawardPanel!.GetComponent<Platform.DailyRewards.DailyReward>()!;
        reward.Claim();
        // The first day's reward pays 100 coins into an empty balance.
        Assert.Equal(100, m.World.Store.GetInt(StoreKeys.GetCoins));
        reward.Close();

        // Back on the menu the same day: the panel opens and closes itself at once, so the main panel stays usable.
        m.World.Scenes.LoadNow(0);
        m.RunSeconds(4.2f);
        Assert.False(m.Active(m.Mm.ClaimReawardPanel));
        Assert.True(m.Logged("DailyReward: nothing to claim today; the panel stays closed."));

        // A day later it opens on day 2.
        m.World.WallClock.Advance(TimeSpan.FromDays(1));
        m.World.Scenes.LoadNow(0);
        m.RunSeconds(4.2f);
        Assert.True(m.Active(m.Mm.ClaimReawardPanel));
        Assert.Equal(2, m.Mm.ClaimReawardPanel!.GetComponent<Platform.DailyRewards.DailyReward>()!.CurrentDay);
    }

    [Fact]
    public void The_links_open_their_pages_and_rate_turns_the_prompt_off()
    {
        var m = MenuWorld.AtMainPanel();
        // The headless platform only records the addresses it is asked to open, which lets the
        // test compare them in the order of the calls.
        var platform = (Engine.Platform.HeadlessPlatform)m.World.Platform;
        m.Mm.More();
        m.Mm.Rate();
        m.Mm.PrivacyPolicy();
        var links = GameLinks.Of(m.World);
        Assert.Equal([links.MoreGames, links.StorePage, links.PrivacyPolicy], platform.OpenedUrls);
        Assert.All(platform.OpenedUrls, u => Assert.StartsWith("https://", u));
        // Reads with a default of 1, so a 0 can come only from a value that Rate really stored.
        Assert.Equal(0, m.World.Store.GetInt(StoreKeys.IsShowRateUs, 1));
        Assert.Contains(new AnalyticsEvent("MainMenuEvents", "ButtonClick", "RateUs"), m.Events);
        // Quit asks first: the exit prompt opens and holds the game.
        m.Mm.ExitFromMain();
        Assert.Contains(new AnalyticsEvent("MainMenuEvents", "ButtonClick", "Quit"), m.Events);
        Assert.True(exit.instanc!.GetComponent<exit>()!.exitcall);
        Assert.Equal(0f, m.World.Time.timeScale);
        // The prompt is only a question at this point: time is stopped, but neither the platform
        // nor the world has been asked to quit.
        Assert.False(platform.QuitCalled || m.World.QuitRequested);
    }
}
