using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

/// <summary>
/// Rigid-body simulation of one world (Jitter2, single-threaded, deterministic solver), stepped by the
/// frame loop's fixed step. Owns the collision matrix and answers ray, sphere and overlap queries.
/// Queries see the bodies where the last step left them, plus colliders added or changed since.
/// Split by phase, as Jitter2 splits its own World: this file holds settings, registration and the
/// Jitter world; PhysicsWorld.Structure.cs turns components into bodies, shapes and joints;
/// PhysicsWorld.Step.cs moves them; PhysicsWorld.Notifications.cs finds trigger overlaps and hands
/// contacts to the <see cref="ContactTracker"/>; PhysicsQueries.cs answers rays and overlaps.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    /// <summary>Jitter2 is tuned for steps of at most 1/60 s; longer fixed steps are split.</summary>
    private const float MaxSolverStep = 1f / 60f;
    /// <summary>A kinematic body asked to jump farther than this in one step is placed, not swept.</summary>
    private const float KinematicTeleportDistance = 5f;

    private readonly World _world;
    private Jitter2.World? _jw;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private readonly uint[] _layerCollides = new uint[32];
    private readonly HashSet<ulong> _ignoredColliders = new();
    private readonly Dictionary<ulong, int> _jointedBodies = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly ContactTracker _contacts;
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly Action<Arbiter> _onBegin, _onEnd;
    // Transforms changed since the last look, and the colliders on them in list order (scratch).
    private readonly List<TransformWatch> _moved = new();
    private readonly List<Collider> _movedColliders = new();
    // Colliders whose shapes or body may have to change at the next build, and that build's scratch list.
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _buildColliders = new();
    private int _buildSerial;
    private long _colliderOrder;
    private bool _structureDirty, _depthDirty, _building;
    private int _nextId = 1;
    private int _substeps = 1;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerCollides, uint.MaxValue);
        _contacts = new ContactTracker(this);
        _onBegin = a => _contacts.OnBegin(a);
        _onEnd = a => _contacts.OnEnd(a);
        _rayPre = QueryPre;
        _rayPost = RayPost;
        _sweepPre = QueryPre;
        _sweepPost = SweepPost;
        _collectPost = CollectPost;
    }

    internal World Owner => _world;

    // ---------------------------------------------------------------- settings

    /// <summary>Gravity in m/s²; (0, -9.81, 0) unless changed.</summary>
    public Vector3 gravity
    {
        get => _gravity;
        set { _gravity = value; if (_jw != null) _jw.Gravity = JConv.J(value); }
    }

    /// <summary>Whether queries report triggers when they are asked to follow the global setting.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Solver passes inside one step (more: stiffer stacks and joints, more cost).</summary>
    public int SubstepCount
    {
        get => _substeps;
        set { _substeps = Math.Clamp(value, 1, 16); if (_jw != null) _jw.SubstepCount = _substeps; }
    }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount { get; private set; }
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;
    /// <summary>Touching or overlapping collider pairs currently tracked.</summary>
    public int ContactPairCount => _contacts.PairCount;

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore)
        {
            _layerCollides[layer1] &= ~(1u << layer2);
            _layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollides[layer1] |= 1u << layer2;
            _layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (_layerCollides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) { CheckLayer(layer); return (int)_layerCollides[layer]; }

    /// <summary>Makes two particular colliders pass through each other (or not).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        EnsureId(a); EnsureId(b);
        var key = PairKey(a.Sync.Id, b.Sync.Id);
        if (ignore) _ignoredColliders.Add(key); else _ignoredColliders.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.Sync.Id != 0 && b.Sync.Id != 0 && _ignoredColliders.Contains(PairKey(a.Sync.Id, b.Sync.Id));

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void EnsureId(Collider c) { if (c.Sync.Id == 0) c.Sync.Id = _nextId++; }

    // ---------------------------------------------------------------- registration (component hooks)

    internal bool StructureDirty => _structureDirty;
    internal void MarkStructureDirty() => _structureDirty = true;

    internal void RefreshCollider(Collider c)
    {
        bool want = c.WantsSimulation;
        if (want && !c.Sync.Registered)
        {
            EnsureId(c);
            c.Sync.Registered = true;
            c.Sync.Order = _colliderOrder++;
            _colliders.Add(c);
            Watch(c.transform).Colliders.Add(c);
            ColliderChanged(c);
        }
        else if (!want && c.Sync.Registered) RemoveCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Sync.Registered) return;
        c.Sync.Registered = false;
        DetachShapes(c);
        c.Sync.Owner = null;
        _colliders.Remove(c);
        if (c.transform.Listener is TransformWatch w) { w.Colliders.Remove(c); Unwatch(w); }
        _structureDirty = true;
    }

    internal void RefreshBody(Rigidbody rb)
    {
        bool want = !rb.IsDestroyed && rb.gameObject.activeInHierarchy;
        if (want && !rb.Sync.Registered)
        {
            if (rb.Sync.Id == 0) rb.Sync.Id = _nextId++;
            rb.Sync.Registered = true;
            rb.Sync.ShapesDirty = true;
            _bodies.Add(rb);
            Watch(rb.transform).Body = rb;
            // The colliders on its object and below may be its own now.
            PendSubtree(rb.transform);
            _structureDirty = _depthDirty = true;
        }
        else if (!want && rb.Sync.Registered) RemoveBody(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.Sync.Registered) return;
        rb.Sync.Registered = false;
        // DetachShapes takes each collider out of this list, so walk a copy.
        foreach (var c in rb.Sync.Colliders.ToArray())
        {
            DetachShapes(c);
            c.Sync.Owner = null;
            ColliderChanged(c);
        }
        rb.Sync.Colliders.Clear();
        if (rb.Sync.Body != null)
        {
            foreach (var j in _joints) if (j.Sync.BodyA == rb || j.Sync.BodyB == rb) DropConstraints(j);
            _jw!.Remove(rb.Sync.Body);
            rb.Sync.Body = null;
        }
        _bodies.Remove(rb);
        if (rb.transform.Listener is TransformWatch w && w.Body == rb) { w.Body = null; Unwatch(w); }
        _structureDirty = true;
    }

    internal void RefreshJoint(Joint j)
    {
        bool want = !j.IsDestroyed && j.gameObject.activeInHierarchy;
        if (want && !j.Sync.Registered)
        {
            if (j.Sync.Id == 0) j.Sync.Id = _nextId++;
            j.Sync.Registered = true;
            j.Sync.Dirty = true;
            _joints.Add(j);
            _structureDirty = true;
        }
        else if (!want && j.Sync.Registered) RemoveJoint(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Sync.Registered) return;
        j.Sync.Registered = false;
        DropConstraints(j);
        _joints.Remove(j);
    }

    /// <summary>The watch on <paramref name="t"/>, made on first use; queued, so the next step looks at what it carries.</summary>
    private TransformWatch Watch(Transform t)
    {
        if (t.Listener is not TransformWatch w || w.World != this)
        {
            w = new TransformWatch(this, t);
            t.Listener = w;
        }
        w.TransformChanged();
        return w;
    }

    /// <summary>A transform that carries nothing simulated any more stops reporting (a queued watch drains empty).</summary>
    private static void Unwatch(TransformWatch w)
    {
        if (w.Empty && w.Transform.Listener == w) w.Transform.Listener = null;
    }

    internal void Moved(TransformWatch w) => _moved.Add(w);

    /// <summary>A collider's shapes (or the body they belong to) must be built again at the next build.</summary>
    internal void ColliderChanged(Collider c)
    {
        c.Sync.ShapesDirty = true;
        _structureDirty = true;
        Pend(c);
    }

    private void Pend(Collider c)
    {
        if (c.Sync.Pending || !c.Sync.Registered) return;
        c.Sync.Pending = true;
        _pendingColliders.Add(c);
    }

    private void PendSubtree(Transform t)
    {
        if (t.Listener is TransformWatch w && w.World == this)
            foreach (var c in w.Colliders) Pend(c);
        foreach (var child in t.Children) PendSubtree(child);
    }

    /// <summary>Internal state for tests: transforms queued for the next step.</summary>
    internal int MovedCount => _moved.Count;

    internal bool TryGetOwner(ulong shapeId, out Collider collider) => _shapeOwners.TryGetValue(shapeId, out collider!);

    // ---------------------------------------------------------------- Jitter world

    /// <summary>Made on first use: most worlds in tests never simulate. Jitter2 frees its buffers when collected.</summary>
    private Jitter2.World Jitter()
    {
        if (_jw != null) return _jw;
        var jw = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = _substeps,
            Gravity = JConv.J(_gravity),
            BroadPhaseFilter = this,
            AllowDeactivation = true,
        };
        _jw = jw;
        return jw;
    }

    private RigidBody NewBody(MotionType type, object tag)
    {
        var body = Jitter().CreateRigidBody();
        body.Tag = tag;
        body.MotionType = type;
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        return body;
    }

    // ---------------------------------------------------------------- scenes

    internal void OnSceneUnloaded()
    {
        // Destroyed objects have already left through their components; drop what nobody can hear.
        _contacts.PurgeDead();
        // Queued entries of colliders that left with the scene would keep their objects alive until the next build.
        _pendingColliders.RemoveAll(static c => { if (c.Sync.Registered) return false; c.Sync.Pending = false; return true; });
        _moved.RemoveAll(static w => { if (!w.Empty) return false; w.Queued = false; return true; });
        if (_ignoredColliders.Count > 0)
        {
            var live = new HashSet<int>();
            foreach (var c in _colliders) live.Add(c.Sync.Id);
            _ignoredColliders.RemoveWhere(k => !live.Contains((int)(k >> 32)) || !live.Contains((int)(uint)k));
        }
        if (_jw != null && _bodies.Count == 0 && _colliders.Count == 0)
        {
            _jw.Clear();
            _shapeOwners.Clear();
            _jointedBodies.Clear();
        }
        _jw?.Trim();
    }

    /// <summary>Internal state for tests: number of shape-to-collider entries.</summary>
    internal int ShapeOwnerCount => _shapeOwners.Count;
}
