/*
 * Tests the rate prompt, which opens on a count of events, and the star panel, which answers a
 * star rating. Start seeds the store, builds and loads a scene and returns its world, the prompt,
 * the stars and an optional CountingMenu, whose counter shows whether the store page would have
 * been opened. The tests then raise events or click buttons and step time to just before and just
 * after each expected delay. The played-levels counter lives both in the store and on the prompt,
 * so both are compared.
 */
using Gearfall.Content;
using Gearfall.Content.Shell;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Shell;

/// <summary>
/// Stands in for the main menu's rate operation (store flag, store page, "RateUs" event), which the prompts
/// reach by name on the scene's menu controller.
/// </summary>
#pragma warning disable CS0108, CS0109 // hides the menu's own Rate once it exists; a stand-in until then
public sealed class CountingMenu : MMController
{
    /// <summary>
    /// Number of times the rate operation arrived. It stays 0 while an answer is still waiting out
    /// its delay.
    /// </summary>
    public int rated;
    public new void Rate() => rated++;
}
#pragma warning restore CS0108, CS0109

[Collection(CarriedStateCollection.Name)]
public class RateUsTests
{
    /// <summary>A scene with the global objects, optionally a main menu, and the star panel on its canvas.</summary>
    private static (World World, SC_Manager Prompt, Rating Stars, CountingMenu? Menu) Start(bool menu = true, Action<ProgressStore>? store = null)
    {
        // Set inside the scene callback, so these locals hold null until the scene is loaded; the
        // menu stays null when none was asked for.
        Rating? stars = null;
        CountingMenu? mm = null;
        var w = TestWorld.New();
        // Seeding comes before the load because the prompt takes its counter from the store as the
        // scene starts; a later write would not show in RPU_LevelsPlayed.
        store?.Invoke(w.Store);
        w.Scenes.Add("menu", world =>
        {
            GlobalObjects.Build(world);
            var canvas = UIBuilder.Canvas(world, "Canvas");
            if (menu) mm = world.CreateObject("MainMenu").AddComponent(new CountingMenu());
            stars = RateUsPrompt.BuildStars(canvas);
        });
        w.Scenes.LoadNow(0);
        w.Run(2);
        return (w, SC_Manager.SC_Instance!, stars!, mm);
    }

    /// <summary>
    /// Root and panel must both be active in the hierarchy; a root shown without its panel is not
    /// an open prompt.
    /// </summary>
    private static bool Open(SC_Manager p) => p.RPU_Root!.activeInHierarchy && p.RPU_Panel!.activeInHierarchy;

    /// <summary>
    /// The counter is tested before it is raised. A stored 2 becomes 3 without opening, a stored 3
    /// opens and goes to 0, and values outside 0 to 3 go to 0 without opening.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 0, true)]
    [InlineData(7, 0, false)]    // a value from outside past the mark starts the count again
    [InlineData(-4, 0, false)]
    public void The_prompt_event_counts_and_opens_the_prompt_when_the_counter_stood_at_three(int stored, int after, bool opens)
    {
        var (w, prompt, _, _) = Start(store: s => s.SetInt(StoreKeys.PlayedLevelsCount, stored));
        Assert.Equal(stored, prompt.RPU_LevelsPlayed);
        prompt.RateUsPanelEvent();
        w.RunSeconds(0.5f);
        Assert.Equal(after, w.Store.GetInt(StoreKeys.PlayedLevelsCount));
        Assert.Equal(after, prompt.RPU_LevelsPlayed);
        Assert.Equal(opens, Open(prompt));
    }

    [Fact]
    public void Every_fourth_event_opens_it_also_after_the_player_answered()
    {
        var (w, prompt, _, _) = Start();
        var opened = new List<int>();
        // From an empty store the counter runs 1, 2, 3 and then back to 0 with the prompt open,
        // which gives calls 4, 8 and 12. The prompt is answered each time, and the 1.5 s covers
        // its one-second closing delay, so the next round starts closed.
        for (int call = 1; call <= 12; call++)
        {
            prompt.RateUsPanelEvent();
            w.RunSeconds(0.5f);
            if (!Open(prompt)) continue;
            opened.Add(call);
            w.UI.FindClickable(nameof(SC_Manager.RPU_NotNow))!.Click();
            w.RunSeconds(1.5f);
            Assert.False(prompt.RPU_Root!.activeSelf);
        }
        Assert.Equal([4, 8, 12], opened);
        // The default passed is true, so reading false proves the answer wrote the key. The flag
        // does not silence the prompt: it was already written after call 4, and calls 8 and 12
        // opened it again.
        Assert.False(w.Store.GetBool(StoreKeys.IsShowRateUs, true));
        Assert.False(SC_Manager.ShowRateUs);
    }

