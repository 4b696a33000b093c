/*
 * Checks how tweens move objects over time, by running a test world for a set number of frames and
 * reading the transform. Most cases go through Slide, which builds a one-second tween from X 0 to
 * 10 with a listener on its end event; sixty frames make a second, so thirty frames stand for 5
 * units. The expected numbers follow from that scale. The last two tests build their own scenes,
 * for tweens started at run time and for tweens replayed when an object is activated.
 */
using System.Numerics;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Tests.Animation;

public class TweenTests
{
    private sealed class Done : Behaviour
    {
        public int Count;
        public void Finished() => Count++;
    }

    /// <summary>
    /// The setup callback runs while the scene is being built, before a frame has passed, so delay,
    /// loop mode and time-scale choice are in place when the tween starts. The enabled flag is
    /// written after it and therefore wins over a value set in the callback.
    /// </summary>
    private static (World W, PositionTween T, Done D) Slide(Action<PositionTween>? setup = null, bool enabled = true)
    {
        PositionTween t = null!;
        Done d = null!;
        var w = TestWorld.Create(world =>
        {
            var go = world.CreateObject("gate");
            d = go.AddComponent<Done>();
            t = go.AddComponent(new PositionTween { from = Vector3.Zero, to = new Vector3(10, 0, 0), duration = 1f });
            t.onFinished.Add(d, "Finished");
            setup?.Invoke(t);
            t.enabled = enabled;
        });
        return (w, t, d);
    }

    private static float X(Tween t) => t.transform.localPosition.X;

    [Fact]
    public void Reverse_half_way_returns_from_the_point_reached()
    {
        // In frames: 30 out gives 5, 15 back gives 2.5, 15 out gives 5 again, and 30 of the last
        // 40 reach 10. A turn that restarted from an end would miss these values. Playing in
        // reverse after the end must switch the tween on again and count a second finish.
        var (w, t, done) = Slide();
        w.Run(30);
        Assert.Equal(5f, X(t), 2);
        t.PlayReverse();
        w.Run(15);
        Assert.Equal(2.5f, X(t), 2);
        t.PlayForward();
        w.Run(15);
        Assert.Equal(5f, X(t), 2);
        w.Run(40);
        Assert.Equal(10f, X(t), 3);
        Assert.False(t.enabled); // a one-shot tween switches itself off at its end
        Assert.Equal(1, done.Count);
        t.PlayReverse();
        w.Run(70);
        Assert.Equal(0f, X(t), 3);
        Assert.Equal(2, done.Count);
    }

    [Fact]
    public void Enabling_plays_and_reset_goes_back_to_the_beginning_with_its_delay()
    {
        var (w, t, _) = Slide(t => t.delay = 0.5f, enabled: false);
        w.Run(60);
        Assert.Equal(0f, X(t));
        t.enabled = true;
        w.Run(30);
        Assert.Equal(0f, X(t), 3); // waiting out the delay
        w.Run(30);
        Assert.Equal(5f, X(t), 1);
        // The reset must move the object at once, with no frame run in between, and arm the delay
        // again: thirty frames later the tween is still waiting.
        t.ResetToBeginning();
        Assert.Equal(0f, X(t));
        w.Run(30);
        Assert.Equal(0f, X(t), 3);
    }

    [Theory]
    [InlineData(true, 0f, 5f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0.5f, 2.5f)]
    [InlineData(true, 0.5f, 5f)]
    public void Time_scale_stops_only_scaled_tweens(bool unscaled, float timeScale, float expected)
    {
        // Thirty frames are half a second of real time, so a scaled tween covers 10 * 0.5 *
        // timeScale: 2.5 at scale 0.5 and nothing at scale 0. An unscaled one reaches 5 in both
        // cases.
        var (w, t, _) = Slide(t => t.ignoreTimeScale = unscaled);
        w.Time.timeScale = timeScale;
        w.Run(30);
        Assert.Equal(expected, X(t), 1);
    }

