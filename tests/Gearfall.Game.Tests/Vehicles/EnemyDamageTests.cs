/*
 * Tests how a vehicle's body mesh is dented and repaired. Fixture builds a vehicle whose struck
 * side is a regular grid, with a health pack and a wheel mesh lying in the same place, and runs
 * one frame so EnemyDamage sets itself up. Tests then call Hit, which passes a made-up contact to
 * Dent, and compare vertices with the undamaged positions in Home. The last test replaces the
 * made-up contact with a ball thrown by the physics.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Game.Tests.Vehicles;

/// <summary>Dents: the collision thresholds, the radius and the 0.5 bound, what is never dented, own meshes, repair.</summary>
public class EnemyDamageTests
{
    /// <summary>
    /// A vehicle whose right side (x = 1) is a grid of vertices 0.1 apart, plus a "Health" pack mesh and a
    /// wheel mesh that lie where the side is struck too.
    /// </summary>
    private sealed class Fixture
    {
        public readonly World World;
        public readonly GameObject Vehicle;
        public readonly MeshFilter Side, Pack, Wheel;
        public readonly EnemyDamage Damage;
        /// <summary>
        /// Undamaged positions, taken from a fresh grid so no dent can reach them. Side, pack and
        /// wheel start from the same grid, so one array serves for the three.
        /// </summary>
        public readonly Vector3[] Home;

        /// <summary>
        /// Pass shared to keep hold of the mesh the side starts with. The tune callback runs before
        /// the first frame, so its settings are in place when the component sets itself up.
        /// </summary>
        public Fixture(bool useDamage = true, Mesh? shared = null, Action<EnemyDamage>? tune = null)
        {
            GameObject vehicle = null!;
            MeshFilter side = null!, pack = null!, wheel = null!;
            EnemyDamage damage = null!;
            World = TestWorld.Create(w =>
            {
                vehicle = w.CreateObject("Enemy");
                side = Filter(w, vehicle, "Body", shared ?? SideMesh());
                var packObj = w.CreateObject("Pack", vehicle.transform);
                // The tag is what marks this mesh as a pack; its vertices match the side's, so
                // only the tag can keep it from being dented.
                packObj.tag = "Health";
                pack = packObj.AddComponent(new MeshFilter { sharedMesh = SideMesh() });
                var wheelObj = w.CreateObject("FR", vehicle.transform);
                wheel = Filter(w, wheelObj, "FR_Model", SideMesh());
                // The wheel mesh is a child of the transform given here, which is how the
                // component can tell it from the body.
                damage = vehicle.AddComponent(new EnemyDamage { useDamage = useDamage, FrontRightWheelTransform = wheelObj.transform });
                tune?.Invoke(damage);
            });
            // EnemyDamage gathers its meshes during this frame; a Hit before it would find nothing
            // to dent.
            World.Run(1);
            (Vehicle, Side, Pack, Wheel, Damage) = (vehicle, side, pack, wheel, damage);
            Home = (Vector3[])SideMesh().vertices.Clone();
        }

        private static MeshFilter Filter(World w, GameObject parent, string name, Mesh mesh) =>
            w.CreateObject(name, parent.transform).AddComponent(new MeshFilter { sharedMesh = mesh });

        /// <summary>A side hit at (1, 0.5, 0): the other body moving in −x, the normal pointing into the vehicle.</summary>
        public bool Hit(float speed, Vector3? normal = null, Vector3? velocity = null, Vector3? at = null) =>
            Damage.Dent(velocity ?? new Vector3(-speed, 0, 0), [Contact(at ?? new Vector3(1, 0.5f, 0), normal ?? -Vector3.UnitX)]);

        /// <summary>
        /// Gives the distance moved by the worst vertex, so 0 means that no vertex moved. It needs
        /// a mesh with no more vertices than Home, in the same order.
        /// </summary>
        public float MaxMove(MeshFilter f)
        {
            var v = f.sharedMesh!.vertices;
            float max = 0f;
            for (int i = 0; i < v.Length; i++) max = MathF.Max(max, Vector3.Distance(v[i], Home[i]));
            return max;
        }
    }

    private static ContactPoint Contact(Vector3 point, Vector3 normal) => new(point, normal, 0f, 0f, null!, null!);

    /// <summary>Vertices on the plane x = 1, y 0..1, z −1..1, 0.1 apart.</summary>
    private static Mesh SideMesh()
    {
        // Makes 11 rows of 21, 231 vertices in all. Vertex (y, z) has index y × 21 + z + 10,
        // counted in steps of 0.1, which other tests rely on to find the centre.
        var verts = new List<Vector3>();
        for (int y = 0; y <= 10; y++)
            for (int z = -10; z <= 10; z++) verts.Add(new Vector3(1f, y * 0.1f, z * 0.1f));
        return new Mesh { name = "side", vertices = verts.ToArray() };
    }

    /// <summary>
    /// Each row gives a label, the other body's velocity, the contact normal and whether a dent is
    /// expected. The last three rows have 20 or 30 along the normal, far above the minimum of 5, so
    /// what refuses them is the vertical normal and not the speed.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Impacts => new()
    {
        { "4.9 along the normal", new Vector3(-4.9f, 0, 0), -Vector3.UnitX, false },
        { "5 along the normal", new Vector3(-5f, 0, 0), -Vector3.UnitX, true },
        // Fast enough overall, but only cos 45° of it along the normal: 7.1 × 0.707 passes, 6 × 0.707 does not.
        { "6 at 45 degrees", new Vector3(-6f, 0, 6f) / MathF.Sqrt(2f), -Vector3.UnitX, false },
        { "7.1 at 45 degrees", new Vector3(-7.1f, 0, 7.1f) / MathF.Sqrt(2f), -Vector3.UnitX, true },
        { "straight from below", new Vector3(0, 20f, 0), Vector3.UnitY, false },
        { "from below, sliding sideways", new Vector3(-20f, 20f, 0), Vector3.UnitY, false },
        { "from above", new Vector3(0, -30f, 0), -Vector3.UnitY, false },
    };

    [Theory]
    [MemberData(nameof(Impacts))]
    public void A_collision_dents_only_when_its_share_along_the_normal_reaches_the_minimum(string why, Vector3 velocity, Vector3 normal, bool dents)
    {
        var f = new Fixture();
        // The speed of 0 is not used, because the velocity is given. The contact stays at (1, 0.5,
        // 0), on the side, even for the rows from above and below.
        bool dented = f.Hit(0f, normal, velocity);
        Assert.True(dents == dented, why);
        Assert.Equal(dents, f.MaxMove(f.Side) > 0f);
        Assert.All(f.Side.sharedMesh!.vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{why}: {v}"));
        // A dent wakes the component; a refused hit leaves it asleep.
        Assert.Equal(!dents, f.Damage.sleep);
    }

    [Fact]
    public void Only_vertices_closer_than_the_radius_move_and_the_nearest_move_most()
    {
        // Turning the random part off makes each displacement exact, so it can be worked out by
        // hand.
        var f = new Fixture(tune: d => d.randomizeVertices = 0f);
        // The contact 0.5 from the vertex at z = 0.5 and z = −0.5 (the radius) and 0.4 from those at ±0.4.
        f.Hit(20f);
        var v = f.Side.sharedMesh!.vertices;
        // For example Index(0.5, 0) is 5 × 21 + 0 + 10 = 115, the vertex at the contact. Rounding
        // guards against 0.5 × 10 landing just under a whole number.
        int Index(float y, float z) => (int)MathF.Round(y * 10) * 21 + (int)MathF.Round(z * 10) + 10;
        Assert.Equal(f.Home[Index(0.5f, 0.5f)], v[Index(0.5f, 0.5f)]);
        Assert.Equal(f.Home[Index(0.5f, -0.5f)], v[Index(0.5f, -0.5f)]);
        // This vertex lies 0.5 straight below the contact, so the radius is checked along y as
        // well as z, and a vertex exactly on it stays still.
        Assert.Equal(f.Home[Index(0f, 0f)], v[Index(0f, 0f)]);
        float centre = f.Home[Index(0.5f, 0f)].X - v[Index(0.5f, 0f)].X;
        float near = f.Home[Index(0.5f, 0.4f)].X - v[Index(0.5f, 0.4f)].X;
        Assert.Equal(20f / 50f, centre, 3);            // pushed in by the whole impact at the contact itself
        // The full push is 20 ÷ 50 = 0.4, and this vertex gets a fifth of it, 0.08.
        Assert.InRange(near, 0.07f, 0.09f);            // (0.5 − 0.4) ÷ 0.5 of it, 0.1 from the radius
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(0f, 4f)]       // no bound: the dents add up
    public void Repeated_hits_in_one_place_stay_within_the_maximum_damage(float maximum, float atLeast)
    {
        var f = new Fixture(tune: d => d.maximumDamage = maximum);
        // Each hit lands where the dent has got to, so only the bound can stop the vertex there.
        int centre = 5 * 21 + 10;
        // One hit at 30 asks for about 30 ÷ 50 = 0.6, more than either bound, so the limit acts
        // from the first hit on. Unbounded, forty such hits add up to far more than the 4 asked
        // for.
        for (int i = 0; i < 40; i++) f.Hit(30f, at: f.Side.sharedMesh!.vertices[centre]);
        if (maximum > 0f) Assert.InRange(f.MaxMove(f.Side), maximum - 1e-3f, maximum + 1e-4f);
        else Assert.True(f.MaxMove(f.Side) >= atLeast);
    }

    [Fact]
    public void Health_packs_and_wheels_are_never_dented()
    {
        var f = new Fixture();
        // Being left out of this list is what protects the pack and the wheel: the hits below land
        // on their vertices too, yet their movement is exactly 0.
        Assert.Equal([f.Side], f.Damage.deformableMeshFilters);
        for (int i = 0; i < 5; i++) f.Hit(25f);
        Assert.True(f.MaxMove(f.Side) > 0.3f);
        Assert.Equal(0f, f.MaxMove(f.Pack));
        Assert.Equal(0f, f.MaxMove(f.Wheel));
    }

    [Fact]
    public void With_useDamage_off_nothing_is_set_up_dented_or_repaired()
    {
        var f = new Fixture(useDamage: false);
        Assert.Empty(f.Damage.deformableMeshFilters);
        Assert.False(f.Hit(40f));
        // A repair request is neither carried out nor cleared while damage is off, so the flag
        // must still be true after ten frames.
        f.Damage.repairNow = true;
        f.World.Run(10);
        Assert.Equal(0f, f.MaxMove(f.Side));
        Assert.True(f.Damage.sleep);
        Assert.True(f.Damage.repairNow);
    }

    [Fact]
    public void A_dent_changes_only_this_vehicle_never_the_mesh_it_shared()
    {
        var shared = SideMesh();
        var f = new Fixture(shared: shared);
        // Read after setup, so a change here would mean that the hit wrote to the shared mesh.
        // Comparing with a fresh grid also covers setup itself.
        int version = shared.Version;
        f.Hit(30f);
        Assert.NotSame(shared, f.Side.sharedMesh);
        Assert.Equal(SideMesh().vertices, shared.vertices);
        Assert.Equal(version, shared.Version);
        Assert.True(f.MaxMove(f.Side) > 0.3f);
    }

    [Fact]
    public void A_mesh_whose_vertex_count_changed_is_logged_and_skipped()
    {
        var f = new Fixture();
        // One extra vertex makes 232 against the 231 remembered at setup. It sits exactly at the
        // contact, where a dent would move it most, so finding it unmoved shows the mesh was
        // skipped.
        var bigger = new Mesh { name = "rebuilt", vertices = SideMesh().vertices.Concat([new Vector3(1, 0.5f, 0)]).ToArray() };
        f.Side.mesh = bigger;
        f.Hit(30f);
        f.Hit(30f);
        Assert.Equal(new Vector3(1, 0.5f, 0), bigger.vertices[^1]);
        // Two hits must leave a single line, so the mismatch is not logged again on each
        // collision.
        Assert.Single(f.World.Log.Lines, l => l.Contains("\"rebuilt\" has 232 vertices, its undamaged copy 231"));
    }

    [Fact]
    public void A_repair_eases_every_vertex_home_then_goes_back_to_sleep()
    {
        var f = new Fixture();
        for (int i = 0; i < 3; i++) f.Hit(30f);
        Assert.False(f.Damage.sleep);
        f.World.Run(30);
        Assert.True(f.MaxMove(f.Side) > 0.3f);      // no repair without being asked
        f.Damage.repairNow = true;
        // After 60 frames some of the dent remains, which shows that vertices ease back and do not
        // jump.
        f.World.Run(60);
        Assert.True(f.MaxMove(f.Side) < 0.3f);      // part of the way home after a second
        // Eight more seconds bring the vertices to within 0.002 of home. Only then does the
        // component sleep again and clear the request, so a later repair needs a new one.
        f.World.RunSeconds(8f);
        Assert.True(f.MaxMove(f.Side) < 0.002f);
        Assert.True(f.Damage.sleep);
        Assert.False(f.Damage.repairNow);
    }

    [Fact]
    public void A_real_side_impact_dents_the_struck_side()
    {
        var f = new Fixture(tune: d => d.randomizeVertices = 0f);
        // Gravity is off for both bodies, so the ball keeps to y = 0.5 and meets the side level
        // with its middle.
        var rb = f.Vehicle.AddComponent(new Rigidbody { useGravity = false });
        f.Vehicle.AddComponent(new BoxCollider { center = new Vector3(0, 0.5f, 0), size = new Vector3(2f, 1f, 2f) });
        var ball = f.World.CreateObject("Ball", new Vector3(4f, 0.5f, 0));
        ball.AddComponent(new SphereCollider { radius = 0.4f });
        var ballBody = ball.AddComponent(new Rigidbody { useGravity = false, mass = 200f });
        f.World.Run(1);
        // The ball's surface starts at x = 3.6 and the side is at x = 1, so at 20 per second it
        // covers the 2.6 in about 0.13 s, well inside the one second allowed.
        ballBody.velocity = new Vector3(-20f, 0, 0);
        Assert.NotNull(f.World.RunUntil(() => f.Damage.dentCount > 0, 1f));
        var v = f.Side.sharedMesh!.vertices;
        int moved = Enumerable.Range(0, v.Length).Count(i => v[i] != f.Home[i]);
        // At most 80 of the 231 vertices may move, so the dent is local, and each moved one must
        // end at x below 1, pushed inwards.
        Assert.InRange(moved, 1, 80);
        Assert.All(Enumerable.Range(0, v.Length).Where(i => v[i] != f.Home[i]), i => Assert.True(v[i].X < 1f));
        Assert.NotNull(rb);
    }
}
