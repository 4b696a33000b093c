/*
 * Throws rigid bodies at walls, mesh ground and a ramp edge to catch tunnelling, added energy and
 * results that differ between runs. The crash tests build a world in a callback that also assigns
 * the body under test, then step it one step at a time and record extremes to compare with limits.
 * The repeat test builds one mixed pile twice and compares hashes of the final poses. Rope
 * supplies the jointed chain for that pile.
 */
using System.Numerics;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.Tests.Physics;

public class RobustnessTests
{
    /// <summary>
    /// 200 km/h divided by 3.6 is about 55.6 m/s. At 60 steps a second that would be some 0.93 m
    /// per step, over four times the thickness of the 0.2 m wall, so checking overlap at the end of
    /// a step could miss the contact.
    /// </summary>
    private const float TopSpeed = 200f / 3.6f;
    private static readonly Vector3 CarSize = new(1.9f, 1.4f, 4.5f);

    public enum Obstacle { ThinBoxWall, MeshWall, MeshGround, MeshGroundDiving }

    [Theory]
    [InlineData(Obstacle.ThinBoxWall)]
    [InlineData(Obstacle.MeshWall)]
    [InlineData(Obstacle.MeshGround)]
    [InlineData(Obstacle.MeshGroundDiving)]
    public void A_car_at_200_kmh_does_not_pass_through(Obstacle obstacle)
    {
        Rigidbody car = null!;
        // The callback assigns car, so it must have run by the time Create returns; the loop below
        // reads car at once.
        var w = TestWorld.Create(world =>
        {
            switch (obstacle)
            {
                case Obstacle.ThinBoxWall:
                    world.CreateObject("wall", new Vector3(0f, 2f, 20f)).AddComponent(new BoxCollider { size = new Vector3(20f, 4f, 0.2f) });
                    break;
                case Obstacle.MeshWall:
                    // The ground grid stood up: a zero-thickness wall facing -Z at z = 20.
                    var wall = world.CreateObject("wall", new Vector3(0f, 0f, 20f));
                    wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
                    wall.AddComponent(new MeshCollider { sharedMesh = PhysicsScene.Grid(20f, 10) });
                    break;
                // Both ground cases come here and differ in the start velocity chosen below.
                default:
                    PhysicsScene.MeshGround(world, 200f, 50);
                    break;
            }
            bool down = obstacle == Obstacle.MeshGround;
            bool diving = obstacle == Obstacle.MeshGroundDiving;
            // The wall scenes have no floor, so there the car flies level at y = 1 with gravity
            // off; the ground cases start 10 m up with gravity on.
            car = PhysicsScene.Box(world, "car", down || diving ? new Vector3(0f, 10f, 0f) : new Vector3(0f, 1f, 0f), CarSize, 1200f);
            car.useGravity = down || diving;
            // The dive keeps the full speed: (0, -1, 2) is normalized first, which gives about
            // 24.8 m/s down and 49.7 m/s forward.
            car.velocity = down ? new Vector3(0f, -TopSpeed, 0f)
                : diving ? Vector3.Normalize(new Vector3(0f, -1f, 2f)) * TopSpeed
                : new Vector3(0f, 0f, TopSpeed);
        });
        // Extremes are recorded after each step, since a car that went through and was pushed back
        // would look fine at the end.
        float lowest = float.MaxValue, farthest = float.MinValue, fastest = 0f;
        for (int i = 0; i < 90; i++)
        {
            w.Run(1);
            lowest = MathF.Min(lowest, car.position.Y);
            farthest = MathF.Max(farthest, car.position.Z);
            fastest = MathF.Max(fastest, car.velocity.Length());
        }
        // The car's centre has to stop half a length short of the wall: 20 - 2.25 + 0.3 = 18.05,
        // which lets the nose sink 0.3 m past the z = 20 plane.
        if (obstacle is Obstacle.ThinBoxWall or Obstacle.MeshWall)
            Assert.True(farthest < 20f - CarSize.Z / 2f + 0.3f, $"car reached z={farthest}");
        else
            Assert.True(lowest > 0.3f, $"car sank to y={lowest}");
        // The 10 % margin, up to about 61.1 m/s, leaves room for the speed gravity adds in the
        // ground cases.
        Assert.True(fastest < TopSpeed * 1.1f, $"solver added energy: {fastest} m/s");
        Assert.True(car.velocity.Length() < TopSpeed, $"still {car.velocity.Length()} m/s after the crash");
    }