    [Theory]
    [InlineData(LoopMode.Loop, 75, 2.5f)]      // 1.25 s: a quarter into the second loop
    [InlineData(LoopMode.PingPong, 90, 5f)]    // 1.5 s: half way back
    [InlineData(LoopMode.PingPong, 150, 5f)]   // 2.5 s: half way out again
    [InlineData(LoopMode.Once, 90, 10f)]
    public void Loop_modes(LoopMode mode, int frames, float expected)
    {
        var (w, t, done) = Slide(t => t.loop = mode);
        w.Run(frames);
        Assert.Equal(expected, X(t), 1);
        Assert.Equal(mode == LoopMode.Once, !t.enabled);
        Assert.Equal(mode == LoopMode.Once ? 1 : 0, done.Count);
    }

    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Eases_run_from_zero_to_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Matching on the name brings a newly added InOut ease under the midpoint check without a
        // change here.
        if (ease.ToString().EndsWith("InOut") || ease == Ease.Linear) Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 3);
        if (ease is Ease.QuadIn or Ease.CubicIn) Assert.True(Easing.Evaluate(ease, 0.25f) < 0.25f);
        if (ease is Ease.QuadOut or Ease.CubicOut or Ease.BounceOut) Assert.True(Easing.Evaluate(ease, 0.25f) > 0.25f);
        if (ease == Ease.BackOut) Assert.True(Easing.Evaluate(ease, 0.8f) > 1f); // overshoots
    }

    [Fact]
    public void Runtime_tweens_start_from_where_the_object_is()
    {
        GameObject coin = null!, strip = null!;
        var w = TestWorld.Create(world =>
        {
            coin = world.CreateObject("coin", new Vector3(0, 2, 0));
            strip = UIBuilder.Object(UIBuilder.Canvas(world), "Strip", Layout.Center(3000, 200)).gameObject;
        });
        // The target is relative to the coin's start: 2 + 25 = 27, reached after sixty frames at
        // scale 1.
        var up = Tween.Position(coin, coin.transform.localPosition + new Vector3(0, 25, 0), 1f);
        var slide = Tween.Position(strip, new Vector3(-1000, 0, 0), 0.5f);
        Assert.False(up.ignoreTimeScale);
        Assert.True(slide.ignoreTimeScale); // UI objects move in menus under time scale 0
        w.Time.timeScale = 0f;
        w.Run(30);
        Assert.Equal(2f, coin.transform.localPosition.Y, 3);
        Assert.Equal(-1000f, strip.GetComponent<RectTransform>()!.anchoredPosition.X, 2);
        w.Time.timeScale = 1f;
        w.Run(60);
        Assert.Equal(27f, coin.transform.localPosition.Y, 3);

        var spin = Tween.Rotation(coin, Vector3.Zero, new Vector3(0, 360, 0), 1f);
        spin.loop = LoopMode.Loop;
        w.Run(15);
        Assert.Equal(90f, coin.transform.localEulerAngles.Y, 1);
        // At 90 degrees a quarter is done, and one frame of the shorter duration adds 360 / 15 =
        // 24 degrees, giving about 114. Keeping the elapsed seconds instead would put the tween
        // past its end and wrap it to a small angle.
        spin.duration = 0.25f; // speeding up keeps the point reached
        w.Run(1);
        Assert.InRange(coin.transform.localEulerAngles.Y, 90f, 120f);
    }

    [Fact]
    public void Activate_on_enable_tween_replays_its_tweens_after_its_delay()
    {
        GameObject item = null!;
        var w = TestWorld.Create(world =>
        {
            item = world.CreateObject("item");
            item.AddComponent(new ScaleTween { from = Vector3.Zero, to = Vector3.One, duration = 0.5f, ignoreTimeScale = true }).enabled = false;
            item.AddComponent(new ActivateOnEnableTween { delay = 0.25f });
            item.SetActive(false);
        });
        // A scale of 3 is neither end of the tween, so it shows whether the tween has touched the
        // object yet. Frame 14 (0.23 s) is before the 0.25 s delay and frame 16 (0.27 s) just
        // after it, with time scale 0 throughout.
        item.transform.localScale = new Vector3(3, 3, 3);
        w.Time.timeScale = 0f;
        item.SetActive(true);
        w.Run(14);
        Assert.Equal(3f, item.transform.localScale.X);
        w.Run(2);
        Assert.InRange(item.transform.localScale.X, 0f, 0.1f);
        w.Run(40);
        Assert.Equal(1f, item.transform.localScale.X, 3);
    }
}
