using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Rendering;

namespace Gearfall.Content.Vehicles;

/// <summary>
/// Builds flat-shaded low-poly meshes with per-vertex colours. Faces are split into grids of about
/// <see cref="cellSize"/> so that a dent has vertices to push; vertices on a shared edge sit at the same
/// spot, so pushing by position keeps the surface closed.
/// </summary>
internal sealed class MeshKit
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    /// <summary>Target edge length of the grid cells; 0 leaves faces whole.</summary>
    public float cellSize = 0.3f;

    public int VertexCount => _v.Count;

    /// <summary>
    /// A quad a-b-c-d (in order around its edge), split into a grid; its normal faces away from
    /// <paramref name="inside"/>.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 inside, bool subdivide = true)
    {
        var n = MathUtil.NormalizeSafe(Vector3.Cross(c - a, d - b));
        var center = (a + b + c + d) * 0.25f;
        if (Vector3.Dot(n, center - inside) < 0f)
        {
            (b, d) = (d, b);
            n = -n;
        }
        int nu = 1, nv = 1;
        if (subdivide && cellSize > 0f)
        {
            nu = Math.Clamp((int)MathF.Ceiling(MathF.Max(Vector3.Distance(a, b), Vector3.Distance(d, c)) / cellSize), 1, 24);
            nv = Math.Clamp((int)MathF.Ceiling(MathF.Max(Vector3.Distance(a, d), Vector3.Distance(b, c)) / cellSize), 1, 24);
        }
        int start = _v.Count;
        for (int j = 0; j <= nv; j++)
        {
            float v = j / (float)nv;
            for (int i = 0; i <= nu; i++)
            {
                float u = i / (float)nu;
                var p = Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);
                _v.Add(p);
                _n.Add(n);
                _c.Add(color);
            }
        }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int p00 = start + j * (nu + 1) + i, p10 = p00 + 1, p01 = p00 + nu + 1, p11 = p01 + 1;
                AddTri(p00, p10, p11, n);
                AddTri(p00, p11, p01, n);
            }
    }

    /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
    {
        var n = MathUtil.NormalizeSafe(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) { (b, c) = (c, b); n = -n; }
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _t.Add(s); _t.Add(s + 1); _t.Add(s + 2);
    }

    private void AddTri(int a, int b, int c, Vector3 outward)
    {
        // Wind so that cross(b - a, c - a) points outward, the front-face rule of the engine's meshes.
        var fn = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(fn, outward) < 0f) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>
    /// A six-sided block: a bottom rectangle (z from bz0 to bz1, half width wb, at height yb) joined to a top
    /// rectangle (z from tz0 to tz1, half width wt, at height yt0 at its rear and yt1 at its front). Sloped
    /// hoods, windscreens and tapered cabins are all this block.
    /// </summary>
    public Block AddBlock(float bz0, float bz1, float yb, float wb, float tz0, float tz1, float yt0, float yt1, float wt, Color color,
        float xCenter = 0f, bool bottom = true, Color? topColor = null)
    {
        var blk = new Block(
            new Vector3(xCenter - wb, yb, bz0), new Vector3(xCenter + wb, yb, bz0), new Vector3(xCenter + wb, yb, bz1), new Vector3(xCenter - wb, yb, bz1),
            new Vector3(xCenter - wt, yt0, tz0), new Vector3(xCenter + wt, yt0, tz0), new Vector3(xCenter + wt, yt1, tz1), new Vector3(xCenter - wt, yt1, tz1));
        var inside = blk.Center;
        if (bottom) Quad(blk.B0, blk.B1, blk.B2, blk.B3, color, inside);
        Quad(blk.T0, blk.T1, blk.T2, blk.T3, topColor ?? color, inside);
        Quad(blk.B0, blk.B1, blk.T1, blk.T0, color, inside); // back
        Quad(blk.B3, blk.B2, blk.T2, blk.T3, color, inside); // front
        Quad(blk.B0, blk.B3, blk.T3, blk.T0, color, inside); // left
        Quad(blk.B1, blk.B2, blk.T2, blk.T1, color, inside); // right
        return blk;
    }

    public Block Box(Vector3 center, Vector3 size, Color color, bool subdivide = true)
    {
        var h = size * 0.5f;
        float saved = cellSize;
        if (!subdivide) cellSize = 0f;
        var b = AddBlock(center.Z - h.Z, center.Z + h.Z, center.Y - h.Y, h.X, center.Z - h.Z, center.Z + h.Z, center.Y + h.Y, center.Y + h.Y, h.X, color, center.X);
        cellSize = saved;
        return b;
    }

    /// <summary>
    /// A window on one face of a block: the part of the quad a-b-c-d between the fractions u0..u1 along
    /// a→b and v0..v1 along a→d, lifted slightly off the face.
    /// </summary>
    public void Panel(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float u1, float v0, float v1, Color color, Vector3 inside, float lift = 0.012f)
    {
        Vector3 P(float u, float v) => Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);
        var n = MathUtil.NormalizeSafe(Vector3.Cross(c - a, d - b));
        if (Vector3.Dot(n, (a + c) * 0.5f - inside) < 0f) n = -n;
        var off = n * lift;
        Quad(P(u0, v0) + off, P(u1, v0) + off, P(u1, v1) + off, P(u0, v1) + off, color, inside, subdivide: true);
    }

    /// <summary>A cylinder along the x axis (a wheel, a tank): rings of side faces and flat caps.</summary>
    public void CylinderX(Vector3 center, float radius, float width, int segments, Color side, Color cap)
    {
        float hw = width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(0, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius);
            var p1 = new Vector3(0, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            var l = new Vector3(-hw, 0, 0); var r = new Vector3(hw, 0, 0);
            Quad(center + p0 + l, center + p1 + l, center + p1 + r, center + p0 + r, side, center);
            Tri(center + l, center + p0 + l, center + p1 + l, cap, center + r);
            Tri(center + r, center + p0 + r, center + p1 + r, cap, center + l);
        }
    }

    /// <summary>
    /// A tyre and rim on the x axis, centred at the origin: tread, sidewalls, a rim ring and a hub with
    /// contrasting spokes so that the wheel is seen to turn.
    /// </summary>
    public void Wheel(float radius, float width, Color tyre, Color rim, Color spoke, int segments = 14)
    {
        float hw = width * 0.5f, rimR = radius * 0.62f, hubR = radius * 0.2f;
        float saved = cellSize;
        cellSize = 0f;
        var c = Vector3.Zero;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 Ring(float a, float r, float x) => new(x, MathF.Sin(a) * r, MathF.Cos(a) * r);
            // Tread, slightly rounded by a bevel at each shoulder.
            Quad(Ring(a0, radius, -hw * 0.8f), Ring(a1, radius, -hw * 0.8f), Ring(a1, radius, hw * 0.8f), Ring(a0, radius, hw * 0.8f), tyre, c);
            foreach (float s in new[] { -1f, 1f })
            {
                var axisIn = new Vector3(-s * 2f, 0, 0);
                Quad(Ring(a0, radius, s * hw * 0.8f), Ring(a1, radius, s * hw * 0.8f), Ring(a1, radius * 0.9f, s * hw), Ring(a0, radius * 0.9f, s * hw), tyre, c);
                Quad(Ring(a0, radius * 0.9f, s * hw), Ring(a1, radius * 0.9f, s * hw), Ring(a1, rimR, s * hw), Ring(a0, rimR, s * hw), tyre.Scaled(1.15f), axisIn);
                Quad(Ring(a0, rimR, s * hw), Ring(a1, rimR, s * hw), Ring(a1, rimR * 0.9f, s * hw * 0.7f), Ring(a0, rimR * 0.9f, s * hw * 0.7f), rim, axisIn);
                var hubColor = i % 2 == 0 ? spoke : rim;
                Quad(Ring(a0, rimR * 0.9f, s * hw * 0.7f), Ring(a1, rimR * 0.9f, s * hw * 0.7f), Ring(a1, hubR, s * hw * 0.75f), Ring(a0, hubR, s * hw * 0.75f), hubColor, axisIn);
                Tri(new Vector3(s * hw * 0.8f, 0, 0), Ring(a0, hubR, s * hw * 0.75f), Ring(a1, hubR, s * hw * 0.75f), rim.Scaled(0.8f), axisIn);
            }
        }
        cellSize = saved;
    }

    public Mesh ToMesh(string name) => new()
    {
        name = name,
        vertices = _v.ToArray(),
        normals = _n.ToArray(),
        colors = _c.ToArray(),
        triangles = _t.ToArray(),
    };
}

/// <summary>The eight corners of a block: bottom B0..B3 and top T0..T3 (rear-left, rear-right, front-right, front-left).</summary>
internal readonly record struct Block(Vector3 B0, Vector3 B1, Vector3 B2, Vector3 B3, Vector3 T0, Vector3 T1, Vector3 T2, Vector3 T3)
{
    public Vector3 Center => (B0 + B1 + B2 + B3 + T0 + T1 + T2 + T3) / 8f;
}
