/*
 * Checks the exit prompt that Escape opens: it must freeze the game in each tested scene, live on
 * through scene loads, close once, and start the game again only if no other panel is holding it.
 * Scene builds a world with one scene of the build list loaded, Escape sends the key, and Prompt
 * fetches the single prompt object for inspection. Tests that need a running level start from
 * GameplayWorld instead. RunSeconds keeps running frames while the time scale is 0, which is how
 * the tests wait for animations and the delayed ad in a frozen game.
 */
using Gearfall.Content;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;
using Gearfall.Engine.Platform;
using Gearfall.Engine.Scripting;
using Gearfall.Game.Tests.Level;

namespace Gearfall.Game.Tests.Shell;

/// <summary>
/// exit.instanc and AdGuard.Facade are static, so these tests must not run beside others that use
/// them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(CarriedStateCollection.Name)]
public class ExitPromptTests
{
    /// <summary>The game's build list with one scene loaded, carried state as at application start.</summary>
    private static World Scene(string name, bool network = false)
    {
        var w = TestWorld.New();
        LevelLibrary.Of(w).Directory = RepoPaths.Levels;
        // Fixes the answer about the network, so the result does not depend on the machine. Like
        // the level folder and the consent, it is set before the scene loads.
        w.NetworkOverride = network;
        BuildList.Register(w.Scenes);
        // The menu asks for consent on a fresh install, and that question holds the game too: answered here.
        w.Store.SetInt(StoreKeys.ShowConsent, 1);
        w.Scenes.LoadNow(w.Scenes.IndexOf(name));
        w.Run(2);
        return w;
    }

    /// <summary>
    /// Reads the static instance, so it needs a world whose scene is already loaded.
    /// </summary>
    private static exit Prompt(World w) => exit.instanc!.GetComponent<exit>()!;

    /// <summary>
    /// The injected key is noticed only when a frame runs, so the prompt is open after this returns
    /// and not before.
    /// </summary>
    private static void Escape(World w)
    {
        w.Input.InjectKeyDown(Key.Escape);
        w.Run(1);
    }

