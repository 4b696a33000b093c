/*
 * Exercises ray casts, sphere casts and overlap queries against small static scenes, and the layer
 * matrix against a falling box. Most tests share Corridor, a line of four shapes along +Z whose
 * known faces give the expected distances. Masks have one bit per layer, and a query reports only
 * layers whose bit is set. The matrix governs contacts between bodies and leaves queries alone, so
 * the last test checks both.
 */
using System.Numerics;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine.Tests.Physics;

public class QueryTests
{
    private const int Wall = 19, Glass = 4;

    /// <summary>Along +Z from the origin: a trigger at z=3, a "glass" layer box at z=6, a layer-19 box at z=9, a default box at z=12.</summary>
    private static World Corridor() => TestWorld.Create(world =>
    {
        // Each shape reaches 0.5 from its centre, so a ray from the origin meets the faces at 2.5,
        // 5.5, 8.5 and 11.5.
        PhysicsScene.TriggerBox(world, "trigger", new Vector3(0f, 0f, 3f), Vector3.One);
        world.CreateObject("glass", new Vector3(0f, 0f, 6f)).AddComponent(new BoxCollider()).gameObject.layer = Glass;
        world.CreateObject("wall", new Vector3(0f, 0f, 9f)).AddComponent(new BoxCollider()).gameObject.layer = Wall;
        world.CreateObject("far", new Vector3(0f, 0f, 12f)).AddComponent(new SphereCollider());
    });

