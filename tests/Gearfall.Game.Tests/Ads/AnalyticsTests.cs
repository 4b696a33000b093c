/*
 * Exercises the analytics object from its start-up check to the events a played level sends. Start
 * builds the global objects in a world whose SDK has a preset check result, and the tests then
 * step frames to let that result arrive. Events sent through FbAnalytics are read back per world
 * with FbAnalytics.Events and compared with AnalyticsCatalogue, which knows the valid combinations
 * of name, parameter and value. The last test plays through a level's buttons and checks the
 * events that come out of it.
 */
using Gearfall.Content;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Game.Tests.Level;
using Gearfall.Platform.Analytics;

namespace Gearfall.Game.Tests.Ads;

[Collection(CarriedStateCollection.Name)]
public class AnalyticsTests
{
    /// <summary>A scene with the global objects; the SDK's check reports <paramref name="check"/>.</summary>
    private static World Start(DependencyStatus check = DependencyStatus.Available)
    {
        var w = TestWorld.New();
        // Set before the scene loads, because building the global objects starts the check: the
        // count is already 1 before any frame has run.
        AnalyticsSdk.Of(w).CheckResult = check;
        w.Scenes.Add("menu", GlobalObjects.Build);
        w.Scenes.LoadNow(0);
        return w;
    }

    [Fact]
    public void The_dependency_check_runs_once_at_start_up_and_reports_on_the_frame_loop()
    {
        var w = Start();
        var fb = FbAnalytics.Instance!;
        Assert.Same(w, fb.World);
        Assert.Equal(1, AnalyticsSdk.Of(w).ChecksStarted);
        // Asked for, not yet answered: the answer comes at the frame's main-thread phase.
        Assert.Equal(DependencyStatus.UnavailableOther, fb.dependencyStatus);
        Assert.False(fb.firebaseInitialized);
        Assert.NotNull(fb.logEvents);
        // An empty list rather than null: the object is ready to take events before the check has
        // answered.
        Assert.Empty(fb.logEvents!);
        Assert.True(fb.IsLogEnabled);

        w.Run(1);
        Assert.Equal(DependencyStatus.Available, fb.dependencyStatus);
        Assert.True(fb.firebaseInitialized);
        Assert.Equal(0, w.Log.ErrorCount);

        // A later scene brings a copy, which removes itself without checking again.
        w.Scenes.LoadScene(0);
        // The frames let the load finish and the second copy remove itself before the objects are
        // counted.
        w.Run(2);
        Assert.Same(fb, FbAnalytics.Instance);
        Assert.Single(w.FindObjectsOfType<FbAnalytics>());
        Assert.Equal(1, AnalyticsSdk.Of(w).ChecksStarted);
    }

    [Fact]
    public void A_failed_check_logs_one_error_with_the_status_and_the_game_events_are_still_sent()
    {
        var w = Start(DependencyStatus.UnavailableMissing);
        w.Run(3);
        var fb = FbAnalytics.Instance!;
        Assert.Equal(DependencyStatus.UnavailableMissing, fb.dependencyStatus);
        Assert.False(fb.firebaseInitialized);
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableMissing"],
            w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

        // The static call does not look at firebaseInitialized, so the event is recorded even
        // though the check failed.
        FbAnalytics.LogEvent(w, "MainMenuEvents", "ButtonClick", "Play");
        Assert.Equal([new AnalyticsEvent("MainMenuEvents", "ButtonClick", "Play")], FbAnalytics.Events(w));

        // The guarded call waits for a successful check; setting it by hand lets it through.
        fb.LogEvent("Opened");
        // The count is still one: the instance call was dropped because firebaseInitialized is
        // false. After InitializeFirebase the same call adds an event with an empty parameter and
        // value.
        Assert.Single(FbAnalytics.Events(w));
        fb.InitializeFirebase();
        fb.LogEvent("Opened");
        Assert.Equal(new AnalyticsEvent("Opened", "", ""), FbAnalytics.Events(w)[^1]);
    }

    [Fact]
    public void The_ready_made_level_start_event_is_level_one()
    {
        var w = Start();
        w.CreateObject("calls").AddComponent<FireBaseCustomCallings>().LevelStartCall();
        Assert.True(w.Log.Contains("Calling firebase"));
        Assert.Equal([new AnalyticsEvent("LevelProgression", "Started", "Level1")], FbAnalytics.Events(w));
    }

