using System.Numerics;
using Gearfall.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object or
/// above it (several colliders make one compound body); without one it is static. Changing any shape
/// value takes effect at the next physics step or query.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicMaterial? _material;

    // One per collider ever made: a warning is said once per collider, never merged by a hash collision.
    private static int s_serials;
    internal readonly int _serial = Interlocked.Increment(ref s_serials);

    // Simulation state, owned by PhysicsWorld; a copy gets a fresh one (OnCloned).
    internal ColliderSync Sync = new();

    /// <summary>A disabled collider takes no part in collisions, triggers or queries.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObjectAttached) World.Physics.RefreshCollider(this);
        }
    }

    /// <summary>A trigger detects overlaps (OnTriggerEnter/Stay/Exit) and never pushes anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkShapeChanged(); } }
    }

    public PhysicMaterial? sharedMaterial { get => _material; set => _material = value; }

    /// <summary>The collider's surface; reading it creates a default material when none is set.</summary>
    public PhysicMaterial material
    {
        get => _material ??= new PhysicMaterial();
        set => _material = value;
    }

    internal PhysicMaterial EffectiveMaterial => _material ?? PhysicMaterial.Default;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (IsDestroyed) return Sync.Owner;
            if (Sync.Registered && !Sync.ShapesDirty && !World.Physics.StructureDirty) return Sync.Owner;
            return gameObject.GetComponentInParent<Rigidbody>();
        }
    }

    public int layer => gameObject.layer;

    /// <summary>World-space box around the collider (empty at the object's position while it is not simulated).</summary>
    public Bounds bounds
    {
        get
        {
            World.Physics.EnsureStructure();
            if (Sync.Shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var box = Sync.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Sync.Shapes.Count; i++)
            {
                var b = Sync.Shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, b);
            }
            return Bounds.FromMinMax(JConv.V(box.Min), JConv.V(box.Max));
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => World.Physics.RaycastCollider(this, ray, out hit, maxDistance);

    /// <summary>Call after changing shape values in place (points arrays, mesh vertices).</summary>
    public void MarkShapeChanged()
    {
        Sync.ShapesDirty = true;
        if (_gameObjectAttached) World.Physics.ColliderChanged(this);
    }

    private bool _gameObjectAttached;

    protected internal override void OnAttached() => _gameObjectAttached = true;
    protected internal override void OnOwnerActivityChanged(bool active) => World.Physics.RefreshCollider(this);
    protected internal override void OnComponentDestroyed() => World.Physics.RemoveCollider(this);

    protected internal override void OnCloned(Component original)
    {
        // The copy shares nothing with the original's simulation; it starts at rest, unregistered.
        Sync = new ColliderSync();
    }

    internal bool WantsSimulation => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Adds this collider's shapes, placed by <paramref name="frame"/> in the body's frame.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> output);

    /// <summary>Whether the shapes carry mass (triangle meshes do not).</summary>
    internal virtual bool HasVolume => true;

    internal static float Positive(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), 1e-3f) : 1e-3f;
    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal RigidBodyShape Place(RigidBodyShape shape, in ShapeFrame f, Vector3 localCenter, Quaternion localRot)
    {
        var pos = f.position + Vector3.Transform(localCenter * f.scale, f.rotation);
        var rot = f.rotation * localRot;
        return new ColliderShape(this, shape, JConv.J(pos), JMatrix.CreateFromQuaternion(JConv.J(rot)));
    }
}

/// <summary>Where a collider sits in its body's frame: position, rotation, object scale.</summary>
internal readonly struct ShapeFrame(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 shift)
{
    public readonly Vector3 position = position;
    public readonly Quaternion rotation = rotation;
    public readonly Vector3 scale = scale;
    /// <summary>Added to baked vertices (mesh colliders): the body's frame is centred on its centre of mass.</summary>
    public readonly Vector3 shift = shift;
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; MarkShapeChanged(); } }
    /// <summary>Full size along the object's local axes, before the object's scale.</summary>
    public Vector3 size { get => _size; set { _size = value; MarkShapeChanged(); } }

    internal override void CreateShapes(in ShapeFrame f, List<RigidBodyShape> output)
    {
        var s = Abs(_size * f.scale);
        output.Add(Place(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), f, _center, Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }

    internal override void CreateShapes(in ShapeFrame f, List<RigidBodyShape> output)
    {
        var s = Abs(f.scale);
        float r = Positive(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        output.Add(Place(new SphereShape(r), f, _center, Quaternion.Identity));
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }
    /// <summary>Total height including both round ends.</summary>
    public float height { get => _height; set { _height = value; MarkShapeChanged(); } }
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z (local).</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); MarkShapeChanged(); } }

    internal override void CreateShapes(in ShapeFrame f, List<RigidBodyShape> output)
    {
        var s = Abs(f.scale);
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float sideScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = Positive(_radius * sideScale);
        float length = MathF.Max(0f, _height * axisScale - 2f * r);
        // The shape's own axis is Y.
        var axisRot = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        output.Add(Place(new CapsuleShape(r, length), f, _center, axisRot));
    }
}