    /// <summary>
    /// The offset moves the drop along Z: 0 puts the centre right above the edge, 0.4 beyond the
    /// vertical back, and -0.6 over the slope.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(-0.6f)]
    public void A_box_landing_on_a_ramp_edge_settles_without_exploding(float offset)
    {
        Rigidbody box = null!;
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.MeshGround(world, 60f, 30);
            world.CreateObject("ramp").AddComponent(new MeshCollider { sharedMesh = Ramp(4f, 8f, 2f) });
            // Dropped from 6 m with a tumble onto the ramp's top edge (z = 8).
            box = PhysicsScene.Box(world, "car", new Vector3(0f, 8f, 8f + offset), CarSize, 1200f);
            box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 1f)), 0.5f);
            box.velocity = new Vector3(0f, -8f, 6f);
            box.angularVelocity = new Vector3(1f, 0f, 0.5f);
        });
        float fastest = 0f, spin = 0f;
        for (int i = 0; i < 600; i++)
        {
            w.Run(1);
            fastest = MathF.Max(fastest, box.velocity.Length());
            spin = MathF.Max(spin, box.angularVelocity.Length());
        }
        // The box starts at 10 m/s (8 down, 6 forward) and gains more in the fall, so 20 m/s
        // allows an honest drop but not a solver kick.
        Assert.True(fastest < 20f, $"peak speed {fastest}");
        Assert.True(spin < 15f, $"peak spin {spin}");
        Assert.True(box.velocity.Length() < 0.5f, $"still moving at {box.velocity}");
        // Lying flat on the ground puts the centre at 0.7, half the height of 1.4. Below 0.5 the
        // box has sunk in, and above 5 it was thrown up or hangs in the air.
        Assert.True(box.position.Y > 0.5f && box.position.Y < 5f, $"rests at {box.position}");
    }

    /// <summary>A wedge rising along +Z from the ground to <paramref name="height"/> at z = length, with a vertical back.</summary>
    private static Mesh Ramp(float width, float length, float height)
    {
        float hw = width / 2f;
        // The wedge has no bottom face, as that side lies on the ground at y = 0.
        var v = new[]
        {
            new Vector3(-hw, 0f, 0f), new Vector3(hw, 0f, 0f),               // 0 1 front foot
            new Vector3(-hw, height, length), new Vector3(hw, height, length), // 2 3 top edge
            new Vector3(-hw, 0f, length), new Vector3(hw, 0f, length),       // 4 5 back foot
        };
        // Clockwise seen from outside: slope, back wall, two sides.
        var t = new[] { 0, 2, 1, 1, 2, 3, 3, 2, 4, 3, 4, 5, 0, 4, 2, 1, 3, 5 };
        return new Mesh { vertices = v, triangles = t };
    }

    [Fact]
    public void Two_runs_of_the_same_scene_end_bit_for_bit_alike()
    {
        Assert.Equal(RunPile(), RunPile());
    }

    private static string RunPile()
    {
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.MeshGround(world, 40f, 20);
            // Boxes 0.8 high start 1.1 apart in height, so they fall into contact instead of
            // overlapping at the start. Mass grows with i, which puts the 12 kg box on top of the
            // lighter ones.
            for (int i = 0; i < 12; i++)
            {
                var rb = PhysicsScene.Box(world, "box" + i, new Vector3((i % 3) * 0.7f - 0.7f, 1f + i * 1.1f, (i % 2) * 0.3f), new Vector3(1f, 0.8f, 1.2f), 1f + i);
                rb.angularVelocity = new Vector3(0.3f * i, 0.1f, -0.2f);
            }
            var ball = world.CreateObject("ball", new Vector3(0.2f, 20f, 0f));
            ball.AddComponent(new SphereCollider { radius = 0.6f });
            ball.AddComponent(new Rigidbody { mass = 5f });
            Rope.Build(world, new Vector3(5f, 8f, 0f), 6);
        });
        w.RunSeconds(4f);
        // HashCode is seeded at random per process, so the result can be compared with another run
        // in the same process but not stored as an expected value.
        var hash = new HashCode();
        // The hash depends on order, so both runs must also list their bodies in the same
        // sequence.
        foreach (var rb in w.FindObjectsOfType<Rigidbody>())
        {
            hash.Add(rb.position);
            hash.Add(rb.rotation);
        }
        return hash.ToHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Links hanging from a fixed point, each tied to the one above by a character joint.</summary>
internal static class Rope
{
    /// <summary>
    /// Returns the links from top to bottom; a count of zero gives an empty list.
    /// </summary>
    public static List<Rigidbody> Build(World world, Vector3 top, int links, float spacing = 0.4f)
    {
        var list = new List<Rigidbody>();
        Rigidbody? above = null;
        for (int i = 0; i < links; i++)
        {
            // Centres sit half a spacing below each seam: with 0.4, link 0 is 0.2 below top and
            // link 1 is 0.6 below.
            var go = world.CreateObject("link" + i, top - new Vector3(0f, spacing * (i + 0.5f), 0f));
            go.tag = "Rope";
            go.AddComponent(new CapsuleCollider { radius = 0.08f, height = spacing });
            var rb = go.AddComponent(new Rigidbody { mass = 0.5f });
            // The anchor is the upper end of the link, the seam it shares with the link above.
            var joint = go.AddComponent(new CharacterJoint { anchor = new Vector3(0f, spacing / 2f, 0f), axis = Vector3.UnitY });
            // For the first link this is null, which leaves it tied to the fixed point instead of
            // to a body.
            joint.connectedBody = above;
            list.Add(rb);
            above = rb;
        }
        return list;
    }
}