    /// <summary>
    /// Each row is name, parameter, value and whether the catalogue holds it. The rows marked true
    /// use each name and parameter pair the game sends: four menu buttons, two level-design buttons
    /// and eight level moments, 14 in all. The level number may vary, but it has to follow "Level"
    /// directly, without a space or leading zero.
    /// </summary>
    public static TheoryData<string, string, string, bool> Events() => new()
    {
        { "MainMenuEvents", "ButtonClick", "Play", true },
        { "MainMenuEvents", "ButtonClick", "MoreApps", true },
        { "MainMenuEvents", "ButtonClick", "RateUs", true },
        { "MainMenuEvents", "ButtonClick", "Quit", true },
        { "LevelDesignEvents", "ButtonClick", "Back", true },
        { "LevelDesignEvents", "ButtonClick", "CarSelect", true },
        { "LevelProgression", "Started", "Level1", true },
        { "LevelProgression", "Pause", "Level7", true },
        { "LevelProgression", "Resume", "Level30", true },
        { "LevelProgression", "Restart", "Level2", true },
        { "LevelProgression", "BackToMainMenu", "Level3", true },
        { "LevelProgression", "NextLevel", "Level3", true },
        { "LevelProgression", "Complete", "Level12", true },
        { "LevelProgression", "Failed", "Level4", true },
        // Not the catalogue's: a wrong name, a parameter of another event, a value without a number.
        { "MainMenuEvents", "ButtonClick", "Settings", false },
        { "MainMenuEvents", "Started", "Level1", false },
        { "LevelDesignEvents", "ButtonClick", "Play", false },
        { "LevelProgression", "Started", "Level", false },
        { "LevelProgression", "Started", "Level 1", false },
        { "LevelProgression", "Started", "Level01", false },
        { "LevelProgression", "Started", "level1", false },
        { "LevelProgression", "ButtonClick", "Play", false },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void The_catalogue_knows_every_event_of_the_game_and_an_unknown_one_is_sent_with_a_warning(string name, string parameter, string value, bool known)
    {
        Assert.Equal(known, AnalyticsCatalogue.Contains(new AnalyticsEvent(name, parameter, value)));
        var w = TestWorld.Create();
        FbAnalytics.LogEvent(w, name, parameter, value);
        Assert.Equal([new AnalyticsEvent(name, parameter, value)], FbAnalytics.Events(w));
        // The catalogue only warns and does not filter: an unknown event is recorded like a known
        // one, plus exactly one warning.
        Assert.Equal(known ? 0 : 1, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not an event of the catalogue")));
    }

    [Fact]
    public void The_catalogue_lists_each_event_once()
    {
        Assert.Equal(14, AnalyticsCatalogue.All.Count);
        // Distinct removes equal entries, so matching counts mean that nothing is listed twice.
        Assert.Equal(AnalyticsCatalogue.All.Count, AnalyticsCatalogue.All.Distinct().Count());
        Assert.Equal("Level7", AnalyticsCatalogue.LevelValue(7));
    }

    [Fact]
    public void A_level_run_reports_its_moments_with_the_level_number_and_only_catalogued_events()
    {
        var g = GameplayWorld.Start(2);
        g.Run(1);
        // The level may open on its brief panel, and then HintOk is the button to press instead of
        // StartLevel.
        g.World.UI.FindClickable(g.Active(g.Ui.briefPanel) ? nameof(UIController.HintOk) : nameof(UIController.StartLevel))!.Click();
        g.RunSeconds(7f);
        g.World.UI.FindClickable(nameof(UIController.PauseGame))!.Click();
        g.RunSeconds(0.5f);
        g.World.UI.FindClickable(nameof(UIController.ResumeGame))!.Click();
        // Completion and the move to the next level are called directly, so the test does not have
        // to drive the car to the finish.
        g.Ui.LevelComlete();
        g.Ui.LoadNextLevel();

        // The order is compared as well as the names, so an event sent twice or too early also
        // fails here.
        Assert.Equal(["Started", "Pause", "Resume", "Complete", "NextLevel"],
            g.Events.Where(e => e.name == "LevelProgression").Select(e => e.parameter));
        // NextLevel carries the level being left: here it reports Level2, not Level3.
        Assert.All(g.Events, e => Assert.Equal("Level2", e.value));
        Assert.All(g.Events, e => Assert.True(AnalyticsCatalogue.Contains(e), e.ToString()));
        Assert.DoesNotContain(g.World.Log.Lines, l => l.Contains("not an event of the catalogue"));
    }
}
