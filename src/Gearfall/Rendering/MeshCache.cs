/*
 * Turns engine meshes and built-in shapes into GPU meshes and hands them out by frame number. Get
 * looks up a custom mesh by identity and runs Sync when its version has changed; Sync checks the
 * indices, fills the CPU arrays through Fill, then uploads them or rewrites the existing buffers.
 * Primitive builds a shape on first request and keeps it until Dispose. Both stamp the entry with
 * the frame, which Trim later compares to free custom meshes that have gone unused. The cache owns
 * its GPU meshes, so callers must not unload them.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Gearfall.App.Rendering;

/// <summary>A mesh on the GPU with the bounding sphere used to skip it when it is out of view.</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    /// <summary>
    /// Starts at -1 so that a new entry differs from a mesh whose version counts from zero, which
    /// makes the first Get upload it.
    /// </summary>
    public int Version = -1;
    public int SourceVertices, SourceTriangles;
    public bool Indexed;
    /// <summary>
    /// Lies in the space reached after Offset, since culling transforms it by the object's matrix
    /// alone. It stays zero for the generated shapes, which are centred on the origin.
    /// </summary>
    public Vector3 Center;
    public float Radius;
    public int LastUsedFrame;
    /// <summary>Applied before the object's own matrix (Raylib's cylinder stands on its base).</summary>
    public Matrix4x4 Offset = Matrix4x4.Identity;
    /// <summary>
    /// False means there is nothing to draw, whether the data was empty, invalid or released;
    /// lookups then return null.
    /// </summary>
    public bool Uploaded;
}

/// <summary>
/// Uploads the engine's meshes and keeps them in step with <see cref="Engine.Rendering.Mesh.Version"/>.
/// Built-in shapes are made once each, sized like the usual editor primitives (unit box, sphere of
/// diameter 1, cylinder and capsule 2 high, plane 10 by 10).
/// </summary>
internal sealed unsafe class MeshCache(EngineLog log) : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate entries. An entry
    /// also keeps its engine mesh alive until Trim or Dispose drops it.
    /// </summary>
    private readonly Dictionary<Engine.Rendering.Mesh, GpuMesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PrimitiveShape, GpuMesh> _primitives = new();
    private readonly List<Engine.Rendering.Mesh> _scratch = new();

    public int CustomCount => _custom.Count;

    /// <summary>
    /// A shape that failed to build stays in the dictionary, so later calls return null without
    /// trying again.
    /// </summary>
    public GpuMesh? Primitive(PrimitiveShape shape, int frame)
    {
        if (!_primitives.TryGetValue(shape, out var gpu))
        {
            gpu = CreatePrimitive(shape);
            _primitives[shape] = gpu;
        }
        gpu.LastUsedFrame = frame;
        return gpu.Uploaded ? gpu : null;
    }

    public GpuMesh? Get(Engine.Rendering.Mesh mesh, int frame)
    {
        if (!_custom.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _custom[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
        {
            // A mesh that cannot be drawn is tried again only once it has changed.
            if (!Sync(gpu, mesh)) Release(gpu);
            // Set after a failure too, so a bad mesh logs its warning once per version and not on
            // every frame.
            gpu.Version = mesh.Version;
        }
        return gpu.Uploaded ? gpu : null;
    }

    /// <summary>Frees meshes nobody drew for a while (the objects of an unloaded scene).</summary>
    public void Trim(int frame, int unusedFrames)
    {
        _scratch.Clear();
        // The comparison is strict: with unusedFrames 1200, a mesh last used in frame 600 survives
        // a trim at 1800 (difference 1200) and goes at 2400.
        foreach (var (mesh, gpu) in _custom)
            if (frame - gpu.LastUsedFrame > unusedFrames) _scratch.Add(mesh);
        foreach (var mesh in _scratch)
        {
            Release(_custom[mesh]);
            _custom.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var g in _custom.Values) Release(g);
        foreach (var g in _primitives.Values) Release(g);
        _custom.Clear();
        _primitives.Clear();
    }

    /// <summary>
    /// Resets the flag and the handle along with the GPU data, so a repeated call does not unload
    /// the same mesh twice.
    /// </summary>
    private static void Release(GpuMesh gpu)
    {
        if (gpu.Uploaded) Raylib.UnloadMesh(gpu.Mesh);
        gpu.Uploaded = false;
        gpu.Mesh = default;
    }

    private GpuMesh CreatePrimitive(PrimitiveShape shape)
    {
        // Built from engine mesh data, so Sync also supplies its bounds, unlike the generated
        // shapes below.
        if (shape == PrimitiveShape.Capsule)
        {
            var capsule = new GpuMesh();
            if (!Sync(capsule, Shapes.Capsule(0.5f, 2f, 24, 8))) log.Warning("Could not build the capsule mesh.");
            return capsule;
        }
        RlMesh m = shape switch
        {
            PrimitiveShape.Box => Raylib.GenMeshCube(1f, 1f, 1f),
            PrimitiveShape.Sphere => Raylib.GenMeshSphere(0.5f, 16, 24),
            PrimitiveShape.Cylinder => Raylib.GenMeshCylinder(0.5f, 2f, 24),
            _ => Raylib.GenMeshPlane(10f, 10f, 1, 1),
        };
        var gpu = new GpuMesh { Mesh = m, Uploaded = m.VaoId != 0, Version = 0 };
        switch (shape)
        {
            // Radii are half diagonals, rounded up so the sphere does not cut corners: the box
            // gives sqrt(0.75) = 0.86603, the cylinder sqrt(0.25 + 1) = 1.11803, the plane
            // sqrt(50) = 7.07107.
            case PrimitiveShape.Box: gpu.Radius = 0.8661f; break;
            case PrimitiveShape.Sphere: gpu.Radius = 0.5f; break;
            case PrimitiveShape.Cylinder:
                // Lowers the cylinder by half its height of 2, from 0..2 to -1..1, so it is
                // centred like the other shapes.
                gpu.Offset = Matrix4x4.CreateTranslation(0f, -1f, 0f);
                gpu.Radius = 1.1181f;
                break;
            default: gpu.Radius = 7.0711f; break;
        }
        return gpu;
    }

    /// <summary>Uploads or refreshes one mesh; false when its data cannot be drawn.</summary>
    private bool Sync(GpuMesh gpu, Engine.Rendering.Mesh src)
    {
        var verts = src.vertices;
        var tris = src.triangles;
        int n = verts.Length;
        // Integer division drops an incomplete last triangle: 7 indices give 2 triangles, and the
        // seventh is neither checked nor drawn.
        int triCount = tris.Length / 3;
        for (int i = 0; i < triCount * 3; i++)
        {
            // The unsigned cast catches negative indices with the same test, as -1 becomes
            // 4294967295.
            if ((uint)tris[i] >= (uint)n)
            {
                log.Warning($"Mesh \"{src.name}\" has a triangle index {tris[i]} outside its {n} vertices; it is not drawn.");
                return false;
            }
        }
        // An empty mesh counts as success: old GPU data is freed and Get returns null, without a
        // warning.
        if (triCount == 0)
        {
            Release(gpu);
            gpu.Version = src.Version;
            return true;
        }

        var normals = src.normals.Length == n ? src.normals : SmoothNormals(verts, tris);
        // Indices are 16 bits wide. Larger meshes are drawn unindexed, with one GPU vertex per
        // triangle corner: 70,000 vertices and 100,000 triangles become 300,000 GPU vertices.
        bool indexed = n <= ushort.MaxValue;
        int gpuVerts = indexed ? n : triCount * 3;
        // Buffers can be rewritten in place only if their sizes and layout are unchanged;
        // otherwise they are allocated anew.
        bool sameShape = gpu.Uploaded && gpu.Indexed == indexed && gpu.Mesh.VertexCount == gpuVerts && gpu.Mesh.TriangleCount == triCount;

        if (!sameShape)
        {
            // Must come before gpu.Mesh is replaced, or the handles of the old buffers would be
            // lost.
            Release(gpu);
            var m = new RlMesh(gpuVerts, triCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocColors();
            if (indexed) m.AllocIndices();
            gpu.Mesh = m;
        }

        Fill(ref gpu.Mesh, src, normals, indexed);

        if (sameShape)
        {
            var m = gpu.Mesh;
            // The second argument is Raylib's buffer slot and the fourth a size in bytes: 100
            // vertices take 1200 for positions, 800 for texture coordinates, 1200 for normals and
            // 400 for colours. Indices live in slot 6.
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, gpuVerts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, gpuVerts * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, gpuVerts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, gpuVerts * 4, 0);
            if (indexed) Rlgl.UpdateVertexBufferElements(m.VboId[6], m.Indices, triCount * 3 * sizeof(ushort), 0);
        }
        else
        {
            // Uploaded as dynamic because a later version of the same shape rewrites these
            // buffers.
            Raylib.UploadMesh(ref gpu.Mesh, true);
            gpu.Uploaded = true;
        }

        gpu.Indexed = indexed;
        gpu.Version = src.Version;
        gpu.SourceVertices = n;
        gpu.SourceTriangles = triCount;
        (gpu.Center, gpu.Radius) = BoundingSphere(verts);
        return true;
    }

    private static void Fill(ref RlMesh m, Engine.Rendering.Mesh src, Vector3[] normals, bool indexed)
    {
        var verts = src.vertices;
        var tris = src.triangles;
        // Optional attributes count only when there is one per vertex; otherwise texture
        // coordinates become zero and colours white.
        var uv = src.uv.Length == verts.Length ? src.uv : null;
        var colors = src.colors.Length == verts.Length ? src.colors : null;
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var tex = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<Raylib_cs.Color>();

        if (indexed)
        {
            verts.CopyTo(pos);
            normals.CopyTo(nor);
            for (int i = 0; i < verts.Length; i++)
            {
                tex[i] = uv?[i] ?? Vector2.Zero;
                col[i] = colors == null ? Raylib_cs.Color.White : ToBytes(colors[i]);
            }
            var idx = m.IndicesAs<ushort>();
            int count = m.TriangleCount * 3;
            for (int i = 0; i < count; i++) idx[i] = (ushort)tris[i];
        }
        else
        {
            int count = m.TriangleCount * 3;
            for (int i = 0; i < count; i++)
            {
                // Shared vertices are copied once per corner, since without an index buffer the
                // GPU reads corners in sequence.
                int v = tris[i];
                pos[i] = verts[v];
                nor[i] = normals[v];
                tex[i] = uv?[v] ?? Vector2.Zero;
                col[i] = colors == null ? Raylib_cs.Color.White : ToBytes(colors[v]);
            }
        }
    }

    /// <summary>
    /// Values outside 0..1 saturate: 1.2 scales to 306 and is stored as 255, while 0.5 scales to
    /// 127.5 and rounds to 128.
    /// </summary>
    internal static Raylib_cs.Color ToBytes(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    internal static Vector3[] SmoothNormals(Vector3[] verts, int[] tris) => Engine.Rendering.Mesh.SmoothNormals(verts, tris);

    /// <summary>
    /// Takes the middle of the bounding box as centre and the farthest vertex as radius, which
    /// encloses every vertex but need not be the smallest sphere. For (0,0,0), (2,0,0) and (0,2,0)
    /// the centre is (1,1,0) and the radius sqrt(2).
    /// </summary>
    internal static (Vector3 Center, float Radius) BoundingSphere(Vector3[] verts)
    {
        if (verts.Length == 0) return (Vector3.Zero, 0f);
        var min = verts[0]; var max = verts[0];
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var center = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var v in verts) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, center));
        return (center, MathF.Sqrt(r2));
    }
}
