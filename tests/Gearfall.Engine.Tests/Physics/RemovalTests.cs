/*
 * Checks that the simulation keeps up when objects change under it: a body made of several
 * colliders is destroyed or deactivated, and a body is teleported through its transform. Both
 * tests run some steps first, so the objects are already simulated when the change comes.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine.Tests.Physics;

public class RemovalTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_with_several_colliders_can_be_destroyed_or_deactivated(bool destroy)
    {
        var world = TestWorld.Create();
        var car = world.CreateObject("car", new Vector3(0, 2, 0));
        car.AddComponent(new Rigidbody { mass = 1200f });
        car.AddComponent(new BoxCollider { size = new Vector3(2, 1, 4) });
        // The second collider sits on a child, so removing the car has to take down a shape whose
        // object is not the body's own.
        world.CreateObject("cabin", car.transform).AddComponent(new BoxCollider { size = new Vector3(1.6f, 0.8f, 2f) });
        world.Run(5);

        if (destroy) world.Destroy(car); else car.SetActive(false);
        // Further steps give any leftover reference to the removed shapes the chance to log an
        // error.
        world.Run(5);

        Assert.Equal(0, world.Log.ErrorCount);
        // The ray runs from y = 10 to -10 through the car's column, so a shape left behind would
        // be hit.
        Assert.False(world.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f));
    }

    [Fact]
    public void A_teleported_body_reports_its_new_pose_before_the_next_step()
    {
        var world = TestWorld.Create();
        var box = world.CreateObject("box", new Vector3(0, 5, 0));
        var rb = box.AddComponent(new Rigidbody());
        box.AddComponent<BoxCollider>();
        world.Run(3);
        box.transform.position = new Vector3(50, 5, 0);
        // No step runs in between, so the body must take its pose from the transform and not from
        // the last simulated state, which was at x = 0.
        Assert.Equal(new Vector3(50, 5, 0), rb.position);
    }
}
