using System.Numerics;
using Jitter2.Dynamics;

namespace Gearfall.Engine.Physics;

/// <summary>
/// Makes its object a simulated body. Colliders on the object and on its children (down to the next
/// Rigidbody) form its shape. After every physics step the body's pose is written to the transform;
/// setting the transform from game code teleports the body. A kinematic body follows its transform
/// (or <see cref="MovePosition"/>) with a matching velocity, so what it pushes feels it move.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _isKinematic, _useGravity = true, _detectCollisions = true;
    // Simulation state, owned by PhysicsWorld; a copy gets a fresh one (OnCloned).
    internal BodySync Sync = new();
    private Vector3? _centerOfMass;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _ccdMode;

    private bool _attached;

    /// <summary>Mass in kilograms.</summary>
    public float mass
    {
        get => _mass;
        set { var m = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f; if (m != _mass) { _mass = m; Sync.MassDirty = true; MarkStructure(); } }
    }

    /// <summary>Linear drag: the velocity loses about drag × dt of itself each step.</summary>
    public float drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float angularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float maxAngularVelocity { get; set; } = 50f;

    public bool isKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic != value) { _isKinematic = value; Sync.MotionDirty = true; MarkShapes(); } }
    }

    public bool useGravity { get => _useGravity; set { _useGravity = value; Sync.MotionDirty = true; MarkStructure(); } }

    /// <summary>When false the body passes through everything (queries still see it).</summary>
    public bool detectCollisions { get => _detectCollisions; set => _detectCollisions = value; }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { if (_constraints != value) { _constraints = value; Sync.MotionDirty = true; MarkStructure(); } }
    }

    public CollisionDetectionMode collisionDetectionMode { get => _ccdMode; set => _ccdMode = value; }

    /// <summary>Velocity in metres per second, world space.</summary>
    public Vector3 velocity
    {
        get => Sync.Body != null ? JConv.V(Sync.Body.Velocity) : Sync.Velocity;
        set
        {
            if (!IsFinite(value)) return;
            Sync.Velocity = value;
            if (Sync.Body != null && Sync.Body.MotionType == MotionType.Dynamic) Sync.Body.Velocity = JConv.J(value);
            else { Sync.VelocityPending = true; Sync.MotionDirty = true; MarkStructure(); }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => Sync.Body != null ? JConv.V(Sync.Body.AngularVelocity) : Sync.AngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            Sync.AngularVelocity = value;
            if (Sync.Body != null && Sync.Body.MotionType == MotionType.Dynamic) Sync.Body.AngularVelocity = JConv.J(value);
            else { Sync.VelocityPending = true; Sync.MotionDirty = true; MarkStructure(); }
        }
    }

    /// <summary>Centre of mass in the object's local frame (unscaled). Computed from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get { World.Physics.EnsureStructure(); return _centerOfMass ?? Sync.Com; }
        set { _centerOfMass = value; MarkShapes(); }
    }

    public Vector3 worldCenterOfMass => position + Vector3.Transform(centerOfMass, rotation);

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { _centerOfMass = null; MarkShapes(); }

    internal Vector3? CenterOfMassOverride => _centerOfMass;

    /// <summary>Pose of the object's origin as the simulation sees it.</summary>
    public Vector3 position
    {
        get
        {
            // A transform moved by game code since the last step is where the body is about to be.
            if (Sync.Body == null || transform.Version != Sync.SyncedVersion) return transform.position;
            return JConv.V(Sync.Body.Position) - Vector3.Transform(Sync.Com, JConv.Q(Sync.Body.Orientation));
        }
        set { transform.position = value; World.Physics.TeleportNow(this); }
    }

    public Quaternion rotation
    {
        get => Sync.Body == null || transform.Version != Sync.SyncedVersion ? transform.rotation : JConv.Q(Sync.Body.Orientation);
        set { transform.rotation = value; World.Physics.TeleportNow(this); }
    }

    public bool IsSleeping() => Sync.Body != null && !Sync.Body.IsActive && !Sync.WakeRequest;
    public void Sleep() { Sync.SleepRequest = true; Sync.WakeRequest = false; }
    public void WakeUp() { Sync.WakeRequest = true; Sync.SleepRequest = false; }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: teleports there.</summary>
    public void MovePosition(Vector3 target) => Sync.MovePosition = target;
    public void MoveRotation(Quaternion target) => Sync.MoveRotation = Quaternion.Normalize(target);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: Sync.Force += force; break;
            case ForceMode.Impulse: Sync.Impulse += force; break;
            case ForceMode.VelocityChange: Sync.VelChange += force; break;
            default: Sync.Accel += force; break;
        }
        Sync.HasPendingForces = true;
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: Sync.Torque += torque; break;
            case ForceMode.Impulse: Sync.AngularImpulse += torque; break;
            case ForceMode.VelocityChange: Sync.AngularVelChange += torque; break;
            default: Sync.AngularAccel += torque; break;
        }
        Sync.HasPendingForces = true;
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, rotation), mode);

    /// <summary>A force at a world point: also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>Pushes the body away from <paramref name="explosionPosition"/>, weaker with distance, zero beyond the radius.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var d = com - from;
        float dist = d.Length();
        if (explosionRadius > 0f && dist > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of a world point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Colliders that currently make up this body.</summary>
    public IReadOnlyList<Collider> Colliders { get { World.Physics.EnsureStructure(); return Sync.Colliders; } }

    private void MarkShapes()
    {
        Sync.ShapesDirty = true;
        MarkStructure();
    }

    private void MarkStructure()
    {
        if (_attached) World.Physics.MarkStructureDirty();
    }

    internal void ClearPendingForces()
    {
        Sync.Force = Sync.Torque = Sync.Impulse = Sync.AngularImpulse = Sync.Accel = Sync.AngularAccel = Sync.VelChange = Sync.AngularVelChange = Vector3.Zero;
        Sync.HasPendingForces = false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnAttached() => _attached = true;
    protected internal override void OnOwnerActivityChanged(bool active) => World.Physics.RefreshBody(this);
    protected internal override void OnComponentDestroyed() => World.Physics.RemoveBody(this);

    protected internal override void OnCloned(Component original)
    {
        // The copy shares nothing with the original's simulation; it starts at rest, unregistered.
        Sync = new BodySync();
    }
}
