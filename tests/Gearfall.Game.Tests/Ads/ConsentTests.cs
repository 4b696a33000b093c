/*
 * Follows the privacy question from the first start, through each answer, to what the next start
 * does with it. Start plays one launch of the application: it fills the store, loads a menu-like
 * scene and returns the world with its ConsentScript. Passing Saved of one world to another Start
 * simulates a restart in which only the stored values survive. An open dialog holds the game at a
 * time scale of 0, so most cases check the dialog, the time scale and the two stored keys
 * together.
 */
using Gearfall.Content;
using Gearfall.Content.Shell;
using Gearfall.Engine;
using Gearfall.Engine.Platform;
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Ads;

[Collection(CarriedStateCollection.Name)]
public class ConsentTests
{
    /// <summary>
    /// One start of the application: the global objects, and a menu-like scene that activates the consent holder
    /// as the main menu does. <paramref name="saved"/> is the store as the last run left it.
    /// </summary>
    private static (World World, ConsentScript Consent) Start(IReadOnlyDictionary<string, int>? saved = null)
    {
        ConsentScript? consent = null;
        var w = TestWorld.New();
        // The values go in before the scene loads, because the consent object decides from the
        // store whether to ask once it is activated.
        foreach (var (k, v) in saved ?? new Dictionary<string, int>()) w.Store.SetInt(k, v);
        w.Scenes.Add("menu", world =>
        {
            GlobalObjects.Build(world);
            var canvas = UIBuilder.Canvas(world, "Canvas");
            // Assigned while LoadNow runs the scene builder, which is why the return below can
            // rely on it being set.
            consent = ConsentDialog.Build(canvas);
            consent.gameObject.SetActive(true);
        });
        w.Scenes.LoadNow(0);
        w.Run(2);
        return (w, consent!);
    }

    /// <summary>
    /// Copies the values out, so a later start gets the store as it stood at this moment.
    /// </summary>
    private static Dictionary<string, int> Saved(World w) => w.Store.Values.ToDictionary(p => p.Key, p => p.Value);

    private static bool Shown(ConsentScript c) => c.dialog!.activeInHierarchy;

