/*
 * Drives Animator through small worlds and checks state changes, events, pose blending and clocks.
 * Make builds a world with one object carrying a receiver and an animator; a test then sets
 * parameters or calls Play or CrossFade, advances the world, and reads the state, the transform or
 * what Countdown heard. Parameter changes take effect when the world next runs, so most tests step
 * at least one frame before asserting. The expected frame counts rest on a step of roughly 1/60 s.
 */
using System.Numerics;
using Gearfall.Engine.Animation;

namespace Gearfall.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Receives the animation events of its object, with the game time at which they came.</summary>
    private sealed class Countdown : Behaviour
    {
        /// <summary>
        /// Event order and time both matter to the tests, so each call is appended with the clock
        /// reading at that moment.
        /// </summary>
        public readonly List<(string What, float At)> Heard = new();
        public void ThreeSound() => Heard.Add(("three", Time.time));
        public void Say(string what) => Heard.Add((what, Time.time));
    }

    /// <summary>
    /// The receiver and the animator share one object because events are delivered to the
    /// animator's own object unless bound elsewhere. The optional callback runs last, inside world
    /// creation, for tests that need further objects.
    /// </summary>
    private static (World W, Animator A, T Receiver) Make<T>(AnimatorController c, Action<GameObject>? more = null) where T : Behaviour, new()
    {
        Animator a = null!;
        T r = null!;
        var w = TestWorld.Create(world =>
        {
            var go = world.CreateObject("GameManagerPrefab");
            r = go.AddComponent<T>();
            a = go.AddComponent(new Animator { controller = c });
            more?.Invoke(go);
        });
        return (w, a, r);
    }

    /// <summary>
    /// One controller for several tests, with "normal" as the starting state. Passing side and main
    /// makes "side" switch those objects on entry; without them only the transitions matter.
    /// </summary>
    private static AnimatorController CameraStates(GameObject? side = null, GameObject? main = null)
    {
        var c = new AnimatorController().Bool("sidepose").Trigger("shake").Int("mode").Float("speed");
        var l = c.BaseLayer;
        var normal = l.AddState("normal", loop: true);
        var sideState = l.AddState("side");
        if (side != null) sideState.Activates(side);
        if (main != null) sideState.Deactivates(main);
        l.AddState("shake", 0.5f);
        l.AddState("fast", loop: true);
        l.AddState("mode2");
        l.AddState("Complete");
        l.AddTransition("normal", "side", 0.2f).If("sidepose");
        l.AddTransition("side", "normal").IfNot("sidepose");
        l.AddAnyStateTransition("shake").Trigger("shake");
        l.AddTransition("shake", "normal");                     // no conditions: at the end of "shake"
        l.AddTransition("normal", "fast").Greater("speed", 10f);
        l.AddTransition("normal", "mode2").IsEqual("mode", 2);
        normal.Loop();
        return c;
    }

    [Fact]
    public void Transitions_follow_the_parameters()
    {
        var (w, a, _) = Make<Countdown>(CameraStates());
        Assert.Equal("normal", a.GetCurrentStateName());
        a.SetBool("sidepose", true);
        w.Run(1);
        Assert.True(a.IsInState("side"));
        // The 0.2 s fade is still running after one frame, yet the current state is already the
        // target.
        Assert.True(a.IsInTransition());
        a.SetBool("sidepose", false);
        w.Run(1);
        Assert.True(a.IsInState("normal"));

        a.SetTrigger("shake");
        w.Run(1);
        Assert.True(a.IsInState("shake"));
        w.Run(1);
        Assert.True(a.IsInState("shake")); // the trigger was used up, so "shake" is not re-entered
        w.RunSeconds(0.5f);
        Assert.True(a.IsInState("normal"));

        // Both values fall short of their conditions, speed 5 against more than 10 and mode 1
        // against 2, so the animator has to stay put.
        a.SetFloat("speed", 5f);
        a.SetInteger("mode", 1);
        w.Run(2);
        Assert.True(a.IsInState("normal"));
        a.SetInteger("mode", 2);
        w.Run(1);
        Assert.True(a.IsInState("mode2"));
        Assert.Equal(2, a.GetInteger("mode"));

        // No transition leads to "Complete"; Play jumps there at once, without a fade or a frame
        // in between.
        a.Play("Complete");
        Assert.True(a.IsInState("Complete"));
        Assert.False(a.IsInTransition());
    }

    [Fact]
    public void Entering_a_state_switches_its_objects()
    {
        GameObject side = null!, main = null!;
        var w = TestWorld.Create(world => { side = world.CreateObject("SideCam"); main = world.CreateObject("MainCam"); });
        // Starts with the opposite of what "side" asks for, so both assertions can pass only
        // through the state's entry actions.
        side.SetActive(false);
        var go = w.CreateObject("gm");
        var a = go.AddComponent(new Animator { controller = CameraStates(side, main) });
        a.SetBool("sidepose", true);
        w.Run(1);
        Assert.True(side.activeSelf);
        Assert.False(main.activeSelf);
    }

    [Fact]
    public void Events_fire_once_at_their_moment()
    {
        // Normalized times are fractions of the 3 s length, so "half" falls at 1.5 s and "end" at
        // 3 s. The run of 5 s goes past the end to show that nothing fires again.
        var c = new AnimatorController();
        c.BaseLayer.AddState("count", 3f)
            .EventAt(0f, "Say", "start")
            .EventAt(0.5f, "ThreeSound")
            .EventAtNormalized(0.5f, "Say", "half")
            .EventAtNormalized(1f, "Say", "end");
        var (w, _, r) = Make<Countdown>(c);
        w.RunSeconds(5f);
        Assert.Equal(new[] { "start", "three", "half", "end" }, r.Heard.Select(h => h.What));
        Assert.Equal(0.5f, r.Heard[1].At, 1);
        Assert.Equal(1.5f, r.Heard[2].At, 1);
        Assert.Equal(3f, r.Heard[3].At, 1);
    }

    [Fact]
    public void Looping_states_fire_their_events_once_per_loop_and_bindings_reach_other_objects()
    {
        Countdown other = null!;
        var c = new AnimatorController();
        var loop = c.BaseLayer.AddState("loop", 1f, loop: true).EventAt(0f, "Say", "tick");
        var (w, a, r) = Make<Countdown>(c, go => other = go.World.CreateObject("other").AddComponent<Countdown>());
        // Added after Make because the bound object exists only once the world has been built, and
        // before the first run so that no loop is missed.
        loop.EventAt(0.5f, other, "Say", "bound");
        w.RunSeconds(3.01f);
        Assert.Equal(4, r.Heard.Count(h => h.What == "tick")); // at 0, 1, 2 and 3 s
        // The bound event comes at 0.5, 1.5 and 2.5 s. Normalized time keeps counting whole loops
        // instead of wrapping to 0, so it reads 3.
        Assert.Equal(3, other.Heard.Count);
        Assert.Equal(3f, a.GetNormalizedTime(), 1);
    }

    [Fact]
    public void A_switched_off_animator_stands_still_and_resumes()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("move", 2f)
            .AnimatePosition("", Interpolation.Linear, (0f, Vector3.Zero), (2f, new Vector3(0, 0, 20)))
            .EventAt(1.5f, "Say", "late");
        var (w, a, r) = Make<Countdown>(c);
        w.RunSeconds(1f);
        float z = a.transform.localPosition.Z;
        Assert.Equal(10f, z, 0);
        a.enabled = false;
        // If the clock kept going while disabled, these 2 s would carry it past both the event at
        // 1.5 s and the end of the move.
        w.RunSeconds(2f);
        Assert.Equal(z, a.transform.localPosition.Z);
        Assert.Empty(r.Heard);
        a.enabled = true;
        // 1 s played before plus 1.1 s now passes the 2 s length, so the position stops at the
        // last key and the event has come once.
        w.RunSeconds(1.1f);
        Assert.Equal(20f, a.transform.localPosition.Z, 3);
        Assert.Single(r.Heard);
    }

    [Fact]
    public void Camera_pose_cross_fades_from_where_the_camera_is()
    {
        var c = new AnimatorController().Bool("firstpose");
        var l = c.BaseLayer;
        l.AddState("idle");
        l.AddState("firstpose", 1f)
            .AnimatePosition("", Interpolation.Smooth, (0f, new Vector3(0, 2, -6)), (1f, new Vector3(0, 3, -8)))
            .AnimateRotation("", Interpolation.Linear, (0f, new Vector3(10, 0, 0)), (1f, new Vector3(10, 90, 0)));
        l.AddTransition("idle", "firstpose", 0.5f).If("firstpose");
        var (w, a, _) = Make<Countdown>(c);
        a.transform.localPosition = new Vector3(100, 0, 0);
        a.SetBool("firstpose", true);
        w.Run(1);
        Assert.True(a.transform.localPosition.X > 90f); // the fade starts from the present pose
        // About 0.25 s of the 0.5 s fade is done and every pose key has X = 0, so X should be near
        // half of 100; the wide range leaves room for the shape of the fade.
        w.Run(15);
        Assert.InRange(a.transform.localPosition.X, 20f, 80f);
        // By now both the fade and the 1 s clip are over, so the last key holds exactly, with
        // nothing left of the old position.
        w.RunSeconds(1f);
        Assert.Equal(new Vector3(0, 3, -8), a.transform.localPosition);
        Assert.Equal(90f, a.transform.localEulerAngles.Y, 1);
    }

    [Fact]
    public void Layers_cross_fade_into_their_own_states()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Idle");
        c.BaseLayer.AddState("Run", 2f);
        var upper = c.AddLayer("Upper");
        upper.AddState("Clap");
        upper.AddState("Null");
        var (w, a, _) = Make<Countdown>(c);
        a.CrossFade("Run", 0.1f, 0);
        a.CrossFade("Null", 0.1f, 1);
        // Each layer reports its target as soon as CrossFade is called, before any frame has run.
        Assert.Equal(("Run", "Null"), (a.GetCurrentStateName(0), a.GetCurrentStateName(1)));
        Assert.True(a.IsInTransition(0));
        w.RunSeconds(0.21f); // 0.1 of "Run"'s 2 s
        Assert.False(a.IsInTransition(0));
        // An unknown state name is reported in the log rather than thrown.
        a.Play("Missing");
        Assert.Contains(w.Log.Lines, l => l.Contains("no state \"Missing\""));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, "side")]
    [InlineData(AnimatorUpdateMode.Normal, "normal")]
    public void Unscaled_animators_run_while_paused(AnimatorUpdateMode mode, string expected)
    {
        // Leaving "normal" needs its full 0.5 s. With the time scale at 0, the 1 s run passes that
        // only on the unscaled clock.
        var c = new AnimatorController();
        c.BaseLayer.AddState("normal", 0.5f);
        c.BaseLayer.AddState("side");
        c.BaseLayer.AddTransition("normal", "side").AtExitTime(1f);
        var (w, a, _) = Make<Countdown>(c);
        a.updateMode = mode;
        w.Time.timeScale = 0f;
        w.RunSeconds(1f);
        Assert.Equal(expected, a.GetCurrentStateName());
    }

    [Fact]
    public void Reactivation_starts_from_the_default_state_and_keeps_parameters()
    {
        var (w, a, _) = Make<Countdown>(CameraStates());
        a.SetBool("sidepose", true);
        w.Run(1);
        a.gameObject.SetActive(false);
        // Written while the object is inactive, so that only a remembered state, not the
        // parameter, could still lead to "side".
        a.SetBool("sidepose", false);
        a.gameObject.SetActive(true);
        Assert.Equal("normal", a.GetCurrentStateName());
        a.SetBool("sidepose", true);
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Assert.True(a.GetBool("sidepose"));
    }
}
