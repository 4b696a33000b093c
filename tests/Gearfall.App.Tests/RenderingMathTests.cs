/*
 * Checks the geometry behind drawing with hand-made shapes, without opening a window: sphere
 * culling against a camera frustum, the size and winding of the capsule mesh, and the sphere that
 * encloses a set of vertices. The tests share no state.
 */
using System.Numerics;
using Gearfall.App.Rendering;
using Raylib_cs;

namespace Gearfall.App.Tests;

public class RenderingMathTests
{
    [Fact]
    public void Frustum_keeps_what_is_in_front_and_drops_what_is_behind_or_beside()
    {
        // Drawing space is right-handed: the camera at the origin looks down +Z with +Y up.
        var view = Raymath.MatrixLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = Raymath.MatrixPerspective(60f * MathF.PI / 180f, 16f / 9f, 0.1f, 100f);
        var f = Frustum.From(proj * view);

        Assert.True(f.Sees(new Vector3(0, 0, 10), 0.5f));
        Assert.False(f.Sees(new Vector3(0, 0, -10), 0.5f));
        Assert.False(f.Sees(new Vector3(0, 0, 150), 1f));
        // At depth 10 the view is 10 * tan(30°) * 16/9, about 10.3, wide to each side. The centre
        // at x = 40 lies some 20.8 from the side plane, so radius 1 misses the view and radius 35
        // reaches it.
        Assert.False(f.Sees(new Vector3(40, 0, 10), 1f));
        // A big object whose centre is off screen still reaches into view.
        Assert.True(f.Sees(new Vector3(40, 0, 10), 35f));
    }

    [Fact]
    public void Capsule_faces_point_outward_like_every_engine_mesh()
    {
        var m = Shapes.Capsule(0.5f, 2f, 16, 6);
        var (min, max) = (m.vertices.Aggregate(Vector3.Min), m.vertices.Aggregate(Vector3.Max));
        Assert.Equal(-1f, min.Y, 4);
        Assert.Equal(1f, max.Y, 4);
        Assert.Equal(0.5f, max.X, 4);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            var b = m.vertices[m.triangles[i + 1]];
            var c = m.vertices[m.triangles[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue; // slivers at the poles
            var centre = (a + b + c) / 3f;
            // With height 2 and radius 0.5 the caps are centred at y = ±0.5, so the clamped point
            // is the nearest on the core segment and centre - axis points outward.
            var axis = new Vector3(0, Math.Clamp(centre.Y, -0.5f, 0.5f), 0);
            Assert.True(Vector3.Dot(n, centre - axis) > 0f, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Bounding_sphere_holds_every_vertex()
    {
        Vector3[] v = [new(-1, 0, 0), new(3, 0, 0), new(0, 2, 0), new(0, 0, -4)];
        var (c, r) = MeshCache.BoundingSphere(v);
        Assert.All(v, p => Assert.True(Vector3.Distance(p, c) <= r + 1e-5f));
    }
}
