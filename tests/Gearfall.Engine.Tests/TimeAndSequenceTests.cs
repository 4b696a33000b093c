/*
 * Checks how the world's clock drives coroutines, delayed calls and physics steps. Each test
 * builds a world holding one Waiter, starts its work by method name, runs a chosen span of frames
 * and then reads the flags, counter or list that the Waiter filled. Spans overshoot or undershoot
 * a wait by a margin, so an outcome does not hang on one frame. Time scale belongs to the world,
 * so a test may change it partway through.
 */
using System.Collections;
using Gearfall.Engine;

namespace Gearfall.Engine.Tests;

public class TimeAndSequenceTests
{
    private sealed class Waiter : Behaviour
    {
        public bool Scaled, Real, Fixed;
        public int Calls;
        public readonly List<string> Order = new();

        public IEnumerator WaitScaled() { yield return new WaitForSeconds(1f); Scaled = true; }
        public IEnumerator WaitReal() { yield return new WaitForSecondsRealtime(1f); Real = true; }
        public IEnumerator WaitFixed() { yield return WaitForFixedUpdate.Instance; Fixed = true; }
        public IEnumerator Outer() { Order.Add("outer"); yield return Inner(); Order.Add("after"); }
        private IEnumerator Inner() { Order.Add("inner"); yield return new WaitForSeconds(0.5f); Order.Add("inner done"); }
        public void Tick() => Calls++;
    }

    private static (World, Waiter) Make()
    {
        Waiter w = null!;
        // The scene callback runs inside Create, so w is set before the tuple is built.
        var world = TestWorld.Create(x => w = x.CreateObject("w").AddComponent<Waiter>());
        return (world, w);
    }

    [Fact]
    public void At_time_scale_zero_only_real_time_waits_end()
    {
        var (world, w) = Make();
        world.Time.timeScale = 0f;
        w.StartCoroutine(nameof(Waiter.WaitScaled));
        w.StartCoroutine(nameof(Waiter.WaitReal));
        w.StartCoroutine(nameof(Waiter.WaitFixed));
        world.RunSeconds(1.1f);
        Assert.False(w.Scaled);
        Assert.True(w.Real);
        Assert.False(w.Fixed);
        // Scaled time has not moved at all, which is why both the scaled wait and the fixed-step
        // wait are still pending.
        Assert.Equal(0f, world.Time.time);
        world.Time.timeScale = 1f;
        world.RunSeconds(1.1f);
        Assert.True(w.Scaled);
        Assert.True(w.Fixed);
    }

    [Fact]
    public void Nested_sequences_run_in_order_and_stop_by_name()
    {
        var (world, w) = Make();
        w.StartCoroutine(nameof(Waiter.Outer));
        // No frame has run yet: starting a coroutine runs it at once to its first real wait,
        // through the nested call as well.
        Assert.Equal(new[] { "outer", "inner" }, w.Order);
        world.RunSeconds(0.6f);
        Assert.Equal(new[] { "outer", "inner", "inner done", "after" }, w.Order);

        w.StartCoroutine(nameof(Waiter.WaitScaled));
        w.StopCoroutine(nameof(Waiter.WaitScaled));
        world.RunSeconds(1.5f);
        Assert.False(w.Scaled);
    }

    [Fact]
    public void Delayed_calls_by_name_run_once_in_scaled_time_and_can_be_cancelled()
    {
        var (world, w) = Make();
        w.Invoke(nameof(Waiter.Tick), 0.5f);
        Assert.True(w.IsInvoking(nameof(Waiter.Tick)));
        world.Time.timeScale = 0.5f;
        // At half speed 0.9 s is about 0.45 s of scaled time, short of the 0.5 s delay; the next
        // 0.2 s brings it to about 0.55 s.
        world.RunSeconds(0.9f);
        Assert.Equal(0, w.Calls);
        world.RunSeconds(0.2f);
        Assert.Equal(1, w.Calls);
        world.RunSeconds(2f);
        Assert.Equal(1, w.Calls);

        w.Invoke(nameof(Waiter.Tick), 0.1f);
        w.CancelInvoke(nameof(Waiter.Tick));
        world.RunSeconds(1f);
        Assert.Equal(1, w.Calls);
    }

    [Fact]
    public void Unknown_delayed_call_is_logged_not_thrown()
    {
        var (world, w) = Make();
        w.Invoke("NoSuchThing", 0.1f);
        // The error is logged by the Invoke call itself, as no frame runs before this check.
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchThing"));
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_with_a_cap()
    {
        var (world, _) = Make();
        int before = world.Time.FixedStepCount;
        world.RunSeconds(1f);
        int perSecond = (int)MathF.Round(1f / world.Time.fixedDeltaTime);
        // The range leaves room for where the step boundaries fall within the second.
        Assert.InRange(world.Time.FixedStepCount - before, perSecond - 1, perSecond + 2);
        before = world.Time.FixedStepCount;
        world.Frame(5f); // a stalled frame: clamped and capped
        Assert.Equal(world.Time.MaxStepsPerFrame, world.Time.FixedStepCount - before);
    }
}