    [Theory]
    [InlineData(nameof(SC_Manager.RPU_RateUS), 1)]
    [InlineData(nameof(SC_Manager.RPU_NotNow), 0)]
    public void An_answer_closes_the_prompt_a_real_second_later_also_while_paused(string answer, int rated)
    {
        var (w, prompt, _, menu) = Start(store: s => s.SetInt(StoreKeys.PlayedLevelsCount, 3));
        prompt.RateUsPanelEvent();
        w.RunSeconds(0.5f);
        // Game time stands still from here, so the closing below can only come from a wait
        // measured in real time.
        w.Time.timeScale = 0f;
        w.UI.FindClickable(answer, nameof(SC_Manager))!.Click();

        var rate = prompt.RPU_RateButton!.GetComponent<Button>()!;
        var notNow = prompt.RPU_NotNowButton!.GetComponent<Button>()!;
        Assert.False(rate.interactable || notNow.interactable);
        Assert.False(w.Store.GetBool(StoreKeys.IsShowRateUs, true));
        prompt.SendMessage(answer);                  // a second answer while the first waits changes nothing
        // The two steps bracket the one-second delay: at 0.9 s the root is still up and nothing is
        // rated, at 1.1 s it is closed and the rating has arrived. Since the answer was sent
        // twice, a count of exactly 1 also shows that the second was dropped.
        w.RunSeconds(0.9f);
        Assert.True(prompt.RPU_Root!.activeSelf);
        Assert.Equal(0, menu!.rated);

        w.RunSeconds(0.2f);
        Assert.False(prompt.RPU_Root.activeSelf);
        Assert.True(rate.interactable && notNow.interactable);
        Assert.Equal(rated, menu.rated);
    }

    [Fact]
    public void Without_a_main_menu_the_answer_does_everything_but_open_the_store()
    {
        // With the counter at 3 a single event opens the prompt. No CountingMenu exists, so the
        // log line is the only trace of the store step, while closing and writing the flag must
        // still happen.
        var (w, prompt, _, _) = Start(menu: false, store: s => s.SetInt(StoreKeys.PlayedLevelsCount, 3));
        prompt.RateUsPanelEvent();
        w.RunSeconds(0.5f);
        prompt.RPU_RateUS();
        w.RunSeconds(1.5f);
        Assert.False(prompt.RPU_Root!.activeSelf);
        Assert.True(w.Log.Contains("Rate: no main menu in this scene; the store page is not opened."));
        Assert.False(w.Store.GetBool(StoreKeys.IsShowRateUs, true));
    }

    [Fact]
    public void Without_its_root_the_prompt_still_counts_and_resets()
    {
        // From 2, the first event stores 3 and the second takes the opening branch with no root to
        // show. The counter must still return to 0, and nothing may throw.
        var (w, prompt, _, _) = Start(store: s => s.SetInt(StoreKeys.PlayedLevelsCount, 2));
        prompt.RPU_Root = null;
        prompt.RateUsPanelEvent();
        prompt.RateUsPanelEvent();
        w.Run(1);
        Assert.Equal(0, w.Store.GetInt(StoreKeys.PlayedLevelsCount));
    }

    // ------------------------------------------------------------ star panel

    private static int Filled(Rating r) => r.star_Img.Count(s => s!.activeSelf);