    /// <summary>
    /// Each scene is loaded as the first one, so each must bring the prompt itself and cannot
    /// inherit it from the menu.
    /// </summary>
    public static TheoryData<string> Scenes() => new() { "Menu", GameplayScene.Name, "DevGround" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Escape_opens_the_prompt_in_every_scene_and_freezes_the_game(string scene)
    {
        var w = Scene(scene);
        Assert.False(Prompt(w).ExitPanel!.activeSelf);
        Escape(w);

        var prompt = Prompt(w);
        Assert.True(prompt.exitcall);
        Assert.True(prompt.ExitPanel!.activeInHierarchy);
        Assert.Equal(0f, w.Time.timeScale);
        double frozenAt = w.Time.TimeAsDouble;
        // A second of frames passes while the game's own time must not move at all, hence the
        // exact comparison of doubles.
        w.RunSeconds(1f);
        Assert.Equal(frozenAt, w.Time.TimeAsDouble);

        // The close button is on screen and reachable as a scripted run finds it.
        var close = w.UI.FindClickable(nameof(exit.exitclose), nameof(exit));
        Assert.NotNull(close);
        close!.Click();
        // Closing is animated; the panel turns inactive only when the animation has ended.
        w.RunSeconds(0.5f);
        Assert.False(prompt.ExitPanel.activeSelf);
        Assert.False(prompt.exitcall);
    }

    [Fact]
    public void One_prompt_lives_through_scene_loads_and_Escape_still_opens_it()
    {
        var w = Scene("Menu");
        var first = exit.instanc;
        w.Scenes.LoadScene(GameplayScene.Name);
        // The scene change gets three frames to finish. The searches below include inactive
        // objects, so a leftover copy of a global object would be counted even if it were switched
        // off.
        w.Run(3);
        Assert.Same(first, exit.instanc);
        Assert.Single(w.FindObjectsOfType<exit>(includeInactive: true));
        Assert.Single(w.FindObjectsOfType<SC_Manager>(includeInactive: true));
        Assert.Single(w.FindObjectsOfType<FbAnalytics>(includeInactive: true));
        Escape(w);
        Assert.True(Prompt(w).exitcall);
    }

    [Fact]
    public void Escape_while_open_and_a_second_close_do_nothing()
    {
        var w = Scene("Menu");
        var prompt = Prompt(w);
        Escape(w);
        // Lets the opening animation finish, so the second Escape meets a prompt that is fully
        // open.
        w.RunSeconds(0.5f);
        Escape(w);
        Assert.True(prompt.exitcall);
        Assert.True(prompt.ExitPanel!.activeSelf);

        prompt.exitclose();
        // closepanel marks a close that has begun. The running tween shows that the second call
        // really falls in the middle of the closing.
        Assert.True(prompt.closepanel);
        var tween = prompt.ExitPanel.GetComponent<Engine.Animation.OpenCloseTween>()!;
        Assert.True(tween.IsAnimating);
        prompt.exitclose();           // the second press: the closing goes on, nothing reopens
        w.RunSeconds(0.5f);
        Assert.False(prompt.ExitPanel.activeSelf);
        Assert.Equal(1f, w.Time.timeScale);

        // Opened again, it closes again.
        Escape(w);
        // closepanel stays true after a close, as the scripted run at the end expects, so opening
        // has to clear it again.
        Assert.True(prompt.exitcall && !prompt.closepanel && prompt.ExitPanel.activeSelf);
    }

    [Fact]
    public void A_close_while_the_prompt_is_not_open_neither_opens_the_panel_nor_starts_the_game()
    {
        var w = Scene("Menu");
        var prompt = Prompt(w);
        // The time scale is set to 0 by hand, as if something else held the game. A close without
        // an open prompt has no right to release it.
        w.Time.timeScale = 0f;
        prompt.exitclose();
        w.RunSeconds(0.5f);
        Assert.False(prompt.ExitPanel!.activeSelf);
        Assert.Equal(0f, w.Time.timeScale);
        Assert.False(prompt.closepanel);
    }

    /// <summary>Each panel that holds the game, opened the way the game opens it.</summary>
    public static TheoryData<string> HoldingPanels() => new() { "pause", "complete", "failed", "revive" };

    [Theory]
    [MemberData(nameof(HoldingPanels))]
    public void Closing_the_prompt_over_a_panel_that_holds_the_game_leaves_it_frozen(string panel)
    {
        var g = GameplayWorld.Start(1);
        g.Run(1);
        g.World.UI.FindClickable(nameof(UIController.StartLevel))!.Click();
        // Seven seconds after the start tap the run is under way, and only then is the holding
        // panel opened over it.
        g.RunSeconds(7f);
        switch (panel)
        {
            case "pause": g.Ui.PauseGame(); break;
            case "complete": g.Ui.LevelComlete(); break;
            case "failed": g.Ui.LevelFailed(); break;
            case "revive": g.Ui.OpenRevivePanel(); break;
        }
        g.Run(2);
        Assert.Equal(0f, g.World.Time.timeScale);

        Escape(g.World);
        g.RunSeconds(0.5f);
        Prompt(g.World).exitclose();
        // Waits out the closing animation, so a late reset of the time scale would be caught too.
        g.RunSeconds(1f);
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.False(Prompt(g.World).ExitPanel!.activeSelf);

        if (panel != "pause") return;
        // The pause panel's own resume starts the game again.
        g.World.UI.FindClickable(nameof(UIController.ResumeGame))!.Click();
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    /// <summary>
    /// The counterpart of the test above: with no panel holding the game, the close sets the time
    /// scale back to 1 at once, before another frame runs.
    /// </summary>
    [Fact]
    public void Closing_the_prompt_during_a_run_starts_the_game_again()
    {
        var g = GameplayWorld.Start(1);
        g.Run(1);
        g.World.UI.FindClickable(nameof(UIController.StartLevel))!.Click();
        g.RunSeconds(7f);
        Escape(g.World);
        Assert.Equal(0f, g.World.Time.timeScale);
        g.RunSeconds(0.5f);
        g.World.UI.FindClickable(nameof(exit.exitclose))!.Click();
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void The_game_stays_frozen_while_the_prompt_is_up_whatever_sets_the_time_scale_behind_it()
    {
        var w = Scene("Menu");
        Escape(w);
        // A real-time sequence behind the prompt (the tutorial's end, for one) sets the time scale back.
        w.Time.timeScale = 1f;
        // Setting the scale once on opening would not be enough: a value written later must be put
        // back to 0 within one frame.
        w.Run(1);
        Assert.Equal(0f, w.Time.timeScale);
        double t = w.Time.TimeAsDouble;
        w.Run(10);
        Assert.Equal(t, w.Time.TimeAsDouble);
    }

    /// <summary>
    /// The delay is checked from both sides, with nothing logged after 0.1 seconds and the attempt
    /// logged by 0.3. It has to run in real time, as the game is frozen. The "exit ad" line comes
    /// in both rows; the network decides whether "noInternet" or one interstitial request follows.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Opening_asks_for_an_interstitial_two_tenths_of_a_second_later_only_with_network(bool network, bool asked)
    {
        var w = Scene("Menu", network);
        var ads = new RecordingAds();
        // The recorder must be in place before Escape, since opening the prompt starts the
        // countdown to the ad.
        AdGuard.Facade = ads;
        Escape(w);
        w.RunSeconds(0.1f);
        Assert.False(w.Log.Contains("exit ad"));
        w.RunSeconds(0.2f);
        Assert.True(w.Log.Contains("exit ad"));
        Assert.Equal(!network, w.Log.Contains("noInternet"));
        Assert.Equal(asked ? ["ShowInterstitial"] : Array.Empty<string>(), ads.Calls.Where(c => c == "ShowInterstitial"));
        // Frozen either way.
        Assert.True(Prompt(w).exitcall);
        Assert.Equal(0f, w.Time.timeScale);
    }

    [Fact]
    public void Quit_plays_the_click_and_quits_the_application()
    {
        var w = Scene("Menu");
        Escape(w);
        w.RunSeconds(0.5f);
        w.UI.FindClickable(nameof(exit.Quit))!.Click();
        // The world only records the request, so the test process goes on.
        Assert.True(w.QuitRequested);
    }

    [Fact]
    public void A_scripted_run_opens_the_prompt_with_Escape_and_closes_it_by_name()
    {
        var w = TestWorld.New();
        LevelLibrary.Of(w).Directory = RepoPaths.Levels;
        BuildList.Register(w.Scenes);
        // The last step expects closepanel to be still true after the panel has gone; exitcall is
        // the field that tells whether the prompt is open.
        var runner = ScriptRunner.Parse("""
            {"start": {"scene": 0, "network": false, "store": {"showConsent": 1}}, "steps": [
              {"wait": 0.2},
              {"key": "Escape"},
              {"wait": 0.5},
              {"expect": {"active": "exit.ExitPanel", "field": {"exit.exitcall": true}, "log": ["exit ad", "noInternet"]}},
              {"tap": "exit.exitclose"},
              {"wait": 0.5},
              {"expect": {"active": {"exit.ExitPanel": false}, "field": {"exit.exitcall": false, "exit.closepanel": true}}}
            ]}
            """, "exit.json");
        runner.RunHeadless(w, TestWorld.Frame, 60 * 60);
        Assert.True(runner.Passed, string.Join("; ", runner.Failures.Select(f => $"step {f.Step}: {f.Reason}")));
        Assert.Equal(1f, w.Time.timeScale);
    }
}
