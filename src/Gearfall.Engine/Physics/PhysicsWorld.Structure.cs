/*
 * Turns registered rigidbodies, colliders and joints into Jitter bodies, shapes and constraints,
 * redoing only what is marked dirty. EnsureStructure guards Build, which works in a fixed order:
 * missing bodies, then collider ownership and static bodies, then shapes, mass and motion of the
 * dirty bodies, then the parents-first order, and joints last because they need finished bodies. A
 * collider belongs to the nearest registered Rigidbody at or above it, or gets a static body of
 * its own. BuildSerial ties the stages together: it rises when a body is made or reshaped, and a
 * joint that remembers an older number is built again.
 */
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
        // _building stops a call that arrives from inside a build from starting a second one over
        // the same scratch lists.
        if (!_structureDirty || _building) return;
        // Cleared before the build, so that a mark set while it runs survives for the next call.
        _structureDirty = false;
        _building = true;
        try { Build(Jitter()); }
        finally { _building = false; }
    }

    private void Build(Jitter2.World jw)
    {
        foreach (var rb in _bodies)
        {
            if (rb.Sync.Body != null) continue;
            var t = rb.transform;
            var body = NewBody(rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic, rb);
            body.Position = JConv.J(t.position);
            body.Orientation = JConv.J(t.rotation);
            rb.Sync.Body = body;
            // A new body has nothing yet, so the later stages must fill in shapes, mass and
            // motion. The pose set above is provisional: RebuildBody moves the body to its centre
            // of mass.
            rb.Sync.ShapesDirty = rb.Sync.MassDirty = rb.Sync.MotionDirty = true;
            rb.Sync.BuildSerial++;
            _depthDirty = true;
        }

        // Only colliders that changed, or whose transform changed since the last step (a new parent may mean a
        // new body), can need a new body or new shapes; they are built in the order of the collider list.
        var todo = _buildColliders;
        todo.Clear();
        // A fresh mark per build lets Collect add a collider once, even if it is both pending and
        // on a moved transform.
        int mark = ++_buildSerial;
        foreach (var c in _pendingColliders) Collect(c, mark);
        // In a step this list is already drained by DetectTransformChanges; it matters when a
        // build is asked for without that pass. The watches stay queued, since only their
        // colliders are read here.
        foreach (var w in _moved) foreach (var c in w.Colliders) Collect(c, mark);
        _pendingColliders.Clear();
        if (todo.Count > 1) todo.Sort(static (a, b) => a.Sync.Order.CompareTo(b.Sync.Order));
        int done = 0;
        try
        {
            for (; done < todo.Count; done++)
            {
                var c = todo[done];
                // Cleared before the work, so a change reported while this collider is being built
                // queues it again.
                c.Sync.Pending = false;
                var owner = FindOwner(c);
                // A collider that merely moved, with the same owner and clean shapes, needs
                // nothing here.
                if (owner == c.Sync.Owner && !c.Sync.ShapesDirty) continue;
                // Must come before Owner changes, because DetachShapes uses it to find the body
                // that holds the shapes.
                DetachShapes(c);
                if (c.Sync.Owner != null) c.Sync.Owner.Sync.ShapesDirty = true;
                c.Sync.Owner = owner;
                // An owned collider only marks its body; RebuildBody then makes the shapes of all
                // its colliders together, since they share one centre of mass. A static one is
                // built at once.
                if (owner != null) owner.Sync.ShapesDirty = true;
                else BuildStatic(c);
                c.Sync.ShapesDirty = false;
            }
        }
        finally
        {
            // A build that failed part-way leaves the rest waiting for the next one.
            for (int i = done; i < todo.Count; i++)
                if (todo[i].Sync.Pending) { todo[i].Sync.Pending = false; Pend(todo[i]); _structureDirty = true; }
            todo.Clear();
        }

        foreach (var rb in _bodies)
        {
            // RebuildBody ends by applying the mass, so the second branch serves bodies whose mass
            // alone changed.
            if (rb.Sync.ShapesDirty) RebuildBody(rb);
            else if (rb.Sync.MassDirty) ApplyMass(rb);
            if (rb.Sync.MotionDirty) ApplyMotion(rb);
        }

        if (_depthDirty)
        {
            _depthDirty = false;
            foreach (var rb in _bodies) ComputeDepth(rb);
            // Parents first, so that writing a parent's pose never displaces an already written child.
            _bodies.Sort(static (a, b) => a.Sync.Depth != b.Sync.Depth ? a.Sync.Depth.CompareTo(b.Sync.Depth) : a.Sync.Id.CompareTo(b.Sync.Id));
        }

        foreach (var j in _joints)
        {
            // A body rebuilt from serial 3 to 4 may have a new centre of mass, so a joint built at
            // 3 no longer fits it.
            if (j.Sync.Dirty || (j.Sync.BodyA != null && j.Sync.BodyA.Sync.BuildSerial != j.Sync.BuiltSerialA) || (j.Sync.BodyB != null && j.Sync.BodyB.Sync.BuildSerial != j.Sync.BuiltSerialB))
                BuildJoint(j, jw);
        }
    }

    private void Collect(Collider c, int mark)
    {
        if (c.Sync.BuildMark == mark) return;
        // A collider that left while queued drops its mark, otherwise Pend would refuse it after
        // it registers again.
        if (!c.Sync.Registered) { c.Sync.Pending = false; return; }
        c.Sync.BuildMark = mark;
        c.Sync.Pending = true;
        _buildColliders.Add(c);
    }

    /// <summary>
    /// Walks upwards from the collider's own object and stops at the first match: with bodies on
    /// both parent and grandparent, the parent's wins. Unregistered bodies are passed over, and
    /// null means the collider is static.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Sync.Registered) return rb;
        }
        return null;
    }

    /// <summary>
    /// Depth counts ancestors, so a root has 0 and a grandchild 2. The walk goes on after a body is
    /// found above, because the count needs the whole chain. ParentSeen is what
    /// DetectTransformChanges compares to notice re-parenting.
    /// </summary>
    private static void ComputeDepth(Rigidbody rb)
    {
        int depth = 0;
        bool nested = false;
        for (var t = rb.transform.parent; t != null; t = t.parent)
        {
            depth++;
            if (!nested && t.gameObject.GetComponent<Rigidbody>() is { Sync.Registered: true }) nested = true;
        }
        rb.Sync.Depth = depth;
        rb.Sync.Nested = nested;
        rb.Sync.ParentSeen = rb.transform.parent;
    }

    /// <summary>Takes a collider's shapes out of the simulation (its contacts vanish without end events).</summary>
    private void DetachShapes(Collider c)
    {
        if (c.Sync.Shapes.Count > 0)
        {
            _contacts.ForgetCollider(c);
            foreach (var s in c.Sync.Shapes) _shapeOwners.Remove(s.ShapeId);
            var owner = c.Sync.Owner;
            // Shapes on a static body go with that body further down; shapes on a shared body are
            // taken out one by one, and the body is marked because its mass and centre change.
            if (c.Sync.StaticBody == null && owner?.Sync.Body != null)
            {
                foreach (var s in c.Sync.Shapes) owner.Sync.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                owner.Sync.ShapesDirty = true;
                // During a build the body loop still comes and sees ShapesDirty; outside one, the
                // flag is needed to get a build at all.
                if (!_building) _structureDirty = true;
            }
            c.Sync.Shapes.Clear();
        }
        if (c.Sync.StaticBody != null)
        {
            _jw!.Remove(c.Sync.StaticBody);
            c.Sync.StaticBody = null;
        }
        // Changes the owner's list, so a caller looping over that list must walk a copy.
        if (c.Sync.Owner != null) c.Sync.Owner.Sync.Colliders.Remove(c);
    }

    private void BuildStatic(Collider c)
    {
        var t = c.transform;
        _scratchShapes.Clear();
        // Shapes are made around the origin with the scale baked in, and the pose lives on the
        // body, so PoseStatic can move it without new shapes.
        c.CreateShapes(new ShapeFrame(Vector3.Zero, Quaternion.Identity, t.lossyScale, Vector3.Zero), _scratchShapes);
        // Recorded even when no shapes come out, so a later change of scale is noticed and the
        // build tried again.
        c.Sync.BuiltPos = t.position; c.Sync.BuiltRot = t.rotation; c.Sync.BuiltScale = t.lossyScale;
        c.Sync.SyncedVersion = t.Version;
        if (_scratchShapes.Count == 0) return;
        var body = NewBody(MotionType.Static, c);
        body.Position = JConv.J(t.position);
        body.Orientation = JConv.J(t.rotation);
        var mat = c.EffectiveMaterial;
        body.Friction = MathF.Max(0f, mat.dynamicFriction);
        body.Restitution = Math.Clamp(mat.bounciness, 0f, 1f);
        body.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in _scratchShapes) { _shapeOwners[s.ShapeId] = c; c.Sync.Shapes.Add(s); }
        c.Sync.StaticBody = body;
        _scratchShapes.Clear();
    }

    /// <summary>
    /// Rebuilds the compound shape from scratch: drop the old shapes, place the new ones in the
    /// object's frame, find the centre of mass, then shift everything so that this centre is the
    /// body's origin. It reads the pose from the transform, so a move by game code is taken in as
    /// well.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Sync.Body!;
        foreach (var c in rb.Sync.Colliders.ToArray()) DetachShapes(c);
        rb.Sync.Colliders.Clear();
        // Refilled by ownership, which brings in newly assigned colliders and restores
        // registration order; the first one supplies the material below.
        foreach (var c in _colliders) if (c.Sync.Owner == rb) rb.Sync.Colliders.Add(c);

        var t = rb.transform;
        var P = t.position; var R = t.rotation; var invR = Quaternion.Inverse(R);

        // Pass 1: volumes, placed in the body frame; they decide the centre of mass.
        Vector3 comSum = Vector3.Zero; float massSum = 0f;
        foreach (var c in rb.Sync.Colliders)
        {
            var ct = c.transform;
            c.Sync.BuiltPos = Vector3.Transform(ct.position - P, invR);
            c.Sync.BuiltRot = Quaternion.Normalize(invR * ct.rotation);
            c.Sync.BuiltScale = ct.lossyScale;
            c.Sync.SyncedVersion = ct.Version;
            // These are left for pass 2 because the centre has to be known when their triangles
            // are created.
            if (c is MeshCollider { UsesHull: false }) continue;
            c.CreateShapes(new ShapeFrame(c.Sync.BuiltPos, c.Sync.BuiltRot, c.Sync.BuiltScale, Vector3.Zero), c.Sync.Shapes);
            // Triggers get shapes but no weight.
            if (c.isTrigger) continue;
            foreach (var s in c.Sync.Shapes)
            {
                try
                {
                    s.CalculateMassInertia(out _, out var com, out var m);
                    // Weighted mean: mass 1 at x = 0 and mass 3 at x = 4 sum to 12 over 4, so the
                    // centre is x = 3. NaN fails the first test, infinity the second.
                    if (m > 0f && float.IsFinite(m)) { comSum += JConv.V(com) * m; massSum += m; }
                }
                catch (Exception) { /* degenerate hull: no mass contribution */ }
            }
        }
        // An explicit centre wins over the computed one; with neither, the object's own origin is
        // used.
        var centre = rb.CenterOfMassOverride ?? (massSum > 0f ? comSum / massSum : Vector3.Zero);
        var shift = JConv.J(-centre);
        foreach (var c in rb.Sync.Colliders)
            foreach (var s in c.Sync.Shapes)
                if (s is ColliderShape cs) cs.Translation = JVector.Add(cs.Translation, shift);

        // Pass 2: triangle meshes (kinematic bodies only), baked around the centre of mass.
        foreach (var c in rb.Sync.Colliders)
            if (c is MeshCollider { UsesHull: false })
                c.CreateShapes(new ShapeFrame(c.Sync.BuiltPos, c.Sync.BuiltRot, c.Sync.BuiltScale, -centre), c.Sync.Shapes);

        _scratchShapes.Clear();
        var solidBox = new JBoundingBox(JVector.Zero, JVector.Zero);
        bool anySolid = false;
        foreach (var c in rb.Sync.Colliders)
        {
            foreach (var s in c.Sync.Shapes)
            {
                _scratchShapes.Add(s);
                _shapeOwners[s.ShapeId] = c;
                if (c.isTrigger || s is not ColliderShape) continue;
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                // The first box replaces the empty one instead of merging with it, which would
                // stretch the result to include the origin.
                solidBox = anySolid ? JBoundingBox.CreateMerged(solidBox, box) : box;
                anySolid = true;
            }
        }
        if (_scratchShapes.Count > 0) body.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        _scratchShapes.Clear();

        var size = JConv.V(JVector.Subtract(solidBox.Max, solidBox.Min));
        // The thinnest side, which PreStep compares with the distance moved per step: a 2 x 0.1 x
        // 3 plate gives 0.1. The floor of 0.01 keeps flat shapes above zero, and a body without
        // solid shapes counts as 1.
        rb.Sync.Thickness = anySolid ? MathF.Max(0.01f, MathF.Min(size.X, MathF.Min(size.Y, size.Z))) : 1f;
        rb.Sync.Com = centre;
        rb.Sync.ShapesDirty = false;
        // Runs after the shift, because it reads the inertia of the shapes as they now sit around
        // the centre of mass.
        ApplyMass(rb);

        // The body sits at the centre of mass; keep the object where it is.
        body.Position = JConv.J(P + Vector3.Transform(centre, R));
        body.Orientation = JConv.J(R);
        // The body now matches the transform, so PreStep will not take this pose for a teleport.
        rb.Sync.SyncedVersion = t.Version;
        var mat = rb.Sync.Colliders.Count > 0 ? rb.Sync.Colliders[0].EffectiveMaterial : PhysicMaterial.Default;
        body.Friction = MathF.Max(0f, mat.dynamicFriction);
        body.Restitution = Math.Clamp(mat.bounciness, 0f, 1f);
        rb.Sync.BuildSerial++;
    }

    /// <summary>
    /// Shapes decide how the mass is spread, rb.mass decides how much there is: the summed inertia
    /// is scaled by their ratio, so shapes weighing 4 under a mass of 2 count half. Triggers and
    /// triangle meshes are left out.
    /// </summary>
    private static void ApplyMass(Rigidbody rb)
    {
        var body = rb.Sync.Body!;
        var inertia = JSymmetricMatrix.Zero;
        float massSum = 0f;
        foreach (var c in rb.Sync.Colliders)
        {
            if (c.isTrigger) continue;
            foreach (var s in c.Sync.Shapes)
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
        // A tensor that Jitter rejects must not abort the whole build, so the ball's inertia takes
        // its place.
        try { body.SetMassInertia(inertia, rb.mass, false); }
        catch (Exception) { body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * rb.mass), rb.mass, false); }
        rb.Sync.MassDirty = false;
    }

    private static void ApplyMotion(Rigidbody rb)
    {
        var body = rb.Sync.Body!;
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            body.MotionType = type;
            // Old momentum would otherwise keep carrying a body that forces no longer act on.
            if (type == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        }
        body.AffectedByGravity = rb.useGravity;
        body.AllowedMotion = ToMotionAxes(rb.constraints);
        // Velocity stored on the component is handed over once. For a kinematic body it is
        // dropped, because the flag is cleared either way.
        if (type == MotionType.Dynamic && rb.Sync.VelocityPending)
        {
            body.Velocity = JConv.J(rb.Sync.Velocity);
            body.AngularVelocity = JConv.J(rb.Sync.AngularVelocity);
        }
        rb.Sync.VelocityPending = false;
        rb.Sync.MotionDirty = false;
    }

    /// <summary>
    /// Starts with every axis free and removes the frozen ones, so flags combine: FreezePositionY
    /// with FreezeRotationX leaves four axes.
    /// </summary>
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

    /// <summary>
    /// Undoes BuildJoint. Calling it again is harmless to the pair count, because BodyA and BodyB
    /// are null after the first time.
    /// </summary>
    private void DropConstraints(Joint j)
    {
        foreach (var c in j.Sync.Constraints) if (c.IsValid) _jw!.Remove(c);
        j.Sync.Constraints.Clear();
        if (j.Sync.BodyA != null && j.Sync.BodyB != null && !j.enableCollision)
        {
            var key = PairKey(j.Sync.BodyA.Sync.Id, j.Sync.BodyB.Sync.Id);
            // Counted per pair, since two joints may link the same bodies: dropping one takes 2 to
            // 1 and the entry stays until the last is gone.
            if (_jointedBodies.TryGetValue(key, out int n)) { if (n <= 1) _jointedBodies.Remove(key); else _jointedBodies[key] = n - 1; }
        }
        j.Sync.BodyA = j.Sync.BodyB = null;
        j.Sync.Dirty = true;
    }

    private void BuildJoint(Joint j, Jitter2.World jw)
    {
        DropConstraints(j);
        var a = j.gameObject.GetComponent<Rigidbody>();
        // Returning here leaves Dirty set, so a later build tries again; the message is keyed by
        // joint id to avoid repeating it.
        if (a is not { Sync: { Registered: true, Body: not null } })
        {
            _world.Log.Once($"joint-nobody-{j.Sync.Id}", LogLevel.Warning, $"{j.GetType().Name} on {j.gameObject.name} needs a Rigidbody on the same object.");
            return;
        }
        var b = j.connectedBody;
        // A destroyed partner, or the joint's own body, counts as none, and the joint is then tied
        // to the world through NullBody.
        if (b != null && (b.IsDestroyed || b == a)) b = null;
        if (b is { Sync.Registered: false } || b is { Sync.Body: null }) return; // waits until the other body is simulated
        var worldAnchor = j.transform.TransformPoint(j.anchor);
        try
        {
            j.Build(jw, a.Sync.Body, b?.Sync.Body ?? jw.NullBody, worldAnchor, j.transform.rotation, j.Sync.Constraints);
        }
        catch (Exception e)
        {
            _world.Log.Warning($"{j.GetType().Name} on {j.gameObject.name}: {e.Message}");
            // Build may have added some constraints before it threw, and half a joint must not
            // stay in the solver. Clearing Dirty keeps later builds from repeating the failure
            // until the joint is marked again.
            foreach (var c in j.Sync.Constraints) if (c.IsValid) jw.Remove(c);
            j.Sync.Constraints.Clear();
            j.Sync.Dirty = false;
            return;
        }
        j.Sync.BodyA = a; j.Sync.BodyB = b;
        // Zero stands for no partner; the check in Build skips a null BodyB, so it is not
        // compared.
        j.Sync.BuiltSerialA = a.Sync.BuildSerial; j.Sync.BuiltSerialB = b?.Sync.BuildSerial ?? 0;
        if (b != null && !j.enableCollision)
        {
            var key = PairKey(a.Sync.Id, b.Sync.Id);
            _jointedBodies[key] = _jointedBodies.TryGetValue(key, out int n) ? n + 1 : 1;
        }
        j.Sync.Dirty = false;
    }
}