    [Fact]
    public void Three_stars_show_the_feedback_note_and_close_two_seconds_later_without_thanks()
    {
        var (w, _, stars, _) = Start();
        stars.enjoyingPanel!.SetActive(true);
        w.RunSeconds(0.5f);
        // The last argument selects the button for star 3, as all the star buttons share one
        // method name.
        w.UI.FindClickable(nameof(Rating.Star_Rate_Work), null, 3)!.Click();
        Assert.Equal(3, Filled(stars));
        Assert.True(stars.star_Img.Take(3).All(s => s!.activeSelf));

        // At 1.05 s the note appears while the question stays up; at 2.05 s both are gone. Thanks
        // must remain hidden, because three stars take the feedback path.
        w.RunSeconds(1.05f);
        Assert.True(stars.feedpanel!.activeSelf);
        Assert.True(stars.enjoyingPanel.activeSelf);
        w.RunSeconds(1f);
        Assert.False(stars.feedpanel.activeSelf);
        Assert.False(stars.enjoyingPanel.activeSelf);
        Assert.False(stars.thankuPanel!.activeSelf);
    }

    [Fact]
    public void Five_stars_show_the_thanks_a_second_later_as_the_question_closes()
    {
        var (w, _, stars, _) = Start();
        stars.enjoyingPanel!.SetActive(true);
        w.RunSeconds(0.5f);
        w.UI.FindClickable(nameof(Rating.Star_Rate_Work), null, 5)!.Click();
        Assert.Equal(5, Filled(stars));
        // Checks at 0.95 s and 1.05 s enclose the one-second wait. Thanks open and the question
        // closes at the same moment, with no feedback note on this path.
        w.RunSeconds(0.95f);
        Assert.False(stars.thankuPanel!.activeSelf);
        w.RunSeconds(0.1f);
        Assert.True(stars.thankuPanel.activeSelf);
        Assert.False(stars.enjoyingPanel.activeSelf);
        Assert.False(stars.feedpanel!.activeSelf);
    }

    [Fact]
    public void The_star_waits_are_in_game_time()
    {
        var (w, _, stars, _) = Start();
        stars.enjoyingPanel!.SetActive(true);
        stars.Star_Rate_Work(4);
        // Two seconds pass with time stopped, twice the wait, and thanks stay hidden. After time
        // resumes the full second is still owed, hence another 1.05 s.
        w.Time.timeScale = 0f;
        w.RunSeconds(2f);
        Assert.False(stars.thankuPanel!.activeSelf);
        w.Time.timeScale = 1f;
        w.RunSeconds(1.05f);
        Assert.True(stars.thankuPanel.activeSelf);
    }

    /// <summary>
    /// Each call sets the whole row instead of only adding to it: 5 then 2 leaves two lit, and 0
    /// clears the row.
    /// </summary>
    [Fact]
    public void A_lower_star_after_a_higher_one_clears_the_extra_stars()
    {
        var (_, _, stars, _) = Start();
        stars.Star_Rate_Work(5);
        stars.Star_Rate_Work(2);
        Assert.Equal(2, Filled(stars));
        stars.Star_Rate_Work(0);
        Assert.Equal(0, Filled(stars));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_thanks_rate_button_opens_the_store_only_with_a_main_menu(bool menu)
    {
        var (w, _, stars, mm) = Start(menu);
        stars.enjoyingPanel!.SetActive(true);
        stars.Star_Rate_Work(5);
        // Thanks come up after one second, so its button can be found only after this wait.
        w.RunSeconds(1.5f);
        w.UI.FindClickable(nameof(Rating.RatingSTar))!.Click();
        // Without a menu mm is null and counts as 0. The stored Rate flag follows the same rule,
        // so a click that could not reach the store is not remembered as a rating.
        Assert.Equal(menu ? 1 : 0, mm?.rated ?? 0);
        Assert.Equal(menu ? 1 : 0, w.Store.GetInt(StoreKeys.Rate));
        // Without a menu nothing at all happens: the thanks stay up.
        Assert.Equal(!menu, stars.thankuPanel!.activeSelf);
    }

    [Fact]
    public void Not_now_closes_every_star_panel()
    {
        var (_, _, stars, _) = Start();
        // The panels are opened by hand, including a mix the normal flow would not show, so
        // closing cannot depend on which path opened them.
        stars.enjoyingPanel!.SetActive(true);
        stars.thankuPanel!.SetActive(true);
        stars.feedpanel!.SetActive(true);
        stars.notNowRating();
        Assert.False(stars.enjoyingPanel.activeSelf || stars.thankuPanel.activeSelf || stars.feedpanel.activeSelf);
    }
}
