/*
 * Checks when the rate-us prompt appears, which star panels are on screen after an answer, and
 * what the answer leaves in the store. Each test starts a headless menu through MenuWorld, calls
 * the same methods the buttons call, and then advances simulated time before asserting, because
 * the panels change on timers. The prompt is reached through the static SC_Manager.SC_Instance,
 * and a return from a level is signalled by the static MMController.DirectLS, so these tests share
 * state that outlives a single world.
 */
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Menu;

/// <summary>The rate-us prompt counted on the returns from a level, and the star panel behind the main panel's RATE control.</summary>
[Collection(CarriedStateCollection.Name)]
public class MenuRatingTests
{
    /// <summary>
    /// A missing instance counts as closed, and the panel must be visible under an active root.
    /// </summary>
    private static bool PromptOpen() =>
        SC_Manager.SC_Instance is { } p && p.RPU_Root!.activeInHierarchy && p.RPU_Panel!.activeInHierarchy;

    [Fact]
    public void Every_fourth_return_from_a_level_to_the_main_panel_asks_for_a_rating()
    {
        // The first start of the menu, with its disclaimer, is no return from a level and does not count.
        var m = MenuWorld.Start();
        m.RunSeconds(5f);
        Assert.True(m.Active(m.Mm.MMPanel));
        Assert.Equal(0, m.World.Store.GetInt(StoreKeys.PlayedLevelsCount, 0));

        var opened = new List<int>();
        for (int back = 1; back <= 8; back++)
        {
            // Set before each load so that this start counts as a return from a level and goes
            // straight to the main panel.
            MMController.DirectLS = true;
            m.World.Scenes.LoadNow(0);
            m.Run(2);
            Assert.True(m.Active(m.Mm.MMPanel));
            if (PromptOpen())
            {
                opened.Add(back);
                SC_Manager.SC_Instance!.RPU_NotNow();
                m.RunSeconds(1.2f);
                Assert.False(PromptOpen());
            }
        }
        Assert.Equal([4, 8], opened);
        // The fallback of -1 proves that a zero was really stored after the eighth return.
        Assert.Equal(0, m.World.Store.GetInt(StoreKeys.PlayedLevelsCount, -1));
    }

    [Fact]
    public void The_rate_control_opens_the_star_panel_and_five_stars_end_on_the_store_page()
    {
        var m = MenuWorld.AtMainPanel();
        var platform = (Engine.Platform.HeadlessPlatform)m.World.Platform;
        var stars = m.Mm.rating!;
        var rate = m.Mm.MMPanel!.transform.Find("Column/Links/RateButton")!.GetComponent<Button>()!;
        Assert.True(rate.onClick.Calls(nameof(MMController.ShowRating), nameof(MMController)));

        rate.Click();
        m.Run(1);
        Assert.True(m.Active(stars.enjoyingPanel));
        Assert.Empty(platform.OpenedUrls);    // the question comes first, not the store

        stars.Star_Rate_Work(5);
        m.RunSeconds(1.05f);
        Assert.True(m.Active(stars.thankuPanel));
        Assert.False(m.Active(stars.enjoyingPanel));
        stars.RatingSTar();
        Assert.Equal([GameLinks.Of(m.World).StorePage], platform.OpenedUrls);
        // Both fallbacks are the opposite of the expected value, so a key that was never written
        // fails the check.
        Assert.Equal(1, m.World.Store.GetInt(StoreKeys.Rate, 0));
        Assert.Equal(0, m.World.Store.GetInt(StoreKeys.IsShowRateUs, 1));
        Assert.Contains(new AnalyticsEvent("MainMenuEvents", "ButtonClick", "RateUs"), m.Events);
        Assert.False(m.Active(stars.thankuPanel));
    }

    [Fact]
    public void A_panel_closed_before_the_stars_answer_stays_closed_and_opens_again_with_no_star_filled()
    {
        var m = MenuWorld.AtMainPanel();
        var stars = m.Mm.rating!;
        m.Mm.ShowRating();
        stars.Star_Rate_Work(4);
        // Closing at half a second leaves the answer pending; the further 2.5 seconds outlast its
        // delay, so a late panel would be caught.
        m.RunSeconds(0.5f);
        stars.notNowRating();
        m.RunSeconds(2.5f);
        Assert.False(m.Active(stars.thankuPanel));
        Assert.False(m.Active(stars.feedpanel));

        m.Mm.ShowRating();
        m.Run(1);
        Assert.True(m.Active(stars.enjoyingPanel));
        Assert.All(stars.star_Img, s => Assert.False(s!.activeSelf));
        // A low rating thanks for the feedback and closes the question two seconds later, without the thank-you panel.
        stars.Star_Rate_Work(2);
        m.RunSeconds(2.05f);
        Assert.False(m.Active(stars.enjoyingPanel));
        Assert.False(m.Active(stars.thankuPanel));
        Assert.Equal(0, m.World.Store.GetInt(StoreKeys.Rate, 0));
    }
}
