/*
 * Checks small time-driven behaviours (a mover, a self-hiding object, tween and animation
 * triggers, a fade toggle) in a bare world without the rest of the game. A test hands Scene a
 * callback that builds its objects and stores the one of interest in a captured local, then steps
 * the world with Run and reads that local. Time.timeScale is set between Scene and Run, which is
 * how the tests tell behaviours that count game time from those that count real time. The tests
 * share no state, since each one builds its own world.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game.Tests.Level;

public class SmallBehaviourTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds a world and loads its first scene at once, so the callback has run by the time this
    /// returns and the locals it assigns can be used. RethrowExceptions makes an error inside a
    /// behaviour fail the test instead of passing unnoticed. The scene with index 0 is the one
    /// built by the callback; the second is empty.
    /// </summary>
    private static World Scene(Action<World> build)
    {
        var w = new World() { RethrowExceptions = true };
        w.Scenes.Add("first", build);
        w.Scenes.Add("second", _ => { });
        w.Scenes.LoadNow(0);
        return w;
    }

    private static void Run(World w, float seconds)
    {
        w.RunSeconds(seconds);
    }

    /// <summary>
    /// Compares by distance with a millimetre of tolerance, because positions summed over many
    /// frames carry rounding error that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    // ------------------------------------------------------------ MoveMe

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, false)] // slow motion freezes it: it moves only at exactly normal speed
    [InlineData(0f, false)]
    [InlineData(2f, false)]
    public void MoveMe_moves_only_at_normal_speed(float timeScale, bool moves)
    {
        MoveMe m = null!;
        var w = Scene(world => m = world.CreateObject("obstacle").AddComponent(new MoveMe
        {
            translate = true, translation = new Vector3(0, 0, 2), rotate = true, rotation = new Vector3(0, 90, 0),
        }));
        w.Time.timeScale = timeScale;
        Run(w, 1f);
        if (moves)
        {
            // It turns while it drives, so the path bends; distance and heading are what count.
            Assert.True(m.transform.position.Length() > 1f);
            Assert.InRange(m.transform.eulerAngles.Y, 89f, 91f);
        }
        else
        {
            // Exact equality is right here: a frozen mover must not have been touched at all, not
            // merely have moved very little.
            Assert.Equal(Vector3.Zero, m.transform.position);
            Assert.Equal(Quaternion.Identity, m.transform.rotation);
        }
    }

    [Fact]
    public void MoveMe_moves_and_turns_in_its_own_axes_and_direction_reverses_only_z()
    {
        MoveMe m = null!;
        var turned = MathUtil.FromEuler(new Vector3(0, 90, 0));
        var w = Scene(world =>
        {
            var go = world.CreateObject("obstacle");
            go.transform.rotation = turned;
            m = go.AddComponent(new MoveMe { translate = true, direction = -1, translation = new Vector3(1, 2, 3) });
        });
        // One second at full speed makes the expected offset equal to the translation per second,
        // with z negated by the direction: (1, 2, 3) becomes (1, 2, -3).
        Run(w, 1f);
        // Own axes: +Z of the object is world +X after the 90° turn, so -3 along it is world -X.
        AssertNear(Vector3.Transform(new Vector3(1, 2, -3), turned), m.transform.position);

        // Translation is switched off so that only the turn acts. 90 degrees per second for half a
        // second gives 45 degrees, and multiplying it on the right of the starting rotation
        // expresses a turn about the object's own X axis, not the world's.
        m.translate = false;
        m.rotate = true;
        m.rotation = new Vector3(90, 0, 0);
        Run(w, 0.5f);
        AssertNear(Vector3.Transform(Vector3.UnitZ, turned * MathUtil.FromEuler(new Vector3(45, 0, 0))), m.transform.forward);
    }

    [Fact]
    public void MoveMe_is_gone_four_seconds_of_game_time_after_it_starts_and_a_pause_holds_the_count()
    {
        MoveMe m = null!;
        var w = Scene(world => m = world.CreateObject("obstacle").AddComponent<MoveMe>());
        // Ten paused seconds are far more than the four-second life, so a count in real time would
        // already have removed the object. After the pause, 3.9 s leaves it alive and 0.2 s more,
        // 4.1 s in total, passes the limit.
        w.Time.timeScale = 0f;
        Run(w, 10f);
        Assert.True(m.IsAlive());
        w.Time.timeScale = 1f;
        Run(w, 3.9f);
        Assert.True(m.IsAlive());
        Run(w, 0.2f);
        Assert.False(m.gameObject.IsAlive());
    }

    // ------------------------------------------------------------ DisableMe

    [Fact]
    public void DisableMe_hides_a_panel_of_a_paused_game_after_its_time_in_real_seconds()
    {
        GameObject panel = null!;
        var w = Scene(world =>
        {
            panel = world.CreateObject("PausePanel");
            panel.AddComponent(new DisableMe { time = 2f });
        });
        // With game time stopped, only a wait in real seconds can end. The limit of 2 s is
        // bracketed by 1.9 s and 2.1 s.
        w.Time.timeScale = 0f;
        Run(w, 1.9f);
        Assert.True(panel.activeSelf);
        Run(w, 0.2f);
        Assert.False(panel.activeSelf);
        // Without the destroy flag the panel is only deactivated, so it can be shown again.
        Assert.False(panel.IsDestroyed);
    }

    [Fact]
    public void DisableMe_with_destroy_removes_the_object()
    {
        GameObject go = null!;
        var w = Scene(world => (go = world.CreateObject("note")).AddComponent(new DisableMe { destroy = true, time = 0.5f }));
        Run(w, 0.6f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DisableMe_wait_restarts_on_each_activation_and_an_early_deactivation_cancels_it()
    {
        GameObject go = null!;
        var w = Scene(world => (go = world.CreateObject("hint")).AddComponent(new DisableMe { time = 2f }));
        // The object is active for 1.5 s, off for 1 s, then active for another 1.5 s. A wait that
        // survived the deactivation, or merely paused, would have ended by then; a fresh one ends
        // only at 2 s after the second activation, which the last 0.6 s passes.
        Run(w, 1.5f);
        go.SetActive(false);
        Run(w, 1f);
        go.SetActive(true);
        Run(w, 1.5f);
        Assert.True(go.activeSelf);
        Run(w, 0.6f);
        Assert.False(go.activeSelf);
    }

    // ------------------------------------------------------------ tweens and animators

    [Fact]
    public void AnimateOnEnable_replays_the_chosen_tweens_from_their_beginning_on_every_activation()
    {
        GameObject go = null!;
        var w = Scene(world =>
        {
            go = world.CreateObject("item");
            go.AddComponent(new PositionTween { from = Vector3.Zero, to = new Vector3(10, 0, 0), duration = 1f });
            go.AddComponent(new ScaleTween { from = Vector3.One, to = new Vector3(2, 2, 2), duration = 1f });
            go.AddComponent(new AnimateOnEnable { _playPosition = true, _playScale = true });
        });
        Run(w, 1.5f);
        Assert.Equal(10f, go.transform.localPosition.X, 3);

        // No frame is run between the activation and the check, so the rewind to the start value
        // must happen during SetActive itself and not a frame later.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, go.transform.localPosition.X, 3);
        Run(w, 0.5f);
        Assert.InRange(go.transform.localPosition.X, 4f, 6f);
        // The filter lets "rotate" through as well, so the comparison also proves that the tween
        // that was not chosen is never started. The two pairs stem from the first activation and
        // the second.
        Assert.Equal(new[] { "position", "scale", "position", "scale" }, w.Log.Lines.Where(l => l is "position" or "rotate" or "scale"));
    }

    [Fact]
    public void PlayAnimationScript_cross_fades_each_layer_and_an_empty_name_means_Null()
    {
        Animator animator = null!;
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Idle", 2f);
        controller.BaseLayer.AddState("Run", 2f);
        var upper = controller.AddLayer("Upper");
        upper.AddState("Wave");
        upper.AddState("Null");
        var w = Scene(world =>
        {
            var go = world.CreateObject("driver");
            animator = go.AddComponent(new Animator { controller = controller });
            // The index in stateNames is the layer index: "Run" goes to the base layer and the
            // empty string to "Upper", where it selects the state called "Null".
            go.AddComponent(new PlayAnimationScript { stateNames = new[] { "Run", "" } });
        });

        Assert.Equal("Run", animator.GetCurrentStateName(0));
        Assert.Equal("Null", animator.GetCurrentStateName(1));
        // The fade takes a tenth of the state's length: 0.2 s of a 2 s state.
        Run(w, 0.15f);
        Assert.True(animator.IsInTransition(0));
        Run(w, 0.1f);
        Assert.False(animator.IsInTransition(0));

        animator.gameObject.AddComponent<disableAfterAnim>().DisableAnimator();
        Assert.False(animator.enabled);
    }

    [Fact]
    public void Fading_toggles_its_panel_at_start_and_on_demand()
    {
        OpenCloseTween tween = null!;
        Fading fading = null!;
        var w = Scene(world =>
        {
            tween = world.CreateObject("FadePanel").AddComponent<OpenCloseTween>();
            fading = world.CreateObject("Fader").AddComponent(new Fading { openCloseTween = tween });
        });
        // Half a second of real time completes the tween in either direction. Fading's own toggle
        // at start leaves it closed, and the explicit call opens it again.
        w.Time.timeScale = 0f; // the panel's tween runs on real time
        Run(w, 0.5f);
        Assert.False(tween.IsOpen);
        fading.FadeInOut();
        Run(w, 0.5f);
        Assert.True(tween.IsOpen);
        Assert.Equal(1f, tween.Progress);
    }
}
