using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Rendering;

namespace Gearfall.Content.Gameplay;

/// <summary>
/// Meshes of the level's roads and ramps. A road runs through its centre points on a Catmull-Rom curve,
/// sampled every few metres, so corners come out round; the surface is one ribbon, with painted lines
/// and, for raised roads, side walls down to the ground and low guard rails.
/// </summary>
internal static class RoadGeometry
{
    private const float SampleStep = 3f;

    /// <summary>Points along the curve through <paramref name="points"/>, about <see cref="SampleStep"/> apart, ends included.</summary>
    public static List<Vector3> Sample(IReadOnlyList<Vector3> points) => SampleWithSpans(points).Points;

    /// <summary>As <see cref="Sample"/>, with the index of the given point each sample leads to (0 for the first).</summary>
    public static (List<Vector3> Points, List<int> Towards) SampleWithSpans(IReadOnlyList<Vector3> points)
    {
        var result = new List<Vector3> { points[0] };
        var towards = new List<int> { 0 };
        for (int i = 0; i < points.Count - 1; i++)
        {
            var p0 = points[Math.Max(0, i - 1)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(points.Count - 1, i + 2)];
            // Straight pieces stay straight: the curve only bends where the road turns.
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / SampleStep));
            for (int s = 1; s <= steps; s++)
            {
                result.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
                towards.Add(i + 1);
            }
        }
        return (result, towards);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal-like tangents scaled by the segment, so short and long pieces do not overshoot.
        float len = Vector3.Distance(p1, p2);
        var m1 = (p2 - p0) / MathF.Max(1e-3f, Vector3.Distance(p0, p2)) * len;
        var m2 = (p3 - p1) / MathF.Max(1e-3f, Vector3.Distance(p1, p3)) * len;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p1 + (t3 - 2 * t2 + t) * m1 + (-2 * t3 + 3 * t2) * p2 + (t3 - t2) * m2;
    }

    /// <summary>Unit right-hand directions (in the ground plane) at each sample.</summary>
    public static Vector3[] Rights(List<Vector3> c)
    {
        var r = new Vector3[c.Count];
        for (int i = 0; i < c.Count; i++)
        {
            var a = c[Math.Max(0, i - 1)];
            var b = c[Math.Min(c.Count - 1, i + 1)];
            var f = b - a;
            f.Y = 0;
            f = MathUtil.NormalizeSafe(f);
            r[i] = new Vector3(f.Z, 0, -f.X);
        }
        return r;
    }

    /// <summary>A strip along the curve between two offsets to the right of the centre, lifted by <paramref name="lift"/>.</summary>
    public static Mesh Strip(List<Vector3> c, Vector3[] rights, float fromOffset, float toOffset, float lift, string name, Func<int, bool>? keep = null)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i < c.Count - 1; i++)
        {
            if (keep != null && !keep(i)) continue;
            var l0 = c[i] + rights[i] * fromOffset + Vector3.UnitY * lift;
            var r0 = c[i] + rights[i] * toOffset + Vector3.UnitY * lift;
            var l1 = c[i + 1] + rights[i + 1] * fromOffset + Vector3.UnitY * lift;
            var r1 = c[i + 1] + rights[i + 1] * toOffset + Vector3.UnitY * lift;
            int b = v.Count;
            v.Add(l0); v.Add(l1); v.Add(r0); v.Add(r1);
            tris.AddRange([b, b + 1, b + 2, b + 2, b + 1, b + 3]);
        }
        return Finish(v, tris, name);
    }

    /// <summary>The two side walls of a raised road, from the surface down to the ground.</summary>
    public static Mesh Skirts(List<Vector3> c, Vector3[] rights, float halfWidth, float groundY, string name)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        foreach (float side in new[] { -1f, 1f })
        {
            for (int i = 0; i < c.Count - 1; i++)
            {
                var t0 = c[i] + rights[i] * (halfWidth * side);
                var t1 = c[i + 1] + rights[i + 1] * (halfWidth * side);
                var b0 = new Vector3(t0.X, groundY, t0.Z);
                var b1 = new Vector3(t1.X, groundY, t1.Z);
                int b = v.Count;
                v.Add(t0); v.Add(t1); v.Add(b0); v.Add(b1);
                // Faces outward on each side.
                if (side > 0) tris.AddRange([b, b + 1, b + 2, b + 2, b + 1, b + 3]);
                else tris.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
            }
        }
        // End caps, so a gap shows a cliff rather than a hollow.
        AddCap(v, tris, c[0], rights[0], halfWidth, groundY, -1);
        AddCap(v, tris, c[^1], rights[^1], halfWidth, groundY, 1);
        return Finish(v, tris, name);
    }

    private static void AddCap(List<Vector3> v, List<int> tris, Vector3 centre, Vector3 right, float halfWidth, float groundY, int facing)
    {
        var tl = centre - right * halfWidth;
        var tr = centre + right * halfWidth;
        var bl = new Vector3(tl.X, groundY, tl.Z);
        var br = new Vector3(tr.X, groundY, tr.Z);
        int b = v.Count;
        v.Add(tl); v.Add(tr); v.Add(bl); v.Add(br);
        if (facing > 0) tris.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        else tris.AddRange([b, b + 1, b + 2, b + 2, b + 1, b + 3]);
    }

    /// <summary>Low guard rails along both edges: closed boxes of the given height and thickness, inside the edge.</summary>
    public static Mesh Rails(List<Vector3> c, Vector3[] rights, float halfWidth, float height, float thickness, string name)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d)
        {
            // a-b along the rail, c-d the same edge moved across; clockwise seen from the side it faces.
            int s = v.Count;
            v.Add(a); v.Add(b); v.Add(cc); v.Add(d);
            tris.AddRange([s, s + 1, s + 2, s + 2, s + 1, s + 3]);
        }
        var up = Vector3.UnitY * height;
        for (int i = 0; i < c.Count - 1; i++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var o0 = c[i] + rights[i] * (halfWidth * side);
                var o1 = c[i + 1] + rights[i + 1] * (halfWidth * side);
                var n0 = c[i] + rights[i] * ((halfWidth - thickness) * side);
                var n1 = c[i + 1] + rights[i + 1] * ((halfWidth - thickness) * side);
                if (side > 0)
                {
                    Quad(n0, n1, n0 + up, n1 + up);          // inner face, towards the road (-right)
                    Quad(o0 + up, o1 + up, o0, o1);          // outer face
                    Quad(n0 + up, n1 + up, o0 + up, o1 + up); // top
                }
                else
                {
                    Quad(n0 + up, n1 + up, n0, n1);
                    Quad(o0, o1, o0 + up, o1 + up);
                    Quad(o0 + up, o1 + up, n0 + up, n1 + up);
                }
            }
        }
        return Finish(v, tris, name);
    }

    /// <summary>The road surface as a collider mesh: the ribbon, with the end caps of raised roads.</summary>
    public static (Vector3[] Vertices, int[] Triangles) SurfaceCollider(List<Vector3> c, Vector3[] rights, float halfWidth)
    {
        var mesh = Strip(c, rights, -halfWidth, halfWidth, 0f, "road collider");
        return (mesh.vertices, mesh.triangles);
    }

    /// <summary>A wedge: low edge at the origin, rising along +Z to <paramref name="height"/> at <paramref name="length"/>.</summary>
    public static Mesh Wedge(float length, float width, float height, string name)
    {
        float w = width / 2f;
        var a = new Vector3(-w, 0, 0); var b = new Vector3(w, 0, 0);
        var c = new Vector3(-w, 0, length); var d = new Vector3(w, 0, length);
        var e = new Vector3(-w, height, length); var f = new Vector3(w, height, length);
        var v = new List<Vector3>();
        var tris = new List<int>();
        void Face(params Vector3[] p)
        {
            int s = v.Count;
            v.AddRange(p);
            for (int i = 1; i + 1 < p.Length; i++) tris.AddRange([s, s + i, s + i + 1]);
        }
        Face(a, e, f, b);       // slope
        Face(c, d, f, e);       // back
        Face(a, c, e);          // left
        Face(b, f, d);          // right
        Face(a, b, d, c);       // bottom
        return Finish(v, tris, name);
    }

    public static Vector3[] WedgePoints(float length, float width, float height)
    {
        float w = width / 2f;
        return [new(-w, 0, 0), new(w, 0, 0), new(-w, 0, length), new(w, 0, length), new(-w, height, length), new(w, height, length)];
    }

    private static Mesh Finish(List<Vector3> v, List<int> tris, string name)
    {
        // Flat shading: every triangle gets its own corners, so faces read crisply under simple lighting.
        var fv = new Vector3[tris.Count];
        var ft = new int[tris.Count];
        for (int i = 0; i < tris.Count; i++) { fv[i] = v[tris[i]]; ft[i] = i; }
        var mesh = new Mesh { name = name, vertices = fv, triangles = ft };
        mesh.RecalculateNormals();
        return mesh;
    }
}
