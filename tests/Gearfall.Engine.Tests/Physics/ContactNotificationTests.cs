/*
 * Checks which trigger and collision messages behaviours receive, how often, and with what data.
 * ContactLog components sit on the objects involved and record events as kind and other object's
 * name, so a test can count them or check the first and last entry. The worlds are stepped far
 * enough for contacts to begin, continue and end by movement, removal or a scene load. Exact enter
 * and exit counts guard against duplicated or lost notifications.
 */
using System.Numerics;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine.Tests.Physics;

public class ContactNotificationTests
{
    [Fact]
    public void Falling_through_a_trigger_gives_enter_stays_exit_and_is_never_pushed()
    {
        ContactLog zone = null!, switchedOff = null!, ball = null!;
        Rigidbody body = null!;
        var w = TestWorld.Create(world =>
        {
            var trigger = PhysicsScene.TriggerBox(world, "zone", new Vector3(0f, 5f, 0f), new Vector3(4f, 2f, 4f));
            zone = trigger.AddComponent<ContactLog>();
            switchedOff = trigger.AddComponent<ContactLog>();
            // A disabled behaviour must still receive trigger messages, so the loop below expects
            // the same counts from both logs.
            switchedOff.enabled = false;
            var go = world.CreateObject("ball", new Vector3(0f, 8f, 0f));
            go.AddComponent(new SphereCollider { radius = 0.25f });
            body = go.AddComponent<Rigidbody>();
            ball = go.AddComponent<ContactLog>();
        });
        w.RunSeconds(2f);

        foreach (var log in new[] { zone, switchedOff })
        {
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            // The zone spans y = 4 to 6, so a ball of radius 0.25 overlaps it while its centre
            // falls from 6.25 to 3.75. That takes about a third of a second, enough for more than
            // ten stays.
            Assert.True(log.Count("TriggerStay") > 10);
            Assert.Equal("TriggerEnter:ball", log.Events[0]);
            Assert.Equal("TriggerExit:ball", log.Events[^1]);
        }
        Assert.Equal("TriggerEnter:zone", ball.Events[0]);
        // Free fall for 2 s from 8 m: the trigger took nothing away.
        Assert.InRange(body.velocity.Y, -9.81f * 2f * 1.02f, -9.81f * 2f * 0.96f);
        Assert.True(body.position.Y < 0f);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic)]
    public void A_fast_body_passes_a_trigger_unslowed(CollisionDetectionMode mode)
    {
        Rigidbody bullet = null!;
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.TriggerBox(world, "zone", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
            bullet = PhysicsScene.Box(world, "bullet", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f));
            bullet.useGravity = false;
            bullet.collisionDetectionMode = mode;
            // At 80 m/s the box would cover 40 m in the 0.5 s run and crosses the 1 m thick zone
            // in a small fraction of that. Any contact response from the trigger would show up as
            // lost speed, in continuous mode too.
            bullet.velocity = new Vector3(0f, 0f, 80f);
        });
        w.RunSeconds(0.5f);
        Assert.True(bullet.position.Z > 30f);
        Assert.Equal(80f, bullet.velocity.Z, 0.5f);
    }

    public enum Removal { Deactivate, Destroy, DisableCollider, DestroyCollider }

    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DestroyCollider)]
    public void Leaving_the_simulation_inside_a_trigger_gives_one_exit(Removal how)
    {
        ContactLog zone = null!, visitor = null!;
        GameObject crate = null!;
        var w = TestWorld.Create(world =>
        {
            zone = PhysicsScene.TriggerBox(world, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f)).AddComponent<ContactLog>();
            var rb = PhysicsScene.Box(world, "crate", Vector3.Zero, Vector3.One);
            // Being kinematic keeps the crate from falling, so it stays inside the zone and any
            // exit must come from the removal below.
            rb.isKinematic = true;
            crate = rb.gameObject;
            visitor = crate.AddComponent<ContactLog>();
        });
        w.Run(10);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.Equal(0, zone.Count("TriggerExit"));
        // Drops the enter and stay events so far, so the visitor's final count covers only what it
        // hears after the removal.
        visitor.Events.Clear();

        switch (how)
        {
            case Removal.Deactivate: crate.SetActive(false); break;
            case Removal.Destroy: w.Destroy(crate); break;
            case Removal.DisableCollider: crate.GetComponent<BoxCollider>()!.enabled = false; break;
            case Removal.DestroyCollider: w.DestroyComponent(crate.GetComponent<BoxCollider>()); break;
        }
        w.Run(10);
        Assert.Equal(1, zone.Count("TriggerExit"));
        Assert.Equal("TriggerExit:crate", zone.Events[^1]);
        // The count is taken after the exit and compared again five frames later, which shows that
        // no stay messages go on for a pair that has ended.
        int stays = zone.Count("TriggerStay");
        w.Run(5);
        Assert.Equal(stays, zone.Count("TriggerStay"));
        // An inactive object hears nothing; a live one with only its collider gone hears its own exit.
        bool visitorAlive = how is Removal.DisableCollider or Removal.DestroyCollider;
        Assert.Equal(visitorAlive ? 1 : 0, visitor.Count("TriggerExit"));
    }

    [Fact]
    public void Landing_box_reports_relative_velocity_and_normals_on_both_sides()
    {
        ContactLog ground = null!, box = null!;
        var w = TestWorld.Create(world =>
        {
            ground = PhysicsScene.Ground(world).AddComponent<ContactLog>();
            box = PhysicsScene.Box(world, "box", new Vector3(0f, 5.5f, 0f), Vector3.One).gameObject.AddComponent<ContactLog>();
        });
        w.RunSeconds(3f);

        Assert.Equal(1, box.Count("CollisionEnter"));
        Assert.Equal(1, ground.Count("CollisionEnter"));
        Assert.Equal(0, box.Count("CollisionExit"));
        Assert.True(box.Count("CollisionStay") > 50);
        // The box's bottom starts at y = 5 and falls 5 m to the ground at y = 0, so it lands at
        // sqrt(2 * 9.81 * 5), about 9.9 m/s.
        float impact = MathF.Sqrt(2f * 9.81f * 5f);
        // The other body's velocity minus ours: the ground "comes up" at the falling box.
        Assert.InRange(box.EnterRelativeVelocity.Y, impact * 0.9f, impact * 1.1f);
        Assert.InRange(ground.EnterRelativeVelocity.Y, -impact * 1.1f, -impact * 0.9f);
        Assert.True(box.EnterContacts > 0);
        // The normal is given from the receiver's side and points towards it: up for the box, down
        // for the ground.
        Assert.True(Vector3.Dot(box.EnterNormal, Vector3.UnitY) > 0.99f, $"box normal {box.EnterNormal}");
        Assert.True(Vector3.Dot(ground.EnterNormal, -Vector3.UnitY) > 0.99f, $"ground normal {ground.EnterNormal}");
        Assert.InRange(box.EnterPoint.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Compound_body_on_a_triangle_mesh_gives_one_enter_and_exit_per_collider_pair()
    {
        ContactLog log = null!;
        Rigidbody body = null!;
        var w = TestWorld.Create(world =>
        {
            // Grid cells of 0.5 m: each child box rests on several triangles at once.
            PhysicsScene.MeshGround(world, 20f, 40);
            var root = world.CreateObject("car", new Vector3(0f, 1f, 0f));
            body = root.AddComponent(new Rigidbody { mass = 100f });
            log = root.AddComponent<ContactLog>();
            foreach (var (n, x) in new[] { ("left", -1f), ("right", 1f) })
            {
                // The parts are 1.5 m wide and centred at x = -1 and 1, which leaves a gap of 0.5
                // m between them, so each makes its own contact with the ground.
                var part = world.CreateObject(n, new Vector3(x, 1f, 0f), root.transform);
                part.AddComponent(new BoxCollider { size = new Vector3(1.5f, 0.5f, 3f) });
            }
        });
        w.RunSeconds(2f);
        Assert.Equal(2, log.Count("CollisionEnter"));
        // Names the body's own collider in each enter event. Sorting keeps the check independent
        // of the order in which the two sides land.
        Assert.Equal(new[] { "left", "right" }, log.EnterSelf.Select(c => c.name).OrderBy(n => n));
        Assert.Equal(0, log.Count("CollisionExit"));
        // The parts are level with the root and 0.5 m tall, so the body rests 0.25 m above the
        // ground.
        Assert.InRange(body.position.Y, 0.2f, 0.3f);

        // Launching at 6 m/s raises the body about 1.4 m in 0.3 s, clear of the ground and still
        // airborne, so both pairs end and no new enter can follow.
        body.velocity = new Vector3(0f, 6f, 0f);
        w.RunSeconds(0.3f);
        Assert.Equal(2, log.Count("CollisionExit"));
        Assert.Equal(2, log.Count("CollisionEnter"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear()
    {
        ContactLog log = null!;
        var w = TestWorld.Create(world =>
        {
            var zone = PhysicsScene.TriggerBox(world, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f));
            zone.AddComponent<Thrower>();
            log = zone.AddComponent<ContactLog>();
            PhysicsScene.Box(world, "crate", Vector3.Zero, Vector3.One).isKinematic = true;
        });
        // With rethrowing off, the handler's exception ends up in the world's log instead of
        // stopping Run, and the log line names the type, method and object.
        w.RethrowExceptions = false;
        w.Run(3);
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Contains(w.Log.Lines, l => l.Contains("Thrower.OnTriggerEnter on zone", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_body_kept_across_a_scene_load_hears_the_old_scene_s_trigger_exit_once()
    {
        var w = TestWorld.Create();
        ContactLog car = null!;
        w.Scenes.Add("level", world =>
        {
            PhysicsScene.TriggerBox(world, "finish", Vector3.Zero, new Vector3(4f, 4f, 4f));
            var rb = PhysicsScene.Box(world, "car", Vector3.Zero, Vector3.One);
            rb.isKinematic = true;
            car = rb.gameObject.AddComponent<ContactLog>();
            // Only the car is kept; the trigger stays with "level" and disappears when the next
            // scene loads.
            world.DontDestroyOnLoad(rb.gameObject);
        });
        w.Scenes.LoadNow("level");
        w.Run(5);
        Assert.Equal(1, car.Count("TriggerEnter"));
        w.Scenes.LoadNow("test");
        w.Run(5);
        // The car never moves out of the zone, so this exit comes from the trigger being unloaded.
        // It must arrive once, leaving no pair behind while the car's body stays in the
        // simulation.
        Assert.Equal(1, car.Count("TriggerExit"));
        Assert.Equal(0, w.Physics.ContactPairCount);
        Assert.Equal(1, w.Physics.BodyCount);
    }
}
