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
}
