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
/// </summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter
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
        var key = PairKey(a._id, b._id);
        if (ignore) _ignoredColliders.Add(key); else _ignoredColliders.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a._id != 0 && b._id != 0 && _ignoredColliders.Contains(PairKey(a._id, b._id));

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void EnsureId(Collider c) { if (c._id == 0) c._id = _nextId++; }

    // ---------------------------------------------------------------- registration (component hooks)

    internal bool StructureDirty => _structureDirty;
    internal void MarkStructureDirty() => _structureDirty = true;

    internal void RefreshCollider(Collider c)
    {
        bool want = c.WantsSimulation;
        if (want && !c._registered)
        {
            EnsureId(c);
            c._registered = true;
            c._shapesDirty = true;
            _colliders.Add(c);
            _structureDirty = true;
        }
        else if (!want && c._registered) RemoveCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._registered) return;
        c._registered = false;
        DetachShapes(c);
        c._owner = null;
        _colliders.Remove(c);
        _structureDirty = true;
    }

    internal void RefreshBody(Rigidbody rb)
    {
        bool want = !rb.IsDestroyed && rb.gameObject.activeInHierarchy;
        if (want && !rb._registered)
        {
            if (rb._id == 0) rb._id = _nextId++;
            rb._registered = true;
            rb._shapesDirty = true;
            _bodies.Add(rb);
            _structureDirty = _depthDirty = true;
        }
        else if (!want && rb._registered) RemoveBody(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb._registered) return;
        rb._registered = false;
        // DetachShapes takes each collider out of this list, so walk a copy.
        foreach (var c in rb._colliders.ToArray())
        {
            DetachShapes(c);
            c._owner = null;
            c._shapesDirty = true;
        }
        rb._colliders.Clear();
        if (rb._body != null)
        {
            foreach (var j in _joints) if (j._bodyA == rb || j._bodyB == rb) DropConstraints(j);
            _jw!.Remove(rb._body);
            rb._body = null;
        }
        _bodies.Remove(rb);
        _structureDirty = true;
    }

    internal void RefreshJoint(Joint j)
    {
        bool want = !j.IsDestroyed && j.gameObject.activeInHierarchy;
        if (want && !j._registered)
        {
            if (j._id == 0) j._id = _nextId++;
            j._registered = true;
            j._dirty = true;
            _joints.Add(j);
            _structureDirty = true;
        }
        else if (!want && j._registered) RemoveJoint(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j._registered) return;
        j._registered = false;
        DropConstraints(j);
        _joints.Remove(j);
    }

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

    // ---------------------------------------------------------------- structure

    /// <summary>Builds bodies, shapes and joints for everything added or changed since the last call.</summary>
    internal void EnsureStructure()
    {
        if (!_structureDirty || _building) return;
        _structureDirty = false;
        _building = true;
        try { Build(Jitter()); }
        finally { _building = false; }
    }

    private void Build(Jitter2.World jw)
    {
        foreach (var rb in _bodies)
        {
            if (rb._body != null) continue;
            var t = rb.transform;
            var body = NewBody(rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic, rb);
            body.Position = JConv.J(t.position);
            body.Orientation = JConv.J(t.rotation);
            rb._body = body;
            rb._shapesDirty = rb._massDirty = rb._motionDirty = true;
            rb._buildSerial++;
            _depthDirty = true;
        }

        foreach (var c in _colliders)
        {
            var owner = FindOwner(c);
            if (owner == c._owner && !c._shapesDirty) continue;
            DetachShapes(c);
            if (c._owner != null) c._owner._shapesDirty = true;
            c._owner = owner;
            if (owner != null) owner._shapesDirty = true;
            else BuildStatic(c);
            c._shapesDirty = false;
        }

        foreach (var rb in _bodies)
        {
            if (rb._shapesDirty) RebuildBody(rb);
            else if (rb._massDirty) ApplyMass(rb);
            if (rb._motionDirty) ApplyMotion(rb);
        }

        if (_depthDirty)
        {
            _depthDirty = false;
            foreach (var rb in _bodies) ComputeDepth(rb);
            // Parents first, so that writing a parent's pose never displaces an already written child.
            _bodies.Sort(static (a, b) => a._depth != b._depth ? a._depth.CompareTo(b._depth) : a._id.CompareTo(b._id));
        }

        foreach (var j in _joints)
        {
            if (j._dirty || (j._bodyA != null && j._bodyA._buildSerial != j._builtSerialA) || (j._bodyB != null && j._bodyB._buildSerial != j._builtSerialB))
                BuildJoint(j, jw);
        }
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb._registered) return rb;
        }
        return null;
    }

    private static void ComputeDepth(Rigidbody rb)
    {
        int depth = 0;
        bool nested = false;
        for (var t = rb.transform.parent; t != null; t = t.parent)
        {
            depth++;
            if (!nested && t.gameObject.GetComponent<Rigidbody>() is { _registered: true }) nested = true;
        }
        rb._depth = depth;
        rb._nested = nested;
        rb._parentSeen = rb.transform.parent;
    }

    /// <summary>Takes a collider's shapes out of the simulation (its contacts vanish without end events).</summary>
    private void DetachShapes(Collider c)
    {
        if (c._shapes.Count > 0)
        {
            _contacts.ForgetCollider(c);
            foreach (var s in c._shapes) _shapeOwners.Remove(s.ShapeId);
            var owner = c._owner;
            if (c._staticBody == null && owner?._body != null)
            {
                foreach (var s in c._shapes) owner._body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                owner._shapesDirty = true;
                if (!_building) _structureDirty = true;
            }
            c._shapes.Clear();
        }
        if (c._staticBody != null)
        {
            _jw!.Remove(c._staticBody);
            c._staticBody = null;
        }
        if (c._owner != null) c._owner._colliders.Remove(c);
    }

    private void BuildStatic(Collider c)
    {
        var t = c.transform;
        _scratchShapes.Clear();
        c.CreateShapes(new ShapeFrame(Vector3.Zero, Quaternion.Identity, t.lossyScale, Vector3.Zero), _scratchShapes);
        c._builtPos = t.position; c._builtRot = t.rotation; c._builtScale = t.lossyScale;
        c._syncedVersion = t.Version;
        if (_scratchShapes.Count == 0) return;
        var body = NewBody(MotionType.Static, c);
        body.Position = JConv.J(t.position);
        body.Orientation = JConv.J(t.rotation);
        var mat = c.EffectiveMaterial;
        body.Friction = MathF.Max(0f, mat.dynamicFriction);
        body.Restitution = Math.Clamp(mat.bounciness, 0f, 1f);
        body.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in _scratchShapes) { _shapeOwners[s.ShapeId] = c; c._shapes.Add(s); }
        c._staticBody = body;
        _scratchShapes.Clear();
    }

    private void RebuildBody(Rigidbody rb)
    {
        var body = rb._body!;
        foreach (var c in rb._colliders.ToArray()) DetachShapes(c);
        rb._colliders.Clear();
        foreach (var c in _colliders) if (c._owner == rb) rb._colliders.Add(c);

        var t = rb.transform;
        var P = t.position; var R = t.rotation; var invR = Quaternion.Inverse(R);

        // Pass 1: volumes, placed in the body frame; they decide the centre of mass.
        Vector3 comSum = Vector3.Zero; float massSum = 0f;
        foreach (var c in rb._colliders)
        {
            var ct = c.transform;
            c._builtPos = Vector3.Transform(ct.position - P, invR);
            c._builtRot = Quaternion.Normalize(invR * ct.rotation);
            c._builtScale = ct.lossyScale;
            c._syncedVersion = ct.Version;
            if (c is MeshCollider { UsesHull: false }) continue;
            c.CreateShapes(new ShapeFrame(c._builtPos, c._builtRot, c._builtScale, Vector3.Zero), c._shapes);
            if (c.isTrigger) continue;
            foreach (var s in c._shapes)
            {
                try
                {
                    s.CalculateMassInertia(out _, out var com, out var m);
                    if (m > 0f && float.IsFinite(m)) { comSum += JConv.V(com) * m; massSum += m; }
                }
                catch (Exception) { /* degenerate hull: no mass contribution */ }
            }
        }
        var centre = rb.CenterOfMassOverride ?? (massSum > 0f ? comSum / massSum : Vector3.Zero);
        var shift = JConv.J(-centre);
        foreach (var c in rb._colliders)
            foreach (var s in c._shapes)
                if (s is ColliderShape cs) cs.Translation = JVector.Add(cs.Translation, shift);

        // Pass 2: triangle meshes (kinematic bodies only), baked around the centre of mass.
        foreach (var c in rb._colliders)
            if (c is MeshCollider { UsesHull: false })
                c.CreateShapes(new ShapeFrame(c._builtPos, c._builtRot, c._builtScale, -centre), c._shapes);

        _scratchShapes.Clear();
        var solidBox = new JBoundingBox(JVector.Zero, JVector.Zero);
        bool anySolid = false;
        foreach (var c in rb._colliders)
        {
            foreach (var s in c._shapes)
            {
                _scratchShapes.Add(s);
                _shapeOwners[s.ShapeId] = c;
                if (c.isTrigger || s is not ColliderShape) continue;
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                solidBox = anySolid ? JBoundingBox.CreateMerged(solidBox, box) : box;
                anySolid = true;
            }
        }
        if (_scratchShapes.Count > 0) body.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        _scratchShapes.Clear();

        var size = JConv.V(JVector.Subtract(solidBox.Max, solidBox.Min));
        rb._thickness = anySolid ? MathF.Max(0.01f, MathF.Min(size.X, MathF.Min(size.Y, size.Z))) : 1f;
        rb._com = centre;
        rb._shapesDirty = false;
        ApplyMass(rb);

        // The body sits at the centre of mass; keep the object where it is.
        body.Position = JConv.J(P + Vector3.Transform(centre, R));
        body.Orientation = JConv.J(R);
        rb._syncedVersion = t.Version;
        var mat = rb._colliders.Count > 0 ? rb._colliders[0].EffectiveMaterial : PhysicMaterial.Default;
        body.Friction = MathF.Max(0f, mat.dynamicFriction);
        body.Restitution = Math.Clamp(mat.bounciness, 0f, 1f);
        rb._buildSerial++;
    }

    private static void ApplyMass(Rigidbody rb)
    {
        var body = rb._body!;
        var inertia = JSymmetricMatrix.Zero;
        float massSum = 0f;
        foreach (var c in rb._colliders)
        {
            if (c.isTrigger) continue;
            foreach (var s in c._shapes)
            {
                if (s is not ColliderShape) continue;
                try
                {
                    s.CalculateMassInertia(out var I, out _, out var m);
                    if (!(m > 0f) || !float.IsFinite(m)) continue;
                    inertia = JSymmetricMatrix.Add(inertia, I);
                    massSum += m;
                }
                catch (Exception) { /* degenerate hull */ }
            }
        }
        // Without solid shapes: the inertia of a half-metre ball of the same mass.
        inertia = massSum > 0f
            ? JSymmetricMatrix.Multiply(inertia, rb.mass / massSum)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * rb.mass);
        try { body.SetMassInertia(inertia, rb.mass, false); }
        catch (Exception) { body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * rb.mass), rb.mass, false); }
        rb._massDirty = false;
    }

    private static void ApplyMotion(Rigidbody rb)
    {
        var body = rb._body!;
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            body.MotionType = type;
            if (type == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        }
        body.AffectedByGravity = rb.useGravity;
        body.AllowedMotion = ToMotionAxes(rb.constraints);
        if (type == MotionType.Dynamic && rb._velocityPending)
        {
            body.Velocity = JConv.J(rb._velocity);
            body.AngularVelocity = JConv.J(rb._angularVelocity);
        }
        rb._velocityPending = false;
        rb._motionDirty = false;
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private void DropConstraints(Joint j)
    {
        foreach (var c in j._constraints) if (c.IsValid) _jw!.Remove(c);
        j._constraints.Clear();
        if (j._bodyA != null && j._bodyB != null && !j.enableCollision)
        {
            var key = PairKey(j._bodyA._id, j._bodyB._id);
            if (_jointedBodies.TryGetValue(key, out int n)) { if (n <= 1) _jointedBodies.Remove(key); else _jointedBodies[key] = n - 1; }
        }
        j._bodyA = j._bodyB = null;
        j._dirty = true;
    }

    private void BuildJoint(Joint j, Jitter2.World jw)
    {
        DropConstraints(j);
        var a = j.gameObject.GetComponent<Rigidbody>();
        if (a is not { _registered: true, _body: not null })
        {
            _world.Log.Once($"joint-nobody-{j._id}", LogLevel.Warning, $"{j.GetType().Name} on {j.gameObject.name} needs a Rigidbody on the same object.");
            return;
        }
        var b = j.connectedBody;
        if (b != null && (b.IsDestroyed || b == a)) b = null;
        if (b is { _registered: false } || b is { _body: null }) return; // waits until the other body is simulated
        var worldAnchor = j.transform.TransformPoint(j.anchor);
        try
        {
            j.Build(jw, a._body, b?._body ?? jw.NullBody, worldAnchor, j.transform.rotation, j._constraints);
        }
        catch (Exception e)
        {
            _world.Log.Warning($"{j.GetType().Name} on {j.gameObject.name}: {e.Message}");
            foreach (var c in j._constraints) if (c.IsValid) jw.Remove(c);
            j._constraints.Clear();
            j._dirty = false;
            return;
        }
        j._bodyA = a; j._bodyB = b;
        j._builtSerialA = a._buildSerial; j._builtSerialB = b?._buildSerial ?? 0;
        if (b != null && !j.enableCollision)
        {
            var key = PairKey(a._id, b._id);
            _jointedBodies[key] = _jointedBodies.TryGetValue(key, out int n) ? n + 1 : 1;
        }
        j._dirty = false;
    }

    // ---------------------------------------------------------------- step

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        StepCount++;
        if (_colliders.Count == 0 && _bodies.Count == 0 && _contacts.PairCount == 0) return;

        DetectTransformChanges();
        EnsureStructure();
        var jw = Jitter();
        PreStep(dt);

        int parts = (int)MathF.Ceiling(dt / MaxSolverStep - 1e-4f);
        float sub = dt / Math.Max(1, parts);
        for (int i = 0; i < Math.Max(1, parts); i++) jw.Step(sub, false);

        PostStep();
        BreakJoints(sub);
        _contacts.Dispatch(StepCount);
    }

    /// <summary>Game code moved transforms since the last step: note teleports and re-parented colliders.</summary>
    private void DetectTransformChanges()
    {
        foreach (var c in _colliders)
        {
            var t = c.transform;
            if (t.Version == c._syncedVersion) continue;
            c._syncedVersion = t.Version;
            var owner = FindOwner(c);
            if (owner != c._owner) { c._shapesDirty = true; _structureDirty = true; continue; }
            if (owner == null)
            {
                if (!Near(t.lossyScale, c._builtScale)) { c._shapesDirty = true; _structureDirty = true; continue; }
                if (c._staticBody != null && (!Near(t.position, c._builtPos) || !Near(t.rotation, c._builtRot)))
                {
                    c._builtPos = t.position; c._builtRot = t.rotation;
                    c._staticBody.Position = JConv.J(t.position);
                    c._staticBody.Orientation = JConv.J(t.rotation);
                }
            }
            else
            {
                // A compound part moved relative to its body: rebuild the body's shape.
                var ot = owner.transform;
                var invR = Quaternion.Inverse(ot.rotation);
                var lp = Vector3.Transform(t.position - ot.position, invR);
                var lr = Quaternion.Normalize(invR * t.rotation);
                if (!Near(lp, c._builtPos) || !Near(lr, c._builtRot) || !Near(t.lossyScale, c._builtScale))
                {
                    owner._shapesDirty = true;
                    _structureDirty = true;
                }
            }
        }
        foreach (var rb in _bodies)
        {
            // Re-parented: the write order and which colliders belong to it may change.
            if (rb.transform.parent != rb._parentSeen) { _depthDirty = true; _structureDirty = true; }
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private void PreStep(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb._body;
            if (body == null) continue;
            var t = rb.transform;
            if (rb.isKinematic) FollowTarget(rb, body, dt);
            else
            {
                if (t.Version != rb._syncedVersion || rb._movePosition.HasValue || rb._moveRotation.HasValue)
                {
                    var pos = rb._movePosition ?? t.position;
                    var rot = rb._moveRotation ?? t.rotation;
                    rb._movePosition = null; rb._moveRotation = null;
                    body.Position = JConv.J(pos + Vector3.Transform(rb._com, rot));
                    body.Orientation = JConv.J(rot);
                    rb._teleported = true;
                }
                if (rb._hasPendingForces) ApplyForces(rb, body, dt);
                float lin = rb.drag * dt, ang = rb.angularDrag * dt;
                var damping = (Math.Clamp(lin / (1f + lin), 0f, 1f), Math.Clamp(ang / (1f + ang), 0f, 1f));
                if (body.Damping != damping) body.Damping = damping;
                // Swept contacts once the body moves more than about half its thickness per step.
                float speed = JConv.V(body.Velocity).Length();
                bool ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete || speed * dt > 0.5f * rb._thickness;
                if (body.EnableCcd != ccd) body.EnableCcd = ccd;
            }
            if (rb._wakeRequest) { body.SetActivationState(true); rb._wakeRequest = false; }
            if (rb._sleepRequest) { body.SetActivationState(false); rb._sleepRequest = false; }
        }
    }

    private static void FollowTarget(Rigidbody rb, RigidBody body, float dt)
    {
        var t = rb.transform;
        var pos = rb._movePosition ?? t.position;
        var rot = rb._moveRotation ?? t.rotation;
        rb._kinematicMoved = rb._movePosition.HasValue || rb._moveRotation.HasValue;
        rb._movePosition = null; rb._moveRotation = null;
        rb.ClearPendingForces();
        var targetCom = pos + Vector3.Transform(rb._com, rot);
        var current = JConv.V(body.Position);
        var currentRot = JConv.Q(body.Orientation);
        if (Vector3.Distance(targetCom, current) > KinematicTeleportDistance)
        {
            body.Position = JConv.J(targetCom);
            body.Orientation = JConv.J(rot);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        var v = (targetCom - current) / dt;
        var dq = Quaternion.Normalize(rot * Quaternion.Inverse(currentRot));
        if (dq.W < 0f) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        var w = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / dt) : Vector3.Zero;
        body.Velocity = JConv.J(v);
        body.AngularVelocity = JConv.J(w);
    }

    private static void ApplyForces(Rigidbody rb, RigidBody body, float dt)
    {
        if (body.MotionType != MotionType.Dynamic) { rb.ClearPendingForces(); return; }
        float invMass = 1f / rb.mass;
        var dv = (rb._force * dt + rb._impulse) * invMass + rb._accel * dt + rb._velChange;
        var angImpulse = rb._torque * dt + rb._angularImpulse;
        // World inverse inertia: R · I⁻¹ · Rᵀ.
        var R = JMatrix.CreateFromQuaternion(body.Orientation);
        var local = JVector.TransposedTransform(JConv.J(angImpulse), R);
        local = JVector.Transform(local, body.InverseInertia);
        var dw = JConv.V(JVector.Transform(local, R)) + rb._angularAccel * dt + rb._angularVelChange;
        rb.ClearPendingForces();
        if (dv != Vector3.Zero) body.Velocity = JVector.Add(body.Velocity, JConv.J(dv));
        if (dw != Vector3.Zero) body.AngularVelocity = JVector.Add(body.AngularVelocity, JConv.J(dw));
    }

    private void PostStep()
    {
        foreach (var rb in _bodies)
        {
            var body = rb._body;
            if (body == null) continue;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (rb._kinematicMoved)
                {
                    var rot = JConv.Q(body.Orientation);
                    t.SetPositionAndRotation(JConv.V(body.Position) - Vector3.Transform(rb._com, rot), rot);
                    rb._kinematicMoved = false;
                }
                continue;
            }
            if (body.IsActive || rb._nested || rb._teleported)
            {
                var rot = JConv.Q(body.Orientation);
                t.SetPositionAndRotation(JConv.V(body.Position) - Vector3.Transform(rb._com, rot), rot);
                rb._teleported = false;
            }
            if (body.IsActive && rb.maxAngularVelocity > 0f)
            {
                var w = JConv.V(body.AngularVelocity);
                float max = rb.maxAngularVelocity;
                if (w.LengthSquared() > max * max) body.AngularVelocity = JConv.J(w * (max / w.Length()));
            }
        }
        // Record what we wrote, so that only game code's changes count as teleports.
        foreach (var rb in _bodies)
        {
            rb._syncedVersion = rb.transform.Version;
            foreach (var c in rb._colliders) c._syncedVersion = c.transform.Version;
        }
    }

    private void BreakJoints(float dt)
    {
        if (_joints.Count == 0) return;
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            if (i >= _joints.Count) continue;
            var j = _joints[i];
            if (j._constraints.Count == 0 || (float.IsPositiveInfinity(j.breakForce) && float.IsPositiveInfinity(j.breakTorque))) continue;
            var (lin, ang) = j.LastImpulses();
            if (lin / dt > j.breakForce || ang / dt > j.breakTorque) _world.DestroyComponent(j);
        }
    }

    /// <summary>Pushes transform changes made since the last step to the simulation now (queries see them).</summary>
    public void SyncTransforms()
    {
        DetectTransformChanges();
        EnsureStructure();
        foreach (var rb in _bodies)
        {
            var body = rb._body;
            if (body == null || rb.transform.Version == rb._syncedVersion) continue;
            TeleportBody(rb, body);
        }
    }

    internal void TeleportNow(Rigidbody rb)
    {
        if (rb._body == null) return;
        TeleportBody(rb, rb._body);
    }

    private static void TeleportBody(Rigidbody rb, RigidBody body)
    {
        var t = rb.transform;
        body.Position = JConv.J(t.position + Vector3.Transform(rb._com, t.rotation));
        body.Orientation = JConv.J(t.rotation);
        rb._syncedVersion = t.Version;
        foreach (var c in rb._colliders) c._syncedVersion = c.transform.Version;
    }

    // ---------------------------------------------------------------- broad phase

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
        var ca = sa.Owner; var cb = sb.Owner;
        if (ca == cb) return false;
        if ((_layerCollides[ca.gameObject.layer & 31] & (1u << (cb.gameObject.layer & 31))) == 0) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(ca._id, cb._id))) return false;
        var ra = ca._owner; var rb = cb._owner;
        // Two static colliders never touch: a zone lying in the terrain is not "in" it.
        if (ra == null && rb == null) return false;
        if ((ra != null && !ra.detectCollisions) || (rb != null && !rb.detectCollisions)) return false;
        if (ra != null && rb != null && _jointedBodies.Count > 0 && _jointedBodies.ContainsKey(PairKey(ra._id, rb._id))) return false;
        if (ca.isTrigger || cb.isTrigger)
        {
            // Triggers: note the overlap, decline the contact, so a trigger never pushes.
            if (ShapesOverlap((RigidBodyShape)proxyA, (RigidBodyShape)proxyB)) _contacts.TriggerSeen(ca, cb, StepCount);
            return false;
        }
        return true;
    }

    internal static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    // ---------------------------------------------------------------- scenes

    internal void OnSceneUnloaded()
    {
        // Destroyed objects have already left through their components; drop what nobody can hear.
        _contacts.PurgeDead();
        if (_ignoredColliders.Count > 0)
        {
            var live = new HashSet<int>();
            foreach (var c in _colliders) live.Add(c._id);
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
