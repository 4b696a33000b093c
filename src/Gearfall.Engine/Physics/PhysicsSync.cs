using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Gearfall.Engine.Physics;

// What PhysicsWorld keeps per component to mirror it in Jitter2. One object per component, replaced whole
// on a copy, so a copy never shares simulation state with its original and a new field cannot be
// forgotten in a reset. Only the physics layer reads or writes it.

/// <summary>A rigidbody's mirror in the simulation: its Jitter body, pending forces and moves, sync marks.</summary>
internal sealed class BodySync
{
    public Vector3 Velocity, AngularVelocity;
    public int Id;
    public bool Registered;
    public bool ShapesDirty = true;
    public RigidBody? Body;
    public List<Collider> Colliders = new();
    public Vector3 Com;               // centre of mass in the body frame (unscaled local)
    public float Thickness = 1f;      // smallest extent of the solid shapes, for the swept-contact switch
    public int SyncedVersion = -1;
    public int Depth;
    public bool Nested;
    public Transform? ParentSeen;
    public bool MassDirty = true, MotionDirty = true;
    public Vector3 Force, Torque, Impulse, AngularImpulse, Accel, AngularAccel, VelChange, AngularVelChange;
    public bool HasPendingForces;
    public Vector3? MovePosition;
    public Quaternion? MoveRotation;
    public bool KinematicMoved;
    public bool WakeRequest, SleepRequest;
    public bool Teleported;
    public int BuildSerial;
    public bool VelocityPending;
}

/// <summary>A collider's mirror: its shapes, the static body of a collider with no rigidbody, its contact pairs.</summary>
internal sealed class ColliderSync
{
    public int Id;
    public bool Registered;
    public bool ShapesDirty = true;
    public Rigidbody? Owner;
    public Jitter2.Dynamics.RigidBody? StaticBody;
    public List<RigidBodyShape> Shapes = new();
    public List<ContactPair> Pairs = new();
    public int SyncedVersion = -1;
    public long Order;                // place in the world's collider list: moved colliders are visited in list order
    public bool Pending;              // in the world's list of colliders the next structure build looks at
    public int BuildMark;
    public Vector3 BuiltPos, BuiltScale;
    public Quaternion BuiltRot = Quaternion.Identity;
}

/// <summary>A joint's mirror: its bodies and the Jitter constraints built for them.</summary>
internal sealed class JointSync
{
    public int Id;
    public bool Registered;
    public bool Dirty = true;
    public Rigidbody? BodyA, BodyB;
    public List<Constraint> Constraints = new();
    public int BuiltSerialA, BuiltSerialB;
}

/// <summary>
/// Sits on a transform that carries simulated colliders or a body and queues it, once, the first time it changes
/// after a step; the step then looks at the queued transforms only, whatever the number of idle colliders.
/// </summary>
internal sealed class TransformWatch(PhysicsWorld world, Transform transform) : TransformListener
{
    public readonly PhysicsWorld World = world;
    public readonly Transform Transform = transform;
    public readonly List<Collider> Colliders = new();
    public Rigidbody? Body;
    public bool Queued;

    internal override void TransformChanged()
    {
        if (Queued) return;
        Queued = true;
        World.Moved(this);
    }

    public bool Empty => Colliders.Count == 0 && Body == null;
}
