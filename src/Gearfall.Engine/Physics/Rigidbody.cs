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
    internal Vector3 _velocity, _angularVelocity;
    private Vector3? _centerOfMass;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _ccdMode;

    // Simulation state, owned by PhysicsWorld. Reset on copies (OnCloned).
    internal int _id;
    internal bool _registered;
    internal bool _shapesDirty = true;
    internal RigidBody? _body;
    internal List<Collider> _colliders = new();
    internal Vector3 _com;               // centre of mass in the body frame (unscaled local)
    internal float _thickness = 1f;      // smallest extent of the solid shapes, for the swept-contact switch
    internal int _syncedVersion = -1;
    internal int _depth;
    internal bool _nested;
    internal Transform? _parentSeen;
    internal bool _massDirty = true, _motionDirty = true;
    internal Vector3 _force, _torque, _impulse, _angularImpulse, _accel, _angularAccel, _velChange, _angularVelChange;
    internal bool _hasPendingForces;
    internal Vector3? _movePosition;
    internal Quaternion? _moveRotation;
    internal bool _kinematicMoved;
    internal bool _wakeRequest, _sleepRequest;
    internal bool _teleported;
    internal int _buildSerial;
    internal bool _velocityPending;
    private bool _attached;

    /// <summary>Mass in kilograms.</summary>
    public float mass
    {
        get => _mass;
        set { var m = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f; if (m != _mass) { _mass = m; _massDirty = true; MarkStructure(); } }
    }

    /// <summary>Linear drag: the velocity loses about drag × dt of itself each step.</summary>
    public float drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float angularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float maxAngularVelocity { get; set; } = 50f;

    public bool isKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic != value) { _isKinematic = value; _motionDirty = true; MarkShapes(); } }
    }

    public bool useGravity { get => _useGravity; set { _useGravity = value; _motionDirty = true; MarkStructure(); } }

    /// <summary>When false the body passes through everything (queries still see it).</summary>
    public bool detectCollisions { get => _detectCollisions; set => _detectCollisions = value; }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { if (_constraints != value) { _constraints = value; _motionDirty = true; MarkStructure(); } }
    }

    public CollisionDetectionMode collisionDetectionMode { get => _ccdMode; set => _ccdMode = value; }

    /// <summary>Velocity in metres per second, world space.</summary>
    public Vector3 velocity
    {
        get => _body != null ? JConv.V(_body.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            if (_body != null && _body.MotionType == MotionType.Dynamic) _body.Velocity = JConv.J(value);
            else { _velocityPending = true; _motionDirty = true; MarkStructure(); }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => _body != null ? JConv.V(_body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            if (_body != null && _body.MotionType == MotionType.Dynamic) _body.AngularVelocity = JConv.J(value);
            else { _velocityPending = true; _motionDirty = true; MarkStructure(); }
        }
    }

    /// <summary>Centre of mass in the object's local frame (unscaled). Computed from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get { World.Physics.EnsureStructure(); return _centerOfMass ?? _com; }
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
            if (_body == null || transform.Version != _syncedVersion) return transform.position;
            return JConv.V(_body.Position) - Vector3.Transform(_com, JConv.Q(_body.Orientation));
        }
        set { transform.position = value; World.Physics.TeleportNow(this); }
    }

    public Quaternion rotation
    {
        get => _body == null || transform.Version != _syncedVersion ? transform.rotation : JConv.Q(_body.Orientation);
        set { transform.rotation = value; World.Physics.TeleportNow(this); }
    }

    public bool IsSleeping() => _body != null && !_body.IsActive && !_wakeRequest;
    public void Sleep() { _sleepRequest = true; _wakeRequest = false; }
    public void WakeUp() { _wakeRequest = true; _sleepRequest = false; }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: teleports there.</summary>
    public void MovePosition(Vector3 target) => _movePosition = target;
    public void MoveRotation(Quaternion target) => _moveRotation = Quaternion.Normalize(target);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velChange += force; break;
            default: _accel += force; break;
        }
        _hasPendingForces = true;
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelChange += torque; break;
            default: _angularAccel += torque; break;
        }
        _hasPendingForces = true;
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
    public IReadOnlyList<Collider> Colliders { get { World.Physics.EnsureStructure(); return _colliders; } }

    private void MarkShapes()
    {
        _shapesDirty = true;
        MarkStructure();
    }

    private void MarkStructure()
    {
        if (_attached) World.Physics.MarkStructureDirty();
    }

    internal void ClearPendingForces()
    {
        _force = _torque = _impulse = _angularImpulse = _accel = _angularAccel = _velChange = _angularVelChange = Vector3.Zero;
        _hasPendingForces = false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnAttached() => _attached = true;
    protected internal override void OnOwnerActivityChanged(bool active) => World.Physics.RefreshBody(this);
    protected internal override void OnComponentDestroyed() => World.Physics.RemoveBody(this);

    protected internal override void OnCloned(Component original)
    {
        // The copy shares nothing with the original's simulation; it starts at rest.
        _id = 0;
        _registered = false;
        _shapesDirty = _massDirty = _motionDirty = true;
        _body = null;
        _colliders = new List<Collider>();
        _syncedVersion = -1;
        _parentSeen = null;
        _velocity = _angularVelocity = Vector3.Zero;
        _movePosition = null;
        _moveRotation = null;
        _wakeRequest = _sleepRequest = _teleported = _velocityPending = false;
        ClearPendingForces();
    }
}
