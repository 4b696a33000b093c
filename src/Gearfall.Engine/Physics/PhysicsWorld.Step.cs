/*
 * Runs one fixed step of the simulation and keeps object transforms and Jitter bodies in
 * agreement. Step picks up transforms moved by game code and rebuilds what they invalidated;
 * PreStep turns moves, forces and drag into body state; Jitter advances in equal parts; PostStep
 * writes poses back before joints break and contacts are dispatched. Both directions rely on
 * SyncedVersion: a transform whose Version differs from it was moved from outside. A body's
 * position is its centre of mass, so poses crossing over add or subtract the rotated Sync.Com.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

/// <summary>Step: transforms in, forces and moves applied, Jitter stepped, poses and velocities out.</summary>
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- step

    internal void Step(float dt)
    {
        // The negated test also turns away NaN, which dt <= 0 would let through.
        if (!(dt > 0f)) return;
        StepCount++;
        // An empty world still counts the step but does not reach Jitter(), so no solver world is
        // made for it. Tracked pairs keep the step going without colliders, because Dispatch has
        // still to run.
        if (_colliders.Count == 0 && _bodies.Count == 0 && _contacts.PairCount == 0) return;

        DetectTransformChanges();
        EnsureStructure();
        var jw = Jitter();
        PreStep(dt);

        // 0.02 s gives 1.2, hence two parts of 0.01 s. The small subtraction keeps a 1/60 s that
        // rounds slightly up from becoming two parts; a tiny dt can come out as zero parts, which
        // Math.Max turns into one.
        int parts = (int)MathF.Ceiling(dt / MaxSolverStep - 1e-4f);
        float sub = dt / Math.Max(1, parts);
        for (int i = 0; i < Math.Max(1, parts); i++) jw.Step(sub, false);

        PostStep();
        BreakJoints(sub);
        _contacts.Dispatch(StepCount);
    }

    /// <summary>
    /// Game code moved transforms since the last step: note teleports and re-parented colliders. Only the
    /// transforms that reported a change are visited, their colliders in the order of the collider list.
    /// </summary>
    private void DetectTransformChanges()
    {
        if (_moved.Count == 0) return;
        var moved = _movedColliders;
        moved.Clear();
        foreach (var w in _moved)
        {
            // Queued mirrors membership of _moved, so it drops as the list is drained.
            w.Queued = false;
            moved.AddRange(w.Colliders);
            // Re-parented: the write order and which colliders belong to it may change.
            if (w.Body is { } rb && rb.transform.parent != rb.Sync.ParentSeen) { _depthDirty = true; _structureDirty = true; }
        }
        _moved.Clear();
        if (moved.Count > 1) moved.Sort(static (a, b) => a.Sync.Order.CompareTo(b.Sync.Order));
        foreach (var c in moved)
        {
            var t = c.transform;
            // PostStep records the versions it leaves behind, so poses written by the simulation
            // stop here.
            if (t.Version == c.Sync.SyncedVersion) continue;
            c.Sync.SyncedVersion = t.Version;
            var owner = FindOwner(c);
            if (owner != c.Sync.Owner) { ColliderChanged(c); continue; }
            if (owner == null)
            {
                // Scale is baked into the shapes and needs a rebuild; a new pose only moves the
                // static body.
                if (!Near(t.lossyScale, c.Sync.BuiltScale)) { ColliderChanged(c); continue; }
                if (c.Sync.StaticBody != null && (!Near(t.position, c.Sync.BuiltPos) || !Near(t.rotation, c.Sync.BuiltRot)))
                    PoseStatic(c.Sync, c.Sync.StaticBody, t.position, t.rotation);
            }
            else
            {
                // A compound part moved relative to its body: rebuild the body's shape.
                var ot = owner.transform;
                // For an owned collider BuiltPos and BuiltRot are in the body's frame, for a
                // static one in world space. A part carried along by its body keeps them:
                // unrotated, a body at x = 10 with its part at x = 11 gives 1, and still does
                // after both move.
                var invR = Quaternion.Inverse(ot.rotation);
                var lp = Vector3.Transform(t.position - ot.position, invR);
                var lr = Quaternion.Normalize(invR * t.rotation);
                if (!Near(lp, c.Sync.BuiltPos) || !Near(lr, c.Sync.BuiltRot) || !Near(t.lossyScale, c.Sync.BuiltScale))
                {
                    owner.Sync.ShapesDirty = true;
                    _structureDirty = true;
                }
            }
        }
        moved.Clear();
    }

    /// <summary>
    /// Re-poses a static collider's body. Each Jitter pose setter re-inserts the body's shapes in the broad-phase
    /// tree and re-tests them against every shape whose box they overlap, so only the part that changed is set:
    /// a collider that only turns pays for one re-insertion, not two.
    /// </summary>
    private static void PoseStatic(ColliderSync sync, RigidBody body, Vector3 pos, Quaternion rot)
    {
        // Exact comparison, unlike the caller's Near: once one part of the pose has moved
        // noticeably, a tiny difference in the other is written too, so the recorded pose stays
        // the one the body was given.
        if (pos != sync.BuiltPos) body.Position = JConv.J(pos);
        if (rot != sync.BuiltRot) body.Orientation = JConv.J(rot);
        sync.BuiltPos = pos; sync.BuiltRot = rot;
    }

    /// <summary>
    /// Near means closer than 1e-5 units, the root of the limit.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    /// <summary>
    /// q and -q are the same rotation, hence the absolute value; the limit passes turns up to about
    /// a thousandth of a radian.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    /// <summary>
    /// Gets the whole dt and runs once, before the solver parts, so pending forces become a single
    /// velocity change. Bodies not built yet keep their requests.
    /// </summary>
    private void PreStep(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Sync.Body;
            if (body == null) continue;
            var t = rb.transform;
            if (rb.isKinematic) FollowTarget(rb, body, dt);
            else
            {
                // A dynamic body is placed outright, by a requested move or by game code's change;
                // a missing half of a move comes from the transform.
                if (t.Version != rb.Sync.SyncedVersion || rb.Sync.MovePosition.HasValue || rb.Sync.MoveRotation.HasValue)
                {
                    var pos = rb.Sync.MovePosition ?? t.position;
                    var rot = rb.Sync.MoveRotation ?? t.rotation;
                    rb.Sync.MovePosition = null; rb.Sync.MoveRotation = null;
                    body.Position = JConv.J(pos + Vector3.Transform(rb.Sync.Com, rot));
                    body.Orientation = JConv.J(rot);
                    // Makes PostStep write the pose back even if the body sleeps; after
                    // MovePosition the transform does not hold it yet.
                    rb.Sync.Teleported = true;
                }
                if (rb.Sync.HasPendingForces) ApplyForces(rb, body, dt);
                // x / (1 + x) keeps damping below 1 however large the drag: drag 1 at 0.02 s gives
                // about 0.0196.
                float lin = rb.drag * dt, ang = rb.angularDrag * dt;
                var damping = (Math.Clamp(lin / (1f + lin), 0f, 1f), Math.Clamp(ang / (1f + ang), 0f, 1f));
                if (body.Damping != damping) body.Damping = damping;
                // Swept contacts once the body moves more than about half its thickness per step.
                float speed = JConv.V(body.Velocity).Length();
                // With a thickness of 0.2 and a 0.02 s step, sweeping starts above 5 units per
                // second.
                bool ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete || speed * dt > 0.5f * rb.Sync.Thickness;
                if (body.EnableCcd != ccd) body.EnableCcd = ccd;
            }
            // Sleep is applied after wake, so it wins when both were requested.
            if (rb.Sync.WakeRequest) { body.SetActivationState(true); rb.Sync.WakeRequest = false; }
            if (rb.Sync.SleepRequest) { body.SetActivationState(false); rb.Sync.SleepRequest = false; }
        }
    }

    /// <summary>
    /// Gives a kinematic body the velocity that carries it to its target in exactly dt, so contacts
    /// feel it moving. Without a new target the velocity comes out as zero and the body stops.
    /// </summary>
    private static void FollowTarget(Rigidbody rb, RigidBody body, float dt)
    {
        var t = rb.transform;
        var pos = rb.Sync.MovePosition ?? t.position;
        var rot = rb.Sync.MoveRotation ?? t.rotation;
        // Only a requested move needs writing back; a transform set directly already holds the
        // target.
        rb.Sync.KinematicMoved = rb.Sync.MovePosition.HasValue || rb.Sync.MoveRotation.HasValue;
        rb.Sync.MovePosition = null; rb.Sync.MoveRotation = null;
        rb.ClearPendingForces();
        var targetCom = pos + Vector3.Transform(rb.Sync.Com, rot);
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
        // Takes the shorter way round: a 270 degree turn has W of about -0.707 and becomes 90
        // degrees the other way.
        if (dq.W < 0f) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        // The vector part's length is the sine of half the angle, so atan2 gives that half: 0.707
        // and 0.707 make 45 degrees, a turn of 90. Near zero the axis is undefined and the
        // division is skipped.
        var w = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / dt) : Vector3.Zero;
        body.Velocity = JConv.J(v);
        body.AngularVelocity = JConv.J(w);
    }

    private static void ApplyForces(Rigidbody rb, RigidBody body, float dt)
    {
        if (body.MotionType != MotionType.Dynamic) { rb.ClearPendingForces(); return; }
        float invMass = 1f / rb.mass;
        // Force and impulse are divided by mass, acceleration and velocity change are not; only
        // the continuous kinds are multiplied by dt. Force 10 on mass 2 for 0.02 s adds 0.1.
        var dv = (rb.Sync.Force * dt + rb.Sync.Impulse) * invMass + rb.Sync.Accel * dt + rb.Sync.VelChange;
        var angImpulse = rb.Sync.Torque * dt + rb.Sync.AngularImpulse;
        // World inverse inertia: R · I⁻¹ · Rᵀ.
        var R = JMatrix.CreateFromQuaternion(body.Orientation);
        var local = JVector.TransposedTransform(JConv.J(angImpulse), R);
        local = JVector.Transform(local, body.InverseInertia);
        var dw = JConv.V(JVector.Transform(local, R)) + rb.Sync.AngularAccel * dt + rb.Sync.AngularVelChange;
        rb.ClearPendingForces();
        if (dv != Vector3.Zero) body.Velocity = JVector.Add(body.Velocity, JConv.J(dv));
        if (dw != Vector3.Zero) body.AngularVelocity = JVector.Add(body.AngularVelocity, JConv.J(dw));
    }

    private void PostStep()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Sync.Body;
            if (body == null) continue;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (rb.Sync.KinematicMoved)
                {
                    var rot = JConv.Q(body.Orientation);
                    t.SetPositionAndRotation(JConv.V(body.Position) - Vector3.Transform(rb.Sync.Com, rot), rot);
                    rb.Sync.KinematicMoved = false;
                }
                continue;
            }
            // A sleeping body is skipped unless its transform may disagree with it: a nested one
            // is displaced when its parent's pose is written, a teleported one has a new pose to
            // show.
            if (body.IsActive || rb.Sync.Nested || rb.Sync.Teleported)
            {
                var rot = JConv.Q(body.Orientation);
                t.SetPositionAndRotation(JConv.V(body.Position) - Vector3.Transform(rb.Sync.Com, rot), rot);
                rb.Sync.Teleported = false;
            }
            if (body.IsActive && rb.maxAngularVelocity > 0f)
            {
                var w = JConv.V(body.AngularVelocity);
                float max = rb.maxAngularVelocity;
                // Scaling the whole vector keeps the spin axis: 10 with a limit of 7 becomes 7. A
                // limit of zero or less means no clamping.
                if (w.LengthSquared() > max * max) body.AngularVelocity = JConv.J(w * (max / w.Length()));
            }
        }
        // Record what we wrote, so that only game code's changes count as teleports.
        foreach (var rb in _bodies)
        {
            rb.Sync.SyncedVersion = rb.transform.Version;
            // Colliders on child objects moved with the body, so their versions are recorded too;
            // otherwise the next step would measure them again.
            foreach (var c in rb.Sync.Colliders) c.Sync.SyncedVersion = c.transform.Version;
        }
    }

    private void BreakJoints(float dt)
    {
        if (_joints.Count == 0) return;
        // Walks backwards because destroying a joint can take it out of the list; the bounds check
        // covers a destroy that removes several.
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            if (i >= _joints.Count) continue;
            var j = _joints[i];
            if (j.Sync.Constraints.Count == 0 || (float.IsPositiveInfinity(j.breakForce) && float.IsPositiveInfinity(j.breakTorque))) continue;
            var (lin, ang) = j.LastImpulses();
            // Impulse over time is force: 2 over a 0.01 s part is 200. The time is one solver
            // part, not the whole step.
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
            var body = rb.Sync.Body;
            // Bodies just rebuilt have already taken their transform's pose and recorded its
            // version, so they are skipped.
            if (body == null || rb.transform.Version == rb.Sync.SyncedVersion) continue;
            TeleportBody(rb, body);
        }
    }

    /// <summary>
    /// Without a body there is nothing to place; the build will start from the transform.
    /// </summary>
    internal void TeleportNow(Rigidbody rb)
    {
        if (rb.Sync.Body == null) return;
        TeleportBody(rb, rb.Sync.Body);
    }

    /// <summary>
    /// Places the body without giving it velocity and records the versions, so the next PreStep
    /// sees no teleport and FollowTarget finds a kinematic body already at its transform.
    /// </summary>
    private static void TeleportBody(Rigidbody rb, RigidBody body)
    {
        var t = rb.transform;
        body.Position = JConv.J(t.position + Vector3.Transform(rb.Sync.Com, t.rotation));
        body.Orientation = JConv.J(t.rotation);
        rb.Sync.SyncedVersion = t.Version;
        foreach (var c in rb.Sync.Colliders) c.Sync.SyncedVersion = c.transform.Version;
    }
}
