/*
 * Guards awkward moments in the engine's frame loop: objects destroyed from inside callbacks,
 * lists that change while they are walked, scene changes, coroutine waits, delayed calls and
 * touches. Small behaviours count their own callbacks, and some run an action that a test plugs
 * in, so that a change happens in the middle of the engine's work. A test builds a world, runs a
 * few frames, makes the change and compares the counts. The last test leaves the world out and
 * reads a progress file from disk.
 */
using System.Collections;
using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Engine.Tests;

/// <summary>Lifecycle, scheduling and object-model edge cases of the frame loop.</summary>
public class CoreReviewTests
{
    /// <summary>
    /// The counter goes up before the plugged-in action runs, so a callback entered again from its
    /// own action shows as a count of 2.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Destroys, Disables, Enables, Updates;
        public Action<Counter>? OnDestroyDo, OnDisableDo, OnUpdateDo;
        public override void OnEnable() => Enables++;
        public override void Update() { Updates++; OnUpdateDo?.Invoke(this); }
        public override void OnDisable() { Disables++; OnDisableDo?.Invoke(this); }
        public override void OnDestroy() { Destroys++; OnDestroyDo?.Invoke(this); }
    }

    /// <summary>
    /// A second behaviour type on the same object, so that a test can remove one component while
    /// its neighbour is being disabled.
    /// </summary>
    private sealed class Other : Behaviour
    {
        public int Destroys;
        public override void OnDestroy() => Destroys++;
    }

    [Theory]
    [InlineData("parent from child OnDestroy")]
    [InlineData("parent from child OnDisable")]
    [InlineData("sibling from OnDestroy")]
    [InlineData("sibling component from OnDisable")]
    public void Destroying_more_while_a_tree_is_destroyed_calls_OnDestroy_once(string mode)
    {
        Counter p = null!, c1 = null!, c2 = null!;
        Other extra = null!;
        var w = TestWorld.Create(world =>
        {
            var root = world.CreateObject("p");
            p = root.AddComponent<Counter>();
            c1 = world.CreateObject("c1", root.transform).AddComponent<Counter>();
            c2 = world.CreateObject("c2", root.transform).AddComponent<Counter>();
            extra = c1.gameObject.AddComponent<Other>();
        });
        w.Run(1);
        int before = w.ObjectCount;
        // The action is plugged in after the first frame, when the tree is live, and fires from
        // within the Destroy below. It asks for the destruction of something that same Destroy is
        // already taking down, or is about to.
        switch (mode)
        {
            case "parent from child OnDestroy": c1.OnDestroyDo = c => w.Destroy(c.transform.parent!.gameObject); break;
            case "parent from child OnDisable": c1.OnDisableDo = c => w.Destroy(c.transform.parent!.gameObject); break;
            case "sibling from OnDestroy": c1.OnDestroyDo = _ => w.Destroy(c2.gameObject); break;
            case "sibling component from OnDisable": c1.OnDisableDo = _ => w.DestroyComponent(extra); break;
        }
        w.Destroy(p.gameObject);
        foreach (var b in new[] { p, c1, c2 })
        {
            Assert.Equal(1, b.Destroys);
            Assert.Equal(1, b.Disables);
        }
        Assert.Equal(1, extra.Destroys);
        // Three objects go: p, c1 and c2. The extra component sits on c1 and is not an object of
        // its own. No frame runs before the checks, so destruction has to be complete when Destroy
        // returns.
        Assert.Equal(before - 3, w.ObjectCount);
    }

    [Fact]
    public void A_scene_object_built_under_a_survivor_joins_the_scene()
    {
        Counter child = null!;
        var w = TestWorld.Create(world =>
        {
            var g = world.CreateObject("global");
            world.DontDestroyOnLoad(g);
        });
        // The builder can find "global" because it outlives the scene change. The new child hangs
        // under an object that is already running, yet it must be enabled once and updated in the
        // next frame like the rest of its scene.
        w.Scenes.Add("next", world => child = world.CreateObject("hud", world.Find("global")!.transform).AddComponent<Counter>());
        w.Scenes.LoadNow("next");
        Assert.True(child.gameObject.activeInHierarchy);
        Assert.Equal(1, child.Enables);
        w.Run(1);
        Assert.Equal(1, child.Updates);
    }

    [Fact]
    public void An_extra_finger_lifted_while_the_mouse_is_up_ends_and_begins_again()
    {
        var w = TestWorld.Create();
        var state = ((HeadlessInput)w.Input.Backend).State;
        // The test edits the backend's state directly, and the input picks it up in the next
        // frame. A lifted finger is reported as Ended for one frame and then dropped, so the same
        // id can begin again.
        state.Touches.Add((1, new Vector2(10, 10)));
        w.Run(1);
        Assert.Equal(TouchPhase.Began, Assert.Single(w.Input.touches).phase);
        state.Touches.Clear();
        w.Run(1);
        Assert.Equal(TouchPhase.Ended, Assert.Single(w.Input.touches).phase);
        w.Run(1);
        Assert.Empty(w.Input.touches);
        state.Touches.Add((1, new Vector2(30, 30)));
        w.Run(1);
        Assert.Equal(TouchPhase.Began, Assert.Single(w.Input.touches).phase);
    }

    [Fact]
    public void A_removed_behaviour_stays_out_when_switched_on_again()
    {
        Counter c = null!;
        var w = TestWorld.Create(world => c = world.CreateObject("a").AddComponent<Counter>());
        w.Run(1);
        w.DestroyComponent(c);
        // Switching a behaviour on would normally put it back among the updated ones. After
        // removal this must not happen, so both counts stay at 1 from the first frame.
        c.enabled = false;
        c.enabled = true;
        w.Run(2);
        Assert.Equal(1, c.Updates);
        Assert.Equal(1, c.Enables);
    }

    private sealed class FixedWaiter : Behaviour
    {
        public string StartIn = "";
        public int StartedAt = -1, ResumedAt = -1;
        public override void FixedUpdate() { if (StartIn == "FixedUpdate") Begin(); }
        public override void LateUpdate() { if (StartIn == "LateUpdate") Begin(); }
        /// <summary>
        /// StartIn is cleared first, so later callbacks do not start a second coroutine that would
        /// overwrite the recorded steps.
        /// </summary>
        private void Begin()
        {
            StartIn = "";
            StartedAt = Time.FixedStepCount;
            StartCoroutine(Wait());
        }
        private IEnumerator Wait()
        {
            yield return WaitForFixedUpdate.Instance;
            ResumedAt = Time.FixedStepCount;
        }
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("LateUpdate")]
    public void A_wait_for_the_physics_step_ends_after_the_next_step(string startIn)
    {
        FixedWaiter f = null!;
        var w = TestWorld.Create(world => f = world.CreateObject("a").AddComponent<FixedWaiter>());
        w.Run(1);
        // The start is requested after one frame, so fixed steps have already been counted.
        // Whichever callback starts the wait, it must resume exactly one step later; a start or
        // resume that never happened leaves -1 and fails.
        f.StartIn = startIn;
        w.Run(3);
        Assert.True(f.StartedAt > 0);
        Assert.Equal(f.StartedAt + 1, f.ResumedAt);
    }

    private sealed class Pinger : Behaviour
    {
        public List<int>? Order;
        public int Id;
        public void Ping() => Order!.Add(Id);
    }

    [Fact]
    public void Delayed_calls_due_together_run_in_scheduling_order()
    {
        var order = new List<int>();
        var pingers = new List<Pinger>();
        var w = TestWorld.Create(world =>
        {
            for (int i = 0; i < 40; i++)
            {
                var p = world.CreateObject("p" + i).AddComponent<Pinger>();
                p.Id = i; p.Order = order;
                pingers.Add(p);
            }
        });
        // The forty calls fall due at the same moment. A heap or an unstable sort keyed on the due
        // time alone could shuffle them, so scheduling order has to break the tie.
        foreach (var p in pingers) p.Invoke(nameof(Pinger.Ping), 0.1f);
        w.RunSeconds(0.2f);
        Assert.Equal(Enumerable.Range(0, 40), order);
    }

    [Fact]
    public void A_behaviour_switched_off_while_the_update_list_grows_gets_no_update()
    {
        var all = new List<Counter>();
        var w = TestWorld.Create(world =>
        {
            for (int i = 0; i < 60; i++) all.Add(world.CreateObject("c" + i).AddComponent<Counter>());
        });
        w.Run(1);
        var last = all[^1];
        // The first behaviour makes its change while the last is still waiting for its turn in the
        // same frame. A loop that went on reading the storage it began with would miss the removal
        // and update the last one a second time.
        all[0].OnUpdateDo = c =>
        {
            c.OnUpdateDo = null;
            // Enough new behaviours to grow the list's storage, then one further down is switched off.
            for (int i = 0; i < 100; i++) c.World.CreateObject("n" + i).AddComponent<Counter>();
            last.enabled = false;
        };
        w.Run(1);
        Assert.Equal(1, last.Updates);
    }

    [Fact]
    public void Instantiating_a_child_object_keeps_its_world_pose()
    {
        GameObject child = null!;
        var w = TestWorld.Create(world =>
        {
            // The root is moved and turned, so local and world pose differ. A copy that merely
            // kept the local values would land at (0, 0, 2) without the turn.
            var root = world.CreateObject("root", new Vector3(10, 0, 0));
            root.transform.rotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
            child = world.CreateObject("child", root.transform);
            child.transform.localPosition = new Vector3(0, 0, 2);
        });
        var copy = w.Instantiate(child);
        Assert.Null(copy.transform.parent);
        Assert.True(Vector3.Distance(child.transform.position, copy.transform.position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(child.transform.rotation, copy.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void A_progress_file_with_a_byte_order_mark_is_read_not_moved_aside()
    {
        var dir = Directory.CreateTempSubdirectory("gearfall-bom-").FullName;
        try
        {
            var text = System.Text.Encoding.UTF8.GetBytes("{ \"coins\": 42 }");
            // The three leading bytes are the UTF-8 byte order mark, which GetBytes does not
            // write. The store must skip it; a failed read would lose the 42 coins or leave the
            // file renamed as damaged.
            File.WriteAllBytes(Path.Combine(dir, ProgressStore.FileName), [0xEF, 0xBB, 0xBF, .. text]);
            var store = new ProgressStore(new EngineLog(), dir);
            Assert.Equal(42, store.GetInt("coins"));
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
