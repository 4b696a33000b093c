/*
 * Checks how a Rigidbody moves, reacts to forces, takes its shape from colliders, sleeps, and
 * leaves the simulation. The tests set up bodies inside the TestWorld.Create callback, mostly with
 * the PhysicsScene helpers, then advance time with Run or RunSeconds and compare positions and
 * velocities with hand-worked mechanics. Tolerances leave room for stepwise integration and
 * contact softness. Gravity is switched off where a fall would blur the quantity under test.
 */
using System.Numerics;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>Moves its transform along +X at a fixed speed every physics step.</summary>
    private sealed class Conveyor : Behaviour
    {
        public float Speed = 2f;
        public override void FixedUpdate() => transform.position += new Vector3(Speed * Time.fixedDeltaTime, 0f, 0f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_what_is_in_the_way()
    {
        Rigidbody pusher = null!, crate = null!;
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.Ground(world);
            // The pusher's centre starts at x = -3 and travels 2 m/s for 3 s, ending near x = 3.
            // Its front face meets the crate when its centre reaches x = -1, so the crate is
            // pushed for about the last 2 s.
            pusher = PhysicsScene.Box(world, "pusher", new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 3f));
            pusher.isKinematic = true;
            pusher.gameObject.AddComponent<Conveyor>();
            crate = PhysicsScene.Box(world, "crate", new Vector3(0f, 0.5f, 0f), Vector3.One, 10f);
        });
        w.RunSeconds(3f);
        // The body is where the transform is, moving at the transform's speed.
        Assert.True(Vector3.Distance(pusher.position, pusher.transform.position) < 0.05f);
        Assert.Equal(2f, pusher.velocity.X, 0.05f);
        Assert.True(crate.position.X > 1.5f, $"crate at {crate.position}");
        // Both boxes are 1 m wide along X, so touching faces put their centres 1 m apart; the
        // extra 0.2 m allows for a small gap.
        Assert.True(crate.position.X - pusher.position.X < 1.2f);
    }

    [Fact]
    public void Setting_a_dynamic_body_s_transform_teleports_it_and_keeps_its_velocity()
    {
        Rigidbody box = null!;
        var w = TestWorld.Create(world =>
        {
            box = PhysicsScene.Box(world, "box", Vector3.Zero, Vector3.One);
            box.useGravity = false;
            box.velocity = new Vector3(1f, 0f, 0f);
        });
        w.Run(10);
        box.transform.position = new Vector3(50f, 3f, 0f);
        w.Run(6);
        // Six frames count as 0.1 s, so at the kept speed of 1 m/s the box drifts 0.1 m on from x
        // = 50. A teleport that was overwritten by the old simulated pose would leave it near the
        // origin.
        Assert.Equal(50f + 1f * 0.1f, box.position.X, 0.02f);
        Assert.Equal(3f, box.transform.position.Y, 0.001f);
        Assert.Equal(1f, box.velocity.X, 0.001f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, true)]            // 4 N on 2 kg for one step
    [InlineData(ForceMode.Impulse, 2f, false)]
    [InlineData(ForceMode.VelocityChange, 4f, false)]  // mass ignored
    [InlineData(ForceMode.Acceleration, 4f, true)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float expected, bool perSecond)
    {
        Rigidbody box = null!;
        var w = TestWorld.Create(world =>
        {
            box = PhysicsScene.Box(world, "box", Vector3.Zero, Vector3.One, 2f);
            box.useGravity = false;
            box.angularDrag = 0f;
        });
        w.Run(1);
        box.AddForce(new Vector3(4f, 0f, 0f), mode);
        int steps = w.Physics.StepCount;
        while (w.Physics.StepCount == steps) w.Frame(0.001f);
        // Force and Acceleration act over one step, so their rate is multiplied by the step
        // length; Impulse and VelocityChange apply at once. With a push of 4 on 2 kg, Impulse
        // gives 4 / 2 = 2 m/s, while VelocityChange gives the full 4 m/s.
        float expectedSpeed = perSecond ? expected * w.Time.fixedDeltaTime : expected;
        Assert.Equal(expectedSpeed, box.velocity.X, 0.001f);
        Assert.Equal(0f, box.angularVelocity.Length(), 0.001f);
    }

    [Fact]
    public void Force_at_an_offset_point_spins_the_body_and_point_velocity_follows()
    {
        Rigidbody box = null!;
        var w = TestWorld.Create(world =>
        {
            box = PhysicsScene.Box(world, "box", Vector3.Zero, new Vector3(2f, 1f, 4f), 100f);
            box.useGravity = false;
        });
        w.Run(1);
        // An impulse of 100 on 100 kg lifts the centre at 1 m/s. Applied 2 m ahead of the centre,
        // it also gives an angular impulse of -200 about X; a uniform box of this size has an
        // inertia of about 142 there, so it turns at roughly -1.4 rad/s.
        box.AddForceAtPosition(new Vector3(0f, 100f, 0f), new Vector3(0f, 0f, 2f), ForceMode.Impulse);
        w.Run(1);
        Assert.Equal(1f, box.velocity.Y, 0.01f);
        Assert.True(MathF.Abs(box.angularVelocity.X) > 0.5f);
        var front = box.GetPointVelocity(box.worldCenterOfMass + box.transform.forward * 2f);
        var back = box.GetPointVelocity(box.worldCenterOfMass - box.transform.forward * 2f);
        // Turning adds about 1.4 * 2 = 2.8 m/s at the front and takes the same away at the back,
        // so the front rises faster than the centre and the back moves down.
        Assert.True(front.Y > box.velocity.Y + 0.5f && back.Y < box.velocity.Y - 0.5f, $"front {front} back {back}");
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_and_can_be_lowered()
    {
        Rigidbody body = null!;
        var w = TestWorld.Create(world =>
        {
            var root = world.CreateObject("root", new Vector3(0f, 5f, 0f));
            // The part sits at world (1, 5, 0) under a root at (0, 5, 0), so its collider's centre
            // is (1, 0, 0) in the root's space, the value expected for centerOfMass.
            world.CreateObject("part", new Vector3(1f, 5f, 0f), root.transform).AddComponent(new BoxCollider());
            body = root.AddComponent<Rigidbody>();
        });
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), body.centerOfMass) < 0.01f);
        body.centerOfMass = new Vector3(0f, -0.5f, 0f);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), body.centerOfMass);
        w.Run(1);
        // The root is at height 5 and the centre is set 0.5 below it, so the world height is about
        // 4.5. The tolerance absorbs the tiny fall during one frame.
        Assert.Equal(5f, body.worldCenterOfMass.Y + 0.5f, 0.01f);
    }

    [Fact]
    public void Frozen_axes_do_not_move()
    {
        Rigidbody box = null!;
        var w = TestWorld.Create(world =>
        {
            box = PhysicsScene.Box(world, "box", new Vector3(0f, 3f, 0f), Vector3.One);
            box.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        });
        w.Run(1);
        // The push acts 1 m above the centre, so it would tip the box over if rotation were not
        // frozen. X stays free and must still move.
        box.AddForceAtPosition(new Vector3(5f, 0f, 0f), box.position + Vector3.UnitY, ForceMode.Impulse);
        w.RunSeconds(1f);
        Assert.Equal(3f, box.position.Y, 0.001f);
        Assert.True(box.position.X > 1f);
        Assert.True(Quaternion.Dot(box.rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void Copies_of_a_template_simulate_on_their_own_and_unloading_leaves_nothing_behind()
    {
        var w = TestWorld.Create();
        w.Scenes.Add("drop", world =>
        {
            PhysicsScene.MeshGround(world);
            var template = world.CreateTemplate("crate");
            template.AddComponent(new BoxCollider());
            template.AddComponent<Rigidbody>();
            PhysicsScene.TriggerBox(world, "zone", Vector3.Zero, new Vector3(10f, 2f, 10f));
            // Spaced 2 m apart along X, the unit crates land side by side without touching, and
            // their differing start heights make them land at different times.
            for (int i = 0; i < 3; i++) world.Instantiate(template, new Vector3(i * 2f, 3f + i, 0f), Quaternion.Identity);
        });
        w.Scenes.LoadNow("drop");
        w.RunSeconds(2f);
        var crates = w.FindObjectsOfType<Rigidbody>();
        Assert.Equal(3, crates.Count);
        Assert.All(crates, c => Assert.InRange(c.position.Y, 0.45f, 0.55f));
        Assert.Equal(3, crates.Select(c => c.position.X).Distinct().Count());
        // Each of the three resting crates touches the ground and also lies inside the trigger
        // zone, which reaches up to y = 1: 3 + 3 = 6 pairs.
        Assert.True(w.Physics.ContactPairCount >= 6);

        // Loading another scene must release the bodies, colliders, contact pairs and shape owners
        // that "drop" created, so the four counts below all return to zero.
        w.Scenes.LoadNow("test");
        w.Run(2);
        Assert.Equal(0, w.Physics.BodyCount);
        Assert.Equal(0, w.Physics.ColliderCount);
        Assert.Equal(0, w.Physics.ContactPairCount);
        Assert.Equal(0, w.Physics.ShapeOwnerCount);
    }

    [Fact]
    public void Sleeping_and_waking()
    {
        Rigidbody box = null!;
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.Ground(world);
            box = PhysicsScene.Box(world, "box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        });
        w.RunSeconds(3f);
        Assert.True(box.IsSleeping());
        // A speed change of 10 m/s lifts the box about half a metre in three frames, well past
        // 0.6, but only if the force also wakes it.
        box.AddForce(new Vector3(0f, 10f, 0f), ForceMode.VelocityChange);
        w.Run(3);
        Assert.False(box.IsSleeping());
        Assert.True(box.position.Y > 0.6f);
    }

    [Fact]
    public void A_nested_body_moves_on_its_own_when_its_parent_body_falls()
    {
        Rigidbody parent = null!, child = null!;
        var w = TestWorld.Create(world =>
        {
            parent = PhysicsScene.Box(world, "parent", new Vector3(0f, 10f, 0f), Vector3.One);
            child = PhysicsScene.Box(world, "child", new Vector3(3f, 10f, 0f), Vector3.One, 1f, parent.transform);
            // Without gravity the child has no reason to move, so any drop in its height would
            // come from being dragged along by the falling parent's transform.
            child.useGravity = false;
        });
        w.RunSeconds(1f);
        // Free fall for 1 s covers 0.5 * 9.81 = 4.905 m, which puts the parent near y = 5.1.
        Assert.Equal(10f - 0.5f * 9.81f, parent.position.Y, 0.1f);
        Assert.Equal(10f, child.transform.position.Y, 0.001f);
        Assert.Equal(3f, child.transform.position.X, 0.001f);
    }

    /// <summary>
    /// The expected height is the distance from the body's origin down to its lowest point. A box 2
    /// m tall rests at 1, a capsule on its side at its radius of 0.3, and shapes whose bottom is
    /// level with the origin, such as the raised sphere and the cube points, rest at 0.
    /// </summary>
    [Theory]
    [InlineData("box 1x2x1", 1f)]
    [InlineData("box scaled 3 tall", 1.5f)]
    [InlineData("sphere with raised centre", 0f)]
    [InlineData("sphere scaled twice", 1f)]
    [InlineData("capsule along X", 0.3f)]
    [InlineData("capsule along Z", 0.3f)]
    [InlineData("convex points above origin", 0f)]
    [InlineData("mesh collider on a body uses its hull", 0f)]
    public void Each_collider_kind_rests_at_its_true_size(string kind, float restY)
    {
        Rigidbody body = null!;
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.Ground(world);
            var go = world.CreateObject(kind, new Vector3(0f, 3f, 0f));
            var cube = new[]
            {
                new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f),
                new Vector3(-0.5f, 1f, -0.5f), new Vector3(0.5f, 1f, -0.5f), new Vector3(-0.5f, 1f, 0.5f), new Vector3(0.5f, 1f, 0.5f),
            };
            switch (kind)
            {
                case "box 1x2x1": go.AddComponent(new BoxCollider { size = new Vector3(1f, 2f, 1f) }); break;
                case "box scaled 3 tall": go.transform.localScale = new Vector3(1f, 3f, 1f); go.AddComponent<BoxCollider>(); break;
                case "sphere with raised centre": go.AddComponent(new SphereCollider { center = new Vector3(0f, 0.5f, 0f) }); break;
                case "sphere scaled twice": go.transform.localScale = new Vector3(2f); go.AddComponent<SphereCollider>(); break;
                case "capsule along X": go.AddComponent(new CapsuleCollider { radius = 0.3f, height = 2f, direction = 0 }); break;
                case "capsule along Z": go.AddComponent(new CapsuleCollider { radius = 0.3f, height = 2f, direction = 2 }); break;
                case "convex points above origin": go.AddComponent(new ConvexMeshCollider { points = cube }); break;
                // Takes the mesh collider case. The mesh lists a single triangle on the cube's
                // bottom face, but all eight corners are there for the hull.
                default: go.AddComponent(new MeshCollider { sharedMesh = new Rendering.Mesh { vertices = cube, triangles = new[] { 0, 1, 2 } } }); break;
            }
            body = go.AddComponent<Rigidbody>();
        });
        w.RunSeconds(2.5f);
        Assert.Equal(restY, body.position.Y, 0.03f);
        Assert.True(body.IsSleeping() || body.velocity.Length() < 0.05f);
    }
}
