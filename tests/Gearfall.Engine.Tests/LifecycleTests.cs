/*
 * Pins down when the engine calls a Behaviour's lifecycle methods, and what switching off does to
 * delayed calls and coroutines. The tests build a world through TestWorld.Create, whose callback
 * adds a Recorder, then step it with Run and compare the recorded calls with an exact sequence.
 * Where a test clears the list, only later calls count. Two tests also count the steps of an
 * endless local iterator.
 */
using System.Collections;
using Gearfall.Engine;

namespace Gearfall.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public override void Awake() => Calls.Add("Awake");
        public override void OnEnable() => Calls.Add("OnEnable");
        public override void Start() => Calls.Add("Start");
        /// <summary>
        /// Keeps only the first physics step in the list, so the exact sequences below do not
        /// depend on how many steps a frame happens to run.
        /// </summary>
        public override void FixedUpdate() { if (!Calls.Contains("FixedUpdate")) Calls.Add("FixedUpdate"); }
        public override void Update() => Calls.Add("Update");
        public override void LateUpdate() => Calls.Add("LateUpdate");
        public override void OnDisable() => Calls.Add("OnDisable");
        public override void OnDestroy() => Calls.Add("OnDestroy");
        public void Ping() => Calls.Add("Ping");
    }

    [Fact]
    public void Calls_follow_the_lifecycle_order()
    {
        Recorder r = null!;
        var w = TestWorld.Create(world => r = world.CreateObject("a").AddComponent<Recorder>());
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        w.Run(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        w.Destroy(r.gameObject);
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, r.Calls);
    }

    [Fact]
    public void Switched_off_behaviour_gets_no_frames_but_keeps_delayed_calls_and_sequences()
    {
        Recorder r = null!;
        int steps = 0;
        var w = TestWorld.Create(world => r = world.CreateObject("a").AddComponent<Recorder>());
        w.Run(1);
        r.enabled = false;
        r.Calls.Clear();
        // The call is booked while the behaviour is already disabled. The 20 frames outlast its
        // 0.1 s delay, so Ping must be the sole entry.
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        r.StartCoroutine(Count());
        w.Run(20);
        Assert.Equal(new[] { "Ping" }, r.Calls);
        Assert.True(steps > 10);

        IEnumerator Count() { while (true) { steps++; yield return null; } }
    }

    [Fact]
    public void Awake_runs_on_first_activation_only_and_start_waits_for_enable()
    {
        Recorder r = null!;
        var w = TestWorld.Create(world =>
        {
            var go = world.CreateObject("a");
            // Deactivating the object before the component is added is what holds Awake back; the
            // later SetActive(true) is then the first activation.
            go.SetActive(false);
            r = go.AddComponent<Recorder>();
            r.enabled = false;
        });
        w.Run(2);
        Assert.Empty(r.Calls);
        r.gameObject.SetActive(true);
        w.Run(1);
        Assert.Equal(new[] { "Awake" }, r.Calls);
        r.enabled = true;
        w.Run(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences()
    {
        Recorder r = null!;
        int steps = 0;
        var w = TestWorld.Create(world => r = world.CreateObject("a").AddComponent<Recorder>());
        r.StartCoroutine(Count());
        w.Run(3);
        r.gameObject.SetActive(false);
        // Taken after deactivation and before reactivation, so a sequence that resumed with the
        // object would push steps past this number.
        int at = steps;
        r.gameObject.SetActive(true);
        w.Run(3);
        Assert.Equal(at, steps);

        IEnumerator Count() { while (true) { steps++; yield return null; } }
    }
}