    [Fact]
    public void A_first_start_asks_and_holds_the_game_until_answered()
    {
        var (w, consent) = Start();
        Assert.True(Shown(consent));
        Assert.Equal(0f, w.Time.timeScale);
        Assert.True(ConsentScript.showConsent(w));
        Assert.False(ConsentScript.getuserconsent(w));
        Assert.True(w.Log.Contains("Initailizing start called..."));
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("Consent Given", StringComparison.Ordinal));
        double t = w.Time.TimeAsDouble;
        w.RunSeconds(2f);
        // Two seconds of frames pass, yet game time does not move at all, since the scale is 0.
        Assert.Equal(t, w.Time.TimeAsDouble);
    }

    /// <summary>
    /// A stored "showConsent" of 1 means the question need not be asked again. Yes and No both
    /// store it and differ only in "setConsent"; Decline leaves it absent, so it counts as no for
    /// now and the question returns.
    /// </summary>
    public static TheoryData<string, int, int?, string> Answers() => new()
    {
        // button, "setConsent", "showConsent" after it (null: absent), log line
        { nameof(ConsentScript.Yes), 1, 1, "Consent: Yes pressed Consent Given 1" },
        { nameof(ConsentScript.No), 0, 1, "Consent: No pressed Consent Given 0" },
        { nameof(ConsentScript.Decline), 0, null, "Consent: Decline pressed Consent Given 0" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_closes_the_dialog_starts_the_game_and_stores_what_it_means(string button, int setConsent, int? showConsent, string line)
    {
        var (w, consent) = Start();
        w.RunSeconds(0.5f);
        var tap = w.UI.FindClickable(button, nameof(ConsentScript));
        Assert.NotNull(tap);
        tap!.Click();

        Assert.False(Shown(consent));
        Assert.Equal(1f, w.Time.timeScale);
        // The default of -1 tells a missing key from a stored 0, which is a real answer here.
        Assert.Equal(setConsent, w.Store.GetInt(StoreKeys.SetConsent, -1));
        Assert.Equal(showConsent, w.Store.HasKey(StoreKeys.ShowConsent) ? w.Store.GetInt(StoreKeys.ShowConsent) : null);
        Assert.True(w.Log.Contains(line));
    }

    [Theory]
    [InlineData(nameof(ConsentScript.Yes), false, "Consent Given as True")]
    [InlineData(nameof(ConsentScript.No), false, "Consent Given as False")]
    [InlineData(nameof(ConsentScript.Decline), true, null)]
    public void The_next_start_asks_again_only_after_a_decline(string button, bool asksAgain, string? line)
    {
        var (first, consent) = Start();
        // Calls the handler by its method name without going through the button, as only the
        // stored result matters here.
        consent.SendMessage(button);
        first.Run(1);

        var (w, again) = Start(Saved(first));
        Assert.Equal(asksAgain, Shown(again));
        // Asking again also means holding the game again, so the time scale follows the dialog: 0
        // when open, 1 when not.
        Assert.Equal(asksAgain ? 0f : 1f, w.Time.timeScale);
        if (line != null) Assert.True(w.Log.Contains(line));
        else Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("Consent Given", StringComparison.Ordinal));
    }

    [Fact]
    public void The_privacy_policy_opens_the_page_and_the_dialog_is_not_shown_again()
    {
        var (w, consent) = Start();
        w.RunSeconds(0.5f);
        w.UI.FindClickable(nameof(ConsentScript.openPrivacyPolicy))!.Click();
        var page = GameLinks.Of(w).PrivacyPolicy;
        Assert.StartsWith("https://", page);
        Assert.Equal(page, consent.PrivacyPolicy);
        Assert.Equal([page], ((HeadlessPlatform)w.Platform).OpenedUrls);
        // Still up until answered, and still holding the game.
        Assert.True(Shown(consent));
        Assert.Equal(0f, w.Time.timeScale);
        // Opening the page already stores this, before any answer, and it is what keeps the next
        // start from asking.
        Assert.Equal(1, w.Store.GetInt(StoreKeys.ShowConsent));

        // Closed without an answer: not asked again, and the answer stands at no.
        var (next, again) = Start(Saved(w));
        Assert.False(Shown(again));
        Assert.Equal(1f, next.Time.timeScale);
        Assert.False(ConsentScript.getuserconsent(next));
        Assert.True(next.Log.Contains("Consent Given as False"));
    }

    [Fact]
    public void A_privacy_page_that_cannot_be_opened_leaves_the_question_open()
    {
        var (w, consent) = Start();
        // A file address is refused by the opening call. As the page did not open, "showConsent"
        // must stay unset, or the player would lose the question without having seen the policy.
        consent.PrivacyPolicy = "file:///etc/passwd";
        consent.openPrivacyPolicy();
        Assert.Empty(((HeadlessPlatform)w.Platform).OpenedUrls);
        Assert.False(w.Store.HasKey(StoreKeys.ShowConsent));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("privacy policy"));
        Assert.True(Shown(consent));
    }

    [Fact]
    public void A_stored_answer_other_than_0_or_1_counts_as_consent_but_logs_as_not_given()
    {
        // "showConsent" is set so that the dialog stays closed, because the "Consent Given" line
        // is logged only on a start that does not ask. With 5 stored, getuserconsent returns true
        // while the log line says False.
        var (w, _) = Start(new Dictionary<string, int> { [StoreKeys.ShowConsent] = 1, [StoreKeys.SetConsent] = 5 });
        Assert.True(ConsentScript.getuserconsent(w));
        Assert.True(w.Log.Contains("Consent Given as False"));
    }

    [Fact]
    public void The_exit_prompt_closed_over_the_open_dialog_leaves_the_game_held()
    {
        var (w, consent) = Start();
        w.Input.InjectKeyDown(Key.Escape);
        w.RunSeconds(0.5f);
        var prompt = exit.instanc!.GetComponent<exit>()!;
        Assert.True(prompt.exitcall);
        // The prompt covers the dialog: its answers cannot be tapped through it.
        Assert.Null(w.UI.FindClickable(nameof(ConsentScript.Yes)));
        prompt.exitclose();
        w.RunSeconds(0.5f);
        // Closing the prompt must not put the scale back to 1 while the dialog below is still
        // waiting. Only the answer to the dialog releases the game.
        Assert.Equal(0f, w.Time.timeScale);
        Assert.True(Shown(consent));
        w.UI.FindClickable(nameof(ConsentScript.Yes))!.Click();
        Assert.Equal(1f, w.Time.timeScale);
    }

    [Fact]
    public void A_scripted_run_answers_by_the_button_name()
    {
        var w = TestWorld.New();
        // Builds the scene itself instead of calling Start, which would load it and run frames
        // before the script's first step.
        w.Scenes.Add("menu", world =>
        {
            GlobalObjects.Build(world);
            ConsentDialog.Build(UIBuilder.Canvas(world, "Canvas")).gameObject.SetActive(true);
        });
        var runner = ScriptRunner.Parse("""
            {"steps": [
              {"expect": {"active": "ConsentScript.dialog"}},
              {"wait": 0.5},
              {"tap": "ConsentScript.Yes"},
              {"expect": {"store": {"showConsent": 1, "setConsent": 1}, "active": {"ConsentScript.dialog": false}}}
            ]}
            """, "consent.json");
        runner.RunHeadless(w, TestWorld.Frame, 60 * 30);
        // The message lists each failed step with its reason, since the runner collects failures
        // instead of throwing.
        Assert.True(runner.Passed, string.Join("; ", runner.Failures.Select(f => $"step {f.Step}: {f.Reason}")));
    }
}
