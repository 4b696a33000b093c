using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

/// <summary>Structure: bodies, shapes and joints built from the components, before a step or a query.</summary>
public sealed partial class PhysicsWorld
{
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
}