/// <summary>The convex hull of a set of points (or of a mesh's vertices), for moving bodies of any shape.</summary>
public sealed class ConvexMeshCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private Mesh? _mesh;

    /// <summary>Hull points in local space; used when no mesh is set.</summary>
    public Vector3[] points { get => _points; set { _points = value ?? Array.Empty<Vector3>(); MarkShapeChanged(); } }
    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; MarkShapeChanged(); } }

    internal override void CreateShapes(in ShapeFrame f, List<RigidBodyShape> output)
    {
        var src = _mesh != null ? _mesh.vertices : _points;
        var hull = HullShapes.Create(src, f.scale, World.Log, this);
        if (hull != null) output.Add(Place(hull, f, Vector3.Zero, Quaternion.Identity));
    }
}

/// <summary>
/// A triangle mesh (roads, ramps, terrain). Static, or on a kinematic body; on a moving body, or with
/// <see cref="convex"/> set, the convex hull of its vertices is used instead.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3[]? _vertices;
    private int[]? _triangles;
    private bool _convex;
    private bool _warned;

    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; MarkShapeChanged(); } }
    public bool convex { get => _convex; set { _convex = value; MarkShapeChanged(); } }

    /// <summary>Uses raw arrays instead of a mesh (level data). Winding as in <see cref="Mesh"/>.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices;
        _triangles = triangles;
        _mesh = null;
        MarkShapeChanged();
    }

    internal bool UsesHull => _convex || (Sync.Owner != null && !Sync.Owner.isKinematic);
    internal override bool HasVolume => UsesHull;

    internal override void CreateShapes(in ShapeFrame f, List<RigidBodyShape> output)
    {
        var verts = _mesh?.vertices ?? _vertices ?? Array.Empty<Vector3>();
        var tris = _mesh?.triangles ?? _triangles ?? Array.Empty<int>();
        if (verts.Length == 0) return;
        if (UsesHull)
        {
            if (!_convex && !_warned)
            {
                _warned = true;
                World.Log.Warning($"MeshCollider on {gameObject.name}: a moving body cannot use a triangle mesh; using its convex hull.");
            }
            var hull = HullShapes.Create(verts, f.scale, World.Log, this);
            if (hull != null) output.Add(Place(hull, f, Vector3.Zero, Quaternion.Identity));
            return;
        }
        if (tris.Length < 3) return;

        var baked = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
            baked[i] = JConv.J(f.position + Vector3.Transform(verts[i] * f.scale, f.rotation) + f.shift);

        // A mirrored object turns its triangles inside out; swap two corners to keep the front face.
        bool mirrored = f.scale.X * f.scale.Y * f.scale.Z < 0f;
        int count = tris.Length - tris.Length % 3;
        var indices = new int[count];
        for (int i = 0; i < count; i += 3)
        {
            indices[i] = tris[i];
            indices[i + 1] = mirrored ? tris[i + 2] : tris[i + 1];
            indices[i + 2] = mirrored ? tris[i + 1] : tris[i + 2];
        }
        for (int i = 0; i < count; i++)
        {
            if ((uint)indices[i] >= (uint)baked.Length)
            {
                World.Log.Error($"MeshCollider on {gameObject.name}: triangle index {indices[i]} is outside the {baked.Length} vertices; collider left empty.");
                return;
            }
        }
        if (HullShapes.JitterWindingFlipped)
        {
            for (int i = 0; i < count; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(baked, indices, true); }
        catch (Exception e)
        {
            World.Log.Error($"MeshCollider on {gameObject.name}: {e.Message}; collider left empty.");
            return;
        }
        int n = mesh.Indices.Length;
        for (int i = 0; i < n; i++) output.Add(new ColliderTriangle(this, mesh, i));
    }
}

internal static class HullShapes
{
    private const int MaxHullPoints = 64;

    /// <summary>
    /// Jitter's triangle front face follows the right-hand rule; our meshes are clockwise seen from the
    /// front in a left-handed world, which is the same cross product. Checked once, not assumed.
    /// </summary>
    public static readonly bool JitterWindingFlipped = ComputeWinding();

    private static bool ComputeWinding()
    {
        // Engine rule (Mesh.RecalculateNormals): front normal = Cross(b - a, c - a).
        var a = new JVector(0, 0, 0); var b = new JVector(0, 0, 1); var c = new JVector(1, 0, 0);
        var engineNormal = JVector.Cross(JVector.Subtract(b, a), JVector.Subtract(c, a));
        var m = new TriangleMesh(new[] { a, b, c }, new[] { 0, 1, 2 }, false);
        return JVector.Dot(m.Indices[0].Normal, engineNormal) < 0f;
    }

    public static RigidBodyShape? Create(Vector3[] src, Vector3 scale, EngineLog log, Collider owner)
    {
        if (src.Length < 4)
        {
            log.Once($"hull-empty-{owner._serial}", LogLevel.Warning, $"{owner.GetType().Name} on {owner.gameObject.name}: needs at least 4 points; collider left empty.");
            return null;
        }
        var pts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) pts[i] = JConv.J(src[i] * scale);
        try
        {
            if (pts.Length > MaxHullPoints)
            {
                // Support mapping is linear in the point count; a sampled hull keeps contacts cheap.
                var sampled = ShapeHelper.SampleHull(pts, 3);
                if (sampled.Count >= 4 && sampled.Count < pts.Length) pts = sampled.ToArray();
            }
            return new PointCloudShape(pts);
        }
        catch (Exception e)
        {
            log.Once($"hull-bad-{owner._serial}", LogLevel.Warning, $"{owner.GetType().Name} on {owner.gameObject.name}: {e.Message}; collider left empty.");
            return null;
        }
    }
}
