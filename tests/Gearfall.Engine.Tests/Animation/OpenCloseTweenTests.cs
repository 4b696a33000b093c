/*
 * Checks OpenCloseTween on a fade panel and on a scaling pause panel: opening, closing, reversing
 * half way and restarting on activation. Fade builds the shared set-up, a 0.5 s fade panel that
 * starts switched off. Progress is made only when the world runs, so the tests alternate calls
 * with a number of frames.
 */
using Gearfall.Engine.Scripting;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Tests.Animation;

public class OpenCloseTweenTests
{
    /// <summary>
    /// The panel is created inside the world callback, and its CanvasGroup is fetched afterwards to
    /// read the alpha the tween writes.
    /// </summary>
    private static (World W, OpenCloseTween Fade, CanvasGroup Group) Fade()
    {
        OpenCloseTween fade = null!;
        var w = TestWorld.Create(world => fade = UIBuilder.FadePanel(UIBuilder.Canvas(world), duration: 0.5f));
        return (w, fade, fade.GetComponent<CanvasGroup>()!);
    }

    [Fact]
    public void Toggles_in_pairs_cover_then_uncover_even_while_paused()
    {
        var (w, fade, group) = Fade();
        w.Time.timeScale = 0f;
        Assert.False(fade.gameObject.activeSelf);
        fade.Toggle();
        Assert.True(fade.IsOpen);
        Assert.Equal(0f, group.alpha);
        // 31 frames are just over the 0.5 s duration, so the end value is reached exactly.
        w.Run(31);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new[] { "Canvas/FadePanel" }, w.UI.ActivePanels());
        fade.Toggle();
        w.Run(31);
        Assert.False(fade.gameObject.activeSelf); // closed panels neither show nor take the pointer
        Assert.Empty(w.UI.ActivePanels());
    }

    [Fact]
    public void Closing_in_the_frame_it_opened_still_switches_it_off()
    {
        var (w, fade, _) = Fade();
        fade.Open();
        // No frame separates the two calls, so alpha never left 0; the close must still run
        // through to switching the object off.
        fade.Close();
        w.Run(2);
        Assert.False(fade.gameObject.activeSelf);
    }

    [Fact]
    public void Changing_its_mind_half_way_turns_round_from_there()
    {
        var (w, fade, group) = Fade();
        fade.Open();
        w.Run(16);
        Assert.InRange(group.alpha, 0.45f, 0.56f);
        fade.Toggle(); // opening, so it closes
        // IsOpen tells where the tween is heading, not what is visible: it is false while the
        // panel is still active and partly opaque.
        Assert.False(fade.IsOpen);
        w.Run(5);
        Assert.InRange(group.alpha, 0.3f, 0.45f);
        Assert.True(fade.gameObject.activeSelf);
        fade.Toggle();
        w.Run(40);
        Assert.Equal(1f, group.alpha);
        Assert.True(fade.IsOpen);
    }

    [Fact]
    public void Activating_the_panel_plays_the_opening_scale()
    {
        Image panel = null!;
        var w = TestWorld.Create(world =>
        {
            panel = UIBuilder.Panel(UIBuilder.Canvas(world), "Pause", Layout.Center(800, 600), Color.Black, active: false);
            panel.gameObject.AddComponent(new OpenCloseTween { closedScale = 0.5f, duration = 0.25f, ease = Ease.Linear });
        });
        panel.gameObject.SetActive(true);
        Assert.Equal(0.5f, panel.transform.localScale.X, 3);
        // 8 frames are about 0.133 s of 0.25 s, so the linear scale is near 0.5 + 0.5 * 0.53 =
        // 0.77.
        w.Run(8);
        Assert.InRange(panel.transform.localScale.X, 0.7f, 0.85f);
        w.Run(10);
        Assert.Equal(1f, panel.transform.localScale.X, 3);
        panel.gameObject.SetActive(false); // switched off from outside
        panel.gameObject.SetActive(true);
        Assert.Equal(0.5f, panel.transform.localScale.X, 3); // and it plays again
    }
}