    /// <summary>
    /// Each row removes the nearest remaining target by trigger rule, mask or distance. In the
    /// fifth, a limit of 5 ends before the glass at 5.5, and a sphere of radius 0.25 would have to
    /// travel 5.25 to touch it, so both miss.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Collide, 100f, "trigger", 2.5f)]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, 100f, "glass", 5.5f)]
    [InlineData(~(1 << Glass), QueryTriggerInteraction.Ignore, 100f, "wall", 8.5f)]
    [InlineData(~((1 << Glass) | (1 << Wall)), QueryTriggerInteraction.Ignore, 100f, "far", 11.5f)]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, 5f, null, 0f)]
    [InlineData(1 << Wall, QueryTriggerInteraction.Collide, 100f, "wall", 8.5f)]
    public void Ray_and_sphere_casts_honour_mask_triggers_and_distance(int mask, QueryTriggerInteraction triggers, float maxDistance, string? expected, float distance)
    {
        var w = Corridor();
        bool hit = w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var rayHit, maxDistance, mask, triggers);
        Assert.Equal(expected != null, hit);
        bool swept = w.Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var sphereHit, maxDistance, mask, triggers);
        Assert.Equal(expected != null, swept);
        if (expected == null) return;

        Assert.Equal(expected, rayHit.collider.name);
        Assert.Equal(distance, rayHit.distance, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, distance), rayHit.point) < 0.02f);
        Assert.True(Vector3.Dot(rayHit.normal, -Vector3.UnitZ) > 0.99f);

        Assert.Equal(expected, sphereHit.collider.name);
        // The distance is how far the sphere's centre travels, which is one radius less than the
        // ray's: 5.25 for the glass. The contact point still lies on the face, at 5.5.
        Assert.Equal(distance - 0.25f, sphereHit.distance, 0.03f);
        Assert.Equal(distance, sphereHit.point.Z, 0.03f);
        Assert.True(Vector3.Dot(sphereHit.normal, -Vector3.UnitZ) > 0.95f, $"{sphereHit.normal}");
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first_and_skips_one_containing_the_origin()
    {
        var w = Corridor();
        // The origin is the centre of the glass, which is therefore left out even though the mask
        // allows it. The trigger lies behind the ray.
        var hits = w.Physics.RaycastAll(new Vector3(0f, 0f, 6f), Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "wall", "far" }, hits.Select(h => h.collider.name));
        // Going back 2 ends at z = 4, short of the trigger's face at 3.5, so the glass around the
        // origin is the only collider in range and must not be reported.
        Assert.False(w.Physics.Raycast(new Vector3(0f, 0f, 6f), -Vector3.UnitZ, 2f, PhysicsWorld.AllLayers));
    }

    [Fact]
    public void Overlap_queries_find_colliders_by_shape_and_mask()
    {
        var w = Corridor();
        // The gap between glass and wall runs from 6.5 to 8.5. A radius of 1.2 covers 6.3 to 8.7
        // and touches both; 0.9 covers 6.6 to 8.4 and touches neither.
        var all = w.Physics.OverlapSphere(new Vector3(0f, 0f, 7.5f), 1.2f);
        Assert.Equal(new[] { "glass", "wall" }, all.Select(c => c.name).OrderBy(n => n));
        Assert.Equal(new[] { "wall" }, w.Physics.OverlapSphere(new Vector3(0f, 0f, 7.5f), 1.2f, 1 << Wall).Select(c => c.name));
        Assert.Empty(w.Physics.OverlapSphere(new Vector3(0f, 0f, 7.5f), 0.9f));
        // A thin box turned 45° about Y reaches the wall's corner region only when rotated.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4f);
        // The sizes are half extents. The turn swings the long end from x = 1.5 to about (0.09,
        // 8.91) in x and z, inside the wall; unturned, the box stays beyond x = 1.45 while the
        // wall ends at 0.5.
        Assert.Contains(w.Physics.OverlapBox(new Vector3(1.5f, 0f, 7.5f), new Vector3(0.05f, 0.4f, 2f), turned), c => c.name == "wall");
        Assert.Empty(w.Physics.OverlapBox(new Vector3(1.5f, 0f, 7.5f), new Vector3(0.05f, 0.4f, 2f), Quaternion.Identity));
        Assert.Empty(w.Physics.OverlapSphere(new Vector3(0f, 0f, 3f), 0.2f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        var bounds = all.Single(c => c.name == "wall").bounds;
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 9f), bounds.center) < 0.01f && Vector3.Distance(Vector3.One, bounds.size) < 0.02f, bounds.ToString());
    }

    [Fact]
    public void A_ray_from_inside_a_car_body_finds_the_ground_below()
    {
        Rigidbody car = null!;
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.MeshGround(world);
            car = PhysicsScene.Box(world, "car", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 4f), 1200f);
        });
        // The ray starts at the car's centre, 1 above the mesh, so a distance of 1 shows that the
        // car's own collider was passed over.
        Assert.True(w.Physics.Raycast(car.transform.position, -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("ground", hit.collider.name);
        Assert.Equal(1f, hit.distance, 0.01f);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.99f);
        // The ground has a collider but no body, so the hit carries none.
        Assert.Null(hit.rigidbody);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Collision_matrix_decides_whether_layers_touch(bool ignore, bool expectResting)
    {
        Rigidbody box = null!;
        var w = TestWorld.Create(world =>
        {
            // Set as (Wall, 0) and read below as (0, Wall), which checks that the pair has no
            // order.
            world.Physics.IgnoreLayerCollision(Wall, 0, ignore);
            PhysicsScene.Ground(world);
            box = PhysicsScene.Box(world, "box", new Vector3(0f, 2f, 0f), Vector3.One);
            // The layer changes after the collider and body were added, so the matrix must go by
            // the layer the object has when contacts are made.
            box.gameObject.layer = Wall;
        });
        Assert.Equal(ignore, w.Physics.GetIgnoreLayerCollision(0, Wall));
        w.RunSeconds(1.5f);
        // A box that lands rests with its centre near 0.5. One that ignores the ground has fallen
        // about 11 m by now, far below zero.
        Assert.Equal(expectResting, box.position.Y > 0f);
        // Queries are not affected by the matrix.
        Assert.True(w.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, 1 << 0));
    }
}
