/*
 * Covers the object model: copying templates, loading scenes, transform parenting, activity, timed
 * destruction and per-world services. The tests build small hierarchies in a World and check the
 * result through queries such as Find and FindObjectsOfType, stepping frames only where an effect
 * needs time to pass. Holder supplies fields of different kinds for the copy test and serves as a
 * plain component to search for. Global is a self-guarding singleton whose static state outlives a
 * world, so the test that uses it resets that state first.
 */
using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Engine.Tests;

public class ObjectModelTests
{
    private sealed class Holder : Behaviour
    {
        public GameObject? child;
        public Holder? self;
        public Transform? outside;
        public List<GameObject> list = new();
        public BindingList clicks = new();
        public HashSet<string> seen = new();
        public int value;
    }

    private sealed class Global : Behaviour
    {
        public static Global? Instance;
        public static int Destroyed;

        public override void Awake()
        {
            // A later instance destroys its own object and returns before touching Instance, so
            // the first one stays registered. Without the return, the duplicate would take over
            // Instance and also survive scene loads.
            if (Instance != null && Instance != this) { Destroy(gameObject); return; }
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }

        public override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_into_the_copy()
    {
        var world = TestWorld.Create();
        var outside = world.CreateObject("outside");
        var template = world.CreateTemplate("car");
        var body = world.CreateObject("body", template.transform);
        var h = template.AddComponent<Holder>();
        // The references cover both cases: child and self point inside the template and must be
        // redirected to the copy, while outside lies beyond it and must stay shared. The list
        // below mixes both kinds.
        h.child = body; h.self = h; h.outside = outside.transform; h.value = 7;
        h.list.Add(body); h.list.Add(outside);
        h.clicks.Add(h, "Go", 3);

        var copy = world.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var c = copy.GetComponent<Holder>()!;
        var copiedBody = copy.transform.Find("body")!.gameObject;
        Assert.NotSame(h, c);
        Assert.Same(copiedBody, c.child);
        Assert.Same(c, c.self);
        Assert.Same(outside.transform, c.outside);
        Assert.Equal(7, c.value);
        Assert.NotSame(h.list, c.list);
        Assert.Equal(new[] { copiedBody, outside }, c.list);
        Assert.Same(c, c.clicks.bindings[0].target);
        // The original binding must still target the template's Holder, which shows that remapping
        // worked on a separate binding and not on a shared one.
        Assert.Same(h, h.clicks.bindings[0].target);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        c.seen.Add("coin");
        Assert.Empty(h.seen);
        Assert.True(copy.activeInHierarchy);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void Scene_load_keeps_survivors_and_a_second_global_removes_itself()
    {
        // Statics carry over between worlds in one test run. A leftover Instance would make the
        // first Global here destroy itself.
        Global.Instance = null; Global.Destroyed = 0;
        var world = new World { RethrowExceptions = true };
        world.Scenes.Add("a", w => { w.CreateObject("global").AddComponent<Global>(); w.CreateObject("plain"); });
        world.Scenes.Add("b", w => { w.CreateObject("global").AddComponent<Global>(); w.CreateObject("plain b"); });
        world.Scenes.LoadNow(0);
        var first = Global.Instance;
        world.Frame(1 / 60f);
        world.Scenes.LoadScene("b");
        Assert.Equal(0, world.Scenes.ActiveIndex); // takes effect at the end of the frame
        world.Frame(1 / 60f);
        Assert.Equal(1, world.Scenes.ActiveIndex);
        Assert.Same(first, Global.Instance);
        // The one destruction is the Global created by scene "b": it finds Instance already set
        // and removes itself, while the one from "a" survives the load.
        Assert.Equal(1, Global.Destroyed);
        Assert.Null(world.Find("plain"));
        Assert.NotNull(world.Find("plain b"));
        Assert.Single(world.FindObjectsOfType<Global>());
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        var world = TestWorld.Create();
        var parent = world.CreateObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c");
        child.transform.position = new Vector3(10, 0, 5);
        child.transform.SetParent(parent.transform);
        AssertClose(new Vector3(10, 0, 5), child.transform.position);
        // The child lies 5 units along world +Z from the parent. With a yaw of 90 degrees the
        // parent's right axis points to world -Z, so that offset is -5 on local X, and the
        // parent's scale of 2 halves it to -2.5.
        AssertClose(new Vector3(-2.5f, 0, 0), child.transform.localPosition);
        // A positive yaw turns forward towards +X (to the right).
        AssertClose(Vector3.UnitX, parent.transform.forward);
        Assert.Equal("p/c", child.transform.Path);
        Assert.Same(child, world.Find("p/c"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 10, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares the rotations rather than the three angles, because different Euler triples can
        // describe the same rotation.
        var e = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        var q1 = MathUtil.FromEuler(x, y, z);
        var q2 = MathUtil.FromEuler(e);
        Assert.True(MathUtil.Angle(q1, q2) < 0.05f, $"{e}");
    }

    [Fact]
    public void Inactive_parent_hides_children_from_queries_and_updates()
    {
        var world = TestWorld.Create();
        var panel = world.CreateObject("Canvas");
        var child = world.CreateObject("InGame", panel.transform);
        child.AddComponent<Holder>();
        panel.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own flag stays true; only the combined state through the parent goes false,
        // and the default queries go by that.
        Assert.True(child.activeSelf);
        Assert.Null(world.FindObjectOfType<Holder>());
        Assert.NotNull(world.FindObjectOfType<Holder>(includeInactive: true));
        Assert.Null(world.Find("Canvas/InGame"));
        Assert.NotNull(world.Find("Canvas/InGame", includeInactive: true));
    }

    [Fact]
    public void Delayed_destroy_happens_in_game_time()
    {
        var world = TestWorld.Create();
        var go = world.CreateObject("temp");
        world.Destroy(go, 1f);
        world.RunSeconds(0.9f);
        Assert.False(go.IsDestroyed);
        // Brings the total to about 1.1 s, past the 1 s delay, after the check at 0.9 s found the
        // object alive.
        world.RunSeconds(0.2f);
        Assert.True(go.IsDestroyed);
    }

    private sealed class Registry { public readonly List<string> Items = new(); }

    [Fact]
    public void Services_belong_to_their_world()
    {
        var a = TestWorld.Create();
        var b = TestWorld.Create();
        a.Service<Registry>().Items.Add("a");
        Assert.Same(a.Service<Registry>(), a.Service<Registry>());
        Assert.Empty(b.Service<Registry>().Items);
        // Asks a fresh world, where nothing has requested the service yet: Service creates an
        // instance on first use, whereas TryGetService only looks.
        Assert.Null(TestWorld.Create().TryGetService<Registry>());
        var installed = new Registry();
        b.SetService(installed);
        // World b already made its own Registry in the Empty check above, so this also shows that
        // SetService replaces an existing instance.
        Assert.Same(installed, b.Service<Registry>());
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
