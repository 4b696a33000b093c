/*
 * Presses P twice in a running level and checks the pause panel and the time scale after each
 * press; the level must be started by its button first, and the log must contain Pause after the
 * first press.
 */
using Gearfall.Engine.Scripting;
using Gearfall.Engine;

namespace Gearfall.Game.Tests.Level;

[Collection(CarriedStateCollection.Name)]
public class PauseKeyTests
{
    [Fact]
    public void P_pauses_and_resumes_like_the_buttons()
    {
        var g = GameplayWorld.Start(1);
        g.Run(1);
        g.World.UI.FindClickable(nameof(UIController.StartLevel))!.Click();
        g.RunSeconds(7f);

        g.World.Input.InjectKeyDown(Key.P);
        g.RunSeconds(0.5f);
        Assert.True(g.Active(g.Ui.PausePanel));
        Assert.Equal(0f, g.World.Time.timeScale);
        Assert.True(g.World.Log.Contains("Pause"));

        g.World.Input.InjectKeyDown(Key.P);
        g.Run(2);
        Assert.False(g.Active(g.Ui.PausePanel));
        Assert.Equal(1f, g.World.Time.timeScale);
    }
}
