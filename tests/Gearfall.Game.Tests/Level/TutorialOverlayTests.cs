/*
 * Checks how the driving hints of a first start share the screen and the clock with the countdown
 * and the pause menu. StartWithHints brings a level to the point where the hints are up, and Tap
 * then presses buttons as a player would. The hints and the pause both hold Time.timeScale at 0,
 * so the tests close them in either order and check that time runs again only when neither is
 * left.
 */
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Level;

/// <summary>The first start's driving hints: clear of the countdown, and the pause button still in reach.</summary>
[Collection(CarriedStateCollection.Name)]
public class TutorialOverlayTests
{
    /// <summary>
    /// The order matters: two frames let the interface come up, the start button begins the level,
    /// and the hints must appear within two seconds. The extra frame lets their opening take effect
    /// before a test looks.
    /// </summary>
    private static GameplayWorld StartWithHints()
    {
        var g = GameplayWorld.Start(1, tutorial: true);
        g.Run(2);
        g.World.UI.FindClickable(nameof(UIController.StartLevel))!.Click();
        Assert.True(g.RunUntil(() => g.Active(g.Ui.TutorialPanel), 2f), "no tutorial");
        g.Run(1);
        return g;
    }

    /// <summary>
    /// Presses the button bound to the named operation. When none can be clicked, the reason given
    /// by the lookup becomes the failure message.
    /// </summary>
    private static void Tap(GameplayWorld g, string operation)
    {
        var button = g.World.UI.FindClickable(operation, null, null, out var whyNot);
        Assert.True(button != null, $"{operation}: {whyNot}");
        button!.Click();
    }

    [Fact]
    public void Hints_opened_during_the_countdown_hide_it_until_they_close()
    {
        var g = StartWithHints();
        var countdown = g.Ui.raceStart!;
        Assert.True(countdown.activeInHierarchy, "the hints should open while the countdown runs");
        // The countdown is hidden by its alpha and not by deactivation, so it stays active in the
        // hierarchy and can go on afterwards.
        Assert.Equal(0f, countdown.GetComponent<CanvasGroup>()!.alpha);
        Assert.True(g.RunUntil(() => !g.Active(g.Ui.TutorialPanel), 12f));
        Assert.Equal(1f, countdown.GetComponent<CanvasGroup>()!.alpha);
        // The count goes on from where the hints stopped it and ends as before.
        Assert.True(g.RunUntil(() => !countdown.activeInHierarchy, 8f));
        Assert.True(g.Active(g.Ui.InGameUI));
    }

    [Fact]
    public void The_pause_button_works_over_the_hints_and_the_hints_closing_do_not_unpause()
    {
        var g = StartWithHints();
        Tap(g, nameof(UIController.PauseGame));
        Assert.True(g.Active(g.Ui.PausePanel));
        Assert.True(g.RunUntil(() => !g.Active(g.Ui.TutorialPanel), 12f));
        // Two more frames would reveal an unpause that comes just after the panel has closed.
        g.Run(2);
        Assert.Equal(0f, g.World.Time.timeScale);
        Tap(g, nameof(UIController.ResumeGame));
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void Resuming_while_the_hints_are_still_up_keeps_the_game_held_until_they_close()
    {
        var g = StartWithHints();
        Tap(g, nameof(UIController.PauseGame));
        g.Run(2);
        Tap(g, nameof(UIController.ResumeGame));
        Assert.False(g.Active(g.Ui.PausePanel));
        Assert.True(g.Active(g.Ui.TutorialPanel));
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.True(g.RunUntil(() => !g.Active(g.Ui.TutorialPanel), 12f));
        Assert.Equal(1f, g.World.Time.timeScale);
    }
}
