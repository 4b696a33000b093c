using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

/// <summary>An angle limit in degrees (the soft parts of editor-made limits are not simulated).</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0f; contactDistance = 0f; }
}

/// <summary>
/// Ties this object's <see cref="Rigidbody"/> to <see cref="connectedBody"/> (or to the world when that is
/// null). The joint is made at the next physics step from the bodies' poses at that moment, and made
/// again whenever a setting changes. Above <see cref="breakForce"/> or <see cref="breakTorque"/> it breaks
/// and the component is removed.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision;

    // Simulation state, owned by PhysicsWorld; a copy gets a fresh one (OnCloned).
    internal JointSync Sync = new();
    private bool _attached;

    public Rigidbody? connectedBody { get => _connectedBody; set { _connectedBody = value; Changed(); } }

    /// <summary>Where the bodies are tied, in this object's local space.</summary>
    public Vector3 anchor { get => _anchor; set { _anchor = value; Changed(); } }

    /// <summary>Whether the two tied bodies still collide with each other.</summary>
    public bool enableCollision { get => _enableCollision; set { _enableCollision = value; Changed(); } }

    /// <summary>Force in newtons above which the joint breaks; infinity never breaks.</summary>
    public float breakForce { get; set; } = float.PositiveInfinity;
    public float breakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>The body this joint moves; the Rigidbody on the same object.</summary>
    public Rigidbody? body => gameObject.GetComponent<Rigidbody>();

    protected void Changed()
    {
        Sync.Dirty = true;
        if (_attached) World.Physics.MarkStructureDirty();
    }

    /// <summary>Creates the constraints between two simulated bodies, anchor given in world space.</summary>
    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, Quaternion rotA, List<Constraint> output);

    /// <summary>Largest linear and angular impulse of the last step.</summary>
    internal virtual (float Linear, float Angular) LastImpulses()
    {
        float lin = 0f, ang = 0f;
        foreach (var c in Sync.Constraints)
        {
            if (!c.IsValid) continue;
            switch (c)
            {
                case BallSocket bs: lin = MathF.Max(lin, bs.Impulse.Length()); break;
                case FixedAngle fa: ang = MathF.Max(ang, fa.Impulse.Length()); break;
            }
        }
        return (lin, ang);
    }

    protected internal override void OnAttached() => _attached = true;
    protected internal override void OnOwnerActivityChanged(bool active) => World.Physics.RefreshJoint(this);
    protected internal override void OnComponentDestroyed() => World.Physics.RemoveJoint(this);

    protected internal override void OnCloned(Component original)
    {
        // The copy shares nothing with the original's simulation; it starts at rest, unregistered.
        Sync = new JointSync();
    }
}

/// <summary>Holds the two bodies rigidly together in their present relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, Quaternion rotA, List<Constraint> output)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(JConv.J(worldAnchor));
        var angle = world.CreateConstraint<FixedAngle>(a, b);
        angle.Initialize();
        output.Add(ball);
        output.Add(angle);
    }
}

/// <summary>
/// A ball socket with limits, as for ropes and ragdolls: the connected body may swing away from
/// <see cref="axis"/> by up to the swing limits and twist about it between the twist limits.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX, _swingAxis = Vector3.UnitY;
    private SoftJointLimit _lowTwist = new(-20f), _highTwist = new(70f), _swing1 = new(40f), _swing2 = new(40f);

    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 axis { get => _axis; set { _axis = value; Changed(); } }
    /// <summary>Direction in which <see cref="swing1Limit"/> applies, local space.</summary>
    public Vector3 swingAxis { get => _swingAxis; set { _swingAxis = value; Changed(); } }
    public SoftJointLimit lowTwistLimit { get => _lowTwist; set { _lowTwist = value; Changed(); } }
    public SoftJointLimit highTwistLimit { get => _highTwist; set { _highTwist = value; Changed(); } }
    public SoftJointLimit swing1Limit { get => _swing1; set { _swing1 = value; Changed(); } }
    public SoftJointLimit swing2Limit { get => _swing2; set { _swing2 = value; Changed(); } }

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, Quaternion rotA, List<Constraint> output)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(JConv.J(worldAnchor));
        output.Add(ball);

        var twistAxis = MathUtil.NormalizeSafe(Vector3.Transform(_axis, rotA));
        if (twistAxis == Vector3.Zero) twistAxis = Vector3.Transform(Vector3.UnitX, rotA);
        var swingRef = Vector3.Transform(_swingAxis, rotA);
        swingRef -= twistAxis * Vector3.Dot(swingRef, twistAxis);
        if (swingRef.LengthSquared() < 1e-8f) swingRef = Perpendicular(twistAxis);
        swingRef = Vector3.Normalize(swingRef);

        float s1 = Math.Clamp(MathF.Abs(_swing1.limit), 0.5f, 177f);
        float s2 = Math.Clamp(MathF.Abs(_swing2.limit), 0.5f, 177f);
        var cone = world.CreateConstraint<EllipticalConeLimit>(a, b);
        cone.Initialize(JConv.J(twistAxis), JConv.J(swingRef),
            new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(s1)),
            new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(s2)));
        output.Add(cone);

        float lo = Math.Clamp(MathF.Min(_lowTwist.limit, _highTwist.limit), -177f, 177f);
        float hi = Math.Clamp(MathF.Max(_lowTwist.limit, _highTwist.limit), -177f, 177f);
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(JConv.J(twistAxis), JConv.J(twistAxis), new AngularLimit(JAngle.FromDegree(lo), JAngle.FromDegree(hi)));
        output.Add(twist);
    }

    private static Vector3 Perpendicular(Vector3 v) =>
        MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY);
}
